using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Duskhall.Engine;

/// <summary>Which copy a load came from.</summary>
public enum LoadSource
{
    /// <summary>Neither copy could be used; the caller starts empty.</summary>
    None,
    Main,
    /// <summary>The last good copy, because the main file was missing or damaged.</summary>
    Backup,
}

/// <summary>The outcome of <see cref="AtomicFile.Load{T}"/>.</summary>
public sealed class LoadResult<T>
{
    public LoadSource Source { get; init; }
    public T? Value { get; init; }

    /// <summary>Why the main file was not used (null when it was, or when there has never been one).</summary>
    public string? MainProblem { get; init; }

    /// <summary>Why the last good copy was not used, when it was needed and could not be.</summary>
    public string? BackupProblem { get; init; }

    /// <summary>Neither file exists: a first run, nothing is wrong.</summary>
    public bool FirstRun { get; init; }

    /// <summary>The main file exists but is damaged (not merely missing).</summary>
    public bool MainDamaged { get; init; }
}

/// <summary>
/// A file that survives crashes. A write goes to a temporary file in the same directory, is flushed
/// to the disk, and then atomically replaces the file; the copy it replaces is kept as the last good
/// copy (<c>name.bak</c>). Each file carries its length and a CRC-32 of its contents, so a load notices
/// truncation and garbling and falls back to the last good copy.
/// <para>
/// At every moment either the file or its last good copy holds the newest completed write: while one
/// write is under way the file itself is briefly absent and the last good copy is that newest write.
/// </para>
/// </summary>
public sealed class AtomicFile
{
    private const string Magic = "DUSKHALL-FILE";
    private const int FormatVersion = 1;
    private const int MaxHeader = 80;

    private readonly Log? _log;
    private readonly string _what;
    private readonly long _maxBytes;

    private enum MainState { Unknown, Good, Damaged }

    // What we know of the main file on disk. Only a good one may become the last good copy; a damaged
    // one is moved aside instead, so it never replaces a good copy.
    private MainState _main;

    public string Path { get; }
    public string BackupPath => Path + ".bak";
    public string TempPath => Path + ".tmp";
    public string DamagedPath => Path + ".damaged";

    /// <param name="path">The file.</param>
    /// <param name="log">Where fall-backs are reported.</param>
    /// <param name="what">What the file holds, for log lines ("progress", "settings").</param>
    /// <param name="maxBytes">A copy larger than this is refused, not read (a few MB: far above any real one).</param>
    public AtomicFile(string path, Log? log = null, string what = "data", long maxBytes = SafeFile.DefaultMaxBytes)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("the file path is empty", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _what = what;
        _maxBytes = maxBytes;
    }

    /// <summary>
    /// Loads the newest good copy. <paramref name="parse"/> turns the checked contents into a value and
    /// throws <see cref="FormatException"/> or <see cref="InvalidDataException"/> when they make no
    /// sense; such a copy counts as damaged like a truncated one. Reports a fall-back in one log line.
    /// Never throws for a damaged or unreadable file.
    /// </summary>
    public LoadResult<T> Load<T>(Func<byte[], T> parse)
    {
        var main = TryRead(Path, parse, _maxBytes, out T? mainValue);
        if (main.Ok)
        {
            _main = MainState.Good;
            return new LoadResult<T> { Source = LoadSource.Main, Value = mainValue };
        }
        _main = MainState.Damaged;
        var backup = TryRead(BackupPath, parse, _maxBytes, out T? backupValue);
        if (main.Missing && backup.Missing)
            return new LoadResult<T> { Source = LoadSource.None, FirstRun = true };

        string mainText = main.Missing ? $"{_what} file {Path} is missing"
            : main.Refused ? $"{_what} file {Path} is refused ({main.Problem})"
            : $"{_what} file {Path} is damaged ({main.Problem})";
        if (backup.Ok)
        {
            _log?.Warn($"{mainText}; using the last good copy {BackupPath}");
            return new LoadResult<T>
            {
                Source = LoadSource.Backup, Value = backupValue, MainProblem = main.Problem, MainDamaged = !main.Missing,
            };
        }
        string backupText = backup.Missing ? "there is no last good copy"
            : backup.Refused ? $"the last good copy is refused too ({backup.Problem})"
            : $"the last good copy is damaged too ({backup.Problem})";
        _log?.Warn($"{mainText} and {backupText}; starting empty");
        return new LoadResult<T>
        {
            Source = LoadSource.None, MainProblem = main.Problem, BackupProblem = backup.Problem, MainDamaged = !main.Missing,
        };
    }

    /// <summary>
    /// Writes the contents crash-safely; when this returns they are on the disk. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the directory cannot
    /// be written; the file and its last good copy are then as they were.
    /// </summary>
    public void Write(ReadOnlySpan<byte> contents)
    {
        string dir = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(dir);
        byte[] header = Encoding.ASCII.GetBytes(
            $"{Magic} {FormatVersion} {contents.Length.ToString(CultureInfo.InvariantCulture)} {Crc32.Compute(contents):x8}\n");
        // Nothing is written through a link left at the temporary file, and a directory there is
        // moved aside once; CreateNew then refuses anything that appears at the name meanwhile.
        Clear(TempPath);
        TryDelete(TempPath); // half a write from a crash
        try
        {
            using (var fs = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(header);
                fs.Write(contents);
                fs.Flush(flushToDisk: true);
            }
        }
        catch
        {
            TryDelete(TempPath);
            throw;
        }

        if (SafeFile.Inspect(Path) == PathEntry.Directory) Clear(Path);
        if (SafeFile.Inspect(Path) != PathEntry.Missing)
        {
            // The file we are about to replace becomes the last good copy if it is one; a damaged file
            // (or a FIFO, a device, a link to one) is kept aside for a look but never replaces the good copy.
            bool good = _main == MainState.Good || (_main == MainState.Unknown && EnvelopeIsSound(Path, _maxBytes));
            string aside = good ? BackupPath : DamagedPath;
            Clear(aside);
            File.Move(Path, aside, overwrite: true);
        }
        File.Move(TempPath, Path, overwrite: true);
        _main = MainState.Good;
        DirectorySync.Flush(dir);
    }

    /// <summary>Removes the file and its copies (tests and tools).</summary>
    public void DeleteAll()
    {
        foreach (var p in new[] { Path, BackupPath, TempPath, DamagedPath }) TryDelete(p);
        _main = MainState.Unknown;
    }

    /// <summary>Moves what stands in the way of a write (a link, a directory) and says so in the log.</summary>
    private void Clear(string path)
    {
        string? done = SafeFile.ClearForWrite(path);
        if (done != null) _log?.Warn($"{_what} file: {done}");
    }

    private static bool EnvelopeIsSound(string path, long maxBytes)
    {
        try { return Unwrap(SafeFile.ReadAllBytes(path, maxBytes), out _) == null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private readonly record struct ReadOutcome(bool Ok, bool Missing, string? Problem, bool Refused = false);

    private static ReadOutcome TryRead<T>(string path, Func<byte[], T> parse, long maxBytes, out T? value)
    {
        value = default;
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(path, maxBytes);
        }
        catch (FileNotFoundException) { return new ReadOutcome(false, true, null); }
        catch (DirectoryNotFoundException) { return new ReadOutcome(false, true, null); }
        catch (RefusedFileException e) { return new ReadOutcome(false, false, e.Reason, Refused: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadOutcome(false, false, $"cannot be read: {e.Message}");
        }

        string? problem = Unwrap(bytes, out byte[] contents);
        if (problem != null) return new ReadOutcome(false, false, problem);
        try
        {
            value = parse(contents);
            return new ReadOutcome(true, false, null);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or OverflowException or DecoderFallbackException)
        {
            return new ReadOutcome(false, false, e.Message);
        }
    }

    /// <summary>Checks the header, length and checksum; returns the problem, or null with the contents.</summary>
    internal static string? Unwrap(byte[] bytes, out byte[] contents)
    {
        contents = [];
        if (bytes.Length == 0) return "empty";
        int nl = Array.IndexOf(bytes, (byte)'\n', 0, Math.Min(bytes.Length, MaxHeader));
        if (nl < 0) return bytes.Length < MaxHeader ? "truncated inside its header" : "no header";
        string[] parts = Encoding.ASCII.GetString(bytes, 0, nl).Split(' ');
        if (parts.Length != 4 || parts[0] != Magic) return "not a Duskhall file";
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version)) return "bad header";
        if (version != FormatVersion) return $"written in file format {version}, this build reads {FormatVersion}";
        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int length)
            || !uint.TryParse(parts[3], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint crc))
            return "bad header";
        int have = bytes.Length - nl - 1;
        if (have < length) return $"truncated: {have} of {length} bytes";
        if (have > length) return $"{have - length} bytes past its end";
        var body = bytes.AsSpan(nl + 1, length);
        if (Crc32.Compute(body) != crc) return "checksum mismatch";
        contents = body.ToArray();
        return null;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>CRC-32 (IEEE 802.3, the zip and PNG one).</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>
/// Makes a rename in a directory durable on POSIX systems by syncing the directory itself. .NET cannot
/// open a directory as a stream, so this asks the C library; where that is not possible the rename
/// is still atomic, only not yet forced to the disk.
/// </summary>
internal static partial class DirectorySync
{
    private static bool _unavailable;

    public static void Flush(string dir)
    {
        if (_unavailable || OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            _unavailable = true;
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}

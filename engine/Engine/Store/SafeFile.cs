using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Duskhall.Engine;

/// <summary>A file the game will not read or write: not a regular file, or too large.</summary>
public sealed class RefusedFileException(string path, string reason) : IOException($"{path} is refused: {reason}")
{
    public string FilePath { get; } = path;

    /// <summary>Why, without the path ("it is a FIFO, not a regular file").</summary>
    public string Reason { get; } = reason;
}

/// <summary>What stands at a path, the last part not followed when it is a symbolic link.</summary>
public enum PathEntry { Missing, File, Directory, SymbolicLink, Other }

/// <summary>
/// Reading and writing the game's own files without being led astray by what stands at their paths.
/// A read opens the file without waiting (a FIFO no longer hangs the game), checks it is a regular
/// file and reads at most a size cap (a device such as /dev/zero no longer fills the memory). A write
/// never follows a symbolic link, and a directory left where a file goes is moved aside.
/// The store, the settings and the input script all read through here.
/// </summary>
public static partial class SafeFile
{
    /// <summary>The cap for the game's own files (progress, settings, an input script): far above any real one.</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    /// <summary>
    /// The whole contents of a regular file of at most <paramref name="maxBytes"/> bytes. Throws
    /// <see cref="FileNotFoundException"/> or <see cref="DirectoryNotFoundException"/> when it is not
    /// there, <see cref="RefusedFileException"/> for a directory, FIFO, device or over-size file, and
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (maxBytes < 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        maxBytes = Math.Min(maxBytes, Array.MaxLength - 1L);
        using var handle = OpenForRead(path, maxBytes, out long size);
        // Read into an array of the size found, so the usual file is read with no copy; a file that
        // grows between the check and the read is followed, never past the cap.
        var buffer = GC.AllocateUninitializedArray<byte>((int)Math.Min(size, maxBytes));
        int total = 0;
        Span<byte> probe = stackalloc byte[1];
        while (true)
        {
            if (total == buffer.Length)
            {
                int more = RandomAccess.Read(handle, probe, total);
                if (more == 0) break;
                if (buffer.Length >= maxBytes) throw new RefusedFileException(path, TooLarge(maxBytes));
                Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max(4096, (long)buffer.Length * 2)));
                buffer[total++] = probe[0];
                continue;
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0) break;
            total += n;
        }
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>The file as UTF-8 text (a byte-order mark is dropped), with the checks of <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes = DefaultMaxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static string TooLarge(long maxBytes) => $"it is larger than {maxBytes} bytes";

    /// <summary>What stands at <paramref name="path"/>; a symbolic link is reported as one, not followed.</summary>
    public static PathEntry Inspect(string path)
    {
        if (OperatingSystem.IsLinux() && !s_noStatx)
        {
            try
            {
                var st = new StatxBuffer();
                if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, ref st) == 0) return Kind(st.Mode);
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return PathEntry.Missing;
                if (errno != ENOSYS) throw new IOException($"{path} cannot be looked at (error {errno})");
                s_noStatx = true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_noStatx = true; }
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return PathEntry.SymbolicLink;
        if (Directory.Exists(path)) return PathEntry.Directory;
        return info.Exists ? PathEntry.File : PathEntry.Missing;
    }

    /// <summary>
    /// Makes room at <paramref name="path"/> for a file to be created or renamed into: a symbolic
    /// link, FIFO or device node there is removed (never followed), a directory is moved aside under a
    /// free name. Returns what was done, for one log line, or null when nothing stood in the way.
    /// Throws <see cref="IOException"/> when the way cannot be cleared.
    /// </summary>
    public static string? ClearForWrite(string path)
    {
        switch (Inspect(path))
        {
            case PathEntry.Missing:
            case PathEntry.File:
                return null;
            case PathEntry.SymbolicLink:
            case PathEntry.Other:
                File.Delete(path);
                return $"{path} was not a plain file; removed it (nothing is written through a link)";
            default:
                for (int i = 0; i < 100; i++)
                {
                    string aside = i == 0 ? path + ".moved-aside" : $"{path}.moved-aside.{i}";
                    if (Inspect(aside) != PathEntry.Missing) continue;
                    try { Directory.Move(path, aside); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        throw new IOException($"a directory stands at {path} and cannot be moved aside: {e.Message}", e);
                    }
                    return $"a directory stood at {path}; moved it to {aside}";
                }
                throw new IOException($"a directory stands at {path} and every name to move it to is taken");
        }
    }

    /// <summary>
    /// Opens a file to append to, creating it; a symbolic link or FIFO at the path is refused rather
    /// than followed or waited on.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                int fd = open(path, O_WRONLY | O_APPEND | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC, 0x1A4 /* 0644 */);
                if (fd < 0) throw Failure(path, Marshal.GetLastPInvokeError());
                var handle = new SafeFileHandle(fd, ownsHandle: true);
                var st = new StatxBuffer();
                if (statx(fd, "", AtEmptyPath, StatxType, ref st) == 0 && Kind(st.Mode) != PathEntry.File)
                {
                    handle.Dispose();
                    throw new RefusedFileException(path, "it is not a regular file");
                }
                return new FileStream(handle, FileAccess.Write, 1);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    private static SafeFileHandle OpenForRead(string path, long maxBytes, out long size)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // Without waiting: opening a FIFO for reading would otherwise block until a writer came.
                int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0);
                if (fd < 0) throw Failure(path, Marshal.GetLastPInvokeError());
                var handle = new SafeFileHandle(fd, ownsHandle: true);
                var st = new StatxBuffer();
                if (!s_noStatx && statx(fd, "", AtEmptyPath, StatxType | StatxSize, ref st) == 0)
                {
                    var kind = Kind(st.Mode);
                    string? why = kind switch
                    {
                        PathEntry.File => null,
                        PathEntry.Directory => "it is a directory",
                        _ => (st.Mode & SIfmt) switch
                        {
                            SIfifo => "it is a FIFO, not a regular file",
                            SIfchr or SIfblk => "it is a device, not a regular file",
                            SIfsock => "it is a socket, not a regular file",
                            _ => "it is not a regular file",
                        },
                    };
                    if (why == null && (long)st.Size > maxBytes) why = TooLarge(maxBytes);
                    if (why != null)
                    {
                        handle.Dispose();
                        throw new RefusedFileException(path, why);
                    }
                    size = (long)st.Size;
                    return handle;
                }
                s_noStatx = true;
                handle.Dispose();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_noStatx = true; }
        }
        if (Directory.Exists(path)) throw new RefusedFileException(path, "it is a directory");
        var h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        size = RandomAccess.GetLength(h);
        if (size > maxBytes)
        {
            h.Dispose();
            throw new RefusedFileException(path, TooLarge(maxBytes));
        }
        return h;
    }

    private static Exception Failure(string path, int errno) => errno switch
    {
        ENOENT => new FileNotFoundException($"{path} does not exist", path),
        ENOTDIR => new DirectoryNotFoundException($"a folder on the way to {path} is missing"),
        EACCES or EPERM => new UnauthorizedAccessException($"{path}: permission denied"),
        ELOOP => new RefusedFileException(path, "it is a symbolic link"),
        ENXIO => new RefusedFileException(path, "it is a FIFO or device, not a regular file"),
        EISDIR => new RefusedFileException(path, "it is a directory"),
        _ => new IOException($"{path} cannot be opened (error {errno})"),
    };

    private static PathEntry Kind(ushort mode) => (mode & SIfmt) switch
    {
        SIfreg => PathEntry.File,
        SIfdir => PathEntry.Directory,
        SIflnk => PathEntry.SymbolicLink,
        _ => PathEntry.Other,
    };

    private static bool s_noStatx;

    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800;
    // O_NOFOLLOW differs between the Linux ports: 0x8000 on arm64, 0x20000 on x86-64 and most others.
    private static int O_NOFOLLOW => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    private const int O_CLOEXEC = 0x80000;
    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int EPERM = 1, ENOENT = 2, ENXIO = 6, EACCES = 13, ENOTDIR = 20, EISDIR = 21, ENOSYS = 38, ELOOP = 40;
    private const ushort SIfmt = 0xF000, SIfsock = 0xC000, SIflnk = 0xA000, SIfreg = 0x8000, SIfblk = 0x6000, SIfdir = 0x4000, SIfchr = 0x2000, SIfifo = 0x1000;

    /// <summary>Linux's struct statx: the same layout on every architecture.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref StatxBuffer buffer);
}

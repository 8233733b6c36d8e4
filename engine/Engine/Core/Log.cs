using System.Globalization;
using System.Text;

namespace Duskhall.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The engine's log: one line per message, to standard error and (when a file is set) to a log file.
/// Counts warnings and errors so hosts can report them. Lines in the file carry the time the host's
/// clock gives; the file is kept under a size cap, the older half as <c>name.1</c>.
/// </summary>
public sealed class Log
{
    /// <summary>Default cap on the log file before it is moved to <c>name.1</c> and begun afresh.</summary>
    public const long DefaultMaxFileBytes = 2L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly object _gate = new();
    private StreamWriter? _file;
    private string? _filePath;
    private long _fileBytes;
    private readonly List<string> _recent = new();

    /// <summary>The wall clock for the file's timestamps, handed in by the host (none: lines go without).</summary>
    public Func<DateTimeOffset>? Clock { get; set; }

    /// <summary>The log file's size cap; past it the file becomes <c>name.1</c> (replacing an older one) and a new one begins.</summary>
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    public bool WriteToStandardError { get; set; } = true;
    // Counted with interlocked adds: a scene built on a worker logs while the frame loop does.
    private int _errorCount, _warningCount;
    public int ErrorCount => Volatile.Read(ref _errorCount);
    public int WarningCount => Volatile.Read(ref _warningCount);

    /// <summary>The last few hundred lines, for tests and the report.</summary>
    public IReadOnlyList<string> Recent { get { lock (_gate) return _recent.ToArray(); } }

    /// <summary>Raised for every line that passes the level filter (tests listen here).</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>
    /// Appends to a log file from now on. A link, FIFO or directory at the path is moved out of the way
    /// (never written through); a file past the size cap is rotated first.
    /// </summary>
    public void OpenFile(string path)
    {
        var notes = new List<string>();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            lock (_gate)
            {
                _file?.Dispose();
                _file = null;
                _filePath = full;
                OpenLocked(notes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lock (_gate) { _file?.Dispose(); _file = null; _filePath = null; }
            notes.Add($"log file {path} cannot be opened: {e.Message}");
        }
        foreach (var n in notes) Warn(n);
    }

    private void OpenLocked(List<string> notes)
    {
        string path = _filePath!;
        if (SafeFile.ClearForWrite(path) is string cleared) notes.Add($"log file: {cleared}");
        if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes) RotateLocked(notes);
        var stream = SafeFile.OpenAppend(path);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, Utf8) { AutoFlush = true };
    }

    private void RotateLocked(List<string> notes)
    {
        string path = _filePath!, older = path + ".1";
        if (SafeFile.ClearForWrite(older) is string cleared) notes.Add($"log file: {cleared}");
        File.Move(path, older, overwrite: true);
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref _errorCount);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref _warningCount);
        if (level < MinimumLevel) return;
        // One message, one line: embedded line breaks would split a record.
        string flat = message.Replace('\r', ' ').Replace('\n', ' ');
        string line = $"[{Tag(level)}] {flat}";
        List<string>? notes = null;
        lock (_gate)
        {
            _recent.Add(line);
            if (_recent.Count > 500) _recent.RemoveRange(0, 100);
            if (WriteToStandardError) Console.Error.WriteLine(line);
            if (_file != null) notes = WriteFileLocked(line);
        }
        Written?.Invoke(level, flat);
        if (notes != null) foreach (var n in notes) Warn(n);
    }

    private List<string>? WriteFileLocked(string line)
    {
        var clock = Clock;
        string stamped = clock == null ? line : clock().ToString("yyyy-MM-dd HH:mm:ss.fff zzz ", CultureInfo.InvariantCulture) + line;
        List<string>? notes = null;
        try
        {
            long bytes = Utf8.GetByteCount(stamped) + 1;
            if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes)
            {
                notes = new List<string>();
                _file!.Dispose();
                _file = null;
                RotateLocked(notes);
                OpenLocked(notes);
            }
            _file!.WriteLine(stamped);
            _fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The log must never stop the game: without its file it carries on to standard error.
            if (_file == null) (notes ??= new()).Add($"log file {_filePath} cannot be written any more: {e.Message}");
        }
        return notes;
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };

    public void Close()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}

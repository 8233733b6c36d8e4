using System.Text;

namespace Duskhall.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The engine's log: one line per message, to standard error and (when a file is set) to a log file.
/// Counts warnings and errors so hosts can report them.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly List<string> _recent = new();

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    public bool WriteToStandardError { get; set; } = true;
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    /// <summary>The last few hundred lines, for tests and the report.</summary>
    public IReadOnlyList<string> Recent { get { lock (_gate) return _recent.ToArray(); } }

    /// <summary>Raised for every line that passes the level filter (tests listen here).</summary>
    public event Action<LogLevel, string>? Written;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            lock (_gate)
            {
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"log file {path} cannot be opened: {e.Message}");
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) ErrorCount++;
        else if (level == LogLevel.Warning) WarningCount++;
        if (level < MinimumLevel) return;
        // One message, one line: embedded line breaks would split a record.
        string flat = message.Replace('\r', ' ').Replace('\n', ' ');
        string line = $"[{Tag(level)}] {flat}";
        lock (_gate)
        {
            _recent.Add(line);
            if (_recent.Count > 500) _recent.RemoveRange(0, 100);
            if (WriteToStandardError) Console.Error.WriteLine(line);
            try { _file?.WriteLine(line); } catch (IOException) { }
        }
        Written?.Invoke(level, flat);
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

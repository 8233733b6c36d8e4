using Duskhall.Engine;

namespace Duskhall.Engine.Tests.Store;

/// <summary>A fresh directory under the system's temporary folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "duskhall-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A quiet log that keeps its warnings for the test to read.</summary>
public sealed class LogProbe
{
    public Log Log { get; } = new() { WriteToStandardError = false, MinimumLevel = LogLevel.Debug };
    public List<string> Warnings { get; } = new();
    public List<string> Infos { get; } = new();

    public LogProbe()
    {
        Log.Written += (level, line) =>
        {
            if (level >= LogLevel.Warning) Warnings.Add(line);
            else if (level == LogLevel.Info) Infos.Add(line);
        };
    }
}

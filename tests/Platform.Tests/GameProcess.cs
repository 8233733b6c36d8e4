using System.Diagnostics;
using System.Text.Json;

namespace Duskhall.Platform.Tests;

/// <summary>
/// The game's executable started as a player or a script starts it, with its own folders under a
/// fresh temporary directory (removed afterwards) so no run touches the real user folders.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("duskhall-exe-").FullName;

    public void Dispose() { try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } }

    public string File(string name) => Path.Combine(Dir, name);

    public static string RepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (System.IO.File.Exists(Path.Combine(d.FullName, "Duskhall.slnx"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException($"no checkout above {AppContext.BaseDirectory} to find {relative} in");
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static void RequireDisplay()
    {
        if (HasDisplay) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("CI needs a display for the window runs");
        Assert.Skip("no display here");
    }

    /// <summary>Runs the game to its end; environment entries set to null are removed.</summary>
    public (int Code, string Stdout, string Stderr) Run(Dictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Duskhall.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DUSKHALL_DATA_DIR"] = Path.Combine(Dir, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Dir, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(Dir, "state");
        if (env != null) foreach (var (k, v) in env) { if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the game did not exit within three minutes"); }
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>A run that must succeed, and its report.</summary>
    public JsonElement Report(params string[] args)
    {
        var (code, stdout, stderr) = Run(null, [.. args, "--report"]);
        Assert.True(code == 0, stderr);
        var lines = stdout.Trim().Split('\n');
        Assert.Single(lines); // standard output carries the report only
        using var doc = JsonDocument.Parse(lines[0]);
        return doc.RootElement.Clone();
    }
}

using System.Diagnostics;
using System.Text.Json;

namespace Duskhall.Bench;

/// <summary>
/// The game's start as a player meets it, from outside: the game executable run as a new process
/// (a fresh data folder each time, so no earlier run helps), once opening the main menu and once
/// straight into the level ("--scene MainScene"). The game's own --report gives, for each scene,
/// when its first frame ended counted from the process start, and the longest frame after it.
/// Medians over --runs (5); the headline is the level's first frame, seconds. Run under a display.
/// --exe PATH takes another build (a published one); the default is the Release build.
/// A data folder given with --data-dir is used for every run instead (the second start on a machine).
/// --new-game adds a start that clicks the menu's "New game" and reports the frames from the loading screen on.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";
    public string Unit => "s";

    public double Run(string[] args)
    {
        int runs = StoreSaveBenchmark.IntArg(args, "--runs", 5);
        string exe = Arg(args, "--exe") ?? DefaultExe();
        string? keep = Arg(args, "--data-dir");
        Console.WriteLine($"game: {exe}");
        var menu = Measure(exe, runs, keep, ["--frames", "30"]);
        var level = Measure(exe, runs, keep, ["--scene", "MainScene", "--skip-intro", "--frames", "300"]);
        Print("menu", menu);
        Print("level", level);
        if (args.Contains("--new-game")) NewGame(exe, runs, keep);
        return Median(level.Select(r => r.firstFrame));
    }

    /// <summary>One start: when the window was open, the scene built and its first frame ended (seconds after the process start), that frame's length and the longest after it.</summary>
    private sealed record Start(double windowOpen, double built, double firstFrame, double firstMs, double longestAfter);

    private static void Print(string what, List<Start> runs) =>
        Console.WriteLine($"{what}: first frame ends {Median(runs.Select(r => r.firstFrame)):0.000} s after the process start " +
            $"(each run: {string.Join(", ", runs.Select(r => r.firstFrame.ToString("0.000")))}), the first frame itself {Median(runs.Select(r => r.firstMs)):0} ms, " +
            $"longest frame after it {Median(runs.Select(r => r.longestAfter)):0.0} ms (worst run {runs.Max(r => r.longestAfter):0.0} ms); " +
            $"window open at {Median(runs.Select(r => r.windowOpen)):0.000} s, scene built at {Median(runs.Select(r => r.built)):0.000} s");

    private static List<Start> Measure(string exe, int runs, string? keep, string[] extra)
    {
        var results = new List<Start>();
        for (int i = 0; i < runs + 1; i++)
        {
            string dir = keep ?? Directory.CreateTempSubdirectory("duskhall-start-").FullName;
            try
            {
                using var doc = JsonDocument.Parse(RunGame(exe, [.. extra, "--data-dir", dir, "--report"]));
                var start = doc.RootElement.GetProperty("start");
                var first = start.GetProperty("scenes")[0];
                // An older build reports no phases.
                double Phase(string name) => start.TryGetProperty(name, out var v) ? v.GetDouble() : double.NaN;
                if (i > 0) // the first run warms the machine's file cache
                    results.Add(new Start(Phase("windowOpenAt"), Phase("builtAt"),
                        first.GetProperty("endedAt").GetDouble(), first.GetProperty("ms").GetDouble(), start.GetProperty("longestAfterMs").GetDouble()));
            }
            finally
            {
                if (keep == null) try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
        return results;
    }

    /// <summary>
    /// --new-game: the menu's "New game" clicked as a player does (a script in the default window),
    /// then the longest frame from the one the loading screen went up in to the end of the run, and
    /// the level's first frame.
    /// </summary>
    private static void NewGame(string exe, int runs, string? keep)
    {
        string script = Path.Combine(Path.GetTempPath(), $"duskhall-new-game-{Environment.ProcessId}.txt");
        File.WriteAllLines(script, ["at 1.0 tap A", "at 1.5 pointer 247 320", "at 1.6 tap Mouse0"]);
        var worst = new List<double>();
        var first = new List<double>();
        var shown = new List<double>();
        try
        {
            for (int i = 0; i < runs + 1; i++)
            {
                string dir = keep ?? Directory.CreateTempSubdirectory("duskhall-start-").FullName;
                try
                {
                    using var doc = JsonDocument.Parse(RunGame(exe, ["--skip-intro", "--input", script, "--frames", "600", "--resolution", "1280x720", "--data-dir", dir, "--report"]));
                    var start = doc.RootElement.GetProperty("start");
                    var changes = start.GetProperty("changes");
                    var scenes = start.GetProperty("scenes");
                    if (changes.GetArrayLength() == 0 || scenes.GetArrayLength() < 2) throw new InvalidOperationException("New game was not reached");
                    if (i == 0) continue;
                    worst.Add(changes[0].GetProperty("longestMs").GetDouble());
                    first.Add(scenes[1].GetProperty("ms").GetDouble());
                    shown.Add(scenes[1].GetProperty("endedAt").GetDouble());
                }
                finally
                {
                    if (keep == null) try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
                }
            }
        }
        finally { File.Delete(script); }
        Console.WriteLine($"new game: longest frame from the loading screen on {Median(worst):0.0} ms (each run: {string.Join(", ", worst.Select(w => w.ToString("0.0")))}), " +
            $"the level's first frame {Median(first):0} ms, shown {Median(shown):0.00} s after the process start");
    }

    private static string RunGame(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {exe}");
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
        if (p.ExitCode != 0 || line == null) throw new InvalidOperationException($"the game failed (exit {p.ExitCode}): {err.Result}");
        return line;
    }

    private static double Median(IEnumerable<double> xs) => Duskhall.Bench.Measure.Median(xs.ToArray());

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string DefaultExe()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Duskhall.slnx")))
                return Path.Combine(d.FullName, "game", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Duskhall.exe" : "Duskhall");
        throw new InvalidOperationException("the repository is not above the benchmark; give --exe");
    }
}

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
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in extra.Concat(["--data-dir", dir, "--report"])) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {exe}");
                var err = p.StandardError.ReadToEndAsync();
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                string? line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
                if (p.ExitCode != 0 || line == null) throw new InvalidOperationException($"the game failed (exit {p.ExitCode}): {err.Result}");
                using var doc = JsonDocument.Parse(line);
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

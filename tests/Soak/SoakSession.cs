using System.Diagnostics;
using System.Globalization;
using Duskhall.Engine;

namespace Duskhall.Soak;

/// <summary>
/// How long a soak plays and with which seed. CI plays a few game minutes; DUSKHALL_SOAK_MINUTES
/// asks for a longer run (30 for the full soak), DUSKHALL_SOAK_SEED replays a printed seed.
/// </summary>
internal readonly record struct SoakLength(float Minutes, int Seed)
{
    public static SoakLength From(float ciMinutes, int ciSeed)
    {
        float minutes = ciMinutes;
        if (Environment.GetEnvironmentVariable("DUSKHALL_SOAK_MINUTES") is { Length: > 0 } m)
            minutes = float.Parse(m, NumberStyles.Float, CultureInfo.InvariantCulture);
        int seed = ciSeed;
        if (Environment.GetEnvironmentVariable("DUSKHALL_SOAK_SEED") is { Length: > 0 } s)
            seed = int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new SoakLength(minutes, seed);
    }
}

/// <summary>One memory reading: managed heap after a forced full collection, and the process's resident set.</summary>
internal readonly record struct MemorySample(double GameSeconds, long ManagedBytes, long ResidentBytes, long CommittedBytes, long CompiledMethods)
{
    public static MemorySample Take(double at)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        // Aggressive: the collector also gives back the memory it keeps for later, so the resident
        // set shows what is live rather than how big the last gen-0 budget was.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return new MemorySample(at, managed, self.WorkingSet64, GC.GetGCMemoryInfo().TotalCommittedBytes, System.Runtime.JitInfo.GetCompiledMethodCount());
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{GameSeconds,7:F0} s  managed {ManagedBytes / 1048576.0,7:F1} MB  resident {ResidentBytes / 1048576.0,7:F1} MB  (collector committed {CommittedBytes / 1048576.0,6:F1} MB, {CompiledMethods} methods compiled)");
}

/// <summary>
/// The whole game as the executable builds it (its world, store files, settings, every scene),
/// headless at a fixed 0.02 s a frame, with the bot's pad as input. Every error line of the log
/// is kept with the game time it came at; memory is read once a game minute in the hub scene, two seconds or more after it was loaded.
/// </summary>
internal sealed class SoakSession : IDisposable
{
    public const int PerSecond = 50;
    public const float FrameTime = 1f / PerSecond;

    public readonly SoakPad Pad = new();
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly Rand Dice = new();
    public readonly List<string> Errors = new();

    /// <summary>Warning lines by text, with how often each came (reported, not failed on).</summary>
    public readonly Dictionary<string, int> Warnings = new();
    public readonly List<MemorySample> Memory = new();
    public readonly List<string> Scenes = new();
    public readonly Watchdog Watchdog;
    private readonly string _dir;
    private long _loadedAt;
    private readonly Action<string> _say;

    public SoakSession(int seed, Action<string> say, params string[] flags)
    {
        _say = say;
        _dir = Path.Combine(Path.GetTempPath(), "duskhall-soak-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--headless", "--data-dir", _dir, "--seed", seed.ToString(CultureInfo.InvariantCulture) };
        args.AddRange(flags);
        var log = new Log { WriteToStandardError = false };
        log.Written += (level, line) =>
        {
            if (level == LogLevel.Error) Errors.Add($"[{Seconds:F2} s in '{World?.CurrentScene?.Name}'] {line}");
            else if (level == LogLevel.Warning) Warnings[line] = Warnings.TryGetValue(line, out int n) ? n + 1 : 1;
        };
        World = GameWorld.Create(LaunchOptions.Parse(args), log);
        World.Input.Source = Pad;
        World.SceneLoaded += s => { Scenes.Add($"{Seconds:F1} {s.Name}"); _loadedAt = Host?.FramesRun ?? 0; };
        // The bot's dice and the game's own random numbers come from the same printed seed, on different streams.
        Dice.Seed(unchecked(seed * 7919 + 104729));
        Host = new HeadlessHost(World, FrameTime);
        Watchdog = new Watchdog(World);
    }

    /// <summary>Game time of the run, counted in frames (the fixed frame time, whatever the time scale).</summary>
    public double Seconds => Host.FramesRun / (double)PerSecond;

    public void Start(string scene) => Host.Start(scene);

    public void Say(string line) => _say(line);

    /// <summary>
    /// Plays until the length is reached: the bot thinks, one frame runs, the watchdog looks.
    /// A memory reading is taken at each game minute, as soon as the hub scene is up.
    /// </summary>
    public void Play(float minutes, string hub, Action think)
    {
        long frames = (long)(minutes * 60f * PerSecond);
        const long perMinute = 60 * PerSecond;
        long nextReading = 0;
        var clock = Stopwatch.StartNew();
        while (Host.FramesRun < frames)
        {
            think();
            Host.Step();
            Watchdog.Look(Seconds);
            if (Host.ShouldStop) throw new InvalidOperationException($"the game quit at {Seconds:F1} s");
            // Read in the hub's steady state: two seconds after its load, so every reading sees the same kind of moment.
            if (Host.FramesRun >= nextReading && World.CurrentScene?.Name == hub && Host.FramesRun - _loadedAt >= 2 * PerSecond)
            {
                Memory.Add(MemorySample.Take(Seconds));
                nextReading = (Host.FramesRun / perMinute + 1) * perMinute;
            }
        }
        _say($"played {Seconds:F0} s of game time in {clock.Elapsed.TotalSeconds:F1} s ({World.ExceptionCount} exceptions, {Errors.Count} error lines, {Scenes.Count} scene loads)");
    }

    /// <summary>
    /// Memory flat within the given share after the first minute: every reading from then on stays
    /// within that share of the first one (managed heap and resident set alike).
    /// </summary>
    public string? MemoryVerdict(double share)
    {
        var after = Memory.Where(m => m.GameSeconds >= 60.0).ToList();
        foreach (var m in Memory) _say("memory " + m);
        if (after.Count < 2) return $"only {after.Count} readings after the first minute";
        var first = after[0];
        long maxManaged = after.Max(m => m.ManagedBytes), maxResident = after.Max(m => m.ResidentBytes);
        double managedGrowth = (double)maxManaged / first.ManagedBytes - 1.0, residentGrowth = (double)maxResident / first.ResidentBytes - 1.0;
        _say(string.Create(CultureInfo.InvariantCulture,
            $"memory after the first minute: managed {first.ManagedBytes / 1048576.0:F1} MB -> peak {maxManaged / 1048576.0:F1} MB ({managedGrowth:P1}), resident {first.ResidentBytes / 1048576.0:F1} MB -> peak {maxResident / 1048576.0:F1} MB ({residentGrowth:P1})"));
        var faults = new List<string>();
        if (managedGrowth > share) faults.Add($"managed heap grew {managedGrowth:P1}");
        if (residentGrowth > share) faults.Add($"resident memory grew {residentGrowth:P1}");
        return faults.Count == 0 ? null : string.Join("; ", faults);
    }

    public void Dispose()
    {
        World.Shutdown();
        World.Log.Close();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

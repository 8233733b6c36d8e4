using System.Collections.Concurrent;
using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>
/// Made content kept for the whole run (decoded and synthesised sounds): each item is made once,
/// by whichever thread asks first; another thread asking for the same item waits for it, while
/// different items are made side by side.
/// </summary>
/// <param name="keep">How an item is kept between runs (read back, or made and handed to the
/// made-content cache), for content made in code; null makes it anew each run.</param>
public sealed class ContentCache<T>(Func<string, Func<T>, T>? keep = null) where T : class
{
    private readonly ConcurrentDictionary<string, Lazy<T>> _items = new(StringComparer.Ordinal);

    public T Get(string name, Func<T> make) =>
        _items.GetOrAdd(name, _ => new Lazy<T>(keep == null ? make : () => keep(name, make), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
}

/// <summary>
/// Makes what the level needs (its sounds, textures and the people's figures) on worker threads as soon as the game starts, so
/// they are ready (or under way) when the scenes are built: decoding the voices and the show's
/// recording and synthesising the story's tracks otherwise hold up the level's start by seconds.
/// </summary>
public static class ContentWarmUp
{
    private static int _started, _busy;

    /// <summary>No job is waiting or being made (also before the warm-up is started).</summary>
    public static bool Idle => Volatile.Read(ref _busy) == 0;

    public static void Start(Log log)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        // The story's two long tracks first: each is synthesised on one thread for most of a second,
        // and the level's build needs both, so they must not start late. Then the rest in the order
        // the build asks for them (what it waits on holds up the start), the largest early among them;
        // the figures and sheets are quick when an earlier run kept them (MadeContentStore). The
        // voices, which are decoded as they are played if not made yet, come last.
        Run(log, "elevator track", () => StorySounds.ElevatorTrack(log));
        Run(log, "intro track", () => StorySounds.IntroTrack(log));
        Run(log, "building textures", BuildingPalette.Prepare);
        Run(log, "Roro's figure", () => StalkerFigures.ModelOf(StalkerFigures.RoroLook));
        Run(log, "Duzazu's figure", () => StalkerFigures.ModelOf(StalkerFigures.DuzazuLook));
        Run(log, "ambience", () => _ = MainSceneBuilder.AmbientDrone);
        Run(log, "props' textures", PropMaterials.Prepare);
        Run(log, "interactables' sounds", () => { InteractSounds.Prepare(); _ = Stridewell.PlayerRig.FootstepClips; });
        Run(log, "Roro's track", () => StorySounds.RoroTrack(log));
        Run(log, "route notes", () =>
        {
            foreach (var n in MainSceneWiring.RouteNotes) NotePrefab.PaperOf(n.Name, n.Words);
            NotePrefab.PaperOf(MainSceneWiring.ExitNoteName, MainSceneWiring.ExitNote);
        });
        Run(log, "Chris's figure", () => _ = CharacterFigures.ChrisModel);
        Run(log, "arcade sounds", ArcadeSounds.Prepare);
        Run(log, "tape", () => ShowRecording.TapeClip(log));
        Run(log, "show recording", () => ShowRecording.Recording(log));
        Run(log, "prize toys", PrizeFigures.Prepare);
        Run(log, "Roro's skin", () => StalkerFigures.MaterialOf(StalkerFigures.RoroLook));
        Run(log, "Duzazu's skin", () => StalkerFigures.MaterialOf(StalkerFigures.DuzazuLook));
        Run(log, "stalker sounds", () =>
        {
            _ = StalkerPrefabs.ChaseMusic;
            _ = StalkerPrefabs.AmbientMusic;
            _ = StalkerPrefabs.Scream;
            _ = StalkerPrefabs.Sting;
            _ = StalkerPrefabs.Mutters;
        });
        Run(log, "Tom's figure", () => _ = CharacterFigures.TomModel);
        Run(log, "Hum's figure", () => _ = CharacterFigures.HumModel);
        Run(log, "story sounds", () =>
        {
            _ = StorySounds.HumWakes;
            _ = StorySounds.Laugh;
            _ = StorySounds.StepsAbove;
            _ = StorySounds.Slam;
            _ = StorySounds.Plaster;
            _ = StorySounds.BasementAmbience;
        });
        foreach (var line in VoiceLines.Text.Keys) Run(log, line, () => VoiceLines.Clip(line, log));
        // Starting a thread waits until it runs, which takes a while on a busy machine: the caller
        // (the game's thread, about to open the window) hands that to the thread pool.
        _ = Task.Run(StartWorkers);
    }

    private static readonly ConcurrentQueue<(string what, Action make, Log log)> Jobs = new();

    private static void Run(Log log, string what, Action make)
    {
        Interlocked.Increment(ref _busy);
        Jobs.Enqueue((what, make, log));
    }

    /// <summary>
    /// Workers take the jobs in order: three in four of the cores, less the game's own thread (2 of
    /// 4, 10 of 15), so the level's build seldom waits on a job that has not started.
    /// </summary>
    internal static int Workers(int cores) => Math.Clamp(cores * 3 / 4 - 1, 1, 12);

    private static void StartWorkers()
    {
        int workers = Workers(Environment.ProcessorCount);
        for (int i = 0; i < workers; i++)
            new Thread(Work) { IsBackground = true, Name = "content warm-up", Priority = ThreadPriority.BelowNormal }.Start();
    }

    private static void Work()
    {
        while (Jobs.TryDequeue(out var job))
        {
            try { job.make(); }
            catch (Exception e) { job.log.Warn($"making {job.what} ahead failed: {e.GetType().Name}: {e.Message}; it is made when needed"); }
            finally { Interlocked.Decrement(ref _busy); }
        }
    }
}

using System.Collections.Concurrent;
using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>
/// Made content kept for the whole run (decoded and synthesised sounds): each item is made once,
/// by whichever thread asks first; another thread asking for the same item waits for it, while
/// different items are made side by side.
/// </summary>
public sealed class ContentCache<T> where T : class
{
    private readonly ConcurrentDictionary<string, Lazy<T>> _items = new(StringComparer.Ordinal);

    public T Get(string name, Func<T> make) =>
        _items.GetOrAdd(name, _ => new Lazy<T>(make, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
}

/// <summary>
/// Makes what the level needs (its sounds, textures and the stalkers' figures) on worker threads as soon as the game has shown itself, so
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
        // What the level's build needs first comes first; then the largest, so they do not start last.
        Run(log, "building textures", BuildingPalette.Prepare);
        Run(log, "Roro's figure", () => StalkerFigures.ModelOf(StalkerFigures.RoroLook));
        Run(log, "Duzazu's figure", () => StalkerFigures.ModelOf(StalkerFigures.DuzazuLook));
        Run(log, "props' textures", PropMaterials.Prepare);
        foreach (var line in VoiceLines.Text.Keys) Run(log, line, () => VoiceLines.Clip(line, log));
        Run(log, "show recording", () => ShowRecording.Recording(log));
        Run(log, "intro track", () => StorySounds.IntroTrack(log));
        Run(log, "elevator track", () => StorySounds.ElevatorTrack(log));
        Run(log, "Roro's track", () => StorySounds.RoroTrack(log));
        Run(log, "tape", () => ShowRecording.TapeClip(log));
        Run(log, "ambience", () => _ = MainSceneBuilder.AmbientDrone);
        Run(log, "stalker sounds", () =>
        {
            _ = StalkerPrefabs.ChaseMusic;
            _ = StalkerPrefabs.AmbientMusic;
            _ = StalkerPrefabs.Scream;
            _ = StalkerPrefabs.Sting;
            _ = StalkerPrefabs.Mutters;
        });
        Run(log, "story sounds", () =>
        {
            _ = StorySounds.HumWakes;
            _ = StorySounds.Laugh;
            _ = StorySounds.StepsAbove;
            _ = StorySounds.Slam;
            _ = StorySounds.Plaster;
            _ = StorySounds.BasementAmbience;
        });
        StartWorkers();
    }

    private static readonly ConcurrentQueue<(string what, Action make, Log log)> Jobs = new();

    private static void Run(Log log, string what, Action make)
    {
        Interlocked.Increment(ref _busy);
        Jobs.Enqueue((what, make, log));
    }

    /// <summary>A few workers take the jobs in order, leaving the rest of the machine to the game's own thread.</summary>
    private static void StartWorkers()
    {
        int workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 2);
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

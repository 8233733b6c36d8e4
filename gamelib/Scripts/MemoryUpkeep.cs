using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>
/// Gives the level's loading garbage back to the system. The level's frames allocate next to
/// nothing, so after the build, the first frames' uploads and the warm-up's sounds, textures and
/// figures the collector would not run again for the rest of the session and keep every region
/// the loading filled: two or three times what the level really holds. Once the loading has
/// settled (the content made on worker threads is done and the process has allocated next to
/// nothing for a while) one full collection that compacts and returns the freed memory: a pause
/// of a few tens of milliseconds, once per load of the level, and again only if a later burst
/// of loading left as much again behind.
/// </summary>
public sealed class MemoryUpkeep : Component
{
    /// <summary>How long the process must stay quiet before the collection.</summary>
    public const float QuietSeconds = 3f;

    /// <summary>Allocated by the whole process within <see cref="QuietSeconds"/> and it still counts as quiet.</summary>
    public const long QuietBytes = 1 << 20;

    /// <summary>Allocated since the last collection before another one is worth its pause.</summary>
    public const long WorthBytes = 48L << 20;

    private long _windowStart, _atLast = -1;
    private float _quiet;

    /// <summary>Puts the upkeep into every load of the level.</summary>
    public static void Attach(World world) => world.SceneLoaded += scene =>
    {
        if (scene.Name == MainSceneBuilder.Name) scene.CreateObject("MemoryUpkeep").AddComponent<MemoryUpkeep>();
    };

    protected override void Start() => _windowStart = GC.GetTotalAllocatedBytes();

    protected override void Update()
    {
        long now = GC.GetTotalAllocatedBytes();
        _quiet += Time.UnscaledDeltaTime;
        if (now - _windowStart > QuietBytes) { _windowStart = now; _quiet = 0f; return; }
        if (_quiet < QuietSeconds || !ContentWarmUp.Idle || AudioClip.Pending > 0) return;
        if (_atLast >= 0 && now - _atLast < WorthBytes) return;
        _atLast = now;
        _windowStart = now;
        var paused = GC.GetTotalPauseDuration();
        long before = GC.GetTotalMemory(false);
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        World.Log.Info($"memory: the level's loading given back, {before / 1048576} -> {info.HeapSizeBytes / 1048576} MB managed " +
            $"({info.TotalCommittedBytes / 1048576} MB committed, {now / 1048576} MB allocated since the start) in a {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0} ms pause at frame {Time.FrameCount}");
    }
}

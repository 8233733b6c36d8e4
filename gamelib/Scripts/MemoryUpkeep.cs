using System.Runtime;
using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>
/// Gives the level's loading garbage back to the system. The level's frames allocate next to
/// nothing, so after the build, the first frames' uploads and the warm-up's sounds, textures and
/// figures the collector would not run again for the rest of the session and keep every region
/// the loading filled: two or three times what the level really holds. Once the loading has
/// settled (the content made on worker threads is done and the process has allocated next to
/// nothing for a while) the collector gets the memory back in two frames: in the first a full
/// collection that compacts everything, the large objects too; in the next one that returns the
/// freed regions to the system. Done in one, the return of the regions full of garbage made a
/// pause twice as long as either step. Once per load of the level, and again only if a later
/// burst of loading left as much again behind.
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
        if (_returnNext) { ReturnRegions(); return; }
        long now = GC.GetTotalAllocatedBytes();
        _quiet += Time.UnscaledDeltaTime;
        if (now - _windowStart > QuietBytes) { _windowStart = now; _quiet = 0f; return; }
        if (_quiet < QuietSeconds || !ContentWarmUp.Idle || AudioClip.Pending > 0) return;
        if (_atLast >= 0 && now - _atLast < WorthBytes) return;
        _atLast = now;
        _windowStart = now;
        _before = GC.GetTotalMemory(false);
        _compacting = GC.GetTotalPauseDuration();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        _compacting = GC.GetTotalPauseDuration() - _compacting;
        _returnNext = true;
    }

    private bool _returnNext;
    private long _before;
    private TimeSpan _compacting;

    /// <summary>The second step: the regions the compaction emptied go back to the system.</summary>
    private void ReturnRegions()
    {
        _returnNext = false;
        var paused = GC.GetTotalPauseDuration();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        long now = GC.GetTotalAllocatedBytes();
        _atLast = now;
        _windowStart = now;
        World.Log.Info($"memory: the level's loading given back, {_before / 1048576} -> {info.HeapSizeBytes / 1048576} MB managed " +
            $"({info.TotalCommittedBytes / 1048576} MB committed) in pauses of {_compacting.TotalMilliseconds:0} ms (compacting) and " +
            $"{(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0} ms (returning) at frames {Time.FrameCount - 1} and {Time.FrameCount}");
    }
}

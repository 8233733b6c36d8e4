/*
 * Runs MemoryUpkeep in a headless world and counts its collections by the log lines that begin
 * with "memory:". A Rig registers one empty scene, attaches the upkeep and starts the host; the
 * tests then step frames through Seconds and compare Collections. Real array allocations stand for
 * loading, and a clip whose maker blocks stands for a sound still being made.
 */
using Duskhall.Engine;
using Duskhall.Engine.Audio;

namespace Duskhall.Game.Tests.Scripts;

/// <summary>The process's allocations decide when the upkeep collects, so these run alone.</summary>
[CollectionDefinition(nameof(MemoryUpkeepTests), DisableParallelization = true)]
public sealed class MemoryUpkeepCollection;

/// <summary>The level gives its loading garbage back once, when the loading has settled, and not in other scenes.</summary>
[Collection(nameof(MemoryUpkeepTests))]
public sealed class MemoryUpkeepTests
{
    private sealed class Rig
    {
        public readonly World World = new(new Log { WriteToStandardError = false });
        public readonly HeadlessHost Host;
        private readonly List<string> _lines = new();

        public Rig(string scene = MainSceneBuilder.Name)
        {
            // Subscribed before the upkeep is attached and the scene starts, so no line is missed.
            // The lock lets a line arrive on another thread while a test reads the count.
            World.Log.Written += (_, line) => { if (line.StartsWith("memory:", StringComparison.Ordinal)) lock (_lines) _lines.Add(line); };
            World.Scenes.Register(scene, _ => { });
            MemoryUpkeep.Attach(World);
            Host = new HeadlessHost(World);
            Host.Start(scene);
        }

        public int Collections { get { lock (_lines) return _lines.Count; } }

        public void Seconds(float seconds, Action? eachFrame = null)
        {
            // The cast drops a part frame, so a span can end up to one frame short. The callback
            // runs before its frame is stepped.
            for (int i = 0; i < (int)(seconds / Host.FrameTime); i++) { eachFrame?.Invoke(); Host.Step(); }
        }
    }

    /// <summary>
    /// Keeps the latest array reachable until it is replaced or set to null.
    /// </summary>
    private static byte[]? _kept;

    [Fact]
    public void The_level_collects_once_after_a_quiet_spell_and_again_only_after_as_much_loading_again()
    {
        var rig = new Rig();
        rig.Seconds(MemoryUpkeep.QuietSeconds - 0.5f);
        Assert.Equal(0, rig.Collections);
        rig.Seconds(1f);
        Assert.Equal(1, rig.Collections);
        rig.Seconds(10f);
        Assert.Equal(1, rig.Collections);

        // A burst of loading: nothing while the process keeps allocating, a second collection once it is quiet.
        _kept = new byte[MemoryUpkeep.WorthBytes + 4096];
        int frame = 0;
        // The first call and each 25th after it allocate just over QuietBytes, which keeps
        // breaking the quiet spell.
        rig.Seconds(MemoryUpkeep.QuietSeconds * 2, () => { if (frame++ % 25 == 0) _kept = new byte[(int)MemoryUpkeep.QuietBytes + 4096]; });
        Assert.Equal(1, rig.Collections);
        _kept = null;
        rig.Seconds(MemoryUpkeep.QuietSeconds + 0.5f);
        Assert.Equal(2, rig.Collections);
    }

    [Fact]
    public void Sounds_still_being_made_hold_it_back_and_other_scenes_get_none()
    {
        using var gate = new ManualResetEventSlim();
        // The maker waits on the gate, so the clip stays unfinished until the test opens it.
        var clip = AudioClip.Later("slow", 1, 8000, 800, () => { gate.Wait(); return new float[800]; });
        var rig = new Rig();
        rig.Seconds(MemoryUpkeep.QuietSeconds + 2f);
        Assert.Equal(0, rig.Collections);
        gate.Set();
        Assert.Equal(800, clip.Samples.Length); // waits for it
        rig.Seconds(MemoryUpkeep.QuietSeconds + 0.5f);
        Assert.Equal(1, rig.Collections);

        var menu = new Rig("MainMenu");
        menu.Seconds(MemoryUpkeep.QuietSeconds + 2f);
        Assert.Equal(0, menu.Collections);
    }
}

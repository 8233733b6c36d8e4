/*
 * Pins down the frame timing other tests rely on from TestDriver: in which frame a press, hold or
 * release reaches the game, and how many frames a wait runs. Room builds a scene with one KeyLog,
 * which adds a string per update, so the tests read frames back as list entries.
 */
using Duskhall.Engine;

namespace Duskhall.Game.Tests;

public class TestDriverTests
{
    /// <summary>Writes down, each frame, what the game sees of the E key: D down, H held, U up.</summary>
    private sealed class KeyLog : Component
    {
        public readonly List<string> Frames = new();

        protected override void Update() =>
            Frames.Add((Input.GetKeyDown(KeyCode.E) ? "D" : "") + (Input.GetKey(KeyCode.E) ? "H" : "") + (Input.GetKeyUp(KeyCode.E) ? "U" : ""));
    }

    private static (TestDriver d, KeyLog log) Room()
    {
        var d = new TestDriver();
        d.World.Scenes.Register("Room", s => s.CreateObject("Log").AddComponent<KeyLog>());
        d.Start("Room");
        // One frame is run and then wiped from the log, so a test counts from an empty list in a
        // scene that is already running.
        d.Step();
        var log = d.Scene.FindFirst<KeyLog>()!;
        log.Frames.Clear();
        return (d, log);
    }

    [Fact]
    public void PressIsOneFrameDownHoldLastsUntilReleaseAndNeitherStepsOnItsOwn()
    {
        var (d, log) = Room();
        d.Press(KeyCode.E);
        Assert.Equal(["DH"], log.Frames);
        d.Press(KeyCode.E); // straight after: a second press, not a held key
        d.Step();
        d.Hold(KeyCode.E);
        d.Release(KeyCode.Q);
        Assert.Equal(3, log.Frames.Count);
        d.Step(3);
        d.Release(KeyCode.E);
        d.Step(2);
        // In "DHU" the second press follows directly on the first, so the up of the old press and
        // the down of the new one share a frame.
        Assert.Equal(["DH", "DHU", "U", "DH", "H", "H", "U", ""], log.Frames);
    }

    [Fact]
    public void TimeRunsInWholeFramesAndAWaitThatNeverEndsNamesWhatItWaitedFor()
    {
        var (d, log) = Room();
        d.Seconds(0.5f);
        Assert.Equal(25, log.Frames.Count);
        Assert.Equal(10, d.RunUntil(() => log.Frames.Count == 35, "ten more frames"));
        Assert.Equal(0, d.RunUntil(() => true, "nothing"));

        var e = Assert.Throws<TimeoutException>(() => d.RunUntilSeconds(() => false, "the pigs fly", 0.1f));
        Assert.Contains("the pigs fly", e.Message);
        Assert.Contains("'Room'", e.Message);
        Assert.Equal(40, log.Frames.Count); // the bound: 0.1 s is five frames
    }
}

/*
 * Checks the input script parser and what the world's Input reports from a script, frame by frame.
 * Scripts are parsed into a ScriptedInput and handed to a Fixture with an empty scene; each step
 * of 0.02 s then applies the events that have come due. Most checks depend on which frame an event
 * falls in, so the number of steps between reads matters.
 */
using Duskhall.Engine;

namespace Duskhall.Engine.Tests.Core;

public class InputTests
{
    [Theory]
    [InlineData("at x down W", 1, "not a time")]
    [InlineData("# fine\nat 1 jump", 2, "unknown event")]
    [InlineData("at 1 down Kaboom", 1, "not a key")]
    [InlineData("at 1 mouse 3", 1, "two numbers")]
    [InlineData("at 1 axis Vertical many", 1, "not a number")]
    [InlineData("go 1 down W", 1, "expected 'at")]
    [InlineData("at -1 tap E", 1, "not a time")]
    public void BadScriptLineNamesItsLineAndReason(string text, int line, string reason)
    {
        var e = Assert.Throws<ScriptParseException>(() => ScriptedInput.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void ScriptDrivesKeysAxesMouseAndQuit()
    {
        var script = ScriptedInput.Parse("""
            at 0.0 down W        # held from the start
            at 0.1 up W
            at 0.1 tap E
            at 0.2 mouse 120 -15
            at 0.3 axis Horizontal -0.5
            at 0.4 quit
            """);
        var f = new Fixture((s, fx) => { }, input: script);
        var input = f.World.Input;
        f.Step(); // t = 0.02
        Assert.True(input.GetKeyDown(KeyCode.W));
        // No axis event has been given yet; the held W key alone drives the vertical axis to 1.
        Assert.Equal(1f, input.GetAxis(Input.Vertical));
        f.Step();
        Assert.True(input.GetKey(KeyCode.W));
        // The key is still held, but the press is reported only in the frame it happened.
        Assert.False(input.GetKeyDown(KeyCode.W));
        f.Host.RunUntil(() => input.GetKeyDown(KeyCode.E), 20, "E goes down");
        // W's release and E's tap carry the same time, 0.1, so both show in the frame where the
        // wait ended.
        Assert.True(input.GetKeyUp(KeyCode.W));
        Assert.True(input.GetKeyDown(101));
        f.Step();
        // A tap presses in one frame and lets go in the next.
        Assert.True(input.GetKeyUp(KeyCode.E));
        Assert.False(input.GetKey(KeyCode.E));
        f.Host.RunUntil(() => input.GetAxis(Input.MouseX) != 0, 20, "the mouse moves");
        Assert.Equal(120f, input.GetAxis(Input.MouseX));
        Assert.Equal(-15f, input.GetAxis(Input.MouseY));
        f.Step();
        Assert.Equal(0f, input.GetAxis(Input.MouseX)); // deltas last one frame
        f.Host.RunUntil(() => input.GetAxis(Input.Horizontal) != 0, 20, "the axis is set");
        Assert.Equal(-0.5f, input.GetAxis(Input.Horizontal));
        long n = f.Host.Run(100);
        // The axis event was at 0.3 and the quit is at 0.4, about five frames on, so the run ends
        // long before the 100 frames asked for.
        Assert.True(n < 10);
        Assert.True(f.Host.ShouldStop);
    }

    /// <summary>What readers see of E across a block: (down, held, up) per frame.</summary>
    [Theory]
    // held through the block: no release as it begins, no fresh press as it ends
    [InlineData("at 0.01 down E", "DH. ... ... .H. .H.")]
    // let go behind the block: the release is reported as it ends
    [InlineData("at 0.01 down E\nat 0.05 up E", "DH. ... ... ..U ...")]
    // pressed behind the block and still held: unseen until let go and pressed again
    [InlineData("at 0.05 down E", "... ... ... ... ...")]
    public void ABlockHidesAKeyWithoutRewritingItsHistory(string script, string expected)
    {
        var f = new Fixture((s, fx) => { }, input: ScriptedInput.Parse(script));
        var input = f.World.Input;
        var seen = new List<string>();
        // Packs one frame's view into three characters, with a dot for each answer that is false:
        // a fresh press reads "DH.".
        string Read() => $"{(input.GetKeyDown(KeyCode.E) ? 'D' : '.')}{(input.GetKey(KeyCode.E) ? 'H' : '.')}{(input.GetKeyUp(KeyCode.E) ? 'U' : '.')}";
        f.Step(); seen.Add(Read());                   // t 0.02
        // Set between frames, after the press at 0.01 was seen and before the event at 0.05 can
        // be.
        input.Blocked.Add(KeyCode.E);
        f.Step(); seen.Add(Read());                   // 0.04
        // Two steps but one reading: the frame at 0.06, which takes in the event at 0.05, is
        // passed over.
        f.Step(); f.Step(); seen.Add(Read());         // 0.08
        input.Blocked.Remove(KeyCode.E);
        // First frame after the block. Readers last saw E held, so a release made behind the block
        // is reported here as "..U", while a press made behind it stays hidden.
        f.Step(); seen.Add(Read());                   // 0.10
        f.Step(); seen.Add(Read());                   // 0.12
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void TapsInConsecutiveFramesAreTwoPresses()
    {
        var f = new Fixture((s, fx) => { }, input: ScriptedInput.Parse("at 0.02 tap Digit4\nat 0.04 tap Digit4"));
        f.Step();
        Assert.True(f.World.Input.GetKeyDown(KeyCode.Digit4));
        f.Step();
        // The second tap falls in the frame where the first one lets go, and must still count as a
        // fresh press.
        Assert.True(f.World.Input.GetKeyDown(KeyCode.Digit4));
        f.Step();
        Assert.False(f.World.Input.GetKeyDown(KeyCode.Digit4));
        Assert.True(f.World.Input.GetKeyUp(KeyCode.Digit4));
    }

    [Fact]
    public void ConsumedKeyIsSeenByOneListenerOnly()
    {
        var f = new Fixture((s, fx) => { }, input: ScriptedInput.Parse("at 0 tap Escape"));
        f.Step();
        Assert.True(f.World.Input.ConsumeKeyDown(KeyCode.Escape));
        // Consuming takes the press away from plain readers as well as from later consumers in the
        // same frame.
        Assert.False(f.World.Input.GetKeyDown(KeyCode.Escape));
        Assert.False(f.World.Input.ConsumeKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void RunUntilGivesUpWithAClearMessage()
    {
        var f = new Fixture((s, fx) => { });
        // The condition can never hold, so the limit of 10 ends the wait and the description has
        // to reach the message.
        var e = Assert.Throws<TimeoutException>(() => f.Host.RunUntil(() => false, 10, "pigs fly"));
        Assert.Contains("pigs fly", e.Message);
    }
}

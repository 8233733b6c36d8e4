/*
 * Starts the ending and checks that holding any of three skip keys for a second leads to the
 * credits, while another key leaves the ending running.
 */
using Duskhall.Engine;

namespace Duskhall.Game.Tests.Story;

public class EndingSkipTests
{
    private static TestDriver Ending()
    {
        var d = new TestDriver();
        d.World.Scenes.Register("MainScene", s => s.CreateObject("level"));
        StoryScenes.Register(d.World);
        d.Start("Ending");
        return d;
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Enter)]
    [InlineData(KeyCode.PadSouth)]
    public void HoldingTheSkipKeyASecondFillsTheRingAndGoesToTheCredits(KeyCode key)
    {
        var d = Ending();
        d.Seconds(3f);
        var skip = d.Scene.FindFirst<HoldToSkip>()!;
        d.Hold(key);
        // Half of the one second fills the ring to about 0.5, with room for frame rounding.
        d.Seconds(0.5f);
        Assert.InRange(skip.Ring!.FillAmount, 0.4f, 0.6f);
        d.Release(key); // let go: the ring empties and the ending plays on
        d.Step();
        Assert.Equal(0f, skip.Ring.FillAmount);
        d.Hold(key);
        // The hold starts from zero: had the earlier 0.5 s counted, the scene would have changed
        // by now. With the next 0.15 s it reaches 1.05 s.
        d.Seconds(0.9f);
        Assert.Equal("Ending", d.Scene.Name);
        d.Seconds(0.15f);
        Assert.Equal("Credit", d.Scene.Name);
        // Still held in the credits: they run fast, as before, and normally once let go.
        d.Step();
        Assert.Equal(Credit.FastForward, d.World.Time.TimeScale);
        d.Release(key);
        d.Step();
        Assert.Equal(1f, d.World.Time.TimeScale);
    }

    [Fact]
    public void AnyOtherKeyDoesNotSkip()
    {
        var d = Ending();
        d.Hold(KeyCode.E);
        d.Seconds(3f);
        Assert.Equal("Ending", d.Scene.Name);
        Assert.Equal(0f, d.Scene.FindFirst<HoldToSkip>()!.Ring!.FillAmount);
    }
}

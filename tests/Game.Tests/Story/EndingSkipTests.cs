using Duskhall.Engine;

namespace Duskhall.Game.Tests.Story;

public class EndingSkipTests
{
    private sealed class Held : IInputSource
    {
        public KeyCode Key = KeyCode.None;
        public void Poll(InputFrame frame, GameTime time) { if (Key != KeyCode.None) frame.Hold(Key); }
    }

    private static (World w, HeadlessHost host, Held keys) Ending()
    {
        var keys = new Held();
        var w = new World(new Log { WriteToStandardError = false }, input: keys);
        w.Scenes.Register("MainScene", s => s.CreateObject("level"));
        StoryScenes.Register(w);
        var host = new HeadlessHost(w);
        host.Start("Ending");
        return (w, host, keys);
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Enter)]
    [InlineData(KeyCode.PadSouth)]
    public void HoldingTheSkipKeyASecondFillsTheRingAndGoesToTheCredits(KeyCode key)
    {
        var (w, host, keys) = Ending();
        host.RunSeconds(3f);
        var skip = w.CurrentScene!.FindFirst<HoldToSkip>()!;
        keys.Key = key;
        host.RunSeconds(0.5f);
        Assert.InRange(skip.Ring!.FillAmount, 0.4f, 0.6f);
        keys.Key = KeyCode.None; // let go: the ring empties and the ending plays on
        host.Step();
        Assert.Equal(0f, skip.Ring.FillAmount);
        keys.Key = key;
        host.RunSeconds(0.9f);
        Assert.Equal("Ending", w.CurrentScene!.Name);
        host.RunSeconds(0.15f);
        Assert.Equal("Credit", w.CurrentScene!.Name);
        // Still held in the credits: they run fast, as before, and normally once let go.
        host.Step();
        Assert.Equal(Credit.FastForward, w.Time.TimeScale);
        keys.Key = KeyCode.None;
        host.Step();
        Assert.Equal(1f, w.Time.TimeScale);
    }

    [Fact]
    public void AnyOtherKeyDoesNotSkip()
    {
        var (w, host, keys) = Ending();
        keys.Key = KeyCode.E;
        host.RunSeconds(3f);
        Assert.Equal("Ending", w.CurrentScene!.Name);
        Assert.Equal(0f, w.CurrentScene.FindFirst<HoldToSkip>()!.Ring!.FillAmount);
    }
}

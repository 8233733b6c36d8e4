using Duskhall.Engine;
using Duskhall.Engine.UI;

namespace Duskhall.Game.Tests.MiniGames;

public class TouchPadTests
{
    /// <summary>
    /// A finger on a minigame's pad plays as its key does; the level's first-person controls stay
    /// off meanwhile and come back with the level.
    /// </summary>
    [Fact]
    public void AFingerOnThePadsArrowSlidesTheBasketAndTheLevelsControlsComeBackAfter()
    {
        var fingers = new Fingers();
        var d = new TestDriver(input: fingers);
        var touch = new TouchControls { AlwaysShow = true };
        d.World.Services.Set(touch);
        d.World.Scenes.Register("MainScene", s => s.CreateObject("Room"));
        ArcadeGames.Register(d.World);
        d.Start(CrazyEggScene.SceneName);
        d.Step(3);
        Assert.False(touch.Enabled);
        var pad = d.Scene.FindFirst<ArcadePad>()!;
        Assert.True(pad.Root!.ActiveSelf);
        var right = pad.Buttons.Single(b => b.Key == KeyCode.D).Face!.ScreenRect;
        Assert.True(right.Width > 0 && right.Height > 0, "the pad is laid out on the screen");
        var catcher = d.Scene.FindFirst<CrazySabadPlayer>()!;
        float x0 = catcher.Transform.Position.X;

        fingers.Down[1] = right.Center;
        d.Seconds(0.5f);
        Assert.InRange(catcher.Transform.Position.X - x0, 4.6f, 5.01f); // one frame late, at 10 units a second
        fingers.Down.Clear();
        d.Step(3);
        float x1 = catcher.Transform.Position.X;
        d.Step(10);
        Assert.Equal(x1, catcher.Transform.Position.X);

        // The pad's EXIT is Escape: it banks and leaves.
        var exit = pad.Buttons.Single(b => b.Key == KeyCode.Escape).Face!.ScreenRect;
        fingers.Down[2] = exit.Center;
        d.Step(3);
        fingers.Down.Clear();
        d.RunUntil(() => d.World.CurrentScene?.Name == "MainScene", "back in the level", 120);
        Assert.True(touch.Enabled);
    }
}

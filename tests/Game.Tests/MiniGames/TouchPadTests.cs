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
        var keys = new HandInput();
        var world = new World(new Log { WriteToStandardError = false }, input: new CombinedInput(keys, fingers));
        var touch = new TouchControls { AlwaysShow = true };
        world.Services.Set(touch);
        world.Scenes.Register("MainScene", s => s.CreateObject("Room"));
        ArcadeGames.Register(world);
        var host = new HeadlessHost(world);
        host.Start(CrazyEggScene.SceneName);
        host.Run(3);
        Assert.False(touch.Enabled);
        var pad = world.CurrentScene!.FindFirst<ArcadePad>()!;
        Assert.True(pad.Root!.ActiveSelf);
        var right = pad.Buttons.Single(b => b.Key == KeyCode.D).Face!.ScreenRect;
        Assert.True(right.Width > 0 && right.Height > 0, "the pad is laid out on the screen");
        var catcher = world.CurrentScene.FindFirst<CrazySabadPlayer>()!;
        float x0 = catcher.Transform.Position.X;

        fingers.Down[1] = right.Center;
        host.RunSeconds(0.5f);
        Assert.InRange(catcher.Transform.Position.X - x0, 4.6f, 5.01f); // one frame late, at 10 units a second
        fingers.Down.Clear();
        host.Run(3);
        float x1 = catcher.Transform.Position.X;
        host.Run(10);
        Assert.Equal(x1, catcher.Transform.Position.X);

        // The pad's EXIT is Escape: it banks and leaves.
        var exit = pad.Buttons.Single(b => b.Key == KeyCode.Escape).Face!.ScreenRect;
        fingers.Down[2] = exit.Center;
        host.Run(3);
        fingers.Down.Clear();
        host.RunUntil(() => world.CurrentScene?.Name == "MainScene", 120, "back in the level");
        Assert.True(touch.Enabled);
    }
}

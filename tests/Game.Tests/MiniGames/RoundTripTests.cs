using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Game.Tests.MiniGames;

public class RoundTripTests
{
    /// <summary>
    /// The game's own scene table, with the level replaced by a small room to come back to: the
    /// cabinet's plain load opens the minigame, a coin and two seconds are scored, Escape leaves,
    /// and the room finds the points in the store, at normal speed, with the level's touch controls back.
    /// </summary>
    [Fact]
    public void FromTheLevelIntoTheBurgerAndBackWithThePointsBanked()
    {
        var keys = new HandInput();
        var world = new World(new Log { WriteToStandardError = false }, input: keys);
        GameScenes.Register(world);
        world.Scenes.Register("MainScene", s => s.CreateObject("Room"));
        var touch = new Duskhall.Engine.UI.TouchControls();
        world.Services.Set(touch);
        var host = new HeadlessHost(world);
        host.Start("MainScene");
        world.Store.SetInt(ProgressKeys.FB_Score, 4);
        world.Time.TimeScale = 0f; // as a paused level would leave it

        Assert.True(world.LoadScene("FlapyBurger"));
        host.Step();
        Assert.Equal("FlapyBurger", world.CurrentScene!.Name);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.False(touch.Enabled);
        var player = world.CurrentScene.FindFirst<FlapyPlayer>()!;
        player.map!.Enabled = false;
        player.Player_RB!.GravityScale = 0f;
        var coin = world.CurrentScene.FindAll<FiveBurgerCoins>().First(c => c.Transform.Position.X > 5f).GameObject;
        var at = player.Transform.Position;
        coin.Transform.Position = new Vector3(at.X, at.Y, coin.Transform.Position.Z);
        host.RunSeconds(2.01f);
        Assert.Equal(7, player.Score);

        keys.Taps.Add(KeyCode.Escape);
        host.RunUntil(() => world.CurrentScene?.Name == "MainScene", 120, "back in the level");
        Assert.Equal(4 + 5 + 2, world.Store.GetInt(ProgressKeys.FB_Score));
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.True(touch.Enabled);
    }
}

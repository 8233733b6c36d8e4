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
        var d = new TestDriver();
        var world = d.World;
        GameScenes.Register(world);
        world.Scenes.Register("MainScene", s => s.CreateObject("Room"));
        var touch = new Duskhall.Engine.UI.TouchControls();
        world.Services.Set(touch);
        d.Start("MainScene");
        world.Store.SetInt(ProgressKeys.FB_Score, 4);
        world.Time.TimeScale = 0f; // as a paused level would leave it

        Assert.True(world.LoadScene("FlapyBurger"));
        d.Step();
        Assert.Equal("FlapyBurger", world.CurrentScene!.Name);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.False(touch.Enabled);
        var player = world.CurrentScene.FindFirst<FlapyPlayer>()!;
        player.map!.Enabled = false;
        player.Player_RB!.GravityScale = 0f;
        var coin = world.CurrentScene.FindAll<FiveBurgerCoins>().First(c => c.Transform.Position.X > 5f).GameObject;
        var at = player.Transform.Position;
        coin.Transform.Position = new Vector3(at.X, at.Y, coin.Transform.Position.Z);
        d.Seconds(2.01f);
        Assert.Equal(7, player.Score);

        d.Press(KeyCode.Escape);
        d.RunUntil(() => d.World.CurrentScene?.Name == "MainScene", "back in the level", 120);
        Assert.Equal(4 + 5 + 2, world.Store.GetInt(ProgressKeys.FB_Score));
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.True(touch.Enabled);
    }
}

public class CabinetRoundTripTests
{
    /// <summary>
    /// The real level with the real catching game behind its cabinet: the cabinet's launch saves and
    /// opens the game, three catches, Escape, and the level turns the points into money.
    /// </summary>
    [Fact]
    public void FromTheCabinetIntoZirovOreAndBackWithTheCatchTurnedIntoMoney()
    {
        var store = new MemoryStore();
        store.SetInt(MainSceneWiring.CartridgeName(MinigameScenes.ZirovOre), 1);
        store.SetInt(ProgressKeys.Money, 5);
        var r = new Duskhall.Game.Tests.MainScene.LevelRig(store);
        ArcadeGames.Register(r.World);
        var cab = r.Get<ArcadeSystem>(MainSceneWiring.CabinetName(MinigameScenes.ZirovOre));
        Assert.True(cab.isOn);

        cab.StartSequence(cab.GotoMinigame());
        r.RunUntil(() => r.Scene.Name == MinigameScenes.ZirovOre, "the game opens", 120);
        r.Step();
        var catcher = r.Scene.FindFirst<CrazySabadPlayer>()!;
        foreach (var item in r.Scene.FindAll<CrazyIfBurgar>().Take(3))
        {
            var at = catcher.Transform.Position;
            item.Transform.Position = new System.Numerics.Vector3(at.X, at.Y + 0.3f, item.Transform.Position.Z);
            r.Step();
        }
        Assert.Equal(15, catcher.Score);

        r.Tap(KeyCode.Escape);
        r.RunUntil(() => r.Scene.Name == MainSceneBuilder.Name, "back in the level", 300);
        r.Step(3);
        Assert.Equal(5 + 15, store.GetInt(ProgressKeys.Money));
        Assert.Equal(0, store.GetInt(ProgressKeys.CE_Score));
        Assert.Equal(ArcadeMoney.Format(20), r.Scene.FindFirst<ArcadeScreenManager>()!.ScoreText!.Value);
    }
}

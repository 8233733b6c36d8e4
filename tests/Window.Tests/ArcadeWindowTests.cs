using System.Numerics;
using Duskhall.Engine;
using Stridewell;

namespace Duskhall.Window.Tests;

/// <summary>The arcade and the show room in a real window: the hall with its live cabinets, a cabinet's own view, the show.</summary>
public sealed class ArcadeWindowTests
{
    /// <summary>The level with every cartridge found and some money, without the stalkers.</summary>
    private static LevelWindow Arcade()
    {
        var s = new LevelWindow(new MainSceneWiring.Options { Stalkers = false, Intro = false });
        foreach (var c in MainSceneWiring.Cabinets) s.World.Store.SetInt(MainSceneWiring.CartridgeName(c.Scene), 1);
        s.World.Store.SetInt("Money", 42);
        s.World.LoadScene(MainSceneBuilder.Name);
        s.Seconds(1.5f);
        return s;
    }

    private static ArcadeSystem Cabinet(LevelWindow s, string scene) =>
        s.Scene.Find(MainSceneWiring.CabinetName(scene))!.GetComponent<ArcadeSystem>()!;

    /// <summary>Lit marquees and screens: bright coloured pixels against the dark hall.</summary>
    private static bool Lit(int r, int g, int b) => Math.Max(r, Math.Max(g, b)) > 140 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 60;

    [Fact]
    public void TheHallShowsItsRowOfLiveCabinets()
    {
        using var s = Arcade();
        var middle = Cabinet(s, MinigameScenes.Vizuv);
        // From the middle of the hall, facing the row of cabinets along the west wall.
        s.StandAndLook(middle.Transform.Position + middle.Transform.Forward * 6.5f + new Vector3(0f, 0f, -1f), middle.Transform.Position + new Vector3(0f, 1.2f, 0f));
        s.Seconds(0.6f);
        var p = s.Shot("arcade-hall");
        Assert.All(MainSceneWiring.Cabinets, c => Assert.True(Cabinet(s, c.Scene).isOn));
        Assert.True(p.Count(Lit) > 600, $"the cabinets' marquees and screens should glow: {p.Count(Lit)} lit pixels");
    }

    [Fact]
    public void TheMoneyScreenHangsOverThePrizeMachine()
    {
        using var s = Arcade();
        var machine = s.Scene.Find("PrizeMachine")!;
        s.StandAndLook(machine.Transform.Position + machine.Transform.Forward * 3.2f + machine.Transform.Right * 1.2f, machine.Transform.Position + new Vector3(0f, 1.5f, 0f));
        s.Seconds(0.6f);
        var p = s.Shot("arcade-prize-machine");
        Assert.Equal(ArcadeMoney.Format(42), s.Scene.FindFirst<ArcadeScreenManager>()!.ScoreText!.Value);
        static bool Green(int r, int g, int b) => g > 120 && g > r + 40 && g > b + 20;
        Assert.True(p.Count(Green, 0.2, 0f, 0.8, 0.5) > 200, "the money screen's green figures should show");
    }

    [Fact]
    public void ACabinetsOwnViewFillsTheScreenWithItsGame()
    {
        using var s = Arcade();
        var cab = Cabinet(s, MinigameScenes.ZozudOzeded);
        s.StandAndLook(cab.Transform.Position + cab.Transform.Forward * 1.2f, cab.Transform.Position + new Vector3(0f, 1.1f, 0f));
        s.Seconds(0.2f);
        s.Keys.Once.Add(KeyCode.E);
        s.Seconds(2.2f);
        Assert.True(cab.MenuOn);
        var p = s.Shot("arcade-cabinet-view");
        // The flapping game's sky fills the middle of the view.
        var mid = p.Mean(0.35, 0.3, 0.65, 0.6);
        Assert.True(mid.b > 120 && mid.b > mid.r + 30, $"the preview's sky should fill the view: {mid}");
    }

    [Fact]
    public void TheShowOpensItsCurtainsOnThePerformer()
    {
        using var s = Arcade();
        var show = s.Scene.FindFirst<StartShow>()!;
        s.Scene.FindFirst<PlayerStates>()!.HasShowTicket = true;
        s.StandAndLook(show.Transform.Position + new Vector3(0f, 0f, 1.2f), show.Transform.Position + new Vector3(0f, 1f, 0f), 0.3f);
        s.Keys.Once.Add(KeyCode.E);
        s.Seconds(0.2f);
        Assert.True(show.ShowStarted);
        // Back in the audience, watching the stage; a few seconds in, the curtains are open.
        var chris = show.chris!.Transform.Position;
        s.StandAndLook(new Vector3(chris.X - 1.5f, 0f, chris.Z + 6.2f), chris + new Vector3(0f, 1.1f, 0f));
        s.Seconds(5.5f);
        var p = s.Shot("arcade-show");
        static bool Red(int r, int g, int b) => r > 60 && r > 2 * g && r > 2 * b;
        Assert.True(p.Count(Red, 0.3, 0.2, 0.7, 0.8) > 2000, "the performer's red jacket and the curtains should show in the stage lights");
        Assert.True(p.Brightness(0.48, 0.42, 0.52, 0.5) > 40, "the stage lights should light the performer");
    }
}

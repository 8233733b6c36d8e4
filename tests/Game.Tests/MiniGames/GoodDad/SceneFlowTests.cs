using Duskhall.Engine;

namespace Duskhall.Game.Tests.MiniGames.GoodDad;

/// <summary>How the game reaches Ziza Zez and leaves it.</summary>
public sealed class SceneFlowTests
{
    [Fact]
    public void TheGamesGoodDadIsTheRealMinigameAndEscapeLeavesForTheMainLevel()
    {
        var hands = new Hands();
        var world = new World(new Log { WriteToStandardError = false }, input: hands);
        GameScenes.Register(world);
        world.Scenes.Register("MainScene", s => s.CreateObject("Level"));
        var host = new HeadlessHost(world);
        host.Start("GoodDad");
        host.Step();
        Assert.NotNull(world.CurrentScene!.FindFirst<BlackBoyAI>(includeInactive: true));
        Assert.NotNull(world.CurrentScene.FindFirst<PSXKeyManager>());
        hands.Taps.Add(KeyCode.Escape);
        host.RunUntil(() => world.CurrentScene?.Name == "MainScene", 100, "Escape leads back to the main level");
    }
}

/*
 * Starts the minigame through GameScenes' own registration, not the rig's, to check which scene
 * the name leads to and that Escape goes back.
 */
using Duskhall.Engine;

namespace Duskhall.Game.Tests.MiniGames.GoodDad;

/// <summary>How the game reaches Ziza Zez and leaves it.</summary>
public sealed class SceneFlowTests
{
    [Fact]
    public void TheGamesGoodDadIsTheRealMinigameAndEscapeLeavesForTheMainLevel()
    {
        var d = new TestDriver();
        GameScenes.Register(d.World);
        d.World.Scenes.Register("MainScene", s => s.CreateObject("Level"));
        d.Start("GoodDad");
        d.Step();
        // The storm hides him from the first frame, so inactive objects must be searched.
        Assert.NotNull(d.Scene.FindFirst<BlackBoyAI>(includeInactive: true));
        Assert.NotNull(d.Scene.FindFirst<PSXKeyManager>());
        d.Press(KeyCode.Escape);
        d.RunUntil(() => d.World.CurrentScene?.Name == "MainScene", "Escape leads back to the main level", 100);
    }
}

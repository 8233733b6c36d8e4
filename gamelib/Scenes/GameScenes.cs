using Duskhall.Engine;

/// <summary>Every scene of the game, registered by name.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        MainSceneBuilder.Register(world);
        RenderTestScene.Register(world);
        MainMenuScene.Register(world);
        StoryScenes.Register(world);
        FiguresScene.Register(world);
        // The real minigames before the stand-ins: a stand-in is registered only under a name still free.
        ArcadeGames.Register(world);
        GoodDadScene.Register(world);
        // Last: stand-ins only for the minigame scenes nothing else has registered.
        MinigameStandIns.Register(world);
    }
}

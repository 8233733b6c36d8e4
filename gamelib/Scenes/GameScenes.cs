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
    }
}

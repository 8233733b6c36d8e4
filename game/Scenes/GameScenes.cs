using Duskhall.Engine;

/// <summary>Every scene of the game, registered by name.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        world.Scenes.Register("MainScene", s => { s.CreateObject("PlayerStates").AddComponent<PlayerStates>(); });
        RenderTestScene.Register(world);
        MainMenuScene.Register(world);
        StoryScenes.Register(world);
    }
}

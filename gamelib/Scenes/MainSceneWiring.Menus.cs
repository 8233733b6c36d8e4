using Duskhall.Engine;

public static partial class MainSceneWiring
{
    /// <summary>
    /// The pause menu with its settings screen, the makers' link and the level's fader. The keypad,
    /// made before it, takes an Escape that closes it in its frame step; the menu reads what is
    /// left in the late step.
    /// </summary>
    private static void WireMenus(Scene scene, MainSceneBuilder.Level level, Options options)
    {
        MenusPrefabs.AddPauseMenu(scene, link: MainMenuScene.Link);
    }
}

using Duskhall.Engine;

/// <summary>
/// The arcade's minigame scenes under the names their cabinets carry (<see cref="MinigameScenes"/>).
/// Registering a name again replaces what was there, and the arcade's stand-ins take only names
/// still free, so in either order the real game is the one that opens.
/// </summary>
public static class MiniGameScenes
{
    public const string FlapyBurger = FlapyPlayer.SceneName;

    public const string ZirovOre = CrazyEggScene.SceneName;

    public const string TheL = TheLScene.SceneName;

    public const string Vizuv = VizuvScene.SceneName;

    public static readonly string[] Names = [FlapyBurger, ZirovOre, Vizuv, TheL];

    public static void Register(World world)
    {
        world.Scenes.Register(FlapyBurger, FlapyBurgerScene.Build);
        world.Scenes.Register(ZirovOre, CrazyEggScene.Build);
        world.Scenes.Register(Vizuv, VizuvScene.Build);
        world.Scenes.Register(TheL, TheLScene.Build);
    }
}

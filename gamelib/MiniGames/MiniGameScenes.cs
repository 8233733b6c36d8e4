using Duskhall.Engine;

/// <summary>
/// The arcade's minigame scenes under the names their cabinets carry. Registered after any
/// stand-in under the same name, so the real game always replaces the stand-in.
/// </summary>
public static class MiniGameScenes
{
    public const string FlapyBurger = FlapyPlayer.SceneName;

    public const string CrazyEgg = CrazyEggScene.SceneName;

    public const string TheL = TheLScene.SceneName;

    public const string Vizuv = VizuvScene.SceneName;

    public static readonly string[] Names = [FlapyBurger, CrazyEgg, Vizuv, TheL];

    public static void Register(World world)
    {
        world.Scenes.Register(FlapyBurger, FlapyBurgerScene.Build);
        world.Scenes.Register(CrazyEgg, CrazyEggScene.Build);
        world.Scenes.Register(Vizuv, VizuvScene.Build);
        world.Scenes.Register(TheL, TheLScene.Build);
    }
}

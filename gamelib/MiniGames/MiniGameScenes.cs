using Duskhall.Engine;

/// <summary>
/// The arcade's minigame scenes under the names their cabinets carry. Registered after any
/// stand-in under the same name, so the real game always replaces the stand-in.
/// </summary>
public static class MiniGameScenes
{
    public const string FlapyBurger = FlapyPlayer.SceneName;

    public static readonly string[] Names = [FlapyBurger];

    public static void Register(World world)
    {
        world.Scenes.Register(FlapyBurger, FlapyBurgerScene.Build);
    }
}

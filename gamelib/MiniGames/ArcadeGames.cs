using Duskhall.Engine;

/// <summary>
/// Registers the real minigames under the names their cabinets carry (<see cref="MinigameScenes"/>).
/// Registering a name again replaces what was there, and the arcade's stand-ins take only names
/// still free, so in either order the real game is the one that opens.
/// </summary>
public static class ArcadeGames
{
    /// <summary>The scenes of the minigames built so far.</summary>
    public static readonly string[] Names = [MinigameScenes.ZozudOzeded, MinigameScenes.ZirovOre, MinigameScenes.Vizuv, MinigameScenes.VuvI];

    public static void Register(World world)
    {
        world.Scenes.Register(MinigameScenes.ZozudOzeded, FlapyBurgerScene.Build);
        world.Scenes.Register(MinigameScenes.ZirovOre, CrazyEggScene.Build);
        world.Scenes.Register(MinigameScenes.Vizuv, VizuvScene.Build);
        world.Scenes.Register(MinigameScenes.VuvI, TheLScene.Build);
    }
}

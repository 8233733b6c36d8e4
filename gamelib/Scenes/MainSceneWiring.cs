/// <summary>
/// Puts the level's working parts into the generated building, by its wiring table: the
/// interactables, the menus, the stalkers and what follows a catch, and the story. Interactables come first, since
/// the stalkers' doorway volumes sit on the locked and code doors.
/// </summary>
public static partial class MainSceneWiring
{
    /// <summary>Debug switches of the scene data.</summary>
    public sealed class Options
    {
        /// <summary>Debug: Roro is in the level from the start (in a game he comes with his key).</summary>
        public bool RoroActive;

        /// <summary>Debug: Duzazu is released at once (in a game his code door releases him).</summary>
        public bool ReleaseDuzazu;

        /// <summary>A fresh game opens with the intro (debug runs and tests of the level may leave it out).</summary>
        public bool Intro = true;

        /// <summary>Stalkers at all (player-only tests switch them off).</summary>
        public bool Stalkers = true;
    }

    public static void Wire(Duskhall.Engine.Scene scene, MainSceneBuilder.Level level, Options? options = null)
    {
        options ??= new Options();
        WireInteractables(scene, level, options);
        WireMenus(scene, level, options);
        WireArcade(scene, level, options);
        if (options.Stalkers) WireStalkers(scene, level, options);
        WireStory(scene, level, options);
        WireRoute(scene, level, options);
        StoreNameCheck.Validate(scene);
    }
}

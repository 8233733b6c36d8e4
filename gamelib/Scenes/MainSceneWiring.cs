/// <summary>
/// Puts the level's working parts into the generated building, by its wiring table: the
/// interactables, the menus, the stalkers and what follows a catch. Interactables come first, since
/// the stalkers' doorway volumes sit on the locked and code doors.
/// </summary>
public static partial class MainSceneWiring
{
    /// <summary>Debug switches of the scene data until the cutscenes release the stalkers themselves.</summary>
    public sealed class Options
    {
        /// <summary>Roro is in the level from the start.</summary>
        public bool RoroActive = true;

        /// <summary>Duzazu is released at once (the cutscene that releases him comes later).</summary>
        public bool ReleaseDuzazu;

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
        // The save remembers whether Duzazu has been released into the level.
        if (scene.FindFirst<EnemyAI_2>(includeInactive: true) is { } duzazu)
        {
            if (scene.FindFirst<Saver>(includeInactive: true) is { } saver) saver.duzazu = duzazu.GameObject;
            // Until the cutscene that releases him exists, a saved release brings him back at once.
            if (ProgressKeys.IsSet(scene.World.Store, ProgressKeys.DuzazuComes)) duzazu.GameObject.SetActive(true);
        }
        StoreNameCheck.Validate(scene);
    }
}

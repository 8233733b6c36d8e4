using Duskhall.Engine;

/// <summary>The world the game runs in, whichever host drives it: store, settings, scenes.</summary>
public static class GameWorld
{
    /// <summary>The scene the game opens when no --scene is given.</summary>
    public const string FirstScene = "MainMenu";

    public static World Create(LaunchOptions o, Log log)
    {
        var dirs = UserDirs.Resolve(o.DataDir);
        log.OpenFile(Path.Combine(dirs.State, "duskhall.log"));
        var world = new World(log, FileStore.Open(dirs, log));
        var settings = new SettingsFile(dirs.Config, log);
        settings.Load();
        world.Services.Set(settings);
        world.Services.Set(dirs);
        world.Services.Set(o);
        world.Services.Set(new MainSceneWiring.Options { Stalkers = !o.NoStalkers, ReleaseDuzazu = o.ReleaseDuzazu, Intro = !o.SkipIntro });
        if (o.Seed is int seed) world.Random.Seed(seed);
        GameScenes.Register(world);
        RunRecord.Attach(world);
        MemoryUpkeep.Attach(world);
        // The game's frame target holds from the start, however the level is entered (the menu asks for it too).
        EngineSettings.For(world).TargetFrameRate = FrameRateManager.TargetFrameRate;
        SettingsApplier.For(world);
        return world;
    }
}

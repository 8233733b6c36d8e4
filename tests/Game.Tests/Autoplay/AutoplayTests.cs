using Duskhall.Engine;

namespace Duskhall.Game.Tests.Autoplay;

/// <summary>The playthrough bot over the route's first stretch, with both stalkers and the intro in.</summary>
public class AutoplayTests
{
    private sealed class Run
    {
        public readonly World World;
        public readonly global::Autoplay Bot;
        public readonly HeadlessHost Host;

        public Run(string stopAfter, Action<Scene>? alter = null)
        {
            World = new World(new Log { WriteToStandardError = false });
            World.Services.Set(new MainSceneWiring.Options());
            GameScenes.Register(World);
            if (alter != null)
                World.Scenes.Register(MainSceneBuilder.Name, s =>
                {
                    MainSceneWiring.Wire(s, MainSceneBuilder.Build(s), s.World.Services.Get<MainSceneWiring.Options>());
                    alter(s);
                });
            Bot = new global::Autoplay(World, new LevelRoute(stopAfter));
            World.Input.Source = Bot;
            Host = new HeadlessHost(World);
            Host.Start(GameWorld.FirstScene);
        }

        /// <summary>Steps until the bot stops (it asks the game to quit), at most the given game seconds.</summary>
        public void Play(float seconds)
        {
            for (int i = 0; i < seconds / 0.02f && !Host.ShouldStop; i++) Host.Step();
        }
    }

    [Fact]
    public void FromTheMenuThroughTheIntroToTheFirstKeyAndASave()
    {
        var run = new Run(stopAfter: "save at SaveStation_Upper");
        run.Play(600f);
        Assert.True(run.Bot.Failure == null, run.Bot.Failure);
        Assert.True(run.Bot.Finished, $"the bot stopped at '{run.Bot.Step}'");
        Assert.Equal(["MainMenu", MainSceneBuilder.Name], run.Bot.Scenes.Take(2));
        // All of it through the game's own objects: the intro seen (skipped), the cartridge and the
        // key taken, Roro come, and the save written with them.
        var store = run.World.Store;
        foreach (var key in new[] { ProgressKeys.Intro, "Cartridge_" + MinigameScenes.ZozudOzeded, "Key_Storeroom", ProgressKeys.RoroComes })
            Assert.True(store.GetInt(key) == 1, $"'{key}' not in the store");
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Fact]
    public void ABotThatCannotGoOnSaysWhichStepStoppedIt()
    {
        // The storeroom key can never be taken: its table is there, the key does not answer the ray.
        var run = new Run(stopAfter: "save at SaveStation_Upper", s => s.Find("Key_Storeroom")!.GetComponent<Duskhall.Engine.Physics.Collider>()!.Enabled = false);
        run.Play(900f);
        Assert.False(run.Bot.Finished);
        Assert.NotNull(run.Bot.Failure);
        Assert.Contains("take Key_Storeroom", run.Bot.Failure);
        Assert.True(run.Host.ShouldStop, "the bot stops the game when it fails");
    }
}

using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

namespace Duskhall.Game.Tests.MainScene;

public class StoryExitTests
{
    /// <summary>In the corridor, 4 m east of the exit's doorway, facing it.</summary>
    private static readonly Vector3 BeforeExit = new(-96f, 0f, -36f);

    /// <summary>Counts the player's entries into the volume it sits on (trigger callbacks reach every component there).</summary>
    private sealed class EntryProbe : Component
    {
        public int PlayerEntries;

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.GameObject.CompareTag("Player")) PlayerEntries++;
        }
    }

    /// <summary>Walks the player from before the exit into its volume, and returns the probe that saw it.</summary>
    private static EntryProbe WalkIn(StalkersLevel l)
    {
        l.PlacePlayer(BeforeExit, -90f);
        var exit = l.Scene.FindFirst<GotoEnding>()!;
        var probe = exit.GameObject.AddComponent(new EntryProbe());
        l.Hold(KeyCode.W);
        l.RunUntilSeconds(() => l.Body.Transform.Position.X < exit.Transform.Position.X + 1.9f, "the player walks into the exit", 3f);
        l.Release(KeyCode.W);
        l.Step();
        Assert.Equal(1, probe.PlayerEntries);
        return probe;
    }

    [Fact]
    public void WalkingIntoTheExitLeadsThroughTheEndingAndTheCreditsToTheMainMenu()
    {
        var l = new StalkersLevel(new MainSceneWiring.Options { RoroActive = false, Intro = false });
        WalkIn(l);
        l.Seconds(4.88f);
        Assert.Equal(MainSceneBuilder.Name, l.SceneName);
        l.RunUntilSeconds(() => l.SceneName == "Ending", "the ending", 1.5f);
        l.Seconds(145.9f);
        Assert.Equal("Ending", l.SceneName);
        l.RunUntilSeconds(() => l.SceneName == "Credit", "the credits", 0.3f);

        // Holding a key runs the credits five times faster: the menu comes after 20 s.
        l.Hold(KeyCode.Space);
        l.Step();
        Assert.Equal(5f, l.World.Time.TimeScale);
        l.RunUntilSeconds(() => l.SceneName == "MainMenu", "the main menu", 20.5f);
        l.ReleaseAll();
        l.Step();
        Assert.Equal(1f, l.World.Time.TimeScale);
    }

    [Fact]
    public void TheExitBelongsToTheLevelNotToTheStalkers()
    {
        var l = new StalkersLevel(new MainSceneWiring.Options { Stalkers = false, Intro = false });
        Assert.Null(l.Scene.FindFirst<StalkerBrain>(includeInactive: true));
        WalkIn(l);
        l.RunUntilSeconds(() => l.SceneName == "Ending", "the ending without any stalker in the level", 6.5f);
    }

    [Fact]
    public void ACaughtPlayerInsideTheExitGoesNowhere()
    {
        var l = new StalkersLevel(new MainSceneWiring.Options { RoroActive = false, Intro = false });
        l.States.isPlayerDead = true;
        WalkIn(l);
        l.Seconds(7f);
        Assert.Equal(MainSceneBuilder.Name, l.SceneName);
    }
}

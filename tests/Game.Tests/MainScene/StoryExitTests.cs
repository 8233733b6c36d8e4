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

    /// <summary>A save in which the fire exit has been unlocked.</summary>
    private static void Unlocked(IProgressStore store) => store.SetInt("ExitDoor", 1);

    [Fact]
    public void TheFireExitHoldsThePlayerInUntilItsKeyOpensIt()
    {
        var l = new StalkersLevel(new MainSceneWiring.Options { Stalkers = false, Intro = false });
        var exit = l.Scene.Find("ExitDoor")!.GetComponent<LockDoors>()!;
        var way = l.Scene.FindFirst<GotoEnding>(includeInactive: true)!;
        Assert.False(way.GameObject.ActiveInHierarchy);
        // Without the key the player walks up to the leaf, holds E on it, and stays in.
        l.PlacePlayer(BeforeExit, -90f);
        l.Pad.Held.Add(KeyCode.W);
        l.Seconds(2f);
        l.Pad.Held.Remove(KeyCode.W);
        l.Pad.Held.Add(KeyCode.E);
        l.Seconds(1f);
        Assert.False(exit.Unlocked);
        Assert.True(l.Body.Transform.Position.X > way.Transform.Position.X + 0.2f, $"the locked leaf stops the player (at {l.Body.Transform.Position.X}, the doorway at {way.Transform.Position.X})");
        l.Seconds(7f);
        Assert.Equal(MainSceneBuilder.Name, l.SceneName);
        // The key from the gated store opens it, and the way out is live.
        l.Scene.Find("Key_Exit")!.GetComponent<Key>()!.lockDoors!.HavKey = true;
        l.Seconds(0.5f);
        Assert.True(exit.Unlocked);
        l.Pad.Held.Remove(KeyCode.E);
        Assert.True(way.GameObject.ActiveInHierarchy);
        l.Pad.Held.Add(KeyCode.W);
        l.RunUntil(() => l.SceneName == "Ending", 9f, "the ending through the unlocked exit");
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
        var l = new StalkersLevel(new MainSceneWiring.Options { RoroActive = false, Intro = false }, Unlocked);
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
        var l = new StalkersLevel(new MainSceneWiring.Options { Stalkers = false, Intro = false }, Unlocked);
        Assert.Null(l.Scene.FindFirst<StalkerBrain>(includeInactive: true));
        WalkIn(l);
        l.RunUntilSeconds(() => l.SceneName == "Ending", "the ending without any stalker in the level", 6.5f);
    }

    [Fact]
    public void ACaughtPlayerInsideTheExitGoesNowhere()
    {
        var l = new StalkersLevel(new MainSceneWiring.Options { RoroActive = false, Intro = false }, Unlocked);
        l.States.isPlayerDead = true;
        WalkIn(l);
        l.Seconds(7f);
        Assert.Equal(MainSceneBuilder.Name, l.SceneName);
    }
}

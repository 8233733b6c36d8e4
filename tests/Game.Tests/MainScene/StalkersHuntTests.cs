using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using static EnemyAI.agentStates;

namespace Duskhall.Game.Tests.MainScene;

/// <summary>The hunt in the real level: the ground floor's long corridor, its closet and the locked door to the stair hall.</summary>
public class StalkersHuntTests
{
    /// <summary>The corridor's middle line (rows 13 and 14 of the ground plan meet at z = -37).</summary>
    private const float CorridorZ = -37f;

    [Fact]
    public void RoroComesDownFromUpstairsThroughTheLockedDoorToPatrolThePlayersFloor()
    {
        var l = new StalkersLevel();
        // The player waits in the corridor's closet, out of his sight.
        l.PlacePlayer(StalkersLevel.InCloset, 180f);
        var roro = l.Roro;
        Assert.True(roro.Transform.Position.Y > 3.5f, "Roro waits upstairs");
        Assert.Equal(0, l.States.PlayerFloor);
        l.RunUntilSeconds(() => roro.agentState == Patroling, "Roro begins to patrol", 7f);
        Assert.Contains(roro.RandomPatrolTarget!, roro.Floor1Patrols);

        // The only way from the stairs to the corridor is the locked door's doorway.
        var leaf = l.Door.GameObject.GetComponentOnChild<Animator>(0)!;
        bool opened = false;
        var volume = l.Door.GameObject.GetComponentInChildren<AiPassingDoor>()!;
        l.RunUntilSeconds(() => { opened |= leaf.GetBool("isOpen"); var p = roro.Transform.Position; return p.Y < 0.2f && p.Z > -39.5f && volume.StalkersInside == 0; },
            "Roro on the ground floor, in the corridor, out of the doorway", 60f);
        Assert.True(opened, "the doorway volume swung the locked door open for him");
        Assert.False(leaf.GetBool("isOpen"));
        Assert.False(l.Door.Unlocked);
    }

    [Fact]
    public void SeenDownTheCorridorChasedAndCaughtThenTheAftermathReturnsToTheLastSave()
    {
        var saved = new Vector3(-66f, 1.8f, -37f);
        var l = new StalkersLevel(new MainSceneWiring.Options { ReleaseDuzazu = true, RoroActive = true, Intro = false },
            store => { store.SetFloat(ProgressKeys.X, saved.X); store.SetFloat(ProgressKeys.Y, saved.Y); store.SetFloat(ProgressKeys.Z, saved.Z); });
        Assert.True(Vector3.Distance(saved, l.Body.Transform.Position) < 0.1f, "the level starts at the saved position");
        var roro = l.Roro;
        var duzazu = l.Duzazu;
        // Roro 14 m down the corridor, looking back along it at the player.
        l.PlacePlayer(new Vector3(-66f, 0f, CorridorZ), 90f);
        StalkersLevel.Place(roro, new Vector3(-52f, 0f, CorridorZ), -90f);
        l.RunUntilSeconds(() => roro.agentState == Seen, "Roro notices the player", 0.5f);
        Assert.True(roro.fieldOfView!.CanSeePlayer);
        l.RunUntilSeconds(() => roro.agentState == Chasing, "the chase", 1.1f);

        var fades = l.Scene.GetSystem<MusicFades>();
        l.Step(10);
        Assert.Equal(2, fades.Count); // one fade per track, however many chase frames asked
        Assert.True(roro.ChaseAudio!.Volume > 0f && roro.AmbientAudio!.Volume < 0.5f);

        l.RunUntilSeconds(() => l.States.isPlayerDead, "the catch", 4f);
        Assert.False(l.Body.ActiveInHierarchy);
        Assert.Equal(Idling, roro.agentState);
        Assert.True(roro.anim!.IsInState("JumpScare"));
        Assert.True(roro.JumpScare!.IsPlaying);
        Assert.Equal(0f, roro.agent!.Speed);
        Assert.False(roro.agent.HasPath);
        Assert.False(roro.Enabled);
        Assert.False(duzazu.Enabled); // the other stalker freezes in the same frame
        Assert.True(l.Scene.Find("JumpScareCamera", includeInactive: true)!.ActiveInHierarchy);

        var fader = l.Scene.FindFirst<Fading>()!.GetComponent<Animator>()!;
        var mixer = AudioMixer.For(l.World);
        l.Seconds(2.05f);
        Assert.True(fader.IsInState("0to1"));
        Assert.False(mixer.Paused);
        l.Seconds(2f);
        Assert.True(mixer.Paused);
        Assert.Equal(Idling, roro.agentState); // nothing searched or patrolled during the jumpscare
        l.Seconds(2f);
        Assert.Equal("AfterJump", l.SceneName);
        l.Step();
        Assert.False(mixer.Paused);
        Assert.Equal(1f, l.World.Time.TimeScale);

        l.RunUntilSeconds(() => l.SceneName == MainSceneBuilder.Name, "back in the level", 10f);
        l.Step(2);
        Assert.False(l.States.isPlayerDead);
        Assert.True(l.Body.ActiveInHierarchy);
        Assert.True(Vector3.Distance(saved, l.Body.Transform.Position) < 0.1f, $"back at the save, not {l.Body.Transform.Position}");
        Assert.True(l.Roro.Enabled);
    }

    [Fact]
    public void AHiddenPlayersClosetIsForcedOpenDuringAChase()
    {
        var l = new StalkersLevel();
        var roro = l.Roro;
        l.PlacePlayer(new Vector3(-70f, 0f, CorridorZ), 90f);
        StalkersLevel.Place(roro, new Vector3(-58f, 0f, CorridorZ), -90f);
        l.RunUntilSeconds(() => roro.agentState == Chasing, "the chase", 1.5f);

        // The player slips into the closet in view; its shut door hides them.
        l.PlacePlayer(StalkersLevel.InCloset, 180f);
        l.RunUntilSeconds(() => l.States.isHidden && roro.triggerDetector!.TriggerObject == l.Closet.closetInsideChecker!.GameObject, "hidden in the closet, and the detector knows which", 0.2f);
        Assert.False(l.Closet.isOpen);

        l.RunUntilSeconds(() => l.Closet.isOpen, "Roro forces the closet open", 4f);
        Assert.True(Vector3.Distance(roro.Transform.Position, StalkersLevel.ClosetAt) < 7f);
        Assert.True(l.Closet.closetInsideChecker!.PlayerInside);
        l.RunUntilSeconds(() => l.States.isPlayerDead, "caught in the open closet", 3f);
        Assert.False(l.States.isHidden);
    }

    [Fact]
    public void AnUnseenPlayerInAShutClosetIsPassedBy()
    {
        var l = new StalkersLevel();
        var roro = l.Roro;
        l.PlacePlayer(StalkersLevel.InCloset, 180f);
        l.Step(5);
        Assert.True(l.States.isHidden);
        // Roro stands 2.5 m before the closet's door, looking straight at it: the door blocks his
        // sight and closeness does not count for a hidden player.
        StalkersLevel.Place(roro, StalkersLevel.ClosetAt + new Vector3(0f, 0f, -2.5f), 0f);
        l.Seconds(2f);
        Assert.False(roro.fieldOfView!.CanSeePlayer);
        Assert.NotEqual(Seen, roro.agentState);
        Assert.False(roro.WasSeen);

        // With the door open he sees in from farther than closeness reaches.
        l.Closet.ForceOpen();
        StalkersLevel.Place(roro, StalkersLevel.ClosetAt + new Vector3(0f, 0f, -5f), 0f);
        l.RunUntilSeconds(() => roro.agentState == Seen, "seen through the open door", 1.5f);
        Assert.True(roro.fieldOfView.CanSeePlayer);
    }

    [Fact]
    public void TheDoorwayVolumeLetsAStalkerThroughAndGoesOnceTheDoorIsUnlocked()
    {
        var l = new StalkersLevel();
        var roro = l.Roro;
        roro.Enabled = false; // walked by hand
        var volume = l.Door.GameObject.GetComponentInChildren<AiPassingDoor>()!;
        var box = volume.GetComponent<BoxCollider>()!;
        var leaf = l.Door.GameObject.GetComponentOnChild<Animator>(0)!;
        StalkersLevel.Place(roro, StalkersLevel.DoorAt + new Vector3(0f, 0f, 4f), 180f);
        roro.agent!.Speed = 3f;
        roro.agent.SetDestination(StalkersLevel.DoorAt + new Vector3(0f, 0f, -4f));
        l.RunUntilSeconds(() => volume.StalkersInside == 1, "Roro in the doorway", 3f);
        Assert.True(leaf.GetBool("isOpen"));
        Assert.False(box.IsTrigger);

        // The player walking after him is held back by the now solid doorway.
        l.RunUntilSeconds(() => volume.StalkersInside == 0, "Roro through", 4f);
        Assert.False(leaf.GetBool("isOpen"));
        Assert.True(box.IsTrigger);
        Assert.True(roro.Transform.Position.Z < StalkersLevel.DoorAt.Z - 1f);

        l.Door.Unlocked = true;
        l.Step();
        Assert.True(volume.IsDestroyed || volume.GameObject.IsPendingDestroy);
    }
}

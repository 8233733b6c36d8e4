/*
 * Plays out Roro's hunt on a StalkerLevel: notice, confirmed sight, chase, follow-up, search and
 * giving up, along with patrols, closets and the catch. Tests steer him only from outside, by
 * placing the player, setting the hidden flag or floor, or changing what his field of view can
 * target, and then step time until a state is reached. StartChase and LoseThePlayer set up the
 * shared beginnings and must run in that order, since a blinded Roro could not confirm his sight.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Navigation;
using static EnemyAI.agentStates;

namespace Duskhall.Game.Tests.Stalkers;

public class RoroHuntTests
{
    private static void StartChase(StalkerLevel l)
    {
        l.PlaceAt(0, 8);
        l.RunUntilSeconds(() => l.Roro.agentState == Chasing, "Roro chasing", 3f);
    }

    /// <summary>Blinds Roro and parks the player off the floor's far corner, out of reach and out of catching range.</summary>
    private static void LoseThePlayer(StalkerLevel l)
    {
        // An empty mask matches no layer, so he sees nothing wherever he looks.
        l.Roro.fieldOfView!.TargetMask = 0;
        l.PlaceAt(15, 25);
    }

    [Fact]
    public void NoticesByClosenessOnlyAnUnhiddenPlayerBehindHim()
    {
        var hidden = new StalkerLevel();
        hidden.States.isHidden = true;
        // 2.5 metres behind him: near enough to be noticed, as the second half shows, so only
        // hiding can explain that he stays idle.
        hidden.PlaceAt(0, -2.5f);
        hidden.Seconds(1f);
        Assert.Equal(Idling, hidden.Roro.agentState);

        var l = new StalkerLevel();
        l.Step(); // the scene has started: he idles
        l.PlaceAt(0, -2.5f);
        l.Step();
        Assert.Equal(Seen, l.Roro.agentState);
        // He has noticed without seeing, so closeness alone was the cause.
        Assert.False(l.Roro.fieldOfView!.CanSeePlayer);
        Assert.True(l.Roro.SuspenceAudio!.IsPlaying);
    }

    [Fact]
    public void SightIsConfirmedOneSecondAfterTheNotice()
    {
        var l = new StalkerLevel();
        l.PlaceAt(0, 8);
        l.RunUntilSeconds(() => l.Roro.agentState == Seen, "noticed", 1f);
        var agent = l.Roro.agent!;
        Assert.Equal(1f, agent.Speed);
        // Still under the second, so the notice is not yet confirmed. The four steps that follow
        // carry it past.
        l.Seconds(0.96f);
        Assert.False(l.Roro.WasSeen);
        Assert.Equal(Seen, l.Roro.agentState);
        l.Step(4);
        Assert.True(l.Roro.WasSeen);
        Assert.Equal(Chasing, l.Roro.agentState);
        Assert.Equal(EnemyAI.RoroTuning.ChaseSpeed, agent.Speed);
    }

    [Fact]
    public void PatrolsOnlyThePlayersFloorAndSwitchesWithIt()
    {
        var l = new StalkerLevel();
        l.States.PlayerFloor = -1;
        l.RunUntilSeconds(() => l.Roro.agentState == Patroling, "first patrol", 7f);
        // Floor -1 must lead to B1 and floor 1 to U1; a target picked from all points would break
        // this sooner or later.
        Assert.Equal("B1", l.Roro.RandomPatrolTarget!.GameObject.Name);
        Assert.Equal(EnemyAI.RoroTuning.PatrolSpeed, l.Roro.agent!.Speed);
        l.RunUntilSeconds(() => l.Roro.agentState == Idling, "arrived at the basement point", 10f);
        Assert.True(Vector3.Distance(l.Roro.Transform.Position, new Vector3(0, 0, -12)) < 1f);

        l.States.PlayerFloor = 1;
        l.RunUntilSeconds(() => l.Roro.agentState == Patroling, "second patrol", 7f);
        Assert.Equal("U1", l.Roro.RandomPatrolTarget!.GameObject.Name);
    }

    [Fact]
    public void AFloorWithoutPatrolPointsLeavesHimIdling()
    {
        var l = new StalkerLevel(tune: s => s.Floor2Patrols.Clear());
        l.States.PlayerFloor = 1;
        // Elsewhere a patrol begins within 7 s, so 13 s leaves ample time for one to start if it
        // could.
        l.Seconds(13f);
        Assert.Equal(Idling, l.Roro.agentState);
        Assert.Null(l.Roro.RandomPatrolTarget);
        Assert.Contains(l.World.Log.Recent, x => x.Contains("no patrol points on floor 1"));
    }

    [Fact]
    public void LostPlayerIsFollowedUpSearchedForAndGivenUp()
    {
        var l = new StalkerLevel();
        StartChase(l);
        LoseThePlayer(l);
        // Just under the 3 s after which he gives up waiting for sight and walks to a spot.
        l.Seconds(2.9f);
        Assert.True(l.Roro.WasSeen);
        l.RunUntilSeconds(() => l.Roro.WasChasing, "follow-up after 3 s out of sight", 0.5f);
        // The spot is the player's position at the moment of the follow-up, 1 metre above the
        // floor, and not the place at z 8 where the chase began.
        Assert.Equal(new Vector3(15, 1, 25), l.Roro.LastSeenTarget!.Position);
        Assert.Equal(Chasing, l.Roro.agentState);
        // The spot is off the floor: the walk ends when his path does, and he searches the point nearest the player.
        l.RunUntilSeconds(() => l.Roro.agentState == LFAfterChase, "search", 10f);
        Assert.Equal("G1", l.Roro.ClosestPatrolTargetToPlayer!.GameObject.Name);
        Assert.Equal(EnemyAI.RoroTuning.SearchSpeed, l.Roro.agent!.Speed);
        l.RunUntilSeconds(() => l.Roro.agentState == Idling, "gave up", 10f);
        // Both flags must be cleared, or the next hunt would begin as if this one were still going
        // on.
        Assert.False(l.Roro.WasSeen || l.Roro.WasChasing);
    }

    [Fact]
    public void ReSightingDuringTheSearchResumesTheChaseWithoutASting()
    {
        var l = new StalkerLevel();
        StartChase(l);
        LoseThePlayer(l);
        l.RunUntilSeconds(() => l.Roro.agentState == LFAfterChase, "search", 15f);
        // The sting from the first notice is stopped by hand, so if it plays at the end it can
        // only have been started again.
        l.Roro.SuspenceAudio!.Stop();
        l.Roro.fieldOfView!.TargetMask = 1 << StalkerPrefabs.PlayerLayer;
        // He can see again; the player is a few metres off his search walk.
        l.RunUntilSeconds(() => l.Roro.agentState == Chasing, "chase again", 1f);
        Assert.True(l.Roro.WasSeen);
        Assert.False(l.Roro.SuspenceAudio.IsPlaying);
    }

    [Fact]
    public void HidingAfterMoreThanTheGiveUpTimeOutOfSightEndsTheChaseAtOnce()
    {
        var l = new StalkerLevel();
        StartChase(l);
        LoseThePlayer(l);
        l.Seconds(1.4f);
        l.States.isHidden = true;
        // Read before the step, because the change of state may alter the timer. At about 1.4 s it
        // is past the give-up time for a hidden player but far short of the 3 s for one in the
        // open.
        float timer = l.Roro.ChaseNotSeenTimer;
        l.Step();
        Assert.Equal(LFAfterChase, l.Roro.agentState);
        Assert.True(l.Roro.WasChasing && l.Roro.CheckLastPlayerPos);
        Assert.True(timer > EnemyAI.RoroTuning.HiddenGiveUpTime);
    }

    [Fact]
    public void ClosetOfAPlayerWhoHidInSightIsForcedOpenAndThePlayerCaught()
    {
        var l = new StalkerLevel();
        StartChase(l);
        l.PlaceAt(-6, 4); // inside the closet, still in his view
        l.States.isHidden = true;
        var closet = l.Closet.GetComponent<ClosetManager>()!;
        l.RunUntilSeconds(() => closet.isOpen, "closet forced open", 4f);
        Assert.True(Vector3.Distance(l.Roro.Transform.Position, closet.Transform.Position + Vector3.UnitY) < 7f);
        Assert.True(closet.anim!.GetBool("isOpen"));
        l.States.isHidden = false; // what the closet does next
        l.RunUntilSeconds(() => l.States.isPlayerDead, "caught", 4f);
    }

    [Fact]
    public void CatchFreezesBothStopsTheAgentAndLoadsTheAftermath()
    {
        var l = new StalkerLevel(withDuzazu: true);
        StartChase(l);
        l.RunUntilSeconds(() => l.States.isPlayerDead, "caught", 5f);
        var roro = l.Roro;
        Assert.False(roro.Enabled);
        Assert.False(l.Duzazu.Enabled);
        // Duzazu did not make the catch, yet he must be stopped as well.
        Assert.Equal(EnemyAI_2.agentStates.Idling, l.Duzazu.agentState);
        Assert.Equal(Idling, roro.agentState);
        Assert.False(l.Scene.Find("PlayerRig", includeInactive: true)!.ActiveSelf);
        Assert.True(roro.anim!.IsInState("JumpScare"));
        Assert.True(roro.JumpScare!.IsPlaying);
        Assert.False(l.Chase.IsPlaying || l.Ambient.IsPlaying);
        Assert.Equal(0f, roro.agent!.Speed);
        Assert.False(roro.agent.HasPath);
        // Kept to show, seconds later, that he has not walked on.
        Vector3 at = roro.Transform.Position;
        var cover = l.Scene.FindFirst<Cover>()!;
        var mixer = AudioMixer.For(l.World);

        // Checkpoints after the catch: at 1.9 s the cover is still clear, at 2.6 s more than half
        // drawn, at 4.1 s the sound is paused, and by 6.2 s the next scene is loaded.
        l.Seconds(1.9f);
        Assert.Equal(0f, cover.Alpha);
        l.Seconds(0.7f);
        Assert.True(cover.Alpha > 0.5f);
        Assert.False(mixer.Paused);
        l.Seconds(1.5f);
        Assert.True(mixer.Paused);
        // Only the mixer is paused. Game time must keep running, since the rest of the sequence is
        // still to come.
        Assert.Equal(1f, l.World.Time.TimeScale);
        Assert.Equal(StalkerLevel.Name, l.Scene.Name);
        Assert.True(Vector3.Distance(at, roro.Transform.Position) < 0.05f); // no search, no patrol
        Assert.Equal(Idling, roro.agentState);
        l.Seconds(2.1f);
        Assert.Equal("AfterJump", l.Scene.Name);
    }

    [Fact]
    public void PlayerStraightAboveDoesNotTurnHim()
    {
        var l = new StalkerLevel();
        // With his brain off, only the direct call below could turn him.
        l.Roro.Enabled = false;
        var before = l.Roro.Transform.Rotation;
        // A target straight above has no horizontal direction. Normalising that zero vector would
        // give NaN, so the rotation must stay exactly as it was.
        l.Roro.FaceTargetByTime(l.Roro.Transform.Position + new Vector3(0, 4, 0));
        Assert.Equal(before, l.Roro.Transform.Rotation);
        Assert.True(MathX.IsFinite(l.Roro.Transform.Rotation));
    }
}

using System.Numerics;
using Duskhall.Engine;
using static StalkerBrain.agentStates;

namespace Duskhall.Game.Tests.Stalkers;

/// <summary>A stalker beyond Roro and Duzazu needs a tuning and the prefab call, and nothing else edited.</summary>
public class ThirdStalkerTests
{
    private static readonly StalkerTuning Slow = new() { ChaseSpeed = 0.5f, ShakeIntervals = [100f, 100f, 0.9f, 0.25f, 0.6f] };

    /// <summary>
    /// Roro, Duzazu and "Zed" (a plain brain with its own tuning) 8 m behind the player's back
    /// corner of the floor; Roro and Duzazu are blind, so only Zed hunts.
    /// </summary>
    private static StalkerLevel ThreeStalkers()
    {
        StalkerSetup? setup = null;
        var l = new StalkerLevel(withDuzazu: true, tune: s => setup = s, extra: s =>
            StalkerPrefabs.Stalker(s, "Zed", new Vector3(12, 0, -12), setup!, new StalkerBrain { Tuning = Slow }, new StalkerShaker()));
        l.Roro.fieldOfView!.TargetMask = 0;
        l.Duzazu.fieldOfView!.TargetMask = 0;
        return l;
    }

    private static StalkerBrain Zed(StalkerLevel l) => l.Scene.Find("Zed")!.GetComponent<StalkerBrain>()!;

    [Fact]
    public void AThirdStalkerHuntsByItsTuningAndTheOthersKnowIt()
    {
        var l = ThreeStalkers();
        var zed = Zed(l);
        var registry = StalkerRegistry.Of(l.Scene);
        Assert.Equal(new StalkerBrain[] { l.Roro, l.Duzazu, zed }, registry.All);

        l.PlaceAt(12, -4);
        l.RunUntilSeconds(() => zed.agentState == Seen, "Zed notices the player", 1f);
        l.RunUntilSeconds(() => zed.agentState == Chasing, "Zed chases after his pause", 1.1f);
        l.Step();
        Assert.Equal(Slow.ChaseSpeed, zed.agent!.Speed);
        var shakes = l.Scene.Find("ZedShakes")!.GetComponent<StalkerShaker>()!;
        Assert.Equal(0.25f, shakes.second);
        Assert.True(registry.AnyOtherChasing(l.Roro));
        Assert.False(registry.AnyOtherChasing(zed));

        // Once the chase music is in, Roro going idle must not bring the ambience back while Zed chases.
        var fades = l.Scene.GetSystem<MusicFades>();
        l.RunUntilSeconds(() => l.Ambient.Volume == 0f && fades.Count == 0, "the chase music is in", 4f);
        Assert.Equal(Chasing, zed.agentState);
        l.Roro.Idle();
        Assert.Equal(0, fades.Count);
        zed.agentState = Patroling;
        l.Roro.Idle();
        Assert.Equal(2, fades.Count);
        zed.agentState = Chasing;

        // Its catch freezes the other two, as theirs freeze each other.
        l.PlaceAt(12, zed.Transform.Position.Z + 2.5f);
        l.RunUntilSeconds(() => l.States.isPlayerDead, "Zed catches the player", 0.5f);
        Assert.False(zed.Enabled);
        foreach (var other in new StalkerBrain[] { l.Roro, l.Duzazu })
        {
            Assert.False(other.Enabled, other.Name);
            Assert.Equal(Idling, other.agentState);
        }
        l.Seconds(6.1f);
        Assert.Equal("AfterJump", l.Scene.Name);
    }

    [Fact]
    public void AStalkerWaitingInactiveIsKnownAndADestroyedOneIsForgotten()
    {
        StalkerSetup? setup = null;
        var l = new StalkerLevel(tune: s => setup = s, extra: s => StalkerPrefabs.Duzazu(s, new Vector3(6, 0, -4), setup!, active: false));
        var registry = StalkerRegistry.Of(l.Scene);
        Assert.False(l.Duzazu.GameObject.ActiveInHierarchy);
        Assert.Same(l.Duzazu, l.Roro.Duzazu);
        Assert.Same(l.Roro, l.Duzazu.Roro);
        l.Scene.Destroy(l.Duzazu.GameObject);
        l.Step();
        Assert.Equal(new StalkerBrain[] { l.Roro }, registry.All);
        Assert.Null(l.Roro.Duzazu);
    }
}

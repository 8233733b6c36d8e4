using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Game.Tests.MiniGames.GoodDad;

/// <summary>The end volume: its timing, the frozen player, the loading screen, a death it calls off, and that it fires once.</summary>
public sealed class EndTests
{
    private static Vector3 EndSpot => new(0f, GoodDadScene.FeetToOrigin, GoodDadScene.EndZ);

    [Fact]
    public void TheEndFreezesThePlayerCallsOffADeathOnItsWayAndLoadsTheMainLevel21SecondsLater()
    {
        var rig = new GoodDadRig();
        rig.BreakStorm();
        rig.Seconds(4.1f);
        // He is in plain view and the last of life is going: death is on its way.
        rig.Life.healthSlider!.Value = 0.01f;
        rig.RunUntil(() => rig.Life.IsDying, "the player dies", 20);
        var scene = rig.Scene;
        // In that moment the player reaches the end.
        rig.Player.Transform.Position = EndSpot;
        rig.RunUntil(() => rig.Source("EndSound").IsPlaying, "the end begins", 10);
        float began = rig.Now;
        Assert.False(rig.Life.IsDying);
        Assert.False(rig.Life.Enabled);
        Assert.Equal((0f, 0f), (rig.Controller.speed, rig.Controller.rotationSpeed));
        Assert.Equal("End_PSX_Player", rig.Player.GetComponent<Duskhall.Engine.Animation.Animator>()!.CurrentStateName);

        // Walking out of the volume and back in again does not begin the end anew.
        rig.Seconds(3f);
        rig.Player.Transform.Position = EndSpot + new Vector3(0f, 0f, -5f);
        rig.Step(3);
        rig.Player.Transform.Position = EndSpot;
        rig.Step(3);
        Assert.True(rig.Source("EndSound").Time > 2.9f, "the ending's sound runs on");

        var loading = rig.Object("LoadingScreen");
        rig.Seconds(17.8f);
        Assert.Same(scene, rig.Scene); // no restart came in between
        Assert.False(loading.ActiveSelf);
        rig.WaitForScene("MainScene", 20);
        Assert.InRange(rig.Now - began, 21f - 0.03f, 21f + 0.03f);
        Assert.True(loading.ActiveSelf, "the loading screen was up for the load");
    }
}

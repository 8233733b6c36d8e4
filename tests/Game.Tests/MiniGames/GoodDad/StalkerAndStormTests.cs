using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Game.Tests.MiniGames.GoodDad;

/// <summary>The storm cutscene, the stalker's rhythm and the way he faces the player, in the real scene.</summary>
public sealed class StalkerAndStormTests
{
    [Fact]
    public void TheStormLeadsTheFrozenPlayerToTheSpotAndRevealsTheStalkerAndTheKeys()
    {
        var rig = new GoodDadRig();
        rig.Seconds(3f);
        // Before the storm: walking at 10 and 100, nothing to fear and nothing to find.
        Assert.Equal((10f, 100f), (rig.Controller.speed, rig.Controller.rotationSpeed));
        Assert.False(rig.Object("BlackBoy").ActiveSelf);
        Assert.False(rig.Object("Keys").ActiveSelf);
        Assert.Equal(0, rig.Stalker.Appearances);

        // Pushing the stick all the while: being led, the player neither walks nor turns of their own.
        rig.Hands.Axes["Vertical"] = 1f;
        rig.Hands.Axes["Horizontal"] = 1f;
        rig.Stand(0f, -16f, yaw: 130f);
        rig.Step(2);
        float start = rig.Now;
        var spot = GoodDadScene.StormSpot;
        float distance = Vector3.Distance(rig.Player.Transform.Position, spot);
        Assert.Equal((0f, 0f), (rig.Controller.speed, rig.Controller.rotationSpeed));
        while (!rig.Object("BlackBoy").ActiveSelf)
        {
            Assert.True(rig.Now - start < 4f, "the walk to the spot should be over");
            Assert.True(MathX.Angle(rig.Player.Transform.Forward, Vector3.UnitZ) < 0.01f, "the player faces the spot's way during the walk");
            rig.Step();
        }
        // At 4 units a second the walk takes its distance over four.
        Assert.InRange(rig.Now - start, distance / 4f - 0.06f, distance / 4f + 0.06f);
        Assert.True(Vector3.DistanceSquared(rig.Player.Transform.Position, spot) < 1e-6f);
        Assert.True(rig.Object("Keys").ActiveSelf);
        Assert.True(rig.Source("StormSound").IsPlaying);
        Assert.Equal("Storm_True", rig.Object("Storm").GetComponent<Duskhall.Engine.Animation.Animator>()!.CurrentStateName);

        // The stalker pops up in plain view during the reveal, yet no life goes until control is back.
        rig.Seconds(3.9f);
        Assert.Equal(1f, rig.LifeLeft);
        Assert.Equal((0f, 0f), (rig.Controller.speed, rig.Controller.rotationSpeed));
        rig.Seconds(0.2f);
        Assert.Equal((7f, 200f), (rig.Controller.speed, rig.Controller.rotationSpeed));
        Assert.Null(rig.Scene.Find("StormTrigger", includeInactive: true));
        Assert.True(rig.Life.Enabled);
    }

    [Fact]
    public void TheStormRunsOnceThoughThePlayerIsBackInItsVolumeDuringTheWalk()
    {
        var rig = new GoodDadRig();
        rig.Step();
        rig.Stand(0f, -16f);
        rig.Seconds(0.7f); // led out of the volume by now
        rig.Stand(0f, -16f);
        float back = rig.Now;
        rig.RunUntil(() => rig.Object("BlackBoy").ActiveSelf, "the storm reveals the stalker", 300);
        // From the volume to the spot, eight metres at four a second: one walk, not two at once.
        Assert.InRange(rig.Now - back, 1.94f, 2.06f);
    }

    [Fact]
    public void AStalkerTheSceneStartsSwitchedOnKeepsHisRhythmFromTheReveal()
    {
        // The scene builds him switched on; the storm hides him at the start and shows him at the reveal.
        var rig = new GoodDadRig();
        Assert.True(rig.Scene.Find("BlackBoy", includeInactive: true) != null);
        rig.BreakStorm();
        rig.Life.layerMask = 0; // the player never catches his eye, so the minigame is not restarted meanwhile
        float reveal = rig.Now;
        var scare = rig.Source("Jumpscare");
        var times = new List<float>();
        int seen = 0;
        while (rig.Now - reveal < 41f)
        {
            rig.Step();
            if (rig.Stalker.Appearances == seen) continue;
            seen = rig.Stalker.Appearances;
            times.Add(rig.Now - reveal);
            Assert.True(scare.IsPlaying, "every appearance comes with the scare");
            var at = rig.Object("PlayerPosition").Transform.Position;
            Assert.True(Vector3.Distance(rig.Object("BlackBoy").Transform.Position, at) < 1e-3f, "he appears at the marked point");
        }
        float[] expected = [0.2f, 6.2f, 9.2f, 13.2f, 20.4f, 26.4f, 29.4f, 33.4f, 40.6f];
        Assert.True(expected.Length == times.Count, string.Join(", ", times));
        for (int i = 0; i < expected.Length; i++) Assert.InRange(times[i], expected[i] - 0.021f, expected[i] + 0.021f);
    }

    public static TheoryData<string, Vector3, bool> Facings => new()
    {
        { "ahead", new Vector3(0f, 0f, 5f), true },
        { "to the right and above", new Vector3(4f, 1.5f, -2f), true },
        { "behind", new Vector3(-1f, 0f, -6f), true },
        { "on the same spot", Vector3.Zero, false },
        { "straight above", new Vector3(0f, 3f, 0f), false },
    };

    [Theory, MemberData(nameof(Facings))]
    public void TheStalkerFacesThePlayerUnlessThereIsNoWayToFace(string where, Vector3 offset, bool turns)
    {
        var rig = new GoodDadRig();
        rig.Step();
        var boy = rig.Object("BlackBoy");
        boy.SetActive(true);
        boy.GetComponent<BlackBoyAI>()!.Enabled = false;
        var before = MathX.Euler(0f, 33f, 0f);
        boy.Transform.SetPositionAndRotation(new Vector3(5f, 1f, 5f), before);
        var target = rig.Scene.CreateObject("Target");
        target.Transform.Position = boy.Transform.Position + offset;
        boy.GetComponent<BlackBoyLookAt>()!.Player_Transform = target.Transform;
        rig.Step();
        var forward = boy.Transform.Forward;
        Assert.True(float.IsFinite(forward.X) && float.IsFinite(forward.Y) && float.IsFinite(forward.Z), where);
        if (turns)
        {
            Assert.True(MathX.Angle(forward, target.Transform.Position - boy.Transform.Position) < 0.05f, $"{where}: he should look at the player");
            Assert.True(boy.Transform.Up.Y > 0f, $"{where}: he stays upright");
        }
        else Assert.True(MathX.Angle(boy.Transform.Rotation, before) < 0.01f, $"{where}: he keeps his heading");
    }
}

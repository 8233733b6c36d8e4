using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;
using Duskhall.Engine.UI;

namespace Duskhall.Game.Tests.MiniGames.GoodDad;

/// <summary>The life drain's range, angle and line of sight, death and the restart, on a small fixture.</summary>
public sealed class LifeTests
{
    /// <summary>
    /// A viewpoint at (0, 1.6, 0) looking along +z with the life drain on a 0..1 slider, a stalker
    /// box tagged "SusMan", and optionally a wall on the sight line.
    /// </summary>
    private sealed record Sight(Vector3 StalkerAt, Vector3 ColliderOffset, float? WallAt = null, float SliderMin = 0f, float Start = 1f);

    private static void Build(Scene s, Sight sight)
    {
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        var slider = s.CreateObject("Slider", canvas).AddComponent(new Slider());
        slider.MinValue = sight.SliderMin;
        slider.MaxValue = 1f;
        slider.Value = sight.Start;
        var player = s.CreateObject("Player");
        var controller = player.AddComponent(new PSXPlayerController());
        var ctrl = new AnimatorController { DefaultState = "Walking" };
        ctrl.AddBool("Death");
        ctrl.AddState("Walking");
        var animator = player.AddComponent(new Animator { Controller = ctrl });
        var eye = s.CreateObject("View", player);
        eye.Transform.Position = new Vector3(0f, 1.6f, 0f);
        eye.AddComponent(new PlayerLife { healthSlider = slider, Player_Animator = animator, Player_Options = controller });
        var boy = s.CreateObject("BlackBoy");
        boy.Tag = PlayerLife.StalkerTag;
        boy.Transform.Position = sight.StalkerAt;
        boy.AddComponent(new BoxCollider { Center = sight.ColliderOffset, Size = new Vector3(0.8f, 1.8f, 0.5f) });
        if (sight.WallAt is float z)
        {
            var wall = s.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0f, 1.5f, z);
            wall.AddComponent(new BoxCollider { Size = new Vector3(4f, 3f, 0.2f) });
        }
    }

    public static TheoryData<string, Vector3, Vector3, float?, float> Cases => new()
    {
        { "straight ahead at 9 m", new Vector3(0f, 1.6f, 9f), Vector3.Zero, null, 0.2f },
        { "straight ahead at 11 m", new Vector3(0f, 1.6f, 11f), Vector3.Zero, null, 0f },
        { "behind a wall", new Vector3(0f, 1.6f, 9f), Vector3.Zero, 5f, 0f },
        // A wide reach: his box lies across the sight line, his origin 63 degrees off to the side.
        { "origin far off the view", new Vector3(6f, 1.6f, 3f), new Vector3(-6f, 0f, 0f), null, 0f },
        { "origin 40 degrees off", new Vector3(4.2f, 1.6f, 5f), new Vector3(-4.2f, 0f, 0f), null, 0.2f },
    };

    [Theory, MemberData(nameof(Cases))]
    public void LifeDrainsOnlyWhileTheStalkerIsTheNearestThingInSightAndNotTooFarOff(string what, Vector3 at, Vector3 offset, float? wall, float perSecond)
    {
        var rig = new GoodDadRig(s => Build(s, new Sight(at, offset, wall)));
        rig.Step();
        float before = rig.LifeLeft;
        rig.Seconds(2f);
        Assert.True(MathF.Abs(before - rig.LifeLeft - 2f * perSecond) < 0.005f, $"{what}: lost {before - rig.LifeLeft} in 2 s, expected {2f * perSecond}");
    }

    [Fact]
    public void ASwitchedOffDrainTakesNothing()
    {
        var rig = new GoodDadRig(s => Build(s, new Sight(new Vector3(0f, 1.6f, 5f), Vector3.Zero)));
        rig.Life.Enabled = false;
        rig.Seconds(2f);
        Assert.Equal(1f, rig.LifeLeft);
    }

    [Theory]
    [InlineData(0f, 0.3f, 1.5f)]   // a 0..1 slider from 0.3: gone in 1.5 s
    [InlineData(0.5f, 0.7f, 1.0f)] // a slider whose lowest value is 0.5 still lets him kill
    public void DeathComesOnceAtTheSlidersLowestValueAndTheMinigameRestartsSevenSecondsLater(float min, float start, float toDeath)
    {
        var rig = new GoodDadRig(s => Build(s, new Sight(new Vector3(0f, 1.6f, 5f), Vector3.Zero, SliderMin: min, Start: start)));
        var first = rig.Scene;
        rig.Step();
        float t0 = rig.Now;
        rig.RunUntil(() => rig.Life.IsDying, "the player dies", 400);
        Assert.InRange(rig.Now - t0, toDeath - 0.05f, toDeath + 0.05f);
        float died = rig.Now;
        Assert.Equal((0f, 0f), (rig.Controller.speed, rig.Controller.rotationSpeed));
        Assert.True(rig.Find<Animator>().GetBool("Death"));
        // He stays in sight all the while: the death does not begin again, and the restart is 7 s after the first.
        rig.Seconds(6.9f);
        Assert.Same(first, rig.Scene);
        Assert.Single(rig.LogLines, l => l.Contains("You Fucked Up."));
        rig.RunUntil(() => rig.Scene != first, "the minigame restarts", 10);
        Assert.Equal(GoodDadScene.Name, rig.Scene.Name);
        Assert.InRange(rig.Now - died, 7f - 0.001f, 7.03f);
    }
}

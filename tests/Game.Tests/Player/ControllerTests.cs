using System.Numerics;
using Duskhall.Engine;
using Stridewell;

namespace Duskhall.Game.Tests.Player;

public class ControllerTests
{
    [Fact]
    public void WalkingMovesThreeMetresASecondAlongTheViewAndStopsAtOnce()
    {
        var w = new PlayerWorld();
        var start = w.Feet;
        w.Hold(KeyCode.W);
        w.Seconds(1f);
        Assert.InRange(w.Feet.Z - start.Z, 2.9f, 3.05f);
        Assert.InRange(MathF.Abs(w.Feet.X - start.X), 0f, 0.01f);
        Assert.True(w.Controller.isMoving);
        Assert.Equal(3f, w.Controller.vertical, 3);
        w.Release(KeyCode.W);
        w.Step();
        Assert.False(w.Controller.isMoving);
        var stop = w.Feet;
        w.Seconds(0.5f);
        Assert.True(Vector3.Distance(stop, w.Feet) < 1e-3f, "no glide after the key is released");
        Assert.True(w.Rig.Capsule.IsGrounded);
    }

    [Fact]
    public void RunningBuildsUpFromWalkingSpeedWidensTheViewAndDropsBackAtOnce()
    {
        var w = new PlayerWorld();
        w.Hold(KeyCode.W, KeyCode.LeftShift);
        w.Step();
        Assert.True(w.Controller.isRunning);
        Assert.InRange(w.Controller.vertical, 2.99f, 3.01f); // the first running frame still moves at walking speed
        w.Seconds(2f);
        Assert.InRange(w.Controller.RunningValue, 3.9f, 4f);
        Assert.InRange(w.Rig.Camera.FieldOfView, 64f, 65f);
        w.Release(KeyCode.LeftShift);
        w.Step();
        Assert.False(w.Controller.isRunning);
        Assert.Equal(3f, w.Controller.vertical, 3);
        Assert.Equal(w.Controller.WalkingValue, w.Controller.RunningValue);
        w.Seconds(2f);
        Assert.InRange(w.Rig.Camera.FieldOfView, 60f, 60.5f);
    }

    [Fact]
    public void TheFieldOfViewSettingSetsTheWalkingAndRunningViewsAndAChangeShowsAtOnce()
    {
        var file = SettingsFile.InMemory(new Log { WriteToStandardError = false });
        file.Current.FieldOfView = 90f;
        var w = new PlayerWorld(s => s.World.Services.Set(file));
        Assert.Equal(90f, w.Rig.Camera.FieldOfView);
        w.Hold(KeyCode.W, KeyCode.LeftShift);
        w.Seconds(2f);
        Assert.InRange(w.Rig.Camera.FieldOfView, 94f, 95f); // above the walking view by the defaults' step

        // Changed while running: the new running view at once, the new walking view on letting go.
        file.Update(s => s.FieldOfView = 70f);
        w.Step();
        Assert.Equal(75f, w.Rig.Camera.FieldOfView);
        w.Release(KeyCode.LeftShift);
        w.Seconds(2f);
        Assert.InRange(w.Rig.Camera.FieldOfView, 70f, 70.5f);

        // Changed behind the pause (time stands still): the camera shows it before play resumes.
        w.World.Time.TimeScale = 0f;
        file.Update(s => s.FieldOfView = 100f);
        w.Step();
        Assert.Equal(100f, w.Rig.Camera.FieldOfView);
    }

    [Fact]
    public void ALowBeamKeepsACrouchedPlayerDownUntilThereIsHeadRoomAndStandingSnapsToFullHeight()
    {
        // A beam 4 m deep whose underside is 1.5 m up, 5 m ahead; past it a trigger volume hangs low.
        var w = new PlayerWorld(s =>
        {
            PlayerWorld.Solid(s, "Beam", new Vector3(0, 2f, 7f), new Vector3(6f, 1f, 4f));
            PlayerWorld.Solid(s, "LowVolume", new Vector3(0, 1.8f, 13f), new Vector3(6f, 1f, 2f), trigger: true);
        });
        // Standing, the beam stops the player.
        w.Hold(KeyCode.W);
        w.Seconds(3f);
        Assert.InRange(w.Feet.Z, 4.3f, 4.65f);
        // Crouched, the player gets under it.
        w.Hold(KeyCode.LeftControl);
        w.Seconds(1f);
        Assert.True(w.Controller.isCrough);
        Assert.False(w.Controller.canJump);
        w.Seconds(1.5f);
        Assert.InRange(w.Feet.Z, 5.5f, 8.6f);
        // Letting go under the beam: still crouched.
        w.Release(KeyCode.W, KeyCode.LeftControl);
        w.Seconds(1f);
        Assert.True(w.Controller.isCrough);
        Assert.True(w.Rig.Capsule.Height < 1.1f);
        // Out from under it, the player stands up to the exact standing height.
        w.Hold(KeyCode.W);
        w.RunUntil(() => w.Feet.Z > 9.6f, "the player is out from under the beam");
        w.Release(KeyCode.W);
        w.Seconds(2f);
        Assert.False(w.Controller.isCrough);
        Assert.Equal(PlayerRig.Height, w.Rig.Capsule.Height);
        Assert.True(w.Controller.canJump);
        // Standing done, a flag set by someone else stays set.
        w.Controller.canJump = false;
        w.Seconds(0.5f);
        Assert.False(w.Controller.canJump);
        // A trigger volume over the head does not keep a crouched player down.
        w.Hold(KeyCode.W);
        w.RunUntil(() => w.Feet.Z > 12.5f, "the player is under the volume");
        w.Release(KeyCode.W);
        w.Hold(KeyCode.LeftControl);
        w.Seconds(1f);
        w.Release(KeyCode.LeftControl);
        w.Seconds(2f);
        Assert.InRange(w.Feet.Z, 12f, 14f);
        Assert.False(w.Controller.isCrough);
        Assert.Equal(PlayerRig.Height, w.Rig.Capsule.Height);
    }

    [Fact]
    public void JumpingRisesToTheHeightGravityAllowsAndNeedsTheGroundAndCanJump()
    {
        var w = new PlayerWorld();
        float ground = w.Feet.Y;
        w.Hold(KeyCode.Space);
        float top = ground;
        int landings = 0;
        bool wasGrounded = true;
        for (int i = 0; i < 100; i++)
        {
            w.Step();
            top = MathF.Max(top, w.Feet.Y);
            bool g = w.Rig.Capsule.IsGrounded;
            if (g && !wasGrounded) landings++;
            wasGrounded = g;
        }
        // v^2 / 2g = 36 / 40 = 0.9 m
        Assert.InRange(top - ground, 0.85f, 1.0f);
        Assert.True(landings >= 2, "holding Jump jumps again on every landing");
        w.Release(KeyCode.Space);
        w.Seconds(1f);
        w.Controller.canJump = false;
        w.Hold(KeyCode.Space);
        w.Seconds(0.5f);
        Assert.InRange(w.Feet.Y - ground, -0.01f, 0.03f);
    }

    [Fact]
    public void ThePitchStopsAtTheLimitAndTheBodyTurnsAboutItsOwnUpAxis()
    {
        var w = new PlayerWorld();
        w.LookBy(0f, 200f); // far up
        Assert.Equal(-80f, w.Controller.rotationX);
        w.LookBy(0f, -500f);
        Assert.Equal(80f, w.Controller.rotationX);
        Assert.Equal(80f, MathX.ToEuler(w.Rig.Pivot.LocalRotation).X, 2);
        w.LookBy(45f, 0f);
        Assert.Equal(90f, MathX.ToEuler(w.Body.Transform.Rotation).Y, 2);
        // With the pivot pitched, the turn stays level: the body has no pitch or roll.
        var e = MathX.ToEuler(w.Body.Transform.Rotation);
        Assert.True(MathF.Abs(MathX.DeltaAngle(e.X, 0)) < 0.01f && MathF.Abs(MathX.DeltaAngle(e.Z, 0)) < 0.01f);
    }

    [Fact]
    public void CanMoveFalseAndLookSpeed0FreezeThePlayerWhileGravityStillPulls()
    {
        var w = new PlayerWorld(start: new Vector3(0, 4f, 0));
        w.Controller.canMove = false;
        w.Hold(KeyCode.W, KeyCode.Space);
        w.Pad.Axes[Input.MouseX] = 5f;
        w.Seconds(1f);
        Assert.Equal(0f, w.Controller.vertical);
        Assert.False(w.Controller.isMoving);
        Assert.InRange(w.Feet.Z, -0.01f, 0.01f);
        Assert.InRange(w.Feet.Y, -0.01f, 0.05f); // fell from 2.2 m to the floor
        Assert.Equal(0f, MathX.ToEuler(w.Body.Transform.Rotation).Y, 3);
        w.Controller.canMove = true;
        w.Controller.lookSpeed = 0f;
        w.Release(KeyCode.Space);
        w.Seconds(0.5f);
        Assert.Equal(0f, MathX.ToEuler(w.Body.Transform.Rotation).Y, 3);
        Assert.True(w.Feet.Z > 1f, "movement works with the look frozen");
    }

    [Fact]
    public void SwitchedOffTheControllerLeavesTheCapsuleWhereItIsAndAPauseFreezesIt()
    {
        var w = new PlayerWorld();
        w.Hold(KeyCode.W);
        w.Controller.Enabled = false;
        var at = w.Feet;
        w.Seconds(0.5f);
        Assert.Equal(at, w.Feet);
        w.Controller.Enabled = true;
        w.World.Time.TimeScale = 0f;
        w.Seconds(0.5f);
        Assert.Equal(at, w.Feet);
        Assert.True(w.Rig.Capsule.IsGrounded, "a paused frame keeps the ground contact");
    }

    public static TheoryData<string, PlayerSettings, float, float> LookSettings => new()
    {
        { "default", new PlayerSettings(), 20f, -10f },
        { "double sensitivity", new PlayerSettings { Sensitivity = 2f }, 40f, -20f },
        { "invert Y", new PlayerSettings { InvertY = true }, 20f, 10f },
    };

    [Theory]
    [MemberData(nameof(LookSettings))]
    public void LookAxesScaleWithSensitivityAndInvertY(string _, PlayerSettings settings, float yaw, float pitch)
    {
        var w = new PlayerWorld(settings: settings);
        w.LookBy(10f, 5f);
        Assert.Equal(yaw, MathX.ToEuler(w.Body.Transform.Rotation).Y, 2);
        Assert.Equal(pitch, w.Controller.rotationX, 3);
    }

    [Fact]
    public void InToggleModeATapSwitchesCrouchingAndRunningOnAndTheNextTapOff()
    {
        var w = new PlayerWorld(settings: new PlayerSettings { CrouchToggle = true, RunToggle = true });
        w.Press(KeyCode.LeftControl);
        w.Seconds(1f);
        Assert.True(w.Controller.isCrough);
        w.Press(KeyCode.LeftControl);
        w.Seconds(1.5f);
        Assert.False(w.Controller.isCrough);
        Assert.Equal(PlayerRig.Height, w.Rig.Capsule.Height);
        w.Hold(KeyCode.W);
        w.Press(KeyCode.LeftShift);
        w.Step();
        Assert.True(w.Controller.isRunning);
        w.Press(KeyCode.LeftShift);
        Assert.False(w.Controller.isRunning);
    }
}

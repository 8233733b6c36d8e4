/*
 * Checks footstep rhythm, head bob, hand sway and body lean by holding keys or mouse axes on a
 * PlayerWorld and sampling the rig frame by frame. Motion is judged by the largest deviation seen
 * over a stretch of frames, or by comparing a pose before and after one. Where a test expects
 * stillness, it first produces or drives the movement, so that a part doing nothing at all is not
 * mistaken for one that holds its pose.
 */
using System.Numerics;
using Duskhall.Engine;
using Stridewell;

namespace Duskhall.Game.Tests.Player;

public class StepsAndEffectsTests
{
    /// <summary>
    /// The string only labels the row in the test output; the flags choose the keys held with W,
    /// and the last value is the expected interval in seconds.
    /// </summary>
    [Theory]
    [InlineData("walking", false, false, 0.7f)]
    [InlineData("running", true, false, 0.35f)]
    [InlineData("crouching", false, true, 0.9f)]
    public void FootstepsComeAtThePaceOfTheGait(string _, bool run, bool crouch, float interval)
    {
        var w = new PlayerWorld();
        w.Hold(KeyCode.W);
        if (run) w.Hold(KeyCode.LeftShift);
        if (crouch) w.Hold(KeyCode.LeftControl);
        w.Seconds(4.2f);
        Assert.Equal(interval, w.Rig.Steps.stepSpeed);
        // Steps are counted when the timer reaches the interval, a frame at a time.
        int expected = (int)(4.2f / (interval + 0.02f));
        // Each interval is lengthened by one 0.02 s frame: walking gives 4.2 / 0.72, so 5 steps;
        // running 4.2 / 0.37, so 11; crouching 4.2 / 0.92, so 4. One step either way is accepted
        // for where the start and end fall.
        Assert.InRange(w.Rig.Steps.StepsPlayed, expected - 1, expected + 1);
    }

    [Fact]
    public void StepsVaryKeepTheirTimerThroughAStopAndAnEmptyListPlaysNothing()
    {
        var w = new PlayerWorld();
        var source = w.Body.GetComponent<Duskhall.Engine.Audio.AudioSource>()!;
        var clips = new HashSet<object>();
        w.Hold(KeyCode.W);
        // 600 frames are 12 s, about sixteen walking steps, which leaves room for at least three
        // different clips to turn up.
        for (int i = 0; i < 600; i++) { w.Step(); if (source.Clip != null) clips.Add(source.Clip); }
        Assert.True(clips.Count >= 3, "footsteps are not one repeated sound");
        // Stop half-way through an interval: the rest of it is waited for when walking on.
        w.Release(KeyCode.W);
        w.Step();
        float kept = w.Rig.Steps.stepTimer;
        // A second is longer than the 0.7 s walking interval, so a timer still running while the
        // player stands would have changed.
        w.Seconds(1f);
        Assert.Equal(kept, w.Rig.Steps.stepTimer);
        // No clips: the rhythm goes on, nothing plays and nothing breaks.
        w.Rig.Steps.Steps.Clear();
        int played = w.Rig.Steps.StepsPlayed;
        w.Hold(KeyCode.W);
        // Two seconds make at least two steps fall due. StepsPlayed must not move, so it counts
        // sounds played and not intervals passed.
        w.Seconds(2f);
        Assert.Equal(played, w.Rig.Steps.StepsPlayed);
        Assert.Equal(0, w.World.ExceptionCount);
    }

    [Fact]
    public void HeadBobSwingsOnlyWhenFastOnTheGroundAndARestAngleNear360NeverSwingsRound()
    {
        // A camera resting at -1 degree of roll (359) when it is created.
        var w = new PlayerWorld(s =>
        {
            var tilted = s.CreateObject("TiltedCamera");
            tilted.Transform.LocalRotation = MathX.Euler(0, 0, -1f);
            tilted.AddComponent<HeadBob>();
        });
        var still = w.Scene.Find("TiltedCamera")!.Transform;
        var rest = MathX.Euler(0, 0, -1f);
        float worst = 0;
        // Keeps the maximum over all frames, because a camera that swung right round and came back
        // would look fine at the end.
        for (int i = 0; i < 50; i++) { w.Step(); worst = MathF.Max(worst, MathX.Angle(still.LocalRotation, rest)); }
        Assert.True(worst < 0.01f, $"the camera swung {worst} degrees away from its rest at creation");
        // Pushed just across 0 and let go, it comes back the short way.
        var tb = still.GameObject.GetComponent<HeadBob>()!;
        // From 0.5 back to 359 degrees is 1.5 the short way and 358.5 the long way, so the 2
        // degree limit below tells them apart. The small position offset makes the camera have
        // something to return from.
        tb.FinalRot = new Vector3(0, 0, 0.5f);
        still.LocalPosition = tb.StartPos + new Vector3(0.01f, 0, 0);
        for (int i = 0; i < 50; i++) { w.Step(); worst = MathF.Max(worst, MathX.Angle(still.LocalRotation, rest)); }
        Assert.True(worst < 2f, $"the camera swung {worst} degrees on its way back to rest");

        var cam = w.Rig.Camera.Transform;
        var bob = w.Rig.HeadBob;
        // Running bobs; crouched walking does not.
        var restPos = bob.StartPos;
        w.Hold(KeyCode.W, KeyCode.LeftShift);
        float moved = 0;
        for (int i = 0; i < 60; i++) { w.Step(); moved = MathF.Max(moved, Vector3.Distance(cam.LocalPosition, restPos)); }
        Assert.True(moved > 1e-3f);
        w.Release(KeyCode.LeftShift);
        w.Hold(KeyCode.LeftControl);
        // Lets the offset left by running die down before the crouched baseline is taken.
        w.Seconds(2f);
        float crouched = 0;
        var before = cam.LocalPosition;
        for (int i = 0; i < 30; i++) { w.Step(); crouched = MathF.Max(crouched, Vector3.Distance(cam.LocalPosition, restPos)); }
        // The distance may shrink from the baseline but not grow; the 1e-6 only absorbs rounding.
        Assert.True(crouched <= Vector3.Distance(before, restPos) + 1e-6f, "crouched walking glides back, never bobs");
    }

    [Fact]
    public void MotionScale0StillsTheBobTheSwayAndTheLean()
    {
        // PlayerWorld puts the settings into the world's services before it builds the scene, so
        // the rig is created with the scale already at 0.
        var w = new PlayerWorld(settings: new PlayerSettings { MotionScale = 0f });
        var cam = w.Rig.Camera.Transform;
        var hands = w.Rig.Hands.Transform;
        var handRest = hands.LocalPosition;
        w.Hold(KeyCode.W, KeyCode.LeftShift, KeyCode.D);
        // Sprinting, strafing and turning together drive the bob, the sway and the lean at the
        // same time.
        w.Pad.Axes[Input.MouseX] = 3f;
        w.Seconds(1.5f);
        Assert.Equal(w.Rig.HeadBob.StartPos, cam.LocalPosition);
        Assert.True(Vector3.Distance(handRest, hands.LocalPosition) < 1e-4f);
        Assert.True(MathX.Angle(w.Rig.Effects.Transform.LocalRotation, Quaternion.Identity) < 1e-3f);
    }

    [Fact]
    public void ALookFlickMovesTheHandsAtMostTheLimitsAndTheLeanFreezesWithTheController()
    {
        var w = new PlayerWorld();
        var hands = w.Rig.Hands;
        var rest = hands.InstallPosition;
        w.Pad.Axes[Input.MouseX] = 40f;
        w.Pad.Axes[Input.MouseY] = -40f;
        w.Seconds(2f);
        var off = hands.Transform.LocalPosition - rest;
        // The upper bound is a 0.04 limit plus rounding; the lower one proves that the flick
        // really pushed the hands close to it.
        Assert.InRange(MathF.Abs(off.X), 0.03f, 0.0401f);
        Assert.InRange(MathF.Abs(off.Y), 0.03f, 0.0401f + 1e-3f);
        // Two 5 degree tilts about perpendicular axes combine to about 7.07 degrees, hence 7.1.
        Assert.InRange(MathX.Angle(hands.Transform.LocalRotation, hands.InstallRotation), 3f, 7.1f); // two tilts of at most 5
        w.Pad.Axes.Clear();

        w.Hold(KeyCode.W);
        w.Seconds(1f);
        var leaning = w.Rig.Effects.Transform.LocalRotation;
        // Without a visible lean here, the equality after switching the controller off would also
        // hold for a body that had never moved.
        Assert.True(MathX.Angle(leaning, Quaternion.Identity) > 0.3f);
        w.Controller.Enabled = false;
        w.Seconds(1f);
        Assert.Equal(leaning, w.Rig.Effects.Transform.LocalRotation);
    }
}

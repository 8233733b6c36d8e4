/*
 * Runs the player rig's view ray, flashlight and hand animator in a stepped world and checks what
 * they report. All but one of the tests start from Room, whose PlayerWorld has already stepped ten
 * frames when it returns, so the ray has a result to read at once. The remaining test builds its
 * own scene on a bare TestDriver, because it has to set the light before the first frame. After
 * that each test presses keys or sets state, steps, and reads the rig's public members.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Rendering;
using Stridewell;

namespace Duskhall.Game.Tests.Player;

public class RayAndLightTests
{
    /// <summary>The player at the origin looking along +Z at eye height 1.8; a crate 2 m ahead, a pane on layer 6 at 1 m.</summary>
    private static PlayerWorld Room(bool pane = false, bool crate = true) => new(s =>
    {
        // Centred at eye height, so a level look meets it; its near face is at z = 1.75.
        if (crate) PlayerWorld.Solid(s, "Crate", new Vector3(0, 1.8f, 2f), new Vector3(1f, 1f, 0.5f));
        // Spans z 0.975 to 1.025, in front of the crate, so a ray that stopped at layer 6 would
        // report "Pane".
        if (pane) PlayerWorld.Solid(s, "Pane", new Vector3(0, 1.8f, 1f), new Vector3(2f, 2f, 0.05f), layer: 6);
    });

    [Fact]
    public void TheRayFindsTheObjectAheadPassesLayer6AndFallsBackToThePlaceholder()
    {
        var w = Room(pane: true);
        Assert.Equal("Crate", w.Rig.Ray.HitObject!.Name);
        Assert.True(w.Rig.Ray.IsLookingAtSomething);
        w.LookBy(90f, 0f); // turn away: nothing within reach
        w.Step(2);
        Assert.Equal(RayCaster.PlaceholderName, w.Rig.Ray.HitObject!.Name);
        Assert.Same(w.Rig.Ray.TempCollider, w.Rig.Ray.HitObject);
    }

    [Fact]
    public void ADestroyedObjectReadsAsThePlaceholderBeforeTheNextPhysicsStep()
    {
        var w = Room();
        var crate = w.Scene.Find("Crate")!;
        Assert.Same(crate, w.Rig.Ray.HitObject);
        // Nothing is stepped between this call and the next assertion, so the ray must notice the
        // pending destruction when it is read, not at its next cast.
        w.Scene.Destroy(crate);
        Assert.Same(w.Rig.Ray.TempCollider, w.Rig.Ray.HitObject); // pending: already nothing
        w.World.Time.TimeScale = 0f; // no physics step runs
        w.Step();
        Assert.Same(w.Rig.Ray.TempCollider, w.Rig.Ray.HitObject);
    }

    [Fact]
    public void FSwitchesTheLightAndALightLeftOnByTheSceneDataFollowsIsOpenFromTheStart()
    {
        var d = new TestDriver();
        PlayerRig.Parts? rig = null;
        d.World.Scenes.Register("L", s =>
        {
            s.CreateObject("PlayerStates").AddComponent<PlayerStates>();
            rig = PlayerRig.Create(s, new Vector3(0, 5, 0), 0);
            rig.Spot.Enabled = true; // on in the scene data, while isOpen says off
        });
        d.Start("L");
        d.Step();
        Assert.False(rig!.Spot.Enabled);
        // Both flags are recorded straight after each press, so a light that lagged behind isOpen
        // would show as an unequal pair.
        var states = new List<(bool open, bool lit)>();
        for (int i = 0; i < 3; i++)
        {
            d.Press(KeyCode.F);
            states.Add((rig.FlashLight.isOpen, rig.Spot.Enabled));
            d.Step(); // the key comes up again
        }
        Assert.Equal([(true, true), (false, false), (true, true)], states);
    }

    [Fact]
    public void HidingPutsTheLightOutWithOneClickFDoesNothingAndLeavingDoesNotRelightIt()
    {
        var w = Room();
        var click = w.Rig.Spot.Transform.Parent!.GameObject.GetComponent<AudioSource>()!;
        w.Press(KeyCode.F);
        Assert.True(w.Rig.Spot.Enabled);
        // Silences whatever the key press left playing, so that IsPlaying below can only come from
        // the light going out.
        click.Stop();
        w.States.isHidden = true;
        w.Step();
        Assert.False(w.Rig.Spot.Enabled);
        Assert.True(click.IsPlaying, "going out plays the click");
        click.Stop();
        // Three more hidden frames would start the click again if it followed being hidden instead
        // of the change from lit to dark.
        w.Step(3);
        Assert.False(click.IsPlaying, "one click only");
        w.Press(KeyCode.F);
        Assert.False(w.Rig.FlashLight.isOpen);
        Assert.False(click.IsPlaying);
        w.States.isHidden = false;
        // The light stays dark because hiding cleared isOpen; had it only masked the light, this
        // is where it would return.
        w.Step(3);
        Assert.False(w.Rig.Spot.Enabled);
        // Hiding with the light off: no click.
        w.States.isHidden = true;
        w.Step();
        Assert.False(click.IsPlaying);
        // The controller switched off puts it out as well.
        w.States.isHidden = false;
        w.Press(KeyCode.F);
        w.Controller.Enabled = false;
        w.Step();
        Assert.False(w.Rig.Spot.Enabled);
    }

    [Fact]
    public void TheHandAnimatorFollowsGaitAndLight()
    {
        // The crate spans y 1.3 to 2.3 from z = 1.75, in the path of a player walking along +Z, so
        // it is left out.
        var w = Room(crate: false);
        var hand = w.Rig.FlashLight.Hand!;
        w.Hold(KeyCode.W);
        w.Step(2);
        Assert.True(hand.GetBool("isWalking"));
        w.Hold(KeyCode.LeftShift);
        w.Step(2);
        Assert.True(hand.GetBool("isRunning"));
        // The two gait flags exclude each other: running has to clear isWalking, not just add
        // isRunning.
        Assert.False(hand.GetBool("isWalking"));
        w.Release(KeyCode.W, KeyCode.LeftShift);
        w.Step(2);
        Assert.False(hand.GetBool("isRunning") || hand.GetBool("isWalking"));
        w.Press(KeyCode.F);
        w.Seconds(0.5f);
        Assert.Equal("Raised", hand.CurrentStateName);
    }
}

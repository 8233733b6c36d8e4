/*
 * Checks the power gate of a level: fuse, generator and lever must be used in that order before
 * the big door opens, and walking into the area behind shuts the door, clears the area's objects
 * and is remembered by a save. Each test builds its own level through InteractRig, finds the
 * gate's manager in the scene and drives it with simulated looks, key presses and elapsed time.
 * Assertions read animator flags, prompts, scene objects and the progress store. Time matters,
 * since some effects come a moment after their trigger.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

namespace Duskhall.Game.Tests.Interactables;

public class GateTests
{
    // The gate at the origin facing +Z; its area volume lies 3 m behind it.
    private static readonly Vector3 InArea = new(0f, 0f, -3f);

    private static InteractRig Level() => new(s =>
    {
        var saver = InteractablePrefabs.SaveSystem(s);
        var gate = InteractablePrefabs.GeneratorGate(s, "GeneratorGate", Vector3.Zero, 0f, new Vector3(8f, 0.5f, 8f));
        saver.areaUnlocked = gate.GetComponentInChildren<AreaUnlocked>();
    });

    /// <summary>
    /// Looks the manager up on each call, inactive objects included, because a reload builds a new
    /// scene and would leave a kept reference pointing at the old gate.
    /// </summary>
    private static Zovo1DoorManager Gate(InteractRig rig) => rig.Scene.FindFirst<Zovo1DoorManager>(includeInactive: true)!;

    private static void Use(InteractRig rig, string name)
    {
        rig.LookAt(rig.Obj(name));
        rig.Press(KeyCode.E);
        rig.Step();
    }

    [Fact]
    public void FuseGeneratorAndLeverOpenTheBigDoorOnlyInThatOrder()
    {
        var rig = Level();
        var gate = Gate(rig);
        // Asks the gate at the moment of the call, so the same line can be repeated to follow the
        // prompts as the state moves on.
        string? Prompt(string part) => gate.PromptFor(rig.Obj(part));
        Assert.Equal(new string?[] { Prompts.NoPower, Prompts.NeedsFuse, Prompts.TakeFuse }, new[] { Prompt("Lever"), Prompt("generator"), Prompt("Fuse") });
        // Both uses come too early: the lever has no power and the generator no fuse, so neither
        // may change anything.
        Use(rig, "Lever");
        Use(rig, "generator");
        Assert.False(gate.BigDoor!.GetBool("isOpen"));
        Assert.False(gate.isFusePlaced);

        Use(rig, "Fuse");
        Assert.True(gate.FusePickedUp);
        // The pickup flag is set at once, but the fuse object may take up to a quarter of a second
        // to go inactive.
        rig.Seconds(0.25f);
        Assert.False(rig.Obj("Fuse").ActiveSelf);
        Assert.Equal(Prompts.PutInFuse, Prompt("generator"));

        Use(rig, "generator");
        Assert.True(gate.isFusePlaced);
        Assert.True(gate.FakeFuse!.ActiveSelf);
        Assert.True(gate.generatorAnim!.GetBool("IsOn"));
        Assert.True(gate.generator!.IsPlaying);
        rig.Seconds(3f);
        Assert.True(gate.generator.IsPlaying); // caught and humming on
        Assert.True(gate.generator.Loop);
        Assert.Equal(new string?[] { Prompts.PullLever, Prompts.Running }, new[] { Prompt("Lever"), Prompt("generator") });

        Use(rig, "Lever");
        Assert.True(gate.BigDoor.GetBool("isOpen"));
        Assert.True(gate.Lever!.GetBool("isOpen"));
        Assert.True(gate.onetime);
        Assert.False(gate.Enabled);
    }

    [Fact]
    public void PassingIntoTheAreaShutsTheDoorBehindThePlayerAndASaveRemembersIt()
    {
        var rig = Level();
        var gate = Gate(rig);
        // Sets the animator flag directly, so this test does not depend on the fuse sequence.
        gate.BigDoor!.SetBool("isOpen", true);
        rig.PlaceFeet(InArea);
        rig.Step(2);
        Assert.False(gate.BigDoor.GetBool("isOpen"));
        Assert.True(rig.Obj("AreaVolume").GetComponent<AreaUnlocked>()!.once);
        // The door shuts within two steps of entry, while the area's objects are checked after a
        // further 2.1 seconds.
        rig.Seconds(2.1f);
        Assert.Null(rig.Scene.Find("Area", includeInactive: true));
        Assert.Null(rig.Scene.Find("tutorial", includeInactive: true));
        Assert.Null(rig.Scene.Find("AreaVolume", includeInactive: true));

        rig.Scene.FindFirst<Saver>()!.Save();
        Assert.Equal(1, rig.World.Store.GetInt(ProgressKeys.AreaUnlocked));
        // The rebuilt level contains the area again, so its absence below has to come from the
        // stored value.
        rig.Reload();
        Assert.False(Gate(rig).Enabled);
        Assert.Null(rig.Scene.Find("Area", includeInactive: true));
        Assert.Null(rig.Scene.Find("Details", includeInactive: true));
        Assert.Null(rig.Scene.Find("AreaVolume", includeInactive: true));
        Assert.NotNull(rig.Scene.Find("BigDoor"));
    }

    [Fact]
    public void SomethingOtherThanThePlayerWanderingInDoesNotShutTheArea()
    {
        var rig = Level();
        var gate = Gate(rig);
        gate.BigDoor!.SetBool("isOpen", true);
        var stalker = rig.Scene.CreateObject("Roro");
        // The centre at 1 m with a height of 1.8 m spans 0.1 to 1.9 m, the player's own size, so
        // the outcome cannot hinge on the shape.
        stalker.Transform.Position = InArea + new Vector3(0f, 1f, 0f);
        stalker.AddComponent(new CharacterController { Height = 1.8f, Radius = 0.3f });
        // Longer than the 2.1 seconds in which the player's entry would have cleared the area.
        rig.Seconds(3f);
        Assert.True(gate.BigDoor.GetBool("isOpen"));
        Assert.NotNull(rig.Scene.Find("AreaVolume"));
        rig.Scene.FindFirst<Saver>()!.Save();
        // The key must be absent, not stored as zero.
        Assert.False(rig.World.Store.HasKey(ProgressKeys.AreaUnlocked));
    }
}

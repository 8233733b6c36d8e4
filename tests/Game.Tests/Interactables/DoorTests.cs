/*
 * Exercises automatic, locked and elevator doors by moving a player through an InteractRig and
 * reading the leaf's animator, its sound and the lock's state. An automatic door reacts to bodies
 * in a front volume (positive z) and a back volume (negative z). A locked door keeps those volumes
 * switched off until it has been unlocked with its key, and from then on opens by itself too.
 * State changes show after a step, whereas the follow-ups that run on a delay need Seconds. After
 * a Reload the objects must be fetched again by name.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;

namespace Duskhall.Game.Tests.Interactables;

public class DoorTests
{
    private static readonly Vector3 DoorAt = new(0f, 0f, 0f);

    /// <summary>
    /// The animator and the audio source sit on the door's first child, the moving leaf, while the
    /// door scripts sit on the root.
    /// </summary>
    private static Animator Leaf(GameObject door) => door.GetComponentOnChild<Animator>(0)!;
    private static AudioSource LeafAudio(GameObject door) => door.GetComponentOnChild<AudioSource>(0)!;
    /// <summary>
    /// Folds angles above 180 to negative ones, so a nearly shut leaf reads close to zero from
    /// either side: 359.5 becomes -0.5, while 90 stays 90. The variable y is assigned for certain
    /// only in the first branch, so the second works the angle out again.
    /// </summary>
    private static float LeafYaw(GameObject door) => MathX.ToEuler(door.GetChild(0)!.Transform.LocalRotation).Y is var y && y > 180f ? y - 360f : MathX.ToEuler(door.GetChild(0)!.Transform.LocalRotation).Y;

    [Fact]
    public void WalkingThroughOpensAwayFromTheComerWithOneSoundAndShutsWhenBothVolumesEmpty()
    {
        var rig = new InteractRig(s => InteractablePrefabs.AutomaticDoor(s, "Door1", DoorAt));
        var door = rig.Obj("Door1");
        var mgr = door.GetComponent<NormalDoorManager>()!;

        rig.PlaceFeet(new Vector3(0f, 0f, 1.2f)); // in the front volume
        rig.Step();
        Assert.True(Leaf(door).GetBool("isOpen"));
        Assert.True(Leaf(door).GetBool("isFront"));
        Assert.Same(InteractSounds.DoorOpen, LeafAudio(door).Clip);
        Assert.True(LeafAudio(door).IsPlaying);
        rig.Seconds(1f);
        Assert.True(LeafYaw(door) > 80f, $"the leaf swings away from the front, yaw {LeafYaw(door)}");

        // Standing in both volumes first means that at no step are both empty, so nothing tells
        // the door to shut during the crossing.
        rig.PlaceFeet(new Vector3(0f, 0f, 0f)); // in both volumes
        rig.Step();
        rig.PlaceFeet(new Vector3(0f, 0f, -1.2f)); // only the back one
        rig.Step();
        Assert.True(mgr.bool_behind);
        Assert.False(Leaf(door).GetBool("isFront"));
        Assert.Same(InteractSounds.DoorOpen, LeafAudio(door).Clip); // no second opening, no closing in between

        rig.PlaceFeet(new Vector3(0f, 0f, -6f));
        rig.Step();
        // The flag drops and the closing sound starts at once, but the leaf needs time to swing
        // back, hence the wait before its yaw is read.
        Assert.False(Leaf(door).GetBool("isOpen"));
        Assert.Same(InteractSounds.DoorClose, LeafAudio(door).Clip);
        rig.Seconds(2f);
        Assert.InRange(LeafYaw(door), -1f, 1f);
    }

    [Fact]
    public void AnotherBodyStillInTheDoorwayKeepsTheDoorOpen()
    {
        var rig = new InteractRig(s =>
        {
            InteractablePrefabs.AutomaticDoor(s, "Door1", DoorAt);
            var prop = s.CreateObject("Trolley");
            // The box spans z 0.8 to 1.2 in front of the door. Being kinematic and without
            // gravity, it stays there at half a metre's height while the player leaves.
            prop.Transform.Position = new Vector3(0.3f, 0.5f, 1.0f);
            prop.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.4f, 0.4f) });
            prop.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        });
        var door = rig.Obj("Door1");
        rig.PlaceFeet(new Vector3(-0.3f, 0f, 1.2f));
        rig.Step(2);
        Assert.True(Leaf(door).GetBool("isOpen"));
        rig.PlaceFeet(new Vector3(0f, 0f, 8f));
        rig.Step(2);
        Assert.True(Leaf(door).GetBool("isOpen"));
        // The trolley is switched off where it stands instead of being moved out, so the door must
        // also let go of a body that just disappears.
        rig.Obj("Trolley").SetActive(false);
        rig.Step(2);
        Assert.False(Leaf(door).GetBool("isOpen"));
    }

    /// <summary>
    /// The order matters: the key takes the door's LockDoors, so the door comes first, and the
    /// Saver can be found only after SaveSystem has made it. Key and door are both entered in the
    /// Saver's lists, which is what the reload tests rely on.
    /// </summary>
    private static void KeyAndDoor(Scene s)
    {
        var door = InteractablePrefabs.LockedDoor(s, "StoreRoomDoor", DoorAt);
        InteractablePrefabs.KeyPickup(s, "StoreRoomKey", door.GetComponent<LockDoors>(), new Vector3(3f, 1f, 3f));
        InteractablePrefabs.SaveSystem(s).AllKeysAndCards.Add(s.Find("StoreRoomKey")!.GetComponent<Key>());
        s.FindFirst<Saver>()!.AllLockDoors.Add(door.GetComponent<LockDoors>());
    }

    [Fact]
    public void LockedDoorWithoutItsKeyRattlesAndSpeaksAndStaysShut()
    {
        var rig = new InteractRig(KeyAndDoor);
        var door = rig.Obj("StoreRoomDoor");
        var lockDoor = door.GetComponent<LockDoors>()!;
        rig.PlaceFeet(new Vector3(0f, 0f, 1.2f)); // standing in the (switched off) front volume
        rig.LookAt(door.GetChild(0));
        rig.Press(KeyCode.E); // one frame is enough: held is true in the frame the key goes down
        Assert.Same(InteractSounds.DoorLocked, lockDoor._audio!.Clip);
        Assert.True(lockDoor._audio.IsPlaying);
        Assert.True(Leaf(door).IsInState("Door_Locked"));
        Assert.False(lockDoor.iflockedDialogue!.IsPlaying);
        // The spoken line follows the rattle after about a second: it is silent right after the
        // press and playing 1.05 s later.
        rig.Seconds(1.05f);
        Assert.True(lockDoor.iflockedDialogue.IsPlaying);
        Assert.False(Leaf(door).GetBool("isOpen"));
        // With this volume still off, standing in front of the door cannot open it.
        Assert.False(lockDoor.collider1!.Enabled);
        Assert.False(lockDoor.Unlocked);
    }

    [Fact]
    public void TakenKeyUnlocksItsDoorWhichThenOpensByItselfAndASaveKeepsBothOverAReload()
    {
        var rig = new InteractRig(KeyAndDoor);
        var key = rig.Obj("StoreRoomKey");
        var door = rig.Obj("StoreRoomDoor");
        rig.LookAt(key);
        rig.Press(KeyCode.E);
        Assert.True(door.GetComponent<LockDoors>()!.HavKey);
        Assert.True(key.ActiveSelf); // still there until the pick-up sound has had its moment
        // The key counts as held at once, but its object goes inactive only within the next 0.4 s.
        rig.Seconds(0.4f);
        Assert.False(key.ActiveSelf);

        rig.LookAt(door);
        rig.Hold(KeyCode.E);
        rig.Step();
        rig.Release(KeyCode.E);
        var lockDoor = door.GetComponent<LockDoors>()!;
        Assert.True(lockDoor.Unlocked);
        Assert.Same(InteractSounds.DoorUnlock, lockDoor._audio!.Clip);
        Assert.False(lockDoor.collider1!.Enabled);
        // Unlocking takes effect in the same step, but the two volumes come on about a second
        // later.
        rig.Seconds(1.05f);
        Assert.True(lockDoor.collider1.Enabled && lockDoor.collider2!.Enabled);
        rig.LookAt(null);
        // No key is pressed from here on; entering the back volume alone has to open the door.
        rig.PlaceFeet(new Vector3(0f, 0f, -1.2f));
        rig.Step(2);
        Assert.True(Leaf(door).GetBool("isOpen"));

        rig.Scene.FindFirst<Saver>()!.Save();
        rig.Reload();
        // The earlier variables still point at objects from before the reload, so both are looked
        // up again.
        key = rig.Obj("StoreRoomKey");
        lockDoor = rig.Get<LockDoors>("StoreRoomDoor");
        Assert.False(key.ActiveSelf);
        Assert.True(lockDoor.Unlocked && lockDoor.HavKey);
        // A restored lock has nothing left to do: its script is off, its volumes are on and the
        // unlocking sound is not played again.
        Assert.False(lockDoor.Enabled);
        Assert.True(lockDoor.collider1!.Enabled);
        Assert.False(lockDoor._audio!.IsPlaying);
    }

    /// <summary>
    /// Taking the key changes only the running scene. Without a call to Save, the reload brings
    /// back both the key and a lock that does not have it.
    /// </summary>
    [Fact]
    public void KeyTakenButNotSavedIsBackAfterAReload()
    {
        var rig = new InteractRig(KeyAndDoor);
        rig.LookAt(rig.Obj("StoreRoomKey"));
        rig.Press(KeyCode.E);
        rig.Seconds(0.5f);
        rig.Reload();
        Assert.True(rig.Obj("StoreRoomKey").ActiveSelf);
        Assert.False(rig.Get<LockDoors>("StoreRoomDoor").HavKey);
    }

    [Fact]
    public void ElevatorSwapsItsObjectsOnceItsDoorIsUnlocked()
    {
        var rig = new InteractRig(s =>
        {
            var shown = s.CreateObject("CabinLit");
            shown.SetActive(false);
            var hidden = s.CreateObject("CabinDark");
            InteractablePrefabs.ElevatorDoor(s, "ElevatorDoor", DoorAt, 0f, shown, hidden);
        });
        var elevator = rig.Get<Elevator>("ElevatorDoor");
        rig.Step(3);
        Assert.False(rig.Obj("CabinLit").ActiveSelf);
        // Hands over the key directly, since only the step from unlocking to the swap is under
        // test.
        rig.Get<LockDoors>("ElevatorDoor").HavKey = true;
        rig.LookAt(rig.Obj("ElevatorDoor"));
        rig.Hold(KeyCode.E);
        rig.Step(2);
        Assert.True(rig.Obj("CabinLit").ActiveSelf);
        Assert.False(rig.Obj("CabinDark").ActiveSelf);
        // The elevator turns itself off once it has swapped, so the swap is not repeated.
        Assert.False(elevator.Enabled);
    }
}

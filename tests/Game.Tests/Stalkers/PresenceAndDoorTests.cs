/*
 * Checks what surrounds the stalkers: music fades, doors that open for them, and the camera shake
 * their approach causes. Small rigs build only the objects a test needs, then step frames and read
 * volumes, animator flags or trauma. The fade and shake rigs use a bare GameFixture, while the
 * door tests add a door and two walkers to a StalkerLevel and move the walkers by hand. Two tests
 * run a real chase instead, to see that fades do not pile up and that shake emitters are dropped
 * at their interval.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;

namespace Duskhall.Game.Tests.Stalkers;

public class PresenceAndDoorTests
{
    private sealed class Owner : Component { }

    /// <summary>
    /// One source at volume 0.5 and a component to own its fades. The step lets the scene start
    /// before they are looked up.
    /// </summary>
    private static (GameFixture f, AudioSource src, Owner owner) Music()
    {
        var f = new GameFixture("S", ("S", s =>
        {
            var o = s.CreateObject("Ambient");
            o.AddComponent(new AudioSource { Volume = 0.5f });
            o.AddComponent<Owner>();
        }));
        f.Step();
        return (f, f.Scene.FindFirst<AudioSource>()!, f.Scene.FindFirst<Owner>()!);
    }

    [Fact]
    public void OfTwoFadesBegunInOneFrameTheLastSetsTheVolume()
    {
        var (f, src, owner) = Music();
        MusicFades.Begin(owner, src, 0f, 3f);
        MusicFades.Begin(owner, src, 1f, 3f);
        f.Seconds(1.5f);
        Assert.InRange(src.Volume, 0.7f, 0.8f); // half way from 0.5 to 1
        f.Seconds(1.6f);
        Assert.Equal(1f, src.Volume);
        // A finished fade must leave the system, and the one that was replaced must not linger
        // either.
        Assert.Equal(0, f.Scene.GetSystem<MusicFades>().Count);
    }

    [Fact]
    public void RepeatedAsksKeepOneFadeAndNoneBeginsWhilePaused()
    {
        var (f, src, owner) = Music();
        // Fifty frames make one second. If each ask restarted the fade from the current volume,
        // every frame would take 1/150 of what is left and end near 0.36, outside the range
        // checked below.
        for (int i = 0; i < 50; i++) { MusicFades.Begin(owner, src, 0f, 3f); f.Step(); }
        Assert.Equal(1, f.Scene.GetSystem<MusicFades>().Count);
        Assert.InRange(src.Volume, 0.3f, 0.34f); // one fade, one second in: 0.5 * 2/3
        f.Seconds(2.1f);
        Assert.Equal(0f, src.Volume);

        // Time is stopped before the ask, so this shows that a fade is refused, not that a running
        // one is halted.
        f.World.Time.TimeScale = 0f;
        f.Step();
        MusicFades.Begin(owner, src, 0.5f, 3f);
        Assert.Equal(0, f.Scene.GetSystem<MusicFades>().Count);
    }

    [Fact]
    public void ChaseFramesDoNotPileUpFades()
    {
        var l = new StalkerLevel();
        l.PlaceAt(0, 12);
        l.RunUntilSeconds(() => l.Roro.agentState == EnemyAI.agentStates.Chasing, "chasing", 3f);
        l.Seconds(1f);
        // A second of chasing must leave the count at 2; a new fade per frame would bring it to
        // dozens.
        Assert.Equal(2, l.Scene.GetSystem<MusicFades>().Count);
        Assert.InRange(l.Chase.Volume, 0.1f, 0.25f);
    }

    /// <summary>
    /// Builds a locked door at z 10 with the given lock, plus two walkers that wait at z -5 and -6.
    /// Their brains are disabled and their bodies kinematic, so they stay where a test puts them.
    /// </summary>
    private static StalkerLevel DoorLevel(Func<Scene, Component> lockKind)
    {
        return new StalkerLevel(withRoro: false, extra: s =>
        {
            var door = s.CreateObject("LockedDoor");
            door.Transform.Position = new Vector3(0, 0, 10);
            var leaf = s.CreateObject("Leaf", door);
            var c = new AnimatorController { DefaultState = "Shut" };
            c.AddBool("isOpen");
            c.AddState("Shut");
            leaf.AddComponent(new Animator { Controller = c });
            s.CreateObject("Front", door);
            s.CreateObject("Back", door);
            door.AddComponent(lockKind(s));
            StalkerPrefabs.DoorwayVolume(door, new Vector3(2, 2.5f, 1));
            for (int i = 0; i < 2; i++)
            {
                var w = s.CreateObject("Walker" + i);
                w.Transform.Position = new Vector3(0, 0, -5 - i);
                w.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 2.3f, Center = new Vector3(0, 1.15f, 0), IsTrigger = true });
                w.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
                // Any stalker's brain counts, whatever its kind.
                w.AddComponent(i == 0 ? new EnemyAI { Enabled = false } : new StalkerBrain { Enabled = false });
            }
        });
    }

    [Fact]
    public void DoorwayLetsStalkersThroughAndShutsBehindTheLast()
    {
        var l = DoorLevel(_ => new LockDoors());
        var leaf = l.Scene.Find("Leaf")!.GetComponent<Animator>()!;
        var volume = l.Scene.FindFirst<AiPassingDoor>()!;
        var a = l.Scene.Find("Walker0")!.Transform;
        var b = l.Scene.Find("Walker1")!.Transform;

        l.PlaceAt(0, 10); // the player in the doorway does nothing
        l.Step(3);
        Assert.False(leaf.GetBool("isOpen"));
        l.PlaceAt(0, 25);

        a.Position = new Vector3(0, 0, 10);
        l.Step(2);
        Assert.True(leaf.GetBool("isOpen"));
        // While a stalker is in the doorway its volume is a solid box; it turns back into a
        // trigger once the door has shut.
        Assert.False(volume.GetComponent<BoxCollider>()!.IsTrigger);
        b.Position = new Vector3(0.3f, 0, 10);
        l.Step(2);
        // The first walker leaves while the second is still inside. The door must stay open, so it
        // cannot simply shut on any exit.
        a.Position = new Vector3(0, 0, 14);
        l.Step(2);
        Assert.True(leaf.GetBool("isOpen"));
        b.Position = new Vector3(0, 0, 15);
        l.Step(2);
        Assert.False(leaf.GetBool("isOpen"));
        Assert.True(volume.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DoorwayRemovesItselfOnceTheDoorIsUnlocked(bool codeDoor)
    {
        var l = DoorLevel(_ => codeDoor ? new CodeDoor() : new LockDoors());
        l.Step(3);
        Assert.NotNull(l.Scene.FindFirst<AiPassingDoor>());
        // The two locks record their state in opposite senses: isLock goes false, Unlocked goes
        // true. Either must remove the passing component within one step.
        if (codeDoor) l.Scene.FindFirst<CodeDoor>()!.isLock = false;
        else l.Scene.FindFirst<LockDoors>()!.Unlocked = true;
        l.Step();
        Assert.Null(l.Scene.FindFirst<AiPassingDoor>());
    }

    private static (GameFixture f, StressReceiver r, GameObject emitterTemplate) ShakeRig(float receiverAt, Action<StressReceiver>? tune = null)
    {
        var f = new GameFixture("S", ("S", s =>
        {
            var cam = s.CreateObject("Camera");
            cam.Transform.Position = new Vector3(receiverAt, 0, 0);
            var r = new StressReceiver();
            // Runs before the component joins the scene, so a tuned value is already there when
            // the receiver starts.
            tune?.Invoke(r);
            cam.AddComponent(r);
            var hold = s.CreateObject("Templates");
            // The inactive parent keeps the template itself from pulsing; only copies made by a
            // test do.
            hold.SetActive(false);
            s.CreateObject("Shaker", hold).AddComponent<TraumaInducer>();
        }));
        f.Step();
        return (f, f.Scene.FindFirst<StressReceiver>()!, f.Scene.Find("Shaker", includeInactive: true)!);
    }

    /// <summary>
    /// The values fit 0.6 * (1 - (d / 45)^2): at 22.5 that is 0.6 * 0.75 = 0.45. At 46 the formula
    /// would go below zero, and the stress must be 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(22.5f, 0.45f)]
    [InlineData(45f, 0f)]
    [InlineData(46f, 0f)]
    public void EmitterPulsesOneSecondAfterItAppearsByDistance(float at, float stress)
    {
        var (f, r, template) = ShakeRig(at);
        f.Scene.Instantiate(template);
        // Stops just short of the second, when nothing may have arrived; the three steps that
        // follow carry it past.
        f.Seconds(0.96f);
        Assert.Equal(0f, r._trauma);
        f.Step(3);
        Assert.InRange(r._trauma, stress - 0.03f, stress + 0.001f); // less one frame of draining
    }

    [Fact]
    public void ShakeSettlesExactlyBackAndRefusesAPermanentExponent()
    {
        var (f, r, _) = ShakeRig(0f);
        var start = r.Transform.LocalPosition;
        r.InduceStress(0.7f);
        r.InduceStress(0.7f);
        // Two pushes of 0.7 would add up to 1.4, so the sum is capped at 1.
        Assert.Equal(1f, r._trauma);
        f.Step(10);
        Assert.NotEqual(start, r.Transform.LocalPosition);
        // Each axis may move by up to 0.75, so the longest possible offset is 0.75 * sqrt(3),
        // about 1.3.
        Assert.True(r.Transform.LocalPosition.Length() <= 0.75f * MathF.Sqrt(3f));
        f.Seconds(1.2f);
        Assert.Equal(0f, r._trauma);
        Assert.True(Vector3.Distance(start, r.Transform.LocalPosition) < 1e-4f);
        Assert.True(MathX.Angle(Quaternion.Identity, r.Transform.LocalRotation) < 0.01f);

        // Any positive trauma to the power 0 is 1, so the shake would stay at full strength until
        // it had drained. The receiver takes 1 instead and logs it.
        var (g, bad, _) = ShakeRig(0f, x => x.TraumaExponent = 0f);
        Assert.Equal(1f, bad.TraumaExponent);
        Assert.Contains(g.World.Log.Recent, x => x.Contains("exponent"));
    }

    [Fact]
    public void ChasingStalkerDropsAnEmitterEveryThreeTenthsOfASecond()
    {
        var l = new StalkerLevel();
        l.PlaceAt(0, 8);
        l.RunUntilSeconds(() => l.Roro.agentState == EnemyAI.agentStates.Chasing, "chasing", 3f);
        l.Step();
        var manager = l.Scene.FindFirst<ManageShaker>()!;
        Assert.Equal(0.3f, manager.second);
        int Emitters() => l.Roro.GameObject.GetComponentsInChildren<TraumaInducer>().Count;
        l.Seconds(0.62f);
        // Two intervals of 0.3 s fit in 0.62 s. A third emitter is allowed because the chase was
        // already running when the count began.
        Assert.InRange(Emitters(), 2, 3);
    }
}

/*
 * Builds the whole main scene through StalkersLevel and checks what its wiring left behind: the
 * references between the two stalkers, their patrol lists, the player as they sense it, the shared
 * music and the volumes at the doors. Each test makes its own level, whose constructor has already
 * stepped once, so the assertions read a started scene with a baked walkable surface. BuildingOf
 * gathers the building's spots again from named anchors, which gives the patrol lists something to
 * be compared with. The last test asks the navigation system for real paths instead of trusting
 * the references.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Navigation;
using Duskhall.Engine.Physics;
using Stridewell;

namespace Duskhall.Game.Tests.MainScene;

public class StalkersWiringTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BothStalkersAreWiredAndDuzazuWaitsForTheDebugFlag(bool releaseDuzazu)
    {
        var l = new StalkersLevel(new MainSceneWiring.Options { ReleaseDuzazu = releaseDuzazu, RoroActive = true, Intro = false });
        var b = BuildingOf(l);
        var roro = l.Roro;
        var duzazu = l.Duzazu;
        Assert.True(roro.GameObject.ActiveInHierarchy);
        // Roro is switched on in both cases, so only Duzazu's state follows the flag.
        Assert.Equal(releaseDuzazu, duzazu.GameObject.ActiveInHierarchy);
        Assert.Same(duzazu, roro.Duzazu);
        Assert.Same(roro, duzazu.Roro);

        // The list names run one ahead of the plan's floor numbers: Floor1Patrols belongs to floor
        // 0, Floor2Patrols to floor 1, and ZirZaminPatrols to floor -1.
        foreach (var (floor, list) in new[] { (0, roro.Floor1Patrols), (-1, roro.ZirZaminPatrols), (1, roro.Floor2Patrols) })
        {
            // Two empty lists would compare equal below, so emptiness is ruled out first.
            Assert.NotEmpty(list);
            // Sequences are compared element by element, so the order of the points counts as well
            // as their membership.
            Assert.Equal(b.PatrolPoints(floor), list);
        }
        Assert.Equal(roro.Floor2Patrols, duzazu.Floor2Patrols);

        // The player as the stalkers sense it.
        var body = l.Body;
        Assert.Equal("Player", body.Tag);
        Assert.Same(body.Transform, roro.Player!.Parent); // the catch switches the whole body off
        // The body's origin is at eye height, so taking EyeHeight off gives the floor under it;
        // the sensed point must lie within 0.2 of that.
        Assert.True(MathF.Abs(roro.Player.Position.Y - (body.Transform.Position.Y - PlayerRig.EyeHeight)) < 0.2f, "measured at the feet");
        // The mask holds one bit per layer and must equal the player's bit alone: a body on layer
        // 3 would need exactly 8.
        Assert.Equal(1 << body.Layer, roro.fieldOfView!.TargetMask);
        Assert.Same(l.Scene.FindFirst<TriggerDetector>(), roro.triggerDetector);
        Assert.Same(body, roro.triggerDetector!.GameObject);
        // The shake sits between the view's lean and the camera, which the head bob moves.
        var cam = l.Scene.Find("Main Camera")!;
        Assert.NotNull(cam.Transform.Parent!.GameObject.GetComponent<StressReceiver>());
        Assert.Null(cam.GetComponent<StressReceiver>());

        // One music pair, shared: the level's ambience at 0.5 and the chase track at 0.
        var music = l.Scene.Find("Ambient")!;
        Assert.Single(l.Scene.Objects, o => o.Name == "Ambient");
        Assert.Same(music.GetComponents<AudioSource>()[0], roro.AmbientAudio);
        Assert.Same(music.GetComponents<AudioSource>()[1], roro.ChaseAudio);
        Assert.Same(roro.ChaseAudio, duzazu.ChaseAudio);
        Assert.Equal(0.5f, roro.AmbientAudio!.Volume);
        Assert.Equal(0f, roro.ChaseAudio!.Volume);

        // Every locked and code door has its doorway volume; the exit has its trigger.
        var doors = l.Scene.FindAll<LockDoors>(includeInactive: true).Cast<Component>()
            .Concat(l.Scene.FindAll<CodeDoor>(includeInactive: true)).ToList();
        // Proves that the door placed by the test level is in the list, so the loop below covers a
        // locked door in a doorway.
        Assert.Contains(l.Door, doors);
        foreach (var d in doors)
            Assert.Single(d.Transform.Children, c => c.GameObject.GetComponent<AiPassingDoor>() != null);
        var exit = l.Scene.FindFirst<GotoEnding>(includeInactive: true)!;
        Assert.True(exit.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(Vector3.Distance(b.Spot("ExitDoor")!.Position, exit.Transform.Position) < 2.5f);
        Assert.NotNull(l.Scene.FindFirst<Fading>());
    }

    [Fact]
    public void ASavedReleaseBringsDuzazuBackAndTheSaveRemembersHim()
    {
        // No options are passed, so the stored 1 is what wakes him. The callback runs before the
        // scene is built, in time for the wiring to find it.
        var l = new StalkersLevel(saved: store => store.SetInt(ProgressKeys.DuzazuComes, 1));
        Assert.True(l.Duzazu.GameObject.ActiveInHierarchy);
        var saver = l.Scene.FindFirst<Saver>(includeInactive: true)!;
        Assert.Same(l.Duzazu.GameObject, saver.duzazu);
        // With the store emptied, the 1 read back below can only have been written by Save.
        l.World.Store.DeleteAll();
        saver.Save();
        Assert.Equal(1, l.World.Store.GetInt(ProgressKeys.DuzazuComes));
    }

    [Fact]
    public void EveryPatrolPointOfEveryFloorCanBeWalkedToFromBothStalkers()
    {
        var l = new StalkersLevel(new MainSceneWiring.Options { ReleaseDuzazu = true, RoroActive = true, Intro = false });
        var path = new NavPath();
        var all = l.Roro.Floor1Patrols.Concat(l.Roro.ZirZaminPatrols).Concat(l.Roro.Floor2Patrols).ToList();
        foreach (var from in new Component[] { l.Roro, l.Duzazu })
            foreach (var p in all)
            {
                var status = l.Nav.CalculatePath(from.Transform.Position, p.Position, path);
                // A complete status is not enough: the path must also end within 0.5 of the point,
                // in case it was led to a nearby spot on the surface.
                Assert.True(status == NavPathStatus.Complete && Vector3.Distance(path.End, p.Position) < 0.5f,
                    $"{from.Name} at {from.Transform.Position} to {p.GameObject.Name} at {p.Position}: {status}, ends at {path.End}");
            }
    }

    private static BuildingHandles BuildingOf(StalkersLevel l)
    {
        // The building's handles are not kept on the scene; rebuild the plan's patrol order by name.
        var spots = new BuildingHandles { Root = l.Scene.Find("Building")!, Plan = BuildingPlan.Load() };
        foreach (var w in BuildingPlans.Wiring)
        {
            var anchor = l.Scene.Find("@" + w.Name);
            // The loop follows the wiring table, so spots are added in the plan's order, while
            // their transforms are the scene's own objects. Entries without an "@" anchor in the
            // scene are left out.
            if (anchor != null) spots.Spots[w.Name] = new BuildingSpot(w.Name, w.Kind, w.Floor, 0, 0, anchor.Transform.Position, 0f, anchor.Transform, w);
        }
        return spots;
    }
}

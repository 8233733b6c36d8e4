/*
 * Runs the generated building with a player in it through PlayerWorld and checks the result from
 * the player's side: the opening view, the stairs between floors and the navigation surface. Tests
 * advance the world with Step and then read the body, the scene or States.PlayerFloor. The two
 * stair tests collect the floor number whenever it changes, so the list they compare shows the
 * order of floors and also any flicker between them. Navigation is asked for only in the last
 * test, which needs the baked surface.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Navigation;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Game.Tests.Player;
using Stridewell;

namespace Duskhall.Game.Tests.Building;

public class MainSceneTests
{
    /// <summary>
    /// Climbs three folders from the output directory to reach Scripts, so the depth of the build
    /// output matters here.
    /// </summary>
    private static string ScriptPath(string name) => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Scripts", name);

    [Fact]
    public void ThePlayerStartsStandingInALitFoggedCorridorLookingDownIt()
    {
        var w = new PlayerWorld(input: null);
        // Gives the capsule time to settle on the floor before its height and grounding are read.
        w.Step(30);
        Assert.Equal(0, w.World.ExceptionCount);
        Assert.True(w.Rig.Capsule.IsGrounded);
        Assert.InRange(w.Body.Transform.Position.Y, 1.8f, 1.85f);
        Assert.InRange(Vector2.Distance(new(w.Body.Transform.Position.X, w.Body.Transform.Position.Z), new(-80, -38)), 0f, 0.01f);
        Assert.Equal(0, w.States.PlayerFloor);

        // Down the view: a corridor, its far end further than the fog reaches, lamps lit along it.
        var eye = w.Rig.Camera.Transform;
        var look = w.Scene.GetSystem<RenderSettings>();
        // The ray has to hit something within 200, or there is no distance to compare with the
        // fog's end.
        Assert.True(w.Scene.Physics().Raycast(eye.Position, eye.Forward, out var end, 200f));
        Assert.True(end.Distance > look.FogEnd, $"the corridor ends {end.Distance:0.0} m ahead, within the fog");
        // A dot product above 0.8 keeps lamps within about 37 degrees of the view direction;
        // together with the 16 m limit this leaves the ones the player sees ahead.
        var lit = w.Building!.Lights.Where(l => l.IsLit && Vector3.Dot(Vector3.Normalize(l.Transform.Position - eye.Position), eye.Forward) > 0.8f
            && Vector3.Distance(l.Transform.Position, eye.Position) < 16f).ToList();
        Assert.True(lit.Count >= 3, $"{lit.Count} lamps light the corridor ahead");
        Assert.Contains(lit, l => l.Color.B > l.Color.R);  // cold
        Assert.Contains(lit, l => l.Color.R > l.Color.B);  // warm
        Assert.Equal(FogMode.Linear, look.Fog);
        Assert.True(look.Ambient.R < 0.05f, "darkness between the lamps");
        Assert.False(w.Rig.Spot.Enabled, "the flashlight starts off");
    }

    [Fact]
    public void TheBuildingIsMadeOfMergedMeshesBoxCollidersLampsOfEveryKindAndAnchors()
    {
        var w = new PlayerWorld(input: null);
        var b = w.Building!;
        Assert.InRange(b.MeshCount, 20, 1000); // merged per 12 m block, floor and material, not one per face
        Assert.True(b.ColliderCount > 100);
        Assert.All(w.Scene.FindAll<MeshRenderer>().Where(r => r.GameObject.Transform.Parent?.GameObject.Name == "Geometry"), r => Assert.True(r.Static));
        Assert.Contains(w.Scene.FindAll<LightFlicker>(), f => f.lightComp != null);
        Assert.Contains(w.Scene.Objects, o => o.Name.StartsWith("F0_") && o.Name.EndsWith("lamp dead"));
        foreach (int f in new[] { -1, 0, 1 }) Assert.True(b.PatrolPoints(f).Count >= 3);
        // The spot is looked up by its plain name, while its anchor object carries a leading @.
        // That is why Find on the plain name returns null further down.
        var slot = b.Spot("LockedDoor_Arcade")!;
        Assert.Equal("@LockedDoor_Arcade", slot.Anchor.GameObject.Name);
        Assert.Equal("Key_Arcade", slot.Wire.Key);
        Assert.Null(w.Scene.Find("LockedDoor_Arcade")); // the name is left for the door itself
        // Glass and railings lie on layer 6; walls on 0.
        Assert.Contains(w.Scene.Objects, o => o.Name.StartsWith("Glass") && o.Layer == 6);
        Assert.Contains(w.Scene.Objects, o => o.Name.StartsWith("Railings") && o.Layer == 6);
        Assert.Equal(0, w.Scene.Find("Walls")!.Layer);
    }

    /// <summary>
    /// The upper floor lies about 4 above the ground floor, which is the height the feet must end
    /// at.
    /// </summary>
    [Fact]
    public void WalkingTheStairsScriptTakesThePlayerToTheUpperFloor()
    {
        var script = ScriptedInput.Load(ScriptPath("walk-upstairs.txt"));
        var w = new PlayerWorld(script);
        var floors = new List<int>();
        // The loop has no step limit of its own and ends only when the host reports ShouldStop.
        while (!w.Host.ShouldStop)
        {
            w.Step();
            // The count is tested first because floors[^1] would throw on an empty list. A run of
            // 0, 0, 1, 1 is stored as 0, 1, whereas 0, 1, 0, 1 would keep all four and fail.
            if (floors.Count == 0 || floors[^1] != w.States.PlayerFloor) floors.Add(w.States.PlayerFloor);
        }
        Assert.Equal([0, 1], floors);
        Assert.InRange(w.Feet.Y, 3.95f, 4.1f);
    }

    [Fact]
    public void DownToTheBasementAndBackTheFloorFollowsThePlayer()
    {
        var w = new PlayerWorld(input: null);
        w.Step(5);
        // At the top of the basement stairs, facing east down them.
        var plan = w.Building!.Plan;
        w.Body.Transform.SetPositionAndRotation(plan.CellCenter(0, 1, 18) + new Vector3(0, PlayerRig.EyeHeight, 0), MathX.Euler(0, 90, 0));
        w.Step(5);
        var floors = new List<int>();
        // Called after each single step, so a floor number that is wrong for just one step still
        // ends up in the list.
        void Track() { if (floors.Count == 0 || floors[^1] != w.States.PlayerFloor) floors.Add(w.States.PlayerFloor); }
        w.Hold(KeyCode.W);
        for (int i = 0; i < 200; i++) { w.Step(); Track(); }
        Assert.InRange(w.Feet.Y, -4.05f, -3.95f);
        // W is let go before the turn and pressed again after it, so the second walk begins in the
        // new direction.
        w.Release(KeyCode.W);
        w.LookBy(90f, 0f); // turn round
        w.Hold(KeyCode.W);
        for (int i = 0; i < 200; i++) { w.Step(); Track(); }
        Assert.InRange(w.Feet.Y, -0.05f, 0.1f);
        Assert.Equal([0, -1, 0], floors);
    }

    [Fact]
    public void TheWalkableSurfaceSpansTheThreeFloors()
    {
        var w = new PlayerWorld(input: null, navigation: true);
        w.Step();
        Assert.True(w.Building!.Baker!.Baked);
        var nav = w.Scene.GetSystem<NavigationSystem>();
        foreach (var name in new[] { "Patrol_Basement_1", "Patrol_Ground_1", "Patrol_Upper_1" })
            Assert.True(nav.SamplePosition(w.Building.Spot(name)!.Position, 0.6f, out _), name);
        var path = new NavPath();
        // Complete, not merely some path: the surface has to be joined all the way from the lowest
        // floor to the highest.
        Assert.Equal(NavPathStatus.Complete, nav.CalculatePath(w.Building.Spot("Patrol_Basement_1")!.Position, w.Building.Spot("Patrol_Upper_1")!.Position, path));
    }
}

/*
 * Checks the building's text plans and their wiring table as data, mostly without building a
 * scene. Reachable floods the walkable cells from the spawn, with chosen wires treated as shut,
 * and nearly every test about keys and locks compares its result with the cells that CellOf finds.
 * Openers and IsLock say what opens a lock and what counts as one, and the route test uses both to
 * prove a forced order. The last tests parse small plans written in place to show that mistakes
 * are found and reported.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Game.Tests.Player;
using Stridewell;

namespace Duskhall.Game.Tests.Building;

public class BuildingPlanTests
{
    /// <summary>
    /// Loaded once and shared by the tests, which only read it.
    /// </summary>
    private static readonly BuildingPlan Plan = BuildingPlan.Load();

    [Fact]
    public void ThePlansParseWithoutAProblemAndNamesAreUnique()
    {
        Assert.Empty(Plan.Problems);
        Assert.Equal(Plan.Wiring.Count, Plan.Wiring.Select(w => w.Name).Distinct().Count());
        Assert.Equal([-1, 0, 1], Plan.Floors.Select(f => f.Number).Order());
    }

    [Fact]
    public void TheSpawnIsTheDefaultSavedPositionInAGroundFloorCorridor()
    {
        var (floor, col, row) = Plan.Spawn!.Value;
        Assert.Equal(0, floor);
        // Ties the plan to world space: the spawn mark's cell must have its centre exactly at the
        // default saved position.
        Assert.Equal(new Vector3(-80, 0, -38), Plan.CellCenter(floor, col, row));
        var f = Plan.Floor(0)!;
        Assert.Equal(FloorStyle.Corridor, f[col, row].Style);
        Assert.True(f[col - 1, row].IsWalkable && f[col + 1, row].IsWalkable);
    }

    [Fact]
    public void EveryWalkableCellOfEveryFloorIsReachableFromTheSpawn()
    {
        // Nothing is passed as shut, so locked doors count as passable here; this is about cells
        // walled off for good, not about keys.
        var reach = Plan.Reachable();
        var missing = new List<string>();
        foreach (var f in Plan.Floors)
            for (int r = 0; r < f.Rows; r++)
                for (int c = 0; c < f.Columns; c++)
                    if (f[c, r].IsWalkable && !reach.Contains((f.Number, c, r))) missing.Add($"floor {f.Number} ({c},{r})");
        Assert.True(missing.Count == 0, string.Join(", ", missing));
        // Both other floors must appear in the flood, which shows that the walk really passes
        // between floors.
        Assert.Contains(reach, p => p.floor == 1);
        Assert.Contains(reach, p => p.floor == -1);
    }

    [Fact]
    public void TheWiringHoldsWhatLaterSystemsPlace()
    {
        int Count(WireKind k) => Plan.Wiring.Count(w => w.Kind == k);
        var closetFloors = Plan.Wiring.Where(w => w.Kind == WireKind.Closet).Select(w => w.Floor).Distinct().Count();
        Assert.True(Count(WireKind.Closet) >= 4 && closetFloors == 3);
        Assert.Equal(3, Count(WireKind.SaveStation));
        foreach (int floor in new[] { -1, 0, 1 })
            Assert.True(Plan.Wiring.Count(w => w.Kind == WireKind.Patrol && w.Floor == floor) >= 3, $"patrol points on floor {floor}");
        foreach (var k in new[] { WireKind.ArcadeHall, WireKind.StageHall, WireKind.Exit, WireKind.Generator, WireKind.Fuse, WireKind.Lever, WireKind.GeneratorGate, WireKind.CodeDoor, WireKind.CutsceneTrigger })
            Assert.True(Count(k) >= 1, k.ToString());
        Assert.Equal(3, Count(WireKind.ElevatorDoor));
        // Every locked door's key lies where the player can walk to while that door is still shut.
        foreach (var door in Plan.Wiring.Where(w => w.Kind is WireKind.LockedDoor or WireKind.ElevatorDoor && w.Key != null))
        {
            var key = Plan.Wiring.SingleOrDefault(k => k.Kind == WireKind.Key && k.Key == door.Key);
            Assert.True(key != null, $"no key opens '{door.Name}'");
            // Only this one door is shut, so the check finds a key behind its own door but not two
            // doors that hold each other's keys; the route test covers the order between locks.
            Assert.True(Plan.Reachable(shut: w => w == door).Contains(CellOf(Plan, key!)), $"'{key!.Name}' lies behind '{door.Name}', the door it opens");
        }
    }

    /// <summary>The cells a lock's opener lies on: its key, the wall its code is written on, or the fuse, generator and lever of the gate.</summary>
    private static List<(int floor, int col, int row)> Openers(BuildingPlan plan, Wire lockWire)
    {
        switch (lockWire.Kind)
        {
            case WireKind.CodeDoor:
                return MainSceneWiring.CodeWritings.Where(w => w.Door == lockWire.Name).Select(w => (w.Floor, w.Col, w.Row)).ToList();
            case WireKind.GeneratorGate:
                return plan.Wiring.Where(w => w.Kind is WireKind.Fuse or WireKind.Generator or WireKind.Lever).Select(w => CellOf(plan, w)).ToList();
            default:
                // The default case matches by key name, so it serves locked doors, elevator doors
                // and the exit alike.
                return plan.Wiring.Where(w => w.Kind == WireKind.Key && w.Key == lockWire.Key).Select(w => CellOf(plan, w)).ToList();
        }
    }

    /// <summary>
    /// &amp;&amp; binds tighter than ||: the first three kinds always count as locks, an elevator
    /// door or exit only when it has a key.
    /// </summary>
    private static bool IsLock(Wire w) => w.Kind is WireKind.LockedDoor or WireKind.CodeDoor or WireKind.GeneratorGate || w.Key != null && w.Kind is WireKind.ElevatorDoor or WireKind.Exit;

    [Fact]
    public void The_route_opens_lock_by_lock_and_the_exit_comes_last()
    {
        // Single throws if a route name is missing from the wiring or stands there twice, so a
        // misspelt step fails at once.
        var route = BuildingPlans.Route.Select(n => Plan.Wiring.Single(w => w.Name == n)).ToList();
        // Every lock of the building is a step of the route, or opens from a side the route reaches first.
        var side = Plan.Wiring.Where(IsLock).Except(route).ToList();
        Assert.Equal(["LockedDoor_GateBack", "LockedDoor_StairShutter"], side.Select(w => w.Name).Order());
        Assert.Equal(WireKind.Exit, route[^1].Kind);
        var exit = CellOf(Plan, route[^1]);

        var opened = new HashSet<string>();
        // Where a player gets with the route's opened locks, opening each side door once its key is in reach.
        HashSet<(int, int, int)> Reach(Wire? also = null)
        {
            var sideOpen = new HashSet<Wire>();
            while (true)
            {
                var reach = Plan.Reachable(shut: w => IsLock(w) && w != also && !opened.Contains(w.Name) && !sideOpen.Contains(w));
                var more = side.Where(w => !sideOpen.Contains(w) && Openers(Plan, w).All(reach.Contains)).ToList();
                if (more.Count == 0) return reach;
                sideOpen.UnionWith(more);
            }
        }
        for (int i = 0; i < route.Count; i++)
        {
            var step = route[i];
            var openers = Openers(Plan, step);
            Assert.True(openers.Count > 0, $"nothing opens '{step.Name}'");
            // What opens this lock is in reach once the locks before it are open, and so is the lock ...
            var reach = Reach();
            foreach (var o in openers) Assert.True(reach.Contains(o), $"step {i}: what opens '{step.Name}' is out of reach");
            Assert.True(Reach(also: step).Contains(CellOf(Plan, step)), $"step {i}: '{step.Name}' cannot be walked up to");
            // ... but not before the lock ahead of it is open: the order is forced.
            if (i > 0)
            {
                // The previous lock is shut again just for this check and must be put back, or the
                // later steps would run without it. One opener out of reach is enough, as a lock
                // needs all of them.
                opened.Remove(route[i - 1].Name);
                Assert.True(openers.Any(o => !Reach().Contains(o)), $"'{step.Name}' opens without '{route[i - 1].Name}'");
                opened.Add(route[i - 1].Name);
            }
            // reach was taken before this step's lock was opened, so the check also holds for the
            // last step, the exit itself.
            Assert.False(reach.Contains(exit), $"the exit is open before '{step.Name}'");
            opened.Add(step.Name);
        }
        Assert.Contains(exit, Reach());
    }

    /// <summary>The cell a wire's mark stands on.</summary>
    private static (int floor, int col, int row) CellOf(BuildingPlan plan, Wire w)
    {
        // Scans the wire's floor row by row and returns the first cell that carries it. A wire in
        // the table but missing from the plan throws, so a test cannot go on with a made-up cell.
        var f = plan.Floor(w.Floor)!;
        for (int r = 0; r < f.Rows; r++)
            for (int c = 0; c < f.Columns; c++)
                if (f[c, r].Wire == w) return (w.Floor, c, r);
        throw new InvalidOperationException($"'{w.Name}' is not on the plan");
    }

    [Fact]
    public void AKeyBehindItsOwnDoorIsFoundOut()
    {
        Wire[] wires = [new(0, 'd', WireKind.LockedDoor, "Door", Key: "K"), new(0, 'k', WireKind.Key, "K", Key: "K")];
        // In the first plan the key lies beyond the door as seen from the spawn, so shutting the
        // door cuts it off; in the second it lies on the spawn's side and stays in reach.
        foreach (var (rows, reachable) in new[] { (new[] { "#######", "#@.d.k#", "#######" }, false), (new[] { "#######", "#@kd..#", "#######" }, true) })
        {
            var plan = BuildingPlan.Parse([(0, rows)], wires, 0, 0);
            Assert.True(plan.Problems.Count == 0, string.Join("; ", plan.Problems));
            Assert.Equal(reachable, plan.Reachable(shut: w => w.Name == "Door").Contains(CellOf(plan, wires[1])));
        }
    }

    /// <summary>
    /// Each case is a name, the rows of floor 0 and part of the expected message. In the short row
    /// case, row 1 counts from zero and has 4 cells where the first row has 5.
    /// </summary>
    public static TheoryData<string, string[], string> BadPlans => new()
    {
        { "unknown symbol", ["#####", "#.?.#", "#.@.#", "#####"], "unknown symbol '?'" },
        { "unwired mark", ["#####", "#.x.#", "#.@.#", "#####"], "mark 'x' is not in the wiring table" },
        { "short row", ["#####", "#.@#", "#####"], "row 1: 4 cells" },
        { "stairs to nowhere", ["######", "#@>>.#", "######"], "lead up to floor 1, which has no plan" },
        { "no spawn", ["###", "#.#", "###"], "no spawn mark" },
    };

    [Theory]
    [MemberData(nameof(BadPlans))]
    public void BadPlanDataIsReportedAndNeverThrown(string _, string[] rows, string problem)
    {
        // The wiring table is empty and floor 0 is the only plan, which is what leaves the mark
        // 'x' unwired and the stairs without a floor to reach.
        var plan = BuildingPlan.Parse([(0, rows)], [], 0, 0);
        Assert.Contains(plan.Problems, p => p.Contains(problem));
        // The generator still makes what it can.
        var world = new World(new Log { WriteToStandardError = false });
        // Navigation baking is turned off, as this only asks whether geometry comes out of a
        // faulty plan without an exception.
        world.Scenes.Register("T", s => global::Building.Generate(s, plan, new BuildingOptions { BakeNavigation = false }));
        world.StartScene("T");
        world.Frame(0.02f);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void ARoomIsAnEditOfAPlan()
    {
        string[] one = ["#####", "#.@.#", "#####"];
        string[] two = ["#########", "#.@.D.,.#", "#########"];
        var a = BuildingPlan.Parse([(0, one)], [], 0, 0);
        var b = BuildingPlan.Parse([(0, two)], [], 0, 0);
        Assert.Empty(a.Problems);
        Assert.Empty(b.Problems);
        Assert.Equal(3, a.Reachable().Count);
        // The seven cells between the outer walls all count, the spawn, the 'D' and the ',' among
        // them, so a doorway joins two rooms without any entry in the wiring table.
        Assert.Equal(7, b.Reachable().Count);
    }
}

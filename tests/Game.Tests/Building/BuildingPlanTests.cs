using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Game.Tests.Player;
using Stridewell;

namespace Duskhall.Game.Tests.Building;

public class BuildingPlanTests
{
    private static readonly BuildingPlan Plan = BuildingPlan.Load();

    [Fact]
    public void The_plans_parse_without_a_problem_and_names_are_unique()
    {
        Assert.Empty(Plan.Problems);
        Assert.Equal(Plan.Wiring.Count, Plan.Wiring.Select(w => w.Name).Distinct().Count());
        Assert.Equal([-1, 0, 1], Plan.Floors.Select(f => f.Number).Order());
    }

    [Fact]
    public void The_spawn_is_the_default_saved_position_in_a_ground_floor_corridor()
    {
        var (floor, col, row) = Plan.Spawn!.Value;
        Assert.Equal(0, floor);
        Assert.Equal(new Vector3(-80, 0, -38), Plan.CellCenter(floor, col, row));
        var f = Plan.Floor(0)!;
        Assert.Equal(FloorStyle.Corridor, f[col, row].Style);
        Assert.True(f[col - 1, row].IsWalkable && f[col + 1, row].IsWalkable);
    }

    [Fact]
    public void Every_walkable_cell_of_every_floor_is_reachable_from_the_spawn()
    {
        var reach = Plan.Reachable();
        var missing = new List<string>();
        foreach (var f in Plan.Floors)
            for (int r = 0; r < f.Rows; r++)
                for (int c = 0; c < f.Columns; c++)
                    if (f[c, r].IsWalkable && !reach.Contains((f.Number, c, r))) missing.Add($"floor {f.Number} ({c},{r})");
        Assert.True(missing.Count == 0, string.Join(", ", missing));
        Assert.Contains(reach, p => p.floor == 1);
        Assert.Contains(reach, p => p.floor == -1);
    }

    [Fact]
    public void The_wiring_holds_what_later_systems_place()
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
    }

    /// <summary>
    /// The level is one route: walking from the spawn through only what is open, picking up every
    /// key reached, reading every code written where it is reached and starting the generator once
    /// its fuse, generator and lever are reached, the player opens every locked door, every code
    /// door and the gate, and comes to the exit. A key behind its own door, a code written only
    /// behind the door it opens, or a gate whose fuse lies behind it never opens.
    /// </summary>
    [Fact]
    public void Every_lock_opens_from_what_lies_before_it_and_the_route_ends_at_the_exit()
    {
        var (opened, reach) = FollowTheRoute(Plan, MainSceneWiring.CodeWritings.Select(w => (w.Door, w.Floor, w.Col, w.Row)));
        var locks = Plan.Wiring.Where(w => w.Kind is WireKind.LockedDoor or WireKind.CodeDoor or WireKind.GeneratorGate
            || (w.Kind == WireKind.ElevatorDoor && !string.IsNullOrEmpty(w.Key))).Select(w => w.Name).ToList();
        Assert.NotEmpty(locks);
        Assert.Empty(locks.Except(opened));
        Assert.Contains(CellsOf(Plan, WireKind.Exit), reach.Contains);
    }

    [Fact]
    public void The_route_check_finds_a_key_behind_its_own_door()
    {
        string[] rows = ["#######", "#@.d.k#", "#######"];
        Wire[] wires = [new(0, 'd', WireKind.LockedDoor, "Door", Key: "K"), new(0, 'k', WireKind.Key, "K", Key: "K")];
        var bad = BuildingPlan.Parse([(0, rows)], wires, 0, 0);
        Assert.True(bad.Problems.Count == 0, string.Join("; ", bad.Problems));
        Assert.Empty(FollowTheRoute(bad, []).opened);
        var good = BuildingPlan.Parse([(0, ["#######", "#@kd..#", "#######"])], wires, 0, 0);
        Assert.Equal(["Door"], FollowTheRoute(good, []).opened);
    }

    private static IEnumerable<(int floor, int col, int row)> CellsOf(BuildingPlan plan, WireKind kind) =>
        from f in plan.Floors
        from r in Enumerable.Range(0, f.Rows)
        from c in Enumerable.Range(0, f.Columns)
        where f[c, r].Wire?.Kind == kind
        select (f.Number, c, r);

    /// <summary>What the player can open, in order, and the cells reached at the end.</summary>
    private static (List<string> opened, HashSet<(int floor, int col, int row)> reach) FollowTheRoute(
        BuildingPlan plan, IEnumerable<(string door, int floor, int col, int row)> codeWritings)
    {
        var writings = codeWritings.ToList();
        var opened = new List<string>();
        var keys = new HashSet<string>();
        static bool IsLock(Wire? w) => w != null && w.Kind is WireKind.LockedDoor or WireKind.CodeDoor or WireKind.ElevatorDoor or WireKind.GeneratorGate;
        while (true)
        {
            var reach = Flood(plan, w => !IsLock(w) || opened.Contains(w!.Name));
            bool Reached(WireKind kind, string? name = null) =>
                reach.Any(p => plan.Floor(p.floor)![p.col, p.row].Wire is { } w && w.Kind == kind && (name == null || w.Name == name));
            foreach (var w in plan.Wiring.Where(w => w.Kind == WireKind.Key && Reached(WireKind.Key, w.Name))) keys.Add(w.Key!);
            var now = plan.Wiring.Where(w => !opened.Contains(w.Name) && w.Kind switch
            {
                WireKind.LockedDoor or WireKind.ElevatorDoor => w.Key != null && keys.Contains(w.Key),
                WireKind.CodeDoor => writings.Any(x => x.door == w.Name && reach.Contains((x.floor, x.col, x.row))),
                WireKind.GeneratorGate => Reached(WireKind.Fuse) && Reached(WireKind.Generator) && Reached(WireKind.Lever),
                _ => false,
            }).Select(w => w.Name).ToList();
            if (now.Count == 0) return (opened, reach);
            opened.AddRange(now);
        }
    }

    /// <summary>The cells a walker reaches from the spawn, through the doorways that let them and up and down the stairs.</summary>
    private static HashSet<(int floor, int col, int row)> Flood(BuildingPlan plan, Func<Wire?, bool> passes)
    {
        var seen = new HashSet<(int, int, int)>();
        if (plan.Spawn is not { } s) return seen;
        var queue = new Queue<(int f, int c, int r)>([s]);
        seen.Add(s);
        void Visit((int f, int c, int r) n)
        {
            var cell = plan.Floor(n.f)![n.c, n.r];
            if (cell.IsWalkable && passes(cell.Wire) && seen.Add(n)) queue.Enqueue(n);
        }
        while (queue.Count > 0)
        {
            var (fn, c, r) = queue.Dequeue();
            foreach (var (dc, dr) in BuildingPlan.Neighbours) Visit((fn, c + dc, r + dr));
            foreach (var fl in plan.Flights)
            {
                if (fl.Floor == fn && fl.Approach == (c, r)) Visit((fn + 1, fl.Arrival.col, fl.Arrival.row));
                if (fl.Floor + 1 == fn && fl.Arrival == (c, r)) Visit((fl.Floor, fl.Approach.col, fl.Approach.row));
            }
        }
        return seen;
    }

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
    public void Bad_plan_data_is_reported_and_never_thrown(string _, string[] rows, string problem)
    {
        var plan = BuildingPlan.Parse([(0, rows)], [], 0, 0);
        Assert.Contains(plan.Problems, p => p.Contains(problem));
        // The generator still makes what it can.
        var world = new World(new Log { WriteToStandardError = false });
        world.Scenes.Register("T", s => global::Building.Generate(s, plan, new BuildingOptions { BakeNavigation = false }));
        world.StartScene("T");
        world.Frame(0.02f);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void A_room_is_an_edit_of_a_plan()
    {
        string[] one = ["#####", "#.@.#", "#####"];
        string[] two = ["#########", "#.@.D.,.#", "#########"];
        var a = BuildingPlan.Parse([(0, one)], [], 0, 0);
        var b = BuildingPlan.Parse([(0, two)], [], 0, 0);
        Assert.Empty(a.Problems);
        Assert.Empty(b.Problems);
        Assert.Equal(3, a.Reachable().Count);
        Assert.Equal(7, b.Reachable().Count);
    }
}

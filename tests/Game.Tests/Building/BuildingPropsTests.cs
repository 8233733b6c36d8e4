/*
 * Checks the prop layout on two maps: the real BuildingProps.All against the loaded plan, and
 * single props against a tiny hand-drawn one where a fault can be provoked alone.
 * PropLayout.Problems answers with messages and PropLayout.Unreachable with cells, so an empty
 * result is a pass and the contents become the failure text. The furnishing test finds the rooms
 * itself by flood fill and compares what stands in them. The last test generates the small map in
 * a live world and probes its colliders with rays.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

namespace Duskhall.Game.Tests.Building;

public class BuildingPropsTests
{
    private static readonly BuildingPlan Plan = BuildingPlan.Load();

    /// <summary>The cells the code writings hang on: no poster may cover them.</summary>
    private static IEnumerable<(int, int, int)> Writings => MainSceneWiring.CodeWritings.Select(w => (w.Floor, w.Col, w.Row));

    [Fact]
    public void Every_prop_stands_in_its_room_clear_of_doorways_marks_and_other_props()
    {
        var problems = PropLayout.Problems(Plan, BuildingProps.All, Writings);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_dressed_building_keeps_every_walkable_cell_reachable_for_a_stalker()
    {
        var missing = PropLayout.Unreachable(Plan, BuildingProps.All, radius: 0.4f);
        Assert.True(missing.Count == 0, string.Join(", ", missing.Select(m => $"floor {m.floor} ({m.col},{m.row})")));
    }

    /// <summary>
    /// Two rooms are alike when they hold the same kinds in the same numbers, on whichever floor
    /// they lie; where the props stand inside them makes no difference.
    /// </summary>
    [Fact]
    public void Every_room_of_the_three_floors_is_furnished_and_no_two_rooms_alike()
    {
        // A room is a run of room floor cells between walls and doorways.
        var rooms = new List<(int floor, HashSet<(int, int)> cells)>();
        foreach (var f in Plan.Floors)
        {
            var seen = new HashSet<(int, int)>();
            for (int r = 0; r < f.Rows; r++)
                for (int c = 0; c < f.Columns; c++)
                {
                    // The kind is tested first, so walls and doorways never enter seen. seen.Add
                    // then fails for a cell that an earlier fill has taken, so a room is started
                    // only once.
                    if (f[c, r].Kind is not (CellKind.Floor or CellKind.Railing) || !seen.Add((c, r))) continue;
                    var room = new HashSet<(int, int)> { (c, r) };
                    var queue = new Queue<(int, int)>([(c, r)]);
                    while (queue.Count > 0)
                    {
                        var (x, y) = queue.Dequeue();
                        // seen.Add both tests and marks, so a cell is queued once even when
                        // several neighbours reach it. A doorway cell does not match, which keeps
                        // the rooms on its two sides apart.
                        foreach (var (dc, dr) in BuildingPlan.Neighbours)
                            if (f[x + dc, y + dr].Kind is CellKind.Floor or CellKind.Railing && seen.Add((x + dc, y + dr)))
                            { room.Add((x + dc, y + dr)); queue.Enqueue((x + dc, y + dr)); }
                    }
                    rooms.Add((f.Number, room));
                }
        }
        // The arcade and stage halls are dressed by their own builders.
        var halls = Plan.Wiring.Where(w => w.Kind is WireKind.ArcadeHall or WireKind.StageHall).ToList();
        // One cell carrying the hall's wire is enough to exempt the whole room.
        bool IsHall((int floor, HashSet<(int, int)> cells) room) => halls.Any(h => h.Floor == room.floor && room.cells.Any(cell =>
            Plan.Floor(h.Floor)![cell.Item1, cell.Item2].Wire == h));
        var dressed = new List<string>();
        foreach (var room in rooms.Where(r => !IsHall(r) && r.cells.Count > 1))
        {
            var kinds = BuildingProps.All.Where(p => p.Floor == room.floor && room.cells.Contains((p.Col, p.Row))).Select(p => p.Kind).ToList();
            var (c0, r0) = room.cells.First();
            Assert.True(kinds.Count(k => PropKit.Shape(k).Solid || PropKit.Shape(k).OnWall) >= 2, $"the room at ({c0},{r0}) on floor {room.floor} is bare");
            // Sorting makes the text independent of the order in BuildingProps.All: a crate and a
            // table read the same whichever is listed first, and Distinct below then drops one of
            // the two rooms.
            dressed.Add(string.Join(",", kinds.Order()));
        }
        Assert.Equal(dressed.Count, dressed.Distinct().Count());
    }

    // A corridor 3 cells long between two rooms, one doorway: small enough to show each fault.
    private static readonly BuildingPlan Small = BuildingPlan.Parse([(0,
    [
        "#########",
        "#@,,D,,,#",
        "#,,,#,k,#",
        "#########",
    ])], [new Wire(0, 'k', WireKind.Key, "Key_Small", Key: "Key_Small")], 0, 0);

    /// <summary>
    /// Each row holds a label, the prop and a fragment of the expected message. On the small map
    /// (4,2) is wall, (5,1) is the cell just past the doorway at (4,1), and (6,2) is the k. A prop
    /// facing west has its back to the east, so the poster at (2,1) would need a wall at (3,1),
    /// which is floor; at (7,1) it has the outer wall at (8,1).
    /// </summary>
    public static TheoryData<string, PropPlacement, string> Faults => new()
    {
        { "on a wall cell", PropPlacement.Free(0, 4, 2, PropKind.Crate), "not room floor" },
        { "across the wall", PropPlacement.Free(0, 3, 2, PropKind.Table, x: 0.8f), "out of its room" },
        { "in front of the doorway", PropPlacement.Free(0, 5, 1, PropKind.Crate), "front of a doorway" },
        { "on the key's cell", PropPlacement.Free(0, 6, 2, PropKind.Litter), "kept for Key_Small" },
        { "a poster in the open", PropPlacement.Free(0, 2, 2, PropKind.Poster), "not placed at one" },
        { "a poster with no wall behind", PropPlacement.Wall(0, 2, 1, PropKind.Poster, Facing.West), "no wall behind" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_misplaced_prop_is_named_with_its_fault(string _, PropPlacement prop, string fault)
    {
        var problems = PropLayout.Problems(Small, [prop]);
        Assert.Contains(problems, p => p.Contains(fault));
        // The same kind placed well is fine.
        Assert.Empty(PropLayout.Problems(Small, [PropPlacement.Wall(0, 7, 1, prop.Kind, Facing.West)]));
    }

    [Fact]
    public void A_prop_that_closes_the_way_through_a_doorway_leaves_the_rooms_behind_it_unreachable()
    {
        Assert.Empty(PropLayout.Unreachable(Small, [PropPlacement.Wall(0, 7, 1, PropKind.Bookshelf, Facing.West)], 0.4f));
        // A wardrobe in the doorway's mouth (Problems reports it too; the walk shows what it costs).
        var shut = PropLayout.Unreachable(Small, [PropPlacement.Free(0, 5, 1, PropKind.Wardrobe, 90f, x: -0.6f)], 0.4f);
        // Both cells lie past the doorway at (4,1); (2,1) lies on the side the walk still covers.
        Assert.Contains((0, 6, 2), shut);
        Assert.Contains((0, 7, 1), shut);
        Assert.DoesNotContain((0, 2, 1), shut);
    }

    [Fact]
    public void Solid_props_block_the_player_and_the_stalkers_surface_while_clutter_does_not()
    {
        var world = new World(new Log { WriteToStandardError = false });
        Scene? scene = null;
        world.Scenes.Register("T", s =>
        {
            scene = s;
            global::Building.Generate(s, Small, new BuildingOptions { BakeNavigation = false },
                [PropPlacement.Free(0, 2, 2, PropKind.Crate), PropPlacement.Free(0, 6, 1, PropKind.Litter)]);
        });
        world.StartScene("T");
        world.Frame(0.02f);
        Assert.Equal(0, world.ExceptionCount);
        var physics = scene!.Physics();
        Vector3 crate = Small.CellCenter(0, 2, 2), litter = Small.CellCenter(0, 6, 1);
        // The ray starts 2 above the floor and is 3 long, so it could reach 1 below it. The crate
        // stops it about 0.8 up, while the litter lets it through to the floor at 0.
        Assert.True(physics.Raycast(crate + new Vector3(0, 2f, 0), -Vector3.UnitY, out var hit, 3f, PhysicsWorld.AllLayers));
        Assert.InRange(hit.Point.Y, 0.7f, 0.9f);
        Assert.True(physics.Raycast(litter + new Vector3(0, 2f, 0), -Vector3.UnitY, out hit, 3f, PhysicsWorld.AllLayers));
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
    }
}

/*
 * Checks baking lists of triangles into a walkable mesh and asking that mesh for paths and nearest
 * points. Geometry from the fixtures, or built up with NavGeometry inside a test, goes through a
 * bake; the test then calls CalculatePath, which returns a status and fills the caller's NavPath,
 * or SamplePosition, which reports a hit within a given reach. Room and Floors are baked once and
 * shared, and the tests only query them. Many expected numbers rest on the mesh ending 0.4 short
 * of walls and floor edges, so another agent radius would shift them.
 */
using System.Numerics;
using Duskhall.Engine.Navigation;
using static Duskhall.Engine.Tests.Navigation.NavFixtures;

namespace Duskhall.Engine.Tests.Navigation;

public class NavMeshTests
{
    private static readonly NavMesh Room = Bake(RoomWithWall());
    private static readonly NavMesh Floors = Bake(TwoFloors());

    [Fact]
    public void Path_goes_round_the_wall_through_the_gap()
    {
        var path = new NavPath();
        var status = Room.CalculatePath(new Vector3(2, 0, 2), new Vector3(2, 0, 8), path);

        Assert.Equal(NavPathStatus.Complete, status);
        var c = path.Corners;
        // Four is the least that gets round: the start, two corners to pass the wall's end, and
        // the goal.
        Assert.True(c.Count >= 4, $"expected corners round the wall end, got {c.Count}");
        Assert.Equal(new Vector3(2, 0, 2), c[0], new Vec3Near(0.02f));
        Assert.Equal(new Vector3(2, 0, 8), c[^1], new Vec3Near(0.02f));
        for (int i = 1; i < c.Count; i++) Assert.False(CrossesWall(c[i - 1], c[i]), $"segment {c[i - 1]} -> {c[i]} cuts through the wall");
        // pulled tight: the corners hug the wall's end at the agent's radius, not the far side of the gap
        Assert.Contains(c, p => p.X > 7.3f && p.X < 7.7f);
        // The direct distance is 6. Rounding the wall's end at about x 7.4, between z 4.5 and 5.5,
        // gives 5.95 + 1 + 5.95 = 12.9; swinging out to the far rim at x 9.6 would give about 17
        // and fail.
        Assert.InRange(path.Length, 12f, 13.5f);
    }

    [Theory]
    [InlineData(1f, 1f, 9f, 11f)]
    [InlineData(9f, 11f, 1f, 1f)]
    public void Path_zigzags_through_staggered_walls_turning_both_ways(float x0, float z0, float x1, float z1)
    {
        // wall A along z = 4 leaves a gap at the +X end, wall B along z = 8 one at the -X end
        var t = new List<Vector3>();
        NavGeometry.AddBox(t, new Vector3(0, -0.2f, 0), new Vector3(10, 0, 12));
        NavGeometry.AddBox(t, new Vector3(0, 0, 3.9f), new Vector3(7, 3, 4.1f));
        NavGeometry.AddBox(t, new Vector3(3, 0, 7.9f), new Vector3(10, 3, 8.1f));
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, Bake(t).CalculatePath(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), path));

        // Tells whether a segment meets the wall line within the wall's span, widened by 0.39:
        // just under the 0.4 inset, so a corner hugging the end at x 7.4 passes wall A's limit of
        // 7.39.
        static bool Crosses(Vector3 a, Vector3 b, float wallZ, float from, float to)
        {
            // A positive product means both ends lie on one side of the line. The second test
            // skips segments parallel to it, which would divide by about zero below.
            if ((a.Z - wallZ) * (b.Z - wallZ) > 0f || MathF.Abs(b.Z - a.Z) < 1e-6f) return false;
            // Interpolates x where the segment reaches wallZ. The straight line from (1, 1) to (9,
            // 11) meets z = 4 at 1 + 8 * 3 / 10 = 3.4, inside wall A.
            float x = a.X + (b.X - a.X) * (wallZ - a.Z) / (b.Z - a.Z);
            return x > from - 0.39f && x < to + 0.39f;
        }
        var c = path.Corners;
        for (int i = 1; i < c.Count; i++)
        {
            Assert.False(Crosses(c[i - 1], c[i], 4f, 0f, 7f), $"cuts wall A: {c[i - 1]} -> {c[i]}");
            Assert.False(Crosses(c[i - 1], c[i], 8f, 3f, 10f), $"cuts wall B: {c[i - 1]} -> {c[i]}");
        }
        // Wall A ends at x 7 and wall B at x 3, so the 0.4 inset puts the turns near x 7.4 and x
        // 2.6. Such a turn at z 4.5 is about 0.64 from the wall end, within the 0.8 allowed below.
        Assert.Contains(c, p => p.X > 7.3f && p.X < 7.7f && p.Z > 3.4f && p.Z < 4.6f);
        Assert.Contains(c, p => p.X > 2.3f && p.X < 2.7f && p.Z > 7.4f && p.Z < 8.6f);
        // pulled tight: every turn hugs one of the two wall ends
        for (int i = 1; i < c.Count - 1; i++)
            Assert.True(MathF.Min(Vector3.Distance(c[i], new Vector3(7, 0, 4)), Vector3.Distance(c[i], new Vector3(3, 0, 8))) < 0.8f, $"corner {c[i]} is off the wall ends");
    }

    [Fact]
    public void Path_in_the_open_is_one_straight_segment()
    {
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, Room.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 3), path));
        // Start and goal only: a leftover corner where the route passes from one area of the mesh
        // to the next would fail here, even if it lay on the line.
        Assert.Equal(2, path.Corners.Count);
    }

    [Fact]
    public void Path_climbs_the_stairs_to_the_upper_floor()
    {
        var path = new NavPath();
        var status = Floors.CalculatePath(new Vector3(1, 0, 1), new Vector3(1, StoreyHeight, 9), path);

        Assert.Equal(NavPathStatus.Complete, status);
        // The height is what tells the upper floor from a path that ended under the goal on the
        // lower one.
        Assert.Equal(StoreyHeight, path.End.Y, 0.05f);
        Assert.Equal(1f, path.End.X, 0.05f);
        // it runs up the flight: some stretch lies over the stair, and it rises on the way
        bool onStair = false;
        for (int i = 1; i < path.Corners.Count; i++)
        {
            // Judged by the midpoint, because a segment running up the flight may have both its
            // ends outside the stair's rectangle.
            var mid = (path.Corners[i - 1] + path.Corners[i]) / 2f;
            if (mid.X > 4f && mid.X < 6f && mid.Z > 2f && mid.Z < 6.5f) onStair = true;
        }
        Assert.True(onStair, "the path does not use the stair: " + string.Join(" ", path.Corners));
        // Start and goal are only 8 apart in plan, so the length has to come from the detour to
        // the stair.
        Assert.True(path.Length > 10f);
    }

    [Fact]
    public void Stair_heights_rise_step_by_step_and_floors_stay_apart()
    {
        // the same spot of the plan on both floors
        Assert.True(Floors.SamplePosition(new Vector3(8, 0.5f, 8), 1f, out var low));
        // With a reach of 1, each query is half a metre above its own floor and too far from the
        // other, so neither can answer for the wrong storey.
        Assert.True(Floors.SamplePosition(new Vector3(8, 3.5f, 8), 1f, out var high));
        Assert.Equal(0f, low.Position.Y, 0.01f);
        Assert.Equal(3f, high.Position.Y, 0.01f);
        Assert.NotEqual(low.Area, high.Area);
        // halfway up the flight
        Assert.True(Floors.SamplePosition(new Vector3(5, 1.5f, 2f + 7.5f * 0.3f), 1f, out var mid));
        // The query lies at z = 2 + 2.25 = 4.25. The surface may follow the steps there, hence
        // 0.15 of play either side of 1.5.
        Assert.InRange(mid.Position.Y, 1.35f, 1.65f);
    }

    [Fact]
    public void Unreachable_target_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var path = new NavPath();
        // the platform at x 14..18 is walkable but nothing leads there
        var status = Room.CalculatePath(new Vector3(2, 0, 2), new Vector3(16, 0.2f, 2), path);

        Assert.Equal(NavPathStatus.Partial, status);
        // The room's floor ends at x 10 and the mesh 0.4 before it. From there the goal is
        // straight ahead along x, so z stays 2.
        Assert.Equal(10f - 0.4f, path.End.X, 0.06f);
        Assert.Equal(2f, path.End.Z, 0.06f);
        // a target far from any floor also ends at the nearest reachable point
        Assert.Equal(NavPathStatus.Partial, Room.CalculatePath(new Vector3(2, 0, 2), new Vector3(5, 0, -30), path));
        Assert.Equal(0.4f, path.End.Z, 0.06f);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(2f, 50f, 2f)]     // far above the floor
    [InlineData(-40f, 0f, -40f)]  // far outside the level
    public void Start_off_the_surface_or_not_finite_is_no_path(float x, float y, float z)
    {
        var path = new NavPath();
        Assert.Equal(NavPathStatus.NoPath, Room.CalculatePath(new Vector3(x, y, z), new Vector3(2, 0, 8), path));
        Assert.Empty(path.Corners);
        // A non-finite goal gives NoPath, unlike a finite one far from any floor, which still
        // gives a partial path.
        Assert.Equal(NavPathStatus.NoPath, Room.CalculatePath(new Vector3(2, 0, 2), new Vector3(2, float.PositiveInfinity, 8), path));
    }

    /// <summary>
    /// Each row holds the query point, the reach, whether a hit is expected, and where. In the last
    /// row the platform's corner is about 12.6 away and the room's nearest corner about 20.5, so
    /// the platform wins; its rim is 18 - 0.4 = 17.6.
    /// </summary>
    public static TheoryData<Vector3, float, bool, Vector3> Samples => new()
    {
        { new Vector3(3, 0.5f, 3), 1f, true, new Vector3(3, 0, 3) },         // above the floor
        { new Vector3(3, 0, 5), 2f, true, new Vector3(3, 0, 4.5f) },          // inside the wall: out to the nearer side's edge
        { new Vector3(10.2f, 0, 3), 1f, true, new Vector3(9.6f, 0, 3) },     // past the edge: back to the worn rim
        { new Vector3(3, 0.5f, 3), 0.2f, false, default },                   // too far for the reach asked
        { new Vector3(30, 0, 30), float.PositiveInfinity, true, new Vector3(9.6f, 0, 9.6f) }, // no limit: the nearest anywhere
        { new Vector3(30, 0, -2), float.PositiveInfinity, true, new Vector3(17.6f, 0.2f, 0.4f) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplePosition_finds_the_nearest_walkable_point(Vector3 point, float reach, bool found, Vector3 expected)
    {
        Assert.Equal(found, Room.SamplePosition(point, reach, out var hit));
        if (!found) return;
        Assert.Equal(expected, hit.Position, new Vec3Near(0.06f));
        // The reported distance is measured in 3D from the query point, height included, not just
        // across the plan.
        Assert.Equal(Vector3.Distance(point, hit.Position), hit.Distance, 0.001f);
    }

    [Fact]
    public void SamplePosition_refuses_bad_input()
    {
        Assert.False(Room.SamplePosition(new Vector3(float.NaN, 0, 0), 5f, out _));
        // The point lies right on the floor, so only the reach can be the reason for refusing.
        Assert.False(Room.SamplePosition(new Vector3(3, 0, 3), -1f, out _));
        Assert.False(Room.SamplePosition(new Vector3(3, 0, 3), float.NaN, out _));
    }

    [Fact]
    public void Doorway_under_a_lintel_is_walkable_but_a_low_gap_is_not()
    {
        // two rooms joined by a 1.2 m doorway (lintel at 2.1 m) and a 1.2 m crawl hole (top at 1 m)
        var t = new List<Vector3>();
        NavGeometry.AddBox(t, new Vector3(0, -0.2f, 0), new Vector3(10, 0, 10));
        NavGeometry.AddBox(t, new Vector3(0, 0, 4.9f), new Vector3(2, 3, 5.1f));
        NavGeometry.AddBox(t, new Vector3(2, 2.1f, 4.9f), new Vector3(3.2f, 3, 5.1f)); // lintel
        NavGeometry.AddBox(t, new Vector3(3.2f, 0, 4.9f), new Vector3(10, 3, 5.1f));
        var mesh = Bake(t);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, mesh.CalculatePath(new Vector3(8, 0, 2), new Vector3(8, 0, 8), path));
        // The doorway runs from x 2 to 3.2; less 0.4 at each side, an agent's centre can pass
        // between 2.4 and 2.8.
        Assert.Contains(path.Corners, p => p.X > 2.3f && p.X < 2.9f);

        var low = new List<Vector3>(t.Take(t.Count - 36)); // drop the lintel and the right wall
        NavGeometry.AddBox(low, new Vector3(2, 1f, 4.9f), new Vector3(3.2f, 3, 5.1f));
        NavGeometry.AddBox(low, new Vector3(3.2f, 0, 4.9f), new Vector3(10, 3, 5.1f));
        // The walls cover the full width of the floor, so the hole is the only way across. The
        // start is still valid, which makes the answer Partial and not NoPath.
        Assert.Equal(NavPathStatus.Partial, Bake(low).CalculatePath(new Vector3(8, 0, 2), new Vector3(8, 0, 8), path));
    }

    [Fact]
    public void Steep_ramp_and_tall_step_are_not_climbed_but_a_gentle_ramp_is()
    {
        static NavPathStatus Across(float rise, float run)
        {
            // a lower floor, a ramp from z 4 to 4 + run rising by rise, and a floor at the top
            var t = new List<Vector3>();
            NavGeometry.AddBox(t, new Vector3(0, -0.2f, 0), new Vector3(4, 0, 4));
            NavGeometry.Quad(t, new Vector3(0, 0, 4), new Vector3(0, rise, 4 + run), new Vector3(4, rise, 4 + run), new Vector3(4, 0, 4));
            // This floor begins exactly where the ramp ends, so the ramp is the only link between
            // the two. With a run of 0.001 it is practically a vertical face, leaving a bare step.
            NavGeometry.AddBox(t, new Vector3(0, rise - 0.2f, 4 + run), new Vector3(4, rise, 8 + run));
            return Bake(t).CalculatePath(new Vector3(2, 0, 1), new Vector3(2, rise, 7 + run), new NavPath());
        }
        Assert.Equal(NavPathStatus.Complete, Across(1f, 3f));    // about 18 degrees
        Assert.Equal(NavPathStatus.Partial, Across(3f, 1.5f));   // about 63 degrees
        Assert.Equal(NavPathStatus.Partial, Across(0.6f, 0.001f)); // a 0.6 m step
    }

    [Fact]
    public void Bake_refuses_bad_input_with_a_warning()
    {
        var log = new Log { WriteToStandardError = false };
        var room = RoomWithWall();
        Assert.Null(NavMesh.Bake(new List<Vector3>(), null, log));
        // One vertex short, the list no longer divides into whole triangles.
        Assert.Null(NavMesh.Bake(room.Take(room.Count - 1).ToList(), null, log));
        Assert.Null(NavMesh.Bake(room, new NavBakeSettings { CellSize = float.NaN }, log));
        Assert.Null(NavMesh.Bake(room, new NavBakeSettings { AgentHeight = -1 }, log));
        var huge = new List<Vector3>();
        NavGeometry.AddBox(huge, new Vector3(-1e4f, -1, -1e4f), new Vector3(1e4f, 0, 1e4f));
        // 20,000 m at 0.05 m a cell would be 400,000 cells along each side, so the bake has to
        // give up before building such a grid.
        Assert.Null(NavMesh.Bake(huge, new NavBakeSettings { CellSize = 0.05f }, log));
        Assert.Null(NavMesh.Bake(new List<Vector3> { Vector3.Zero, Vector3.Zero, Vector3.Zero }, null, log));
        // The count runs on through the whole test: one warning for each of the six refusals, then
        // a seventh for the mixed list.
        Assert.Equal(6, log.WarningCount);

        // bad triangles among good ones are left out, with one warning
        var mixed = new List<Vector3>(room) { new(float.NaN, 0, 0), Vector3.One, Vector3.UnitX };
        var mesh = NavMesh.Bake(mixed, null, log);
        Assert.NotNull(mesh);
        Assert.Equal(7, log.WarningCount);
        // The same area as the clean room shows that the triangle with the NaN vertex was dropped
        // without taking good ones along.
        Assert.Equal(Room.WalkableArea, mesh!.WalkableArea, 0.01f);
    }

    [Fact]
    public void Bounds_limit_the_bake()
    {
        var mesh = Bake(RoomWithWall(), new NavBakeSettings { BoundsMin = new Vector3(-1, -1, -1), BoundsMax = new Vector3(11, 1, 11) });
        // This spot is on the platform that starts at x 14, beyond the upper bound of 11.
        Assert.False(mesh.SamplePosition(new Vector3(16, 0.2f, 2), 0.5f, out _));
        Assert.True(mesh.SamplePosition(new Vector3(3, 0, 3), 0.5f, out _));
    }
}

/// <summary>
/// Lets xUnit compare positions within a distance, the tolerance itself included. Such equality
/// does not carry over: with 0.06, 0 matches 0.05 and 0.05 matches 0.1, but 0 does not match 0.1.
/// </summary>
internal sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash, and with a tolerance only a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

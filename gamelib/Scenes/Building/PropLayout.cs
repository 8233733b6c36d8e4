using System.Numerics;
using Duskhall.Engine;

/// <summary>Which way a prop's front faces (its back is toward the opposite side).</summary>
public enum Facing { North = 0, East = 90, South = 180, West = 270 }

/// <summary>
/// One prop of the building: on floor Floor, in the cell (Col, Row), of a kind, turned by Yaw degrees
/// (0 faces north, 90 east), moved (X east, Z north) metres from the cell's middle. With AtWall the
/// prop's back is put on the cell's wall behind it and X or Z (whichever runs along that wall) moves
/// it along the wall. Variant picks colours, contents and wear.
/// </summary>
public readonly record struct PropPlacement(int Floor, int Col, int Row, PropKind Kind, float Yaw, float X = 0f, float Z = 0f, bool AtWall = false, int Variant = 0)
{
    /// <summary>A prop with its back on the wall behind it, facing into the room; along moves it along the wall (east or north).</summary>
    public static PropPlacement Wall(int floor, int col, int row, PropKind kind, Facing facing, float along = 0f, int variant = 0)
    {
        bool ns = facing is Facing.North or Facing.South;
        return new(floor, col, row, kind, (float)facing, ns ? along : 0f, ns ? 0f : along, true, variant);
    }

    /// <summary>A prop standing free in its cell.</summary>
    public static PropPlacement Free(int floor, int col, int row, PropKind kind, float yaw = 0f, float x = 0f, float z = 0f, int variant = 0) =>
        new(floor, col, row, kind, yaw, x, z, false, variant);
}

/// <summary>Where props stand in the world and what the plan allows them.</summary>
public static class PropLayout
{
    private const float HalfCell = BuildingPlan.CellSize / 2f;

    /// <summary>The front of a prop (its +Z) in the world.</summary>
    public static Vector3 Front(float yaw) => Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, yaw, 0f));

    /// <summary>The prop's origin on the floor (or, on a wall, at its lower edge) in the world.</summary>
    public static Vector3 Position(BuildingPlan plan, PropPlacement p)
    {
        var shape = PropKit.Shape(p.Kind);
        Vector3 at = plan.CellCenter(p.Floor, p.Col, p.Row) + new Vector3(p.X, shape.Elevation, p.Z);
        if (!p.AtWall) return at;
        Vector3 front = Front(p.Yaw);
        // Keep the offset along the wall, then back the prop onto the wall face.
        Vector3 off = new(p.X, 0f, p.Z);
        off -= front * Vector3.Dot(off, front);
        return plan.CellCenter(p.Floor, p.Col, p.Row) + off - front * (HalfCell - shape.Depth / 2f - 0.005f) + new Vector3(0, shape.Elevation, 0);
    }

    /// <summary>The prop's footprint on the floor in the world: (min X, min Z, max X, max Z), its turned box's bounds.</summary>
    public static Vector4 Footprint(BuildingPlan plan, PropPlacement p)
    {
        var shape = PropKit.Shape(p.Kind);
        Vector3 at = Position(plan, p);
        Vector3 f = Front(p.Yaw), r = new(f.Z, 0f, -f.X);
        float hx = MathF.Abs(r.X) * shape.Width / 2 + MathF.Abs(f.X) * shape.Depth / 2;
        float hz = MathF.Abs(r.Z) * shape.Width / 2 + MathF.Abs(f.Z) * shape.Depth / 2;
        return new Vector4(at.X - hx, at.Z - hz, at.X + hx, at.Z + hz);
    }

    /// <summary>The world rectangle of a cell: (min X, min Z, max X, max Z).</summary>
    public static Vector4 CellRect(BuildingPlan plan, int floor, int col, int row)
    {
        var c = plan.CellCenter(floor, col, row);
        return new Vector4(c.X - HalfCell, c.Z - HalfCell, c.X + HalfCell, c.Z + HalfCell);
    }

    private static bool Overlap(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    private static bool IsRoomFloor(PlanCell c) => c.Kind is CellKind.Floor or CellKind.Railing;

    /// <summary>The cells a rectangle touches (shrunk by a centimetre so a prop against a wall does not touch it).</summary>
    private static IEnumerable<(int col, int row)> Cells(BuildingPlan plan, Vector4 rect)
    {
        var (c0, r1) = plan.CellAt(new Vector3(rect.X + 0.01f, 0, rect.Y + 0.01f));
        var (c1, r0) = plan.CellAt(new Vector3(rect.Z - 0.01f, 0, rect.W - 0.01f));
        for (int r = Math.Min(r0, r1); r <= Math.Max(r0, r1); r++)
            for (int c = Math.Min(c0, c1); c <= Math.Max(c0, c1); c++) yield return (c, r);
    }

    /// <summary>Kinds of marks whose cell no prop may take: what the player works or the stalkers walk to.</summary>
    private static bool Reserved(Wire w) => !w.IsDoorway;

    /// <summary>
    /// The strip in front of a doorway each side (the door's width and a little, 1.4 m deep) that
    /// floor props keep clear of.
    /// </summary>
    public static IEnumerable<Vector4> DoorAprons(BuildingPlan plan, PlanFloor f)
    {
        for (int r = 0; r < f.Rows; r++)
            for (int c = 0; c < f.Columns; c++)
            {
                if (f[c, r].Kind != CellKind.Door) continue;
                var at = plan.CellCenter(f.Number, c, r);
                foreach (var (dc, dr) in BuildingPlan.Neighbours)
                {
                    if (!f[c + dc, r + dr].IsWalkable) continue;
                    var step = new Vector3(dc, 0, -dr);
                    var mid = at + step * (HalfCell + 0.7f);
                    float hx = dc != 0 ? 0.7f : 0.8f, hz = dc != 0 ? 0.8f : 0.7f;
                    yield return new Vector4(mid.X - hx, mid.Z - hz, mid.X + hx, mid.Z + hz);
                }
            }
    }

    /// <summary>What is wrong with the props: each line names the prop and the fault.</summary>
    public static List<string> Problems(BuildingPlan plan, IReadOnlyList<PropPlacement> props, IEnumerable<(int floor, int col, int row)>? alsoReserved = null)
    {
        var problems = new List<string>();
        var reserved = new HashSet<(int, int, int)>(alsoReserved ?? []);
        foreach (var w in plan.Wiring)
            if (Reserved(w) && plan.Floor(w.Floor) is { } wf)
                for (int r = 0; r < wf.Rows; r++)
                    for (int c = 0; c < wf.Columns; c++)
                        if (wf[c, r].Wire == w) reserved.Add((w.Floor, c, r));
        var aprons = plan.Floors.ToDictionary(f => f.Number, f => DoorAprons(plan, f).ToList());
        foreach (var p in props)
        {
            string name = $"{p.Kind} on floor {p.Floor} at ({p.Col},{p.Row})";
            var f = plan.Floor(p.Floor);
            if (f == null) { problems.Add($"{name}: the floor has no plan"); continue; }
            if (!IsRoomFloor(f[p.Col, p.Row])) { problems.Add($"{name}: its cell is not room floor ({f[p.Col, p.Row].Kind})"); continue; }
            var shape = PropKit.Shape(p.Kind);
            var rect = Footprint(plan, p);
            foreach (var (c, r) in Cells(plan, rect))
            {
                if (!IsRoomFloor(f[c, r])) problems.Add($"{name}: reaches out of its room into ({c},{r}) ({f[c, r].Kind})");
                if (reserved.Contains((p.Floor, c, r))) problems.Add($"{name}: takes ({c},{r}), kept for {f[c, r].Wire?.Name ?? "writing on the wall"}");
            }
            if (shape.OnWall)
            {
                if (!p.AtWall) problems.Add($"{name}: hangs on a wall but is not placed at one");
                else
                {
                    var back = -Front(p.Yaw);
                    var (bc, br) = plan.CellAt(Position(plan, p) + back * 0.3f);
                    var behind = f[bc, br].Kind;
                    if (behind != CellKind.Wall && !(behind == CellKind.Window && p.Kind == PropKind.Radiator))
                        problems.Add($"{name}: no wall behind it ({behind} at ({bc},{br}))");
                }
            }
            else
            {
                foreach (var a in aprons[p.Floor])
                    if (Overlap(rect, a)) { problems.Add($"{name}: stands in front of a doorway"); break; }
                if (p.AtWall)
                {
                    var back = -Front(p.Yaw);
                    var (bc, br) = plan.CellAt(Position(plan, p) + back * (shape.Depth / 2 + 0.3f));
                    if (f[bc, br].Kind is not (CellKind.Wall or CellKind.Window)) problems.Add($"{name}: placed at a wall, but none is behind it ({f[bc, br].Kind})");
                }
            }
        }
        // Solid props must not overlap each other.
        var solid = props.Where(p => PropKit.Shape(p.Kind) is { Solid: true, OnWall: false }).ToList();
        var feet = solid.Select(p => Footprint(plan, p)).ToArray();
        for (int i = 0; i < solid.Count; i++)
        {
            var inner = Shrink(feet[i], 0.01f);
            for (int j = i + 1; j < solid.Count; j++)
                if (solid[i].Floor == solid[j].Floor && Overlap(inner, feet[j]))
                    problems.Add($"{solid[i].Kind} at ({solid[i].Col},{solid[i].Row}) and {solid[j].Kind} at ({solid[j].Col},{solid[j].Row}) on floor {solid[i].Floor} overlap");
        }
        return problems;
    }

    private static Vector4 Shrink(Vector4 r, float by) => new(r.X + by, r.Y + by, r.Z - by, r.W - by);

    /// <summary>
    /// The walkable cells (and marked cells) a walker of the radius cannot reach from the spawn once
    /// the solid props stand (a cell the furniture fills wholly is taken, not missing; a marked cell
    /// is always missing unless its middle is reached): the plan's cells are cut into quarter-metre squares, walls, door jambs
    /// and solid props grown by the radius block them, and the walk runs through doorways and up
    /// and down the stairs as the plan's own reachability does.
    /// </summary>
    public static List<(int floor, int col, int row)> Unreachable(BuildingPlan plan, IReadOnlyList<PropPlacement> props, float radius)
    {
        const int N = 8; // squares per cell side
        const float Step = BuildingPlan.CellSize / N;
        var blocked = new Dictionary<int, bool[,]>();
        foreach (var f in plan.Floors)
        {
            var grid = new bool[f.Columns * N, f.Rows * N];
            blocked[f.Number] = grid;
            void Block(Vector4 rect)
            {
                rect = new Vector4(rect.X - radius, rect.Y - radius, rect.Z + radius, rect.W + radius);
                // Square (i, j): X from the west edge, j rows from the north edge (south is -Z).
                int i0 = Math.Max(0, (int)MathF.Floor((rect.X - plan.OriginX) / Step)), i1 = Math.Min(grid.GetLength(0) - 1, (int)MathF.Floor((rect.Z - plan.OriginX) / Step));
                int j0 = Math.Max(0, (int)MathF.Floor((plan.OriginZ - rect.W) / Step)), j1 = Math.Min(grid.GetLength(1) - 1, (int)MathF.Floor((plan.OriginZ - rect.Y) / Step));
                for (int j = j0; j <= j1; j++)
                    for (int i = i0; i <= i1; i++)
                    {
                        float cx = plan.OriginX + (i + 0.5f) * Step, cz = plan.OriginZ - (j + 0.5f) * Step;
                        if (cx > rect.X && cx < rect.Z && cz > rect.Y && cz < rect.W) grid[i, j] = true;
                    }
            }
            for (int r = -1; r <= f.Rows; r++)
                for (int c = -1; c <= f.Columns; c++)
                {
                    var cell = f[c, r];
                    var rect = CellRect(plan, f.Number, c, r);
                    if (!cell.IsWalkable) { Block(rect); continue; }
                    if (cell.Kind != CellKind.Door) continue;
                    // The jambs: a doorway is open only across its middle.
                    bool lineAlongX = f[c - 1, r].IsWallLike || f[c + 1, r].IsWallLike;
                    float jamb = (BuildingPlan.CellSize - Building.DoorWidth) / 2;
                    if (lineAlongX)
                    {
                        Block(rect with { Z = rect.X + jamb });
                        Block(rect with { X = rect.Z - jamb });
                    }
                    else
                    {
                        Block(rect with { W = rect.Y + jamb });
                        Block(rect with { Y = rect.W - jamb });
                    }
                }
            foreach (var p in props)
                if (p.Floor == f.Number && PropKit.Shape(p.Kind) is { Solid: true, OnWall: false }) Block(Footprint(plan, p));
        }

        (int i, int j) Square(int floor, int col, int row) => (col * N + N / 2, row * N + N / 2);
        var seen = new HashSet<(int f, int i, int j)>();
        var queue = new Queue<(int f, int i, int j)>();
        void Visit(int fl, int i, int j)
        {
            var g = blocked[fl];
            if (i < 0 || j < 0 || i >= g.GetLength(0) || j >= g.GetLength(1) || g[i, j]) return;
            if (seen.Add((fl, i, j))) queue.Enqueue((fl, i, j));
        }
        if (plan.Spawn is { } s) { var (si, sj) = Square(s.floor, s.col, s.row); Visit(s.floor, si, sj); }
        while (queue.Count > 0)
        {
            var (fl, i, j) = queue.Dequeue();
            Visit(fl, i + 1, j); Visit(fl, i - 1, j); Visit(fl, i, j + 1); Visit(fl, i, j - 1);
            if (i % N != N / 2 || j % N != N / 2) continue;
            int col = i / N, row = j / N;
            foreach (var fli in plan.Flights)
            {
                if (fli.Floor == fl && fli.Approach == (col, row)) { var (ti, tj) = Square(fl + 1, fli.Arrival.col, fli.Arrival.row); Visit(fl + 1, ti, tj); }
                if (fli.Floor + 1 == fl && fli.Arrival == (col, row)) { var (ti, tj) = Square(fli.Floor, fli.Approach.col, fli.Approach.row); Visit(fli.Floor, ti, tj); }
            }
        }

        var missing = new List<(int, int, int)>();
        foreach (var f in plan.Floors)
            for (int r = 0; r < f.Rows; r++)
                for (int c = 0; c < f.Columns; c++)
                {
                    var cell = f[c, r];
                    if (!cell.IsWalkable) continue;
                    bool any = false, free = false;
                    var g = blocked[f.Number];
                    // A marked cell must be reached at its middle (its object stands there); any other
                    // cell anywhere it is free (a cell furniture fills is taken, not cut off).
                    if (cell.Wire != null) any = free = seen.Contains((f.Number, c * N + N / 2, r * N + N / 2)) || seen.Contains((f.Number, c * N + N / 2 - 1, r * N + N / 2 - 1));
                    else
                        for (int j = r * N; j < (r + 1) * N && !any; j++)
                            for (int i = c * N; i < (c + 1) * N && !any; i++)
                            {
                                free |= !g[i, j];
                                any = seen.Contains((f.Number, i, j));
                            }
                    if (!any && (free || cell.Wire != null)) missing.Add((f.Number, c, r));
                }
        return missing;
    }
}

/*
 * Turns text grids, one character per cell, into floors of typed cells, joins marks to their
 * wiring lines and checks that the whole fits together. Parse classifies the characters of each
 * floor first; only when all floors exist does it spread styles, find the spawn, collect the
 * stairs and check the wiring, since stairs are checked against the floor above. Columns grow east
 * with X, but rows grow south, against Z, which is why row steps carry the opposite sign to Dz
 * throughout. Reachable then floods the finished plan from the spawn, using the cells, flights and
 * lift doors found earlier.
 */
using System.Numerics;

/// <summary>One parsed cell of a floor.</summary>
public readonly record struct PlanCell(CellKind Kind, FloorStyle Style, LampKind Lamp, int Layer, char Symbol, Wire? Wire)
{
    /// <summary>
    /// Stairs are left out on purpose of the walk: Reachable crosses a flight in one jump between
    /// its two ends, not cell by cell.
    /// </summary>
    public bool IsWalkable => Kind is CellKind.Floor or CellKind.Door or CellKind.Railing or CellKind.Shaft;

    /// <summary>Solid from floor to ceiling where a wall stands (windows and doorways have openings).</summary>
    public bool IsWallLike => Kind is CellKind.Wall or CellKind.Window or CellKind.Door;

    /// <summary>Something to look into: wall faces are made toward these cells.</summary>
    public bool IsOpen => Kind is CellKind.Floor or CellKind.Railing or CellKind.Shaft or CellKind.Hole or CellKind.Stairs;
}

/// <summary>A flight of stairs: from floor Floor at its low end up to the floor above at its high end.</summary>
public sealed record StairFlight(int Floor, int Col, int Row, int Length, int Dx, int Dz)
{
    /// <summary>The cell before the low end (where one steps on) and the cell past the high end (where one arrives, a floor up).</summary>
    public (int col, int row) Approach => (Col - Dx, Row + Dz);
    /// <summary>
    /// Example: the ground floor's '&gt;' run starts at column 2 of row 16 with Length 4, Dx 1 and
    /// Dz 0. Its Approach is (1,16) and its Arrival (2 + 4, 16) = (6,16), read on the floor above.
    /// </summary>
    public (int col, int row) Arrival => (Col + Dx * Length, Row - Dz * Length);
}

/// <summary>One floor's grid, parsed.</summary>
public sealed class PlanFloor
{
    public int Number { get; }
    public int Columns { get; }
    public int Rows { get; }
    /// <summary>
    /// Row by row from the north edge: cell (col, row) is at row * Columns + col. The array is the
    /// one passed in, not a copy, and Parse fills it through Set after construction.
    /// </summary>
    private readonly PlanCell[] _cells;

    internal PlanFloor(int number, int columns, int rows, PlanCell[] cells)
    {
        Number = number; Columns = columns; Rows = rows; _cells = cells;
    }

    public bool Inside(int col, int row) => col >= 0 && row >= 0 && col < Columns && row < Rows;

    /// <summary>The cell, or outside beyond the grid.</summary>
    public PlanCell this[int col, int row] => Inside(col, row) ? _cells[row * Columns + col] : Outside;

    /// <summary>
    /// Unlike the indexer, this does not check the bounds, so the caller must pass a cell inside
    /// the grid.
    /// </summary>
    internal void Set(int col, int row, PlanCell c) => _cells[row * Columns + col] = c;

    /// <summary>
    /// Stands in for cells beyond the grid, so neighbour tests and stair walks may step over the
    /// edge without a bounds check. Its symbol ' ' matches no stair symbol, which ends those walks.
    /// </summary>
    public static readonly PlanCell Outside = new(CellKind.Outside, FloorStyle.Corridor, LampKind.None, 0, ' ', null);
}

/// <summary>
/// The building's floor plans and wiring, parsed and checked. Problems in the data are listed in
/// <see cref="Problems"/> (and skipped by the generator), never thrown.
/// </summary>
public sealed class BuildingPlan
{
    public const float CellSize = 2f;
    public const float StoreyHeight = 4f;
    public const float CeilingHeight = 3.5f;
    /// <summary>
    /// 4 - 3.5 = 0.5: the slab takes up what the ceiling height leaves of a storey.
    /// </summary>
    public const float SlabThickness = StoreyHeight - CeilingHeight;

    public float OriginX { get; }
    public float OriginZ { get; }
    public IReadOnlyList<PlanFloor> Floors { get; }
    public IReadOnlyList<Wire> Wiring { get; }
    public IReadOnlyList<StairFlight> Flights { get; }
    public List<string> Problems { get; } = new();

    /// <summary>The spawn mark's floor and cell.</summary>
    public (int floor, int col, int row)? Spawn { get; private set; }

    /// <summary>
    /// The flights list is still empty here and is kept by reference; FindFlights fills it later.
    /// </summary>
    private BuildingPlan(float ox, float oz, List<PlanFloor> floors, List<Wire> wiring, List<StairFlight> flights)
    {
        OriginX = ox; OriginZ = oz; Floors = floors; Wiring = wiring; Flights = flights;
    }

    /// <summary>The building of the main level.</summary>
    public static BuildingPlan Load() => Parse(
        [(-1, BuildingPlans.Basement), (0, BuildingPlans.Ground), (1, BuildingPlans.Upper)],
        BuildingPlans.Wiring, BuildingPlans.OriginX, BuildingPlans.OriginZ);

    public PlanFloor? Floor(int number) => Floors.FirstOrDefault(f => f.Number == number);

    public static float Level(int floor) => floor * StoreyHeight;

    /// <summary>
    /// Where each storey above the lowest begins, lowest first: the underside of its floor's slab,
    /// which is also the ceiling of the storey below (the walls of a floor stand from there).
    /// </summary>
    public float[] StoreySplits() =>
        Floors.Select(f => f.Number).Order().Skip(1).Select(n => Level(n) - SlabThickness).ToArray();

    /// <summary>World centre of a cell at its floor's level.</summary>
    public Vector3 CellCenter(int floor, int col, int row) =>
        new(OriginX + CellSize * col + CellSize / 2, Level(floor), OriginZ - CellSize * row - CellSize / 2);

    /// <summary>The cell a world point lies over (may be outside the grid).</summary>
    public (int col, int row) CellAt(Vector3 p) =>
        ((int)MathF.Floor((p.X - OriginX) / CellSize), (int)MathF.Floor((OriginZ - p.Z) / CellSize));

    /// <summary>
    /// The grids are enumerated here and again in FindSpawn, so pass a sequence that can be walked
    /// twice with the same result. The order of the wiring matters as well: for a mark wired twice
    /// on a floor, the first line wins.
    /// </summary>
    public static BuildingPlan Parse(IEnumerable<(int floor, string[] rows)> grids, IEnumerable<Wire> wiring, float originX, float originZ)
    {
        var wires = wiring.ToList();
        var floors = new List<PlanFloor>();
        var problems = new List<string>();
        foreach (var (number, rows) in grids)
        {
            if (floors.Any(f => f.Number == number)) { problems.Add($"floor {number} is given twice; the second is ignored"); continue; }
            // Max throws on an empty sequence, so a floor without rows gets width 0 and no cells.
            int width = rows.Length == 0 ? 0 : rows.Max(r => r.Length);
            var cells = new PlanCell[width * rows.Length];
            var floor = new PlanFloor(number, width, rows.Length, cells);
            for (int r = 0; r < rows.Length; r++)
            {
                // A short row is reported but still used: the missing cells on its east end are
                // read as ' ', outside.
                if (rows[r].Length != width) problems.Add($"floor {number} row {r}: {rows[r].Length} cells, the widest row has {width}");
                for (int c = 0; c < width; c++)
                    floor.Set(c, r, Classify(number, c < rows[r].Length ? rows[r][c] : ' ', c, r, wires, problems));
            }
            floors.Add(floor);
        }
        // Problems are gathered in a local list up to here because Classify runs before there is a
        // plan to hold them.
        var plan = new BuildingPlan(originX, originZ, floors, wires, new List<StairFlight>());
        plan.Problems.AddRange(problems);
        foreach (var f in floors) plan.InheritStyles(f);
        plan.FindSpawn(grids);
        plan.FindFlights();
        plan.CheckWiring();
        return plan;
    }

    /// <summary>
    /// The legend is asked first, then the wiring. On the ground floor 'a' is wired as a Door and
    /// becomes a Door cell, while 'q' is wired as a Key and becomes plain Floor carrying its wire.
    /// Anything else becomes a wall and is reported.
    /// </summary>
    private static PlanCell Classify(int floor, char ch, int c, int r, List<Wire> wires, List<string> problems)
    {
        // Corridor is only a provisional style for symbols without one; InheritStyles replaces it
        // where a styled neighbour is found.
        if (BuildingLegend.Find(ch) is { } e)
            return new PlanCell(e.Kind, e.Style ?? FloorStyle.Corridor, e.Lamp, e.Layer, ch, null);
        if (BuildingLegend.IsMark(ch))
        {
            var wire = wires.FirstOrDefault(w => w.Floor == floor && w.Mark == ch);
            if (wire == null) { problems.Add($"floor {floor} ({c},{r}): mark '{ch}' is not in the wiring table; it is plain floor"); }
            var kind = wire is { IsDoorway: true } ? CellKind.Door : CellKind.Floor;
            return new PlanCell(kind, FloorStyle.Corridor, LampKind.None, BuildingLegend.SolidLayer, ch, wire);
        }
        problems.Add($"floor {floor} ({c},{r}): unknown symbol '{ch}'; it is a wall");
        // Stored as '#', not as the character read, so later code that looks at Symbol sees an
        // ordinary wall.
        return new PlanCell(CellKind.Wall, FloorStyle.Corridor, LampKind.None, BuildingLegend.SolidLayer, '#', null);
    }

    private static bool HasOwnStyle(char ch) => BuildingLegend.Find(ch)?.Style != null;

    /// <summary>Lamps, marks, doorways and stairs take the look of the area around them.</summary>
    private void InheritStyles(PlanFloor f)
    {
        // True for cells whose style is settled: at first those whose symbol names one, later also
        // those that have inherited. Without it the provisional Corridor of undecided cells would
        // count as a vote.
        var own = new bool[f.Columns * f.Rows];
        for (int r = 0; r < f.Rows; r++)
            for (int c = 0; c < f.Columns; c++)
                own[r * f.Columns + c] = HasOwnStyle(f[c, r].Symbol);
        // Repeated because a cell may have only undecided neighbours at first, such as a mark
        // beside a lamp. A cell still without a settled neighbour after three passes keeps
        // Corridor.
        for (int pass = 0; pass < 3; pass++)
        {
            for (int r = 0; r < f.Rows; r++)
                for (int c = 0; c < f.Columns; c++)
                {
                    if (own[r * f.Columns + c]) continue;
                    // One counter per FloorStyle value, indexed by the enum's number; a fifth
                    // style needs this size and the loop bound below raised.
                    var counts = new int[4];
                    bool any = false;
                    foreach (var (dc, dr) in Neighbours)
                    {
                        int nc = c + dc, nr = r + dr;
                        if (!f.Inside(nc, nr) || !own[nr * f.Columns + nc]) continue;
                        counts[(int)f[nc, nr].Style]++;
                        any = true;
                    }
                    if (!any) continue;
                    int best = 0;
                    // The strict comparison gives a tie to the lower enum value: one Corridor and
                    // one Room neighbour make the cell Corridor.
                    for (int i = 1; i < 4; i++) if (counts[i] > counts[best]) best = i;
                    f.Set(c, r, f[c, r] with { Style = (FloorStyle)best });
                    // Settled at once, so cells further east or south can inherit from this one
                    // within the same pass.
                    own[r * f.Columns + c] = true;
                }
        }
    }

    /// <summary>
    /// The four sides only, no diagonals, so a walker in Reachable cannot slip between two walls
    /// that touch at a corner.
    /// </summary>
    public static readonly (int dc, int dr)[] Neighbours = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    private void FindSpawn(IEnumerable<(int floor, string[] rows)> grids)
    {
        foreach (var (number, rows) in grids)
            for (int r = 0; r < rows.Length; r++)
            {
                int c = rows[r].IndexOf(BuildingLegend.Spawn);
                if (c < 0) continue;
                if (Spawn != null) { Problems.Add($"floor {number} ({c},{r}): a second spawn; the first stands"); continue; }
                // The string index is the column. In the shipped plan this gives (0, 10, 14),
                // whose centre is X = -101 + 20 + 1 = -80 and Z = -9 - 28 - 1 = -38.
                Spawn = (number, c, r);
            }
        if (Spawn == null) Problems.Add("no spawn mark '@' on any floor");
    }

    private void FindFlights()
    {
        // The cast works because Parse hands the constructor a List; another list type there would
        // throw here.
        var flights = (List<StairFlight>)Flights;
        foreach (var f in Floors)
        {
            // Marks stair cells already counted in a flight, so a run of four cells yields one
            // flight and not four.
            var seen = new bool[f.Columns * f.Rows];
            for (int r = 0; r < f.Rows; r++)
                for (int c = 0; c < f.Columns; c++)
                {
                    var cell = f[c, r];
                    if (cell.Kind != CellKind.Stairs || seen[r * f.Columns + c]) continue;
                    // Dz is 1 toward north, which is toward lower rows. The last case is '>', the
                    // one stair symbol left.
                    var (dx, dz) = cell.Symbol switch { '^' => (0, 1), 'v' => (0, -1), '<' => (-1, 0), _ => (1, 0) };
                    // Walk back to the low end, then forward over the run.
                    int sc = c, sr = r;
                    // The scan meets a run at its west or north end, which need not be the low
                    // one. The basement's '<' run in row 18 is met at column 2; this walks east to
                    // column 5, and the flight then runs 5, 4, 3, 2.
                    while (f[sc - dx, sr + dz].Symbol == cell.Symbol) { sc -= dx; sr += dz; }
                    int len = 0;
                    while (f[sc + dx * len, sr - dz * len].Symbol == cell.Symbol) { seen[(sr - dz * len) * f.Columns + sc + dx * len] = true; len++; }
                    var flight = new StairFlight(f.Number, sc, sr, len, dx, dz);
                    CheckFlight(flight);
                    flights.Add(flight);
                }
        }
    }

    /// <summary>
    /// Only reports: FindFlights adds the flight whatever is found. It wants a walkable cell before
    /// the low end, a walkable cell past the high end one floor up, and a hole over each stair
    /// cell.
    /// </summary>
    private void CheckFlight(StairFlight s)
    {
        var below = Floor(s.Floor)!;
        var above = Floor(s.Floor + 1);
        string at = $"stairs on floor {s.Floor} at ({s.Col},{s.Row})";
        // The remaining checks read the floor above, so they end here when there is none.
        if (above == null) { Problems.Add($"{at} lead up to floor {s.Floor + 1}, which has no plan"); return; }
        var (ac, ar) = s.Approach;
        if (!below[ac, ar].IsWalkable) Problems.Add($"{at}: nothing to step on from at ({ac},{ar})");
        var (tc, tr) = s.Arrival;
        if (!above[tc, tr].IsWalkable) Problems.Add($"{at}: no floor to arrive on at ({tc},{tr}) on floor {s.Floor + 1}");
        for (int i = 0; i < s.Length; i++)
        {
            int c = s.Col + s.Dx * i, r = s.Row - s.Dz * i;
            if (above[c, r].Kind != CellKind.Hole) Problems.Add($"{at}: the cell ({c},{r}) above the flight on floor {s.Floor + 1} is not a hole 'o'");
        }
    }

    /// <summary>
    /// Runs last, as it counts the wires that Classify attached to cells. A line on a floor without
    /// a plan, or whose mark is a legend symbol such as 'o', counts zero and is reported.
    /// </summary>
    private void CheckWiring()
    {
        foreach (var g in Wiring.GroupBy(w => w.Name)) if (g.Count() > 1) Problems.Add($"the name '{g.Key}' is used {g.Count()} times in the wiring table");
        foreach (var g in Wiring.GroupBy(w => (w.Floor, w.Mark))) if (g.Count() > 1) Problems.Add($"mark '{g.Key.Mark}' on floor {g.Key.Floor} is wired {g.Count()} times");
        foreach (var w in Wiring)
        {
            var f = Floor(w.Floor);
            int count = 0;
            if (f != null)
                for (int r = 0; r < f.Rows; r++)
                    for (int c = 0; c < f.Columns; c++)
                        if (f[c, r].Wire == w) count++;
            if (count != 1) Problems.Add($"'{w.Name}' (mark '{w.Mark}' on floor {w.Floor}) is on the plan {count} times, not once");
            // Lift doors are not asked for a key: Reachable takes a key on one as the lock of the
            // whole lift, and the others go without.
            if (w.Kind is WireKind.LockedDoor or WireKind.Key && string.IsNullOrEmpty(w.Key)) Problems.Add($"'{w.Name}' needs a key id");
            if (w.Kind == WireKind.CodeDoor && string.IsNullOrEmpty(w.Code)) Problems.Add($"'{w.Name}' needs a code");
        }
    }

    /// <summary>
    /// Cells a walker can reach from the spawn, through doorways, up and down the stairs and, once
    /// the lift's keyed door is open, by the lift between every floor's lift door; a marked cell for
    /// which <paramref name="shut"/> holds (a door still locked) is not passed.
    /// </summary>
    public HashSet<(int floor, int col, int row)> Reachable(Func<Wire, bool>? shut = null)
    {
        // Breadth-first search. Cells enter this set when queued, not when visited, so each is
        // queued once and the search ends even where stairs and lift form loops.
        var seen = new HashSet<(int, int, int)>();
        if (Spawn is not { } s) return seen;
        var lifts = new List<(int, int, int)>();
        bool liftRuns = false;
        foreach (var lf in Floors)
            for (int r = 0; r < lf.Rows; r++)
                for (int c = 0; c < lf.Columns; c++)
                    if (lf[c, r].Wire is { Kind: WireKind.ElevatorDoor } lw)
                    {
                        lifts.Add((lf.Number, c, r));
                        // Doors without a key do not decide anything. The keyed one starts the
                        // lift when no filter is given or the filter does not hold it shut; with
                        // no keyed door the lift never runs.
                        if (lw.Key != null) liftRuns = shut == null || !shut(lw);
                    }
        var queue = new Queue<(int f, int c, int r)>();
        queue.Enqueue(s);
        seen.Add(s);
        while (queue.Count > 0)
        {
            var (fn, c, r) = queue.Dequeue();
            var f = Floor(fn)!;
            foreach (var (dc, dr) in Neighbours)
            {
                var n = (fn, c + dc, r + dr);
                var cell = f[c + dc, r + dr];
                // The order of the tests matters: Add comes last, so a cell refused as a wall or a
                // shut door is not recorded as reached.
                if (cell.IsWalkable && !(shut != null && cell.Wire is { } w && shut(w)) && seen.Add(n)) queue.Enqueue(n);
            }
            // From any reached lift door all the others are reached at once, with no path through
            // the shaft cells.
            if (liftRuns && f[c, r].Wire is { Kind: WireKind.ElevatorDoor })
                foreach (var t in lifts)
                    if (seen.Add(t)) queue.Enqueue(t);
            foreach (var fl in Flights)
            {
                // Going up: from the approach cell straight to the arrival one floor higher, such
                // as (0,1,16) to (1,6,16). The next line is the same jump downward.
                if (fl.Floor == fn && fl.Approach == (c, r)) { var t = (fn + 1, fl.Arrival.col, fl.Arrival.row); if (seen.Add(t)) queue.Enqueue(t); }
                if (fl.Floor + 1 == fn && fl.Arrival == (c, r)) { var t = (fl.Floor, fl.Approach.col, fl.Approach.row); if (seen.Add(t)) queue.Enqueue(t); }
            }
        }
        return seen;
    }
}

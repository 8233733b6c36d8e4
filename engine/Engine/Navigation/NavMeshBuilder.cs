/*
 * Turns a list of triangles into a finished NavMesh, or into null and a reason. Build checks the
 * input, sizes the grid from the usable triangles and feeds each one to a Heightfield, which keeps
 * a sorted chain of solid spans per column. Finish runs only once the last triangle is in, because
 * a later triangle can still merge spans and move a floor or a ceiling. From there everything is
 * flat arrays indexed by cell number: the links are pruned by the wearing away, followed to grow
 * rectangles, and read again to find portals. Each call makes its own working arrays, so calls
 * share no changing state.
 */
using System.Numerics;

namespace Duskhall.Engine.Navigation;

/// <summary>
/// Bakes the walkable surface: the triangles are voxelised into columns of solid spans; the tops
/// of walkable spans with room above become cells; cells link to their neighbours within the climb;
/// cells nearer than the agent's radius to a wall or a drop are worn away; and what is left is cut
/// into axis-aligned rectangles (the areas), which are joined by portals where their cells link.
/// </summary>
internal static class NavMeshBuilder
{
    // Sides: 0 -X, 1 +Z, 2 +X, 3 -Z.
    internal static readonly int[] Dx = { -1, 0, 1, 0 };
    /// <summary>
    /// Read in pairs with Dx by side number, and side (d + 2) % 4 is the opposite of side d. The
    /// wearing away, the rectangle growth and the portal search use the numbers 0 to 3 directly, so
    /// reordering these tables would break them all.
    /// </summary>
    internal static readonly int[] Dz = { 0, 1, 0, -1 };

    /// <summary>
    /// On failure the result is null and problem says why; on success problem is null. The note is
    /// separate: it can accompany a good mesh when some triangles were skipped.
    /// </summary>
    public static NavMesh? Build(IReadOnlyList<Vector3> tris, NavBakeSettings s, out string? problem, out string? note)
    {
        note = null;
        problem = s.Problem();
        if (problem != null) { problem = "bad bake settings: " + problem; return null; }
        if (tris == null || tris.Count == 0) { problem = "no geometry to bake"; return null; }
        if (tris.Count % 3 != 0) { problem = $"the triangle list holds {tris.Count} vertices, not a multiple of 3"; return null; }

        // ---- check the triangles and find the bounds ----
        int triCount = tris.Count / 3, skipped = 0;
        // Remembers the verdict of this first pass for the second one. Two passes are needed
        // because the grid cannot be sized until every usable triangle has been measured.
        var valid = new bool[triCount];
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int t = 0; t < triCount; t++)
        {
            Vector3 a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            if (!MathX.IsFinite(a) || !MathX.IsFinite(b) || !MathX.IsFinite(c)) { skipped++; continue; }
            Vector3 n = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area, so this drops slivers whose
            // product is shorter than 1e-7. It is also tested for being finite, since finite but
            // huge corners can overflow in the multiplication.
            if (!MathX.IsFinite(n) || n.LengthSquared() < 1e-14f) { skipped++; continue; }
            valid[t] = true;
            lo = Vector3.Min(lo, Vector3.Min(a, Vector3.Min(b, c)));
            hi = Vector3.Max(hi, Vector3.Max(a, Vector3.Max(b, c)));
        }
        if (skipped > 0) note = $"{skipped} of {triCount} triangles were degenerate or not finite and were left out";
        if (skipped == triCount) { problem = "every triangle was degenerate or not finite"; return null; }
        // The grid shrinks only when both limits are given. Width and depth must stay above zero,
        // but equal heights pass, because a flat floor has no height of its own.
        if (s.BoundsMin is { } bmin && s.BoundsMax is { } bmax)
        {
            lo = Vector3.Max(lo, bmin);
            hi = Vector3.Min(hi, bmax);
            if (hi.X <= lo.X || hi.Z <= lo.Z || hi.Y < lo.Y) { problem = "no geometry inside the bake bounds"; return null; }
        }

        float cs = s.CellSize;
        double spanX = (hi.X - lo.X) / (double)cs, spanZ = (hi.Z - lo.Z) / (double)cs;
        // The small slack stops rounding noise from adding a column: a span of 10.00005 cells
        // gives 10, not 11. At least one column remains even when the geometry has no extent along
        // an axis, as with a single upright wall.
        int nx = Math.Max(1, (int)Math.Ceiling(spanX - 1e-4)), nz = Math.Max(1, (int)Math.Ceiling(spanZ - 1e-4));
        // Multiplied as long, because a grid such as 100000 x 100000 would overflow an int and
        // could slip under the limit.
        if ((long)nx * nz > NavBakeSettings.MaxColumns)
        {
            problem = $"the bake grid would be {nx} x {nz} columns; use a larger cell size or tighter bounds";
            return null;
        }

        // CellHeight goes in as the merge gap: heights stay exact floats rather than being rounded
        // to steps, and spans closer together than this become one.
        var hf = new Heightfield(nx, nz, new Vector3(lo.X, lo.Y, lo.Z), cs, s.CellHeight, s.MaxClimb);
        float cosSlope = MathF.Cos(s.MaxSlope * MathX.Deg2Rad);
        // Unlike the grid bounds, each height limit works alone; a missing one becomes infinite
        // and so cuts nothing.
        float yMin = s.BoundsMin?.Y ?? float.NegativeInfinity, yMax = s.BoundsMax?.Y ?? float.PositiveInfinity;
        for (int t = 0; t < triCount; t++)
        {
            if (!valid[t]) continue;
            Vector3 a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            // The normal's upright part over its length is the cosine of the slope: 1 for level
            // ground, about 0.707 at 45 degrees, 0 for a wall. A small tolerance lets a face
            // exactly at MaxSlope pass.
            Vector3 n = Vector3.Cross(b - a, c - a);
            // Winding is not trusted: a face counts by its steepness, whichever way it points.
            bool walkable = MathF.Abs(n.Y) / n.Length() >= cosSlope - 1e-6f;
            hf.Rasterize(a, b, c, walkable, yMin, yMax);
        }

        return Finish(hf, s, yMin, yMax, ref problem);
    }

    private static NavMesh? Finish(Heightfield hf, NavBakeSettings s, float yMin, float yMax, ref string? problem)
    {
        int nx = hf.Nx, nz = hf.Nz, ncols = nx * nz;
        float cs = hf.Cs;

        // ---- cells: walkable span tops with room above ----
        var colStart = new int[ncols + 1];
        // Holds the floor height of each cell, with the ceiling at the same index in ceils. Cells
        // are numbered by column in scan order and lowest first within a column, an order the
        // distance passes below rely on.
        var floors = new List<float>();
        var ceils = new List<float>();
        for (int col = 0; col < ncols; col++)
        {
            // Column col owns the cells from colStart[col] up to, but not including, colStart[col
            // + 1]. Columns with 2, 0 and 1 cells give 0, 2, 2, 3, so an empty column is simply an
            // empty range.
            colStart[col] = floors.Count;
            for (int sp = hf.Head[col]; sp != -1; sp = hf.Next[sp])
            {
                // A span that cannot be walked on makes no cell, yet it still limits the headroom
                // of the span beneath it, which reads its underside as the ceiling.
                if (!hf.Walk[sp]) continue;
                float floor = hf.Max[sp];
                int nextSpan = hf.Next[sp];
                float ceil = nextSpan == -1 ? float.PositiveInfinity : hf.Min[nextSpan];
                if (ceil - floor < s.AgentHeight) continue;
                if (floor < yMin || floor > yMax) continue;
                floors.Add(floor);
                ceils.Add(ceil);
            }
        }
        colStart[ncols] = floors.Count;
        int ncells = floors.Count;
        if (ncells == 0) { problem = "the geometry has no walkable surface"; return null; }
        float[] cf = floors.ToArray(), cc = ceils.ToArray();

        // ---- links between neighbouring cells ----
        var con = new int[ncells * 4];
        // Slot i * 4 + d holds the cell reached from cell i through side d, or -1 where there is
        // none.
        Array.Fill(con, -1);
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int col = z * nx + x;
                for (int i = colStart[col]; i < colStart[col + 1]; i++)
                    for (int d = 0; d < 4; d++)
                    {
                        int ax = x + Dx[d], az = z + Dz[d];
                        if (ax < 0 || az < 0 || ax >= nx || az >= nz) continue;
                        int acol = az * nx + ax;
                        float bestDy = float.MaxValue;
                        for (int j = colStart[acol]; j < colStart[acol + 1]; j++)
                        {
                            float dy = MathF.Abs(cf[j] - cf[i]);
                            if (dy > s.MaxClimb + 1e-4f) continue;
                            // The headroom that both cells share. Floors at 0 and 0.3 under
                            // ceilings at 2.0 and 2.5 leave 2.0 - 0.3 = 1.7, so an agent 1.8 tall
                            // gets no link although it fits in each cell separately.
                            float gap = MathF.Min(cc[i], cc[j]) - MathF.Max(cf[i], cf[j]);
                            if (gap < s.AgentHeight) continue;
                            // The neighbour nearest in height wins, and a tie keeps the lower one,
                            // which was met first. Each cell chooses for itself, so nothing here
                            // forces a link to have a matching one back.
                            if (dy < bestDy) { bestDy = dy; con[i * 4 + d] = j; }
                        }
                    }
            }

        // ---- wear away the rim: a square distance from the border (diagonal steps count as one), which
        // keeps the rim's corners square and the rectangles few ----
        var alive = new bool[ncells];
        Array.Fill(alive, true);
        // Rounded up so that a part of a cell still counts: radius 0.5 with cells of 0.2 gives 3.
        // The slack keeps an exact multiple from gaining a cell through float error.
        int radiusCells = (int)MathF.Ceiling(s.AgentRadius / cs - 1e-3f);
        if (radiusCells > 0)
        {
            var dist = new int[ncells];
            for (int i = 0; i < ncells; i++)
            {
                bool border = false;
                for (int d = 0; d < 4; d++) if (con[i * 4 + d] == -1) { border = true; break; }
                // A cell with any side unlinked is the rim, at distance 0. The rest start far
                // away, at half the int range so that adding a step cannot overflow.
                dist[i] = border ? 0 : int.MaxValue / 2;
            }
            // The forward pass takes distances from the -X and -Z sides, whose cells have lower
            // numbers and are already settled. The diagonals are reached through two links, -X
            // then -Z and -Z then +X, at the price of a single step.
            for (int i = 0; i < ncells; i++)
            {
                int a = con[i * 4 + 0];
                if (a != -1)
                {
                    dist[i] = Math.Min(dist[i], dist[a] + 2);
                    int b = con[a * 4 + 3];
                    if (b != -1) dist[i] = Math.Min(dist[i], dist[b] + 2);
                }
                a = con[i * 4 + 3];
                if (a != -1)
                {
                    dist[i] = Math.Min(dist[i], dist[a] + 2);
                    int b = con[a * 4 + 2];
                    if (b != -1) dist[i] = Math.Min(dist[i], dist[b] + 2);
                }
            }
            // The backward pass mirrors the first for +X, +Z and their diagonals. It must run in
            // descending order, so that the higher-numbered neighbours are settled first.
            for (int i = ncells - 1; i >= 0; i--)
            {
                int a = con[i * 4 + 2];
                if (a != -1)
                {
                    dist[i] = Math.Min(dist[i], dist[a] + 2);
                    int b = con[a * 4 + 1];
                    if (b != -1) dist[i] = Math.Min(dist[i], dist[b] + 2);
                }
                a = con[i * 4 + 1];
                if (a != -1)
                {
                    dist[i] = Math.Min(dist[i], dist[a] + 2);
                    int b = con[a * 4 + 0];
                    if (b != -1) dist[i] = Math.Min(dist[i], dist[b] + 2);
                }
            }
            // Steps cost 2, hence the doubling. With 3 cells the threshold is 6: cells at 0, 2 and
            // 4 go and the one at 6 stays, so the rim cell itself counts as the first of the
            // three.
            int threshold = radiusCells * 2;
            for (int i = 0; i < ncells; i++) if (dist[i] < threshold) alive[i] = false;
            // Cutting links into worn cells lets the steps below follow links without asking
            // whether the target is alive.
            for (int i = 0; i < ncells * 4; i++) if (con[i] != -1 && !alive[con[i]]) con[i] = -1;
        }

        // ---- cut the cells into rectangles, greedily in scan order ----
        var cellArea = new int[ncells];
        Array.Fill(cellArea, -1);
        var areas = new List<NavMesh.Area>();
        var heights = new List<float>();
        var areaCells = new List<int>(); // the cells of each area, row by row
        var row = new List<int>();
        var nextRow = new List<int>();
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int col = z * nx + x;
                for (int c0 = colStart[col]; c0 < colStart[col + 1]; c0++)
                {
                    // Scan order makes the first free cell the rectangle's corner with the lowest
                    // X and Z, so growing towards +X and then +Z is enough.
                    if (!alive[c0] || cellArea[c0] != -1) continue;
                    int id = areas.Count;
                    row.Clear();
                    row.Add(c0);
                    cellArea[c0] = id; // claim as we grow so a row never takes a cell twice
                    for (int cur = c0; ;)
                    {
                        int n = con[cur * 4 + 2];
                        if (n == -1 || cellArea[n] != -1) break;
                        row.Add(n);
                        cellArea[n] = id;
                        cur = n;
                    }
                    int w = row.Count, h = 1;
                    // Both lists gain the same cells in the same order, so cell (i, j) of an area
                    // lies at its start plus j * W + i in either one.
                    int cellStart = areaCells.Count, heightStart = heights.Count;
                    areaCells.AddRange(row);
                    foreach (int c in row) heights.Add(cf[c]);
                    while (true)
                    {
                        nextRow.Clear();
                        bool ok = true;
                        for (int i = 0; i < w && ok; i++)
                        {
                            // Each cell must lead to a free cell on +Z, and those must link to one
                            // another along +X. The second test keeps a row from mixing two
                            // storeys that lie over the same columns.
                            int n = con[row[i] * 4 + 1];
                            if (n == -1 || cellArea[n] != -1) ok = false;
                            else if (i > 0 && con[nextRow[i - 1] * 4 + 2] != n) ok = false;
                            else nextRow.Add(n);
                        }
                        if (!ok) break;
                        // Cells are claimed only once the whole row has passed, so a row that
                        // fails halfway stays free for later areas.
                        foreach (int c in nextRow) { cellArea[c] = id; areaCells.Add(c); heights.Add(cf[c]); }
                        (row, nextRow) = (nextRow, row);
                        h++;
                    }
                    float minY = float.MaxValue, maxY = float.MinValue;
                    for (int k = heightStart; k < heights.Count; k++) { minY = MathF.Min(minY, heights[k]); maxY = MathF.Max(maxY, heights[k]); }
                    areas.Add(new NavMesh.Area
                    {
                        X0 = x, Z0 = z, W = w, H = h,
                        HeightStart = heightStart,
                        CellStart = cellStart,
                        MinX = hf.Origin.X + x * cs, MaxX = hf.Origin.X + (x + w) * cs,
                        MinZ = hf.Origin.Z + z * cs, MaxZ = hf.Origin.Z + (z + h) * cs,
                        MinY = minY, MaxY = maxY,
                    });
                }
            }
        if (areas.Count == 0) { problem = "nothing walkable is left once the agent's radius is kept from the walls"; return null; }

        // Made before the portals, because MakeLink is called on the mesh and its areas receive
        // their link ranges below.
        var mesh = new NavMesh(s, hf.Origin, nx, nz, areas.ToArray(), heights.ToArray());

        // ---- portals: runs of side cells that link into the same neighbouring area ----
        var links = new List<NavMesh.Link>();
        var cellsArr = areaCells.ToArray();
        for (int id = 0; id < mesh.Areas.Length; id++)
        {
            // Taken by reference so that the link range is written into the mesh's own entry.
            // Links are added area by area, so each area's links form one unbroken run.
            ref var a = ref mesh.Areas[id];
            a.LinkStart = links.Count;
            for (int side = 0; side < 4; side++)
            {
                int len = side is 0 or 2 ? a.H : a.W;
                int runTo = -1, runStart = 0;
                // Goes one step past the end, where the target is -1, to close the last run.
                // Targets 5, 5, -1, 7 give a portal to area 5 over 0 to 2 and one to area 7 over 3
                // to 4, the end not included.
                for (int k = 0; k <= len; k++)
                {
                    int to = -1;
                    if (k < len)
                    {
                        // On the X sides the column is fixed and k walks along Z; on the Z sides
                        // the row is fixed and k walks along X.
                        int i = side switch { 0 => 0, 2 => a.W - 1, _ => k };
                        int j = side switch { 1 => a.H - 1, 3 => 0, _ => k };
                        int c = cellsArr[a.CellStart + j * a.W + i];
                        int n = con[c * 4 + side];
                        to = n == -1 ? -1 : cellArea[n];
                    }
                    if (to == runTo) continue;
                    if (runTo != -1) links.Add(mesh.MakeLink(id, side, runTo, runStart, k));
                    runTo = to;
                    runStart = k;
                }
            }
            a.LinkCount = links.Count - a.LinkStart;
        }
        mesh.SetLinks(links.ToArray());
        mesh.BuildBuckets();
        mesh.BuildLandmarks();
        return mesh;
    }

    /// <summary>Columns of solid spans, lowest first, merged where they touch.</summary>
    private sealed class Heightfield
    {
        public readonly int Nx, Nz;
        public readonly Vector3 Origin;
        public readonly float Cs, MergeGap, Climb;
        /// <summary>
        /// The index of each column's lowest span, or -1 when it is empty. Next leads upwards from
        /// there through the shared arrays below, which are indexed by span.
        /// </summary>
        public readonly int[] Head;
        public float[] Min = new float[1024], Max = new float[1024];
        public bool[] Walk = new bool[1024];
        public int[] Next = new int[1024];
        /// <summary>
        /// The number of slots handed out, not of spans in use: a span absorbed by a merge is
        /// unlinked but its slot is not used again.
        /// </summary>
        private int _count;

        public Heightfield(int nx, int nz, Vector3 origin, float cs, float mergeGap, float climb)
        {
            Nx = nx; Nz = nz; Origin = origin; Cs = cs; MergeGap = mergeGap; Climb = climb;
            Head = new int[nx * nz];
            Array.Fill(Head, -1);
        }

        /// <summary>
        /// Cuts the triangle into rows, then each row into cells, and records the lowest and
        /// highest point of each piece as a span. On a slope the floor is therefore the highest
        /// point inside the cell: at 45 degrees, 0.2 cells give spans up to 0.2 tall.
        /// </summary>
        public void Rasterize(Vector3 a, Vector3 b, Vector3 c, bool walkable, float yMin, float yMax)
        {
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            float gx = Origin.X + Nx * Cs, gz = Origin.Z + Nz * Cs;
            // A triangle wholly off the grid must leave here, since the clamps below would
            // otherwise start it in an edge row.
            if (maxX < Origin.X || maxZ < Origin.Z || minX > gx || minZ > gz) return;
            if (maxY < yMin || minY > yMax) return;
            float inv = 1f / Cs;
            int z0 = Math.Clamp((int)MathF.Floor((minZ - Origin.Z) * inv), 0, Nz - 1);
            int z1 = Math.Clamp((int)MathF.Floor((maxZ - Origin.Z) * inv), 0, Nz - 1);

            // A triangle cut by two lines of Z and two of X has at most 7 corners, so 16 are
            // enough. The buffers are made outside the loops because stack space is released only
            // when the method returns.
            Span<Vector3> buf = stackalloc Vector3[16], rowPoly = stackalloc Vector3[16], rest = stackalloc Vector3[16];
            Span<Vector3> cellPoly = stackalloc Vector3[16], rest2 = stackalloc Vector3[16], rowBuf = stackalloc Vector3[16];
            buf[0] = a; buf[1] = b; buf[2] = c;
            int n = 3;
            for (int z = z0; z <= z1 && n > 0; z++)
            {
                float rowEdge = Origin.Z + (z + 1) * Cs;
                Split(buf[..n], rowPoly, out int nr, rest, out int nrest, rowEdge, axisZ: true);
                // What lies beyond the row's edge becomes the input for the next row, so each cut
                // works only on the remainder. The copy must wait until Split has finished reading
                // buf.
                rest[..nrest].CopyTo(buf);
                n = nrest;
                if (nr == 0) continue;
                float rminX = float.MaxValue, rmaxX = float.MinValue;
                for (int i = 0; i < nr; i++) { rminX = MathF.Min(rminX, rowPoly[i].X); rmaxX = MathF.Max(rmaxX, rowPoly[i].X); }
                int x0 = Math.Clamp((int)MathF.Floor((rminX - Origin.X) * inv), 0, Nx - 1);
                int x1 = Math.Clamp((int)MathF.Floor((rmaxX - Origin.X) * inv), 0, Nx - 1);
                rowPoly[..nr].CopyTo(rowBuf);
                int m = nr;
                for (int x = x0; x <= x1 && m > 0; x++)
                {
                    float cellEdge = Origin.X + (x + 1) * Cs;
                    Split(rowBuf[..m], cellPoly, out int nc, rest2, out int nrest2, cellEdge, axisZ: false);
                    rest2[..nrest2].CopyTo(rowBuf);
                    m = nrest2;
                    if (nc == 0) continue;
                    // A sloped face that only touches the column's edge does not stand in it.
                    if (walkable && MathF.Abs(AreaXZ(cellPoly[..nc])) < 1e-9f) continue;
                    float lo = float.MaxValue, hi = float.MinValue;
                    for (int i = 0; i < nc; i++) { lo = MathF.Min(lo, cellPoly[i].Y); hi = MathF.Max(hi, cellPoly[i].Y); }
                    if (hi < yMin || lo > yMax) continue;
                    // Height limits clamp the span rather than cut the polygon: a piece from -1 to
                    // 5 between limits 0 and 3 is stored as 0 to 3.
                    AddSpan(z * Nx + x, MathF.Max(lo, yMin), MathF.Min(hi, yMax), walkable);
                }
            }
        }

        /// <summary>
        /// The shoelace sum over X and Z, starting with the edge from the last corner to the first.
        /// Its sign follows the winding, so the caller takes the absolute value; an upright face
        /// gives about zero, which is why only walkable faces are tested.
        /// </summary>
        private static float AreaXZ(ReadOnlySpan<Vector3> p)
        {
            float s = 0f;
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i, i++) s += p[j].X * p[i].Z - p[i].X * p[j].Z;
            return s * 0.5f;
        }

        /// <summary>Cuts a polygon at a line of X or Z into the part at or below it and the part at or above it.</summary>
        private static void Split(ReadOnlySpan<Vector3> poly, Span<Vector3> below, out int nb, Span<Vector3> above, out int na, float line, bool axisZ)
        {
            nb = na = 0;
            int n = poly.Length;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                Vector3 pa = poly[j], pb = poly[i];
                float da = (axisZ ? pa.Z : pa.X) - line, db = (axisZ ? pb.Z : pb.X) - line;
                if ((da < 0f && db > 0f) || (da > 0f && db < 0f))
                {
                    // The signs differ here, so the divisor cannot be zero. From X = 1 to X = 4
                    // with the line at 2, da is -1 and db is 2, giving t = 1/3 and a crossing at X
                    // = 2.
                    float t = da / (da - db);
                    Vector3 p = pa + (pb - pa) * t;
                    if (nb < below.Length) below[nb++] = p;
                    if (na < above.Length) above[na++] = p;
                }
                // The end point follows the crossing so that the corners stay in order around the
                // polygon. A corner exactly on the line goes to both parts.
                if (db >= 0f && na < above.Length) above[na++] = pb;
                if (db <= 0f && nb < below.Length) below[nb++] = pb;
            }
        }

        /// <summary>
        /// Keeps a column's spans sorted and more than MergeGap apart by absorbing every span the
        /// new one reaches. With a gap of 0.2, adding 1.1 to 1.4 between 0 to 1 and 1.5 to 2 leaves
        /// a single span from 0 to 2.
        /// </summary>
        private void AddSpan(int col, float lo, float hi, bool walk)
        {
            int prev = -1, cur = Head[col];
            while (cur != -1)
            {
                // Tested against hi as it has grown so far, so one merge can bring the next span
                // within reach. Beyond this point the rest of the chain lies higher still.
                if (Min[cur] > hi + MergeGap) break;
                if (Max[cur] < lo - MergeGap) { prev = cur; cur = Next[cur]; continue; }
                // Touching or overlapping: merge. The higher top decides whether the top is walkable;
                // tops within a step of each other are walkable when either is.
                if (MathF.Abs(Max[cur] - hi) <= Climb) walk |= Walk[cur];
                else if (Max[cur] > hi) walk = Walk[cur];
                // The range grows only after the tops have been compared, because that comparison
                // needs the height from before this merge.
                lo = MathF.Min(lo, Min[cur]);
                hi = MathF.Max(hi, Max[cur]);
                int after = Next[cur];
                // Takes the absorbed span out of the chain; prev stays where it is, as it is still
                // the last span below the new one.
                if (prev == -1) Head[col] = after; else Next[prev] = after;
                cur = after;
            }
            // The four arrays share one index and must grow together.
            if (_count == Min.Length)
            {
                int size = _count * 2;
                Array.Resize(ref Min, size); Array.Resize(ref Max, size);
                Array.Resize(ref Walk, size); Array.Resize(ref Next, size);
            }
            int id = _count++;
            // The walk stopped at the first span above, or at -1, so linking to cur keeps the
            // chain sorted from low to high.
            Min[id] = lo; Max[id] = hi; Walk[id] = walk; Next[id] = cur;
            if (prev == -1) Head[col] = id; else Next[prev] = id;
        }
    }
}

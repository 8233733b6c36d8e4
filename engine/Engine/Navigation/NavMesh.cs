using System.Numerics;

namespace Duskhall.Engine.Navigation;

/// <summary>
/// The baked walkable surface: axis-aligned rectangles ("areas") of floor, each with the floor
/// height of every grid cell it covers, joined by portals along shared edges. Areas of different
/// floors may lie above one another; stairs are areas whose height rises across them.
/// Queries are single-threaded (they share scratch buffers): a surface belongs to one world.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>How far from the surface a path's start or end may lie and still be placed on it, metres.</summary>
    public const float QueryRadius = 2f;

    internal struct Area
    {
        public int X0, Z0, W, H;
        public int HeightStart, CellStart, LinkStart, LinkCount;
        public float MinX, MaxX, MinZ, MaxZ, MinY, MaxY;
    }

    internal struct Link
    {
        public int To;
        public int Side; // 0 -X, 1 +Z, 2 +X, 3 -Z, seen from the area that owns the link
        public float A, B; // interval along the side (Z for sides 0 and 2, X for 1 and 3)
        public float Line; // the side's fixed coordinate
        public Vector3 Left, Right; // the portal's ends as seen when crossing it
        public float YA, YB; // floor heights at the interval's ends A and B
    }

    internal readonly Area[] Areas;
    internal readonly float[] Heights;
    internal Link[] Links = Array.Empty<Link>();
    private readonly Vector3 _origin;
    private readonly float _cs, _ics;

    // spatial lookup: areas by square buckets of the XZ plane
    private float _bucketSize;
    private int _bnx, _bnz;
    private int[] _bucketStart = Array.Empty<int>();
    private int[] _bucketAreas = Array.Empty<int>();
    private int[] _visitStamp;
    private int _stamp;

    public NavBakeSettings Settings { get; }
    public int AreaCount => Areas.Length;
    public int PortalCount => Links.Length;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>Walkable floor, square metres.</summary>
    public float WalkableArea { get; }

    internal NavMesh(NavBakeSettings settings, Vector3 origin, int nx, int nz, Area[] areas, float[] heights)
    {
        Settings = settings;
        _origin = origin;
        _cs = settings.CellSize;
        _ics = 1f / _cs;
        Areas = areas;
        Heights = heights;
        _visitStamp = new int[areas.Length];
        _nodes = new Node[areas.Length];
        float minY = float.MaxValue, maxY = float.MinValue, sum = 0f;
        foreach (var a in areas) { minY = MathF.Min(minY, a.MinY); maxY = MathF.Max(maxY, a.MaxY); sum += a.W * a.H; }
        BoundsMin = new Vector3(origin.X, minY, origin.Z);
        BoundsMax = new Vector3(origin.X + nx * _cs, maxY, origin.Z + nz * _cs);
        WalkableArea = sum * _cs * _cs;
    }

    /// <summary>
    /// Bakes a walkable surface from a triangle soup (three world-space vertices per triangle).
    /// Refuses bad input (no geometry, a count that is not a multiple of three, bad settings, no
    /// walkable floor) with a warning and returns null; degenerate or non-finite triangles are left
    /// out with one warning.
    /// </summary>
    public static NavMesh? Bake(IReadOnlyList<Vector3> triangles, NavBakeSettings? settings = null, Log? log = null)
    {
        var mesh = NavMeshBuilder.Build(triangles, settings ?? NavBakeSettings.Default, out string? problem, out string? note);
        if (mesh == null) log?.Warn("navigation bake refused: " + problem);
        else if (note != null) log?.Warn("navigation bake: " + note);
        return mesh;
    }

    // ---- building helpers ----
    internal Link MakeLink(int from, int side, int to, int k0, int k1)
    {
        ref var a = ref Areas[from];
        var l = new Link { To = to, Side = side };
        if (side is 0 or 2)
        {
            l.Line = side == 0 ? a.MinX : a.MaxX;
            l.A = a.MinZ + k0 * _cs;
            l.B = a.MinZ + k1 * _cs;
            var p0 = new Vector3(l.Line, 0, l.A);
            var p1 = new Vector3(l.Line, 0, l.B);
            p0.Y = HeightAt(from, p0.X, p0.Z);
            p1.Y = HeightAt(from, p1.X, p1.Z);
            // crossing towards +X the larger Z is on the left; towards -X the smaller
            (l.Left, l.Right) = side == 2 ? (p1, p0) : (p0, p1);
            (l.YA, l.YB) = (p0.Y, p1.Y);
        }
        else
        {
            l.Line = side == 3 ? a.MinZ : a.MaxZ;
            l.A = a.MinX + k0 * _cs;
            l.B = a.MinX + k1 * _cs;
            var p0 = new Vector3(l.A, 0, l.Line);
            var p1 = new Vector3(l.B, 0, l.Line);
            p0.Y = HeightAt(from, p0.X, p0.Z);
            p1.Y = HeightAt(from, p1.X, p1.Z);
            // crossing towards +Z the smaller X is on the left; towards -Z the larger
            (l.Left, l.Right) = side == 1 ? (p0, p1) : (p1, p0);
            (l.YA, l.YB) = (p0.Y, p1.Y);
        }
        return l;
    }

    internal void SetLinks(Link[] links) => Links = links;

    internal void BuildBuckets()
    {
        _bucketSize = MathF.Max(_cs * 32f, 1f);
        _bnx = Math.Max(1, (int)MathF.Ceiling((BoundsMax.X - BoundsMin.X) / _bucketSize));
        _bnz = Math.Max(1, (int)MathF.Ceiling((BoundsMax.Z - BoundsMin.Z) / _bucketSize));
        var counts = new int[_bnx * _bnz + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
                _bucketStart = (int[])counts.Clone();
                _bucketAreas = new int[counts[^1]]; // counts[b] now serves as bucket b's fill cursor
            }
            for (int id = 0; id < Areas.Length; id++)
            {
                ref var a = ref Areas[id];
                BucketRange(a.MinX, a.MinZ, out int bx0, out int bz0);
                BucketRange(a.MaxX - 1e-4f, a.MaxZ - 1e-4f, out int bx1, out int bz1);
                for (int bz = bz0; bz <= bz1; bz++)
                    for (int bx = bx0; bx <= bx1; bx++)
                    {
                        int b = bz * _bnx + bx;
                        if (pass == 0) counts[b + 1]++;
                        else _bucketAreas[counts[b]++] = id;
                    }
            }
        }
    }

    private void BucketRange(float x, float z, out int bx, out int bz)
    {
        bx = Math.Clamp((int)MathF.Floor((x - BoundsMin.X) / _bucketSize), 0, _bnx - 1);
        bz = Math.Clamp((int)MathF.Floor((z - BoundsMin.Z) / _bucketSize), 0, _bnz - 1);
    }

    // ---- surface geometry ----
    /// <summary>
    /// Floor height of an area at a point (clamped into it), blended between cell centres, also
    /// across portals into the next area, so stairs read as ramps.
    /// </summary>
    internal float HeightAt(int area, float x, float z)
    {
        ref var a = ref Areas[area];
        x = Math.Clamp(x, a.MinX, a.MaxX);
        z = Math.Clamp(z, a.MinZ, a.MaxZ);
        float fx = (x - _origin.X) * _ics - 0.5f, fz = (z - _origin.Z) * _ics - 0.5f;
        int ix = (int)MathF.Floor(fx), iz = (int)MathF.Floor(fz);
        float tx = fx - ix, tz = fz - iz;
        float h00 = CellHeight(area, ix, iz), h10 = CellHeight(area, ix + 1, iz);
        float h01 = CellHeight(area, ix, iz + 1), h11 = CellHeight(area, ix + 1, iz + 1);
        float h0 = h00 + (h10 - h00) * tx, h1 = h01 + (h11 - h01) * tx;
        return h0 + (h1 - h0) * tz;
    }

    /// <summary>Floor height of a grid cell seen from an area: its own, a neighbour's through a portal, or its nearest edge cell.</summary>
    private float CellHeight(int area, int gx, int gz)
    {
        ref var a = ref Areas[area];
        int lx = gx - a.X0, lz = gz - a.Z0;
        if (lx >= 0 && lz >= 0 && lx < a.W && lz < a.H) return Heights[a.HeightStart + lz * a.W + lx];
        int sideX = lx < 0 ? 0 : lx >= a.W ? 2 : -1;
        int sideZ = lz < 0 ? 3 : lz >= a.H ? 1 : -1;
        for (int pass = 0; pass < 2; pass++)
        {
            int side = pass == 0 ? sideX : sideZ;
            if (side < 0) continue;
            float along = side is 0 or 2 ? _origin.Z + (gz + 0.5f) * _cs : _origin.X + (gx + 0.5f) * _cs;
            for (int k = a.LinkStart; k < a.LinkStart + a.LinkCount; k++)
            {
                ref var l = ref Links[k];
                if (l.Side != side || along < l.A || along > l.B) continue;
                ref var b = ref Areas[l.To];
                int bx = gx - b.X0, bz = gz - b.Z0;
                if (bx >= 0 && bz >= 0 && bx < b.W && bz < b.H) return Heights[b.HeightStart + bz * b.W + bx];
            }
        }
        lx = Math.Clamp(lx, 0, a.W - 1);
        lz = Math.Clamp(lz, 0, a.H - 1);
        return Heights[a.HeightStart + lz * a.W + lx];
    }

    internal Vector3 ClosestPoint(int area, Vector3 p)
    {
        ref var a = ref Areas[area];
        float x = Math.Clamp(p.X, a.MinX, a.MaxX), z = Math.Clamp(p.Z, a.MinZ, a.MaxZ);
        return new Vector3(x, HeightAt(area, x, z), z);
    }

    internal bool Contains(int area, float x, float z, float eps = 1e-4f)
    {
        ref var a = ref Areas[area];
        return x >= a.MinX - eps && x <= a.MaxX + eps && z >= a.MinZ - eps && z <= a.MaxZ + eps;
    }

    // ---- nearest point ----
    /// <summary>
    /// The walkable point nearest to a point, within maxDistance (any distance when infinite).
    /// False, with a default hit, when there is none or the input is not finite.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        hit = default;
        if (!MathX.IsFinite(point) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        int area = NearestArea(point, maxDistance, out Vector3 pos, out float dist);
        if (area < 0) return false;
        hit = new NavHit(pos, dist, area);
        return true;
    }

    internal int NearestArea(Vector3 p, float maxDistance, out Vector3 best, out float bestDist)
    {
        best = default;
        bestDist = float.PositiveInfinity;
        int bestArea = -1;
        if (Areas.Length == 0) return -1;
        if (++_stamp == int.MaxValue) { Array.Clear(_visitStamp); _stamp = 1; }
        float maxSq = float.IsPositiveInfinity(maxDistance) ? float.PositiveInfinity : maxDistance * maxDistance;
        float bestSq = float.PositiveInfinity;
        // Rings of buckets round the point's bucket, until no unvisited bucket can hold anything nearer.
        int cbx = (int)MathF.Floor((p.X - BoundsMin.X) / _bucketSize), cbz = (int)MathF.Floor((p.Z - BoundsMin.Z) / _bucketSize);
        cbx = Math.Clamp(cbx, -1, _bnx);
        cbz = Math.Clamp(cbz, -1, _bnz);
        int maxRing = Math.Max(_bnx, _bnz) + 2;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // the nearest XZ distance from p to any bucket outside the ones seen so far
            float reach = RingReach(p, cbx, cbz, ring - 1);
            if (reach * reach > MathF.Min(bestSq, maxSq)) break;
            for (int bz = cbz - ring; bz <= cbz + ring; bz++)
            {
                if (bz < 0 || bz >= _bnz) continue;
                bool edgeRow = bz == cbz - ring || bz == cbz + ring;
                for (int bx = cbx - ring; bx <= cbx + ring; bx += edgeRow ? 1 : Math.Max(1, 2 * ring))
                {
                    if (bx < 0 || bx >= _bnx) continue;
                    int b = bz * _bnx + bx;
                    for (int k = _bucketStart[b]; k < _bucketStart[b + 1]; k++)
                    {
                        int id = _bucketAreas[k];
                        if (_visitStamp[id] == _stamp) continue;
                        _visitStamp[id] = _stamp;
                        // a cheap lower bound first: the distance to the area's box
                        ref var a = ref Areas[id];
                        float ddx = p.X < a.MinX ? a.MinX - p.X : p.X > a.MaxX ? p.X - a.MaxX : 0f;
                        float ddz = p.Z < a.MinZ ? a.MinZ - p.Z : p.Z > a.MaxZ ? p.Z - a.MaxZ : 0f;
                        float ddy = p.Y < a.MinY ? a.MinY - p.Y : p.Y > a.MaxY ? p.Y - a.MaxY : 0f;
                        float bound = ddx * ddx + ddy * ddy + ddz * ddz;
                        if (bound >= bestSq || bound > maxSq) continue;
                        Vector3 q = ClosestPoint(id, p);
                        float d = Vector3.DistanceSquared(p, q);
                        if (d < bestSq && d <= maxSq) { bestSq = d; best = q; bestArea = id; }
                    }
                }
            }
        }
        if (bestArea >= 0) bestDist = MathF.Sqrt(bestSq);
        return bestArea;
    }

    private float RingReach(Vector3 p, int cbx, int cbz, int ring)
    {
        if (ring < 0) return 0f;
        float x0 = BoundsMin.X + (cbx - ring) * _bucketSize, x1 = BoundsMin.X + (cbx + ring + 1) * _bucketSize;
        float z0 = BoundsMin.Z + (cbz - ring) * _bucketSize, z1 = BoundsMin.Z + (cbz + ring + 1) * _bucketSize;
        float d = MathF.Min(MathF.Min(p.X - x0, x1 - p.X), MathF.Min(p.Z - z0, z1 - p.Z));
        return MathF.Max(0f, d);
    }

    // ---- moving on the surface ----
    /// <summary>
    /// Moves from a point of an area towards a target's X and Z, crossing portals; walls stop the
    /// move along their axis (so the mover slides). Returns the area reached.
    /// </summary>
    internal int MoveAlongSurface(int area, Vector3 from, Vector3 to, out Vector3 result)
    {
        float px = from.X, pz = from.Z, qx = to.X, qz = to.Z;
        int cur = area, prev = -1;
        for (int iter = 0; iter < 64; iter++)
        {
            ref var a = ref Areas[cur];
            if (Contains(cur, qx, qz, 0f)) break;
            // where the segment leaves the area
            float t = float.MaxValue;
            int side = -1;
            float dx = qx - px, dz = qz - pz;
            if (qx > a.MaxX && dx > 0f) { float tt = (a.MaxX - px) / dx; if (tt < t) { t = tt; side = 2; } }
            if (qx < a.MinX && dx < 0f) { float tt = (a.MinX - px) / dx; if (tt < t) { t = tt; side = 0; } }
            if (qz > a.MaxZ && dz > 0f) { float tt = (a.MaxZ - pz) / dz; if (tt < t) { t = tt; side = 1; } }
            if (qz < a.MinZ && dz < 0f) { float tt = (a.MinZ - pz) / dz; if (tt < t) { t = tt; side = 3; } }
            if (side < 0) { qx = Math.Clamp(qx, a.MinX, a.MaxX); qz = Math.Clamp(qz, a.MinZ, a.MaxZ); break; }
            t = Math.Clamp(t, 0f, 1f);
            float ex = Math.Clamp(px + dx * t, a.MinX, a.MaxX), ez = Math.Clamp(pz + dz * t, a.MinZ, a.MaxZ);
            float along = side is 0 or 2 ? ez : ex;
            int next = -1;
            for (int k = a.LinkStart; k < a.LinkStart + a.LinkCount; k++)
            {
                ref var l = ref Links[k];
                if (l.Side == side && along >= l.A - 1e-4f && along <= l.B + 1e-4f) { next = l.To; break; }
            }
            px = ex; pz = ez;
            if (next >= 0) { prev = cur; cur = next; continue; }
            // Standing on an edge shared with a neighbour (a path's corner lies on area corners):
            // the motion goes on from the neighbour, once, rather than sticking to this area's wall.
            int over = SharedEdgeNeighbour(cur, px, pz, side);
            if (over >= 0 && over != prev) { prev = cur; cur = over; continue; }
            // blocked: keep the motion along the wall only
            if (side is 0 or 2) qx = side == 0 ? a.MinX : a.MaxX;
            else qz = side == 3 ? a.MinZ : a.MaxZ;
        }
        ref var fin = ref Areas[cur];
        qx = Math.Clamp(qx, fin.MinX, fin.MaxX);
        qz = Math.Clamp(qz, fin.MinZ, fin.MaxZ);
        result = new Vector3(qx, HeightAt(cur, qx, qz), qz);
        return cur;
    }

    /// <summary>The area linked across another side of this one on whose edge the point lies.</summary>
    private int SharedEdgeNeighbour(int area, float px, float pz, int blockedSide)
    {
        const float eps = 1e-4f;
        ref var a = ref Areas[area];
        for (int k = a.LinkStart; k < a.LinkStart + a.LinkCount; k++)
        {
            ref var l = ref Links[k];
            if (l.Side == blockedSide) continue;
            bool onEdge = l.Side switch
            {
                0 => MathF.Abs(px - a.MinX) <= eps,
                2 => MathF.Abs(px - a.MaxX) <= eps,
                1 => MathF.Abs(pz - a.MaxZ) <= eps,
                _ => MathF.Abs(pz - a.MinZ) <= eps,
            };
            float along = l.Side is 0 or 2 ? pz : px;
            if (onEdge && along >= l.A - eps && along <= l.B + eps) return l.To;
        }
        return -1;
    }
}

using System.Numerics;

namespace Duskhall.Engine.Navigation;

public sealed partial class NavMesh
{
    private struct Node
    {
        public int Stamp;
        public bool Closed;
        public float G;
        public int Parent, ParentLink;
        public Vector3 Pos; // where the search entered the area
    }

    private readonly Node[] _nodes;

    /// <summary>Areas the last path search expanded (for the benchmark).</summary>
    internal int LastSearchExpanded;
    private int _searchStamp;
    private (float f, int area)[] _heap = new (float, int)[64];
    private int _heapCount;
    private readonly List<int> _linkScratch = new();
    private readonly List<Vector3> _leftScratch = new(), _rightScratch = new();

    /// <summary>
    /// Finds a smoothed path between two points. Complete: it reaches the walkable point nearest
    /// the target. Partial: the target's part of the surface cannot be reached from the start (or
    /// the target is far from any surface), and the path ends at the reachable point nearest to the
    /// target. NoPath: the start is not within <see cref="QueryRadius"/> of the surface, or a point
    /// is not finite.
    /// </summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear(NavPathStatus.NoPath);
        if (!MathX.IsFinite(from) || !MathX.IsFinite(to)) return NavPathStatus.NoPath;
        int start = NearestArea(from, QueryRadius, out Vector3 startPos, out _);
        if (start < 0) return NavPathStatus.NoPath;
        return FindPath(start, startPos, to, path);
    }

    /// <summary>As <see cref="CalculatePath"/> from a known area and a point on it.</summary>
    internal NavPathStatus FindPath(int startArea, Vector3 startPos, Vector3 target, NavPath path)
    {
        path.Clear(NavPathStatus.NoPath);
        int endArea = NearestArea(target, QueryRadius, out Vector3 endPos, out _);
        Vector3 goal = endArea >= 0 ? endPos : target;

        if (++_searchStamp == int.MaxValue) { for (int i = 0; i < _nodes.Length; i++) _nodes[i].Stamp = 0; _searchStamp = 1; }
        _heapCount = 0;
        LastSearchExpanded = 0;
        ref var sn = ref _nodes[startArea];
        sn = new Node { Stamp = _searchStamp, G = 0f, Parent = -1, ParentLink = -1, Pos = startPos };
        bool found = startArea == endArea;
        if (!found) Push(Vector3.Distance(startPos, goal), startArea);

        while (!found && _heapCount > 0)
        {
            var (f, cur) = Pop();
            ref var cn = ref _nodes[cur];
            if (cn.Closed) continue;
            if (cur == endArea) { found = true; break; }
            cn.Closed = true;
            LastSearchExpanded++;
            ref var ca = ref Areas[cur];
            for (int k = ca.LinkStart; k < ca.LinkStart + ca.LinkCount; k++)
            {
                ref var l = ref Links[k];
                ref var nn = ref _nodes[l.To];
                bool seen = nn.Stamp == _searchStamp;
                if (seen && nn.Closed) continue;
                Vector3 pp = PortalPoint(ref l, cn.Pos, goal);
                float g = cn.G + Vector3.Distance(cn.Pos, pp);
                float h = Vector3.Distance(pp, goal);
                if (l.To == endArea) { g += h; h = 0f; }
                else if (endArea >= 0) h = MathF.Max(h, LandmarkBound(l.To, endArea));
                if (seen && g >= nn.G) continue;
                nn = new Node { Stamp = _searchStamp, G = g, Parent = cur, ParentLink = k, Pos = pp };
                Push(g + h, l.To);
            }
        }

        int bestArea = found ? endArea : NearestReached(startArea, target);
        int last = bestArea;
        Vector3 endPoint = found ? endPos : ClosestPoint(bestArea, target);
        path.Status = found && endArea >= 0 ? NavPathStatus.Complete : NavPathStatus.Partial;

        // the corridor, start to end
        _linkScratch.Clear();
        for (int a = last; a != startArea; a = _nodes[a].Parent) _linkScratch.Add(_nodes[a].ParentLink);
        _linkScratch.Reverse();
        path.Corridor.Add(startArea);
        foreach (int k in _linkScratch) path.Corridor.Add(Links[k].To);
        Funnel(startPos, endPoint, _linkScratch, path.CornerList);
        return path.Status;
    }

    /// <summary>The area reached by the last search whose floor comes nearest the target (the cheaper to reach on a tie).</summary>
    private int NearestReached(int startArea, Vector3 target)
    {
        int best = startArea;
        float bestDist = float.PositiveInfinity, bestG = float.PositiveInfinity;
        for (int i = 0; i < _nodes.Length; i++)
        {
            ref var n = ref _nodes[i];
            if (n.Stamp != _searchStamp) continue;
            float d = Vector3.DistanceSquared(ClosestPoint(i, target), target);
            if (d < bestDist - 1e-6f || (MathF.Abs(d - bestDist) <= 1e-6f && n.G < bestG)) { bestDist = d; best = i; bestG = n.G; }
        }
        return best;
    }

    /// <summary>The point of a portal where the straight line from a point towards the goal crosses it, kept within the portal.</summary>
    private static Vector3 PortalPoint(ref Link l, Vector3 from, Vector3 goal)
    {
        float lo = l.A, hi = l.B;
        float along;
        if (l.Side is 0 or 2)
        {
            float dx = goal.X - from.X;
            along = MathF.Abs(dx) > 1e-6f ? from.Z + (goal.Z - from.Z) * Math.Clamp((l.Line - from.X) / dx, 0f, 1f) : goal.Z;
        }
        else
        {
            float dz = goal.Z - from.Z;
            along = MathF.Abs(dz) > 1e-6f ? from.X + (goal.X - from.X) * Math.Clamp((l.Line - from.Z) / dz, 0f, 1f) : goal.X;
        }
        along = Math.Clamp(along, lo, hi);
        float t = hi > lo ? (along - lo) / (hi - lo) : 0f;
        float y = l.YA + (l.YB - l.YA) * t;
        return l.Side is 0 or 2 ? new Vector3(l.Line, y, along) : new Vector3(along, y, l.Line);
    }

    private static float Cross(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);

    private static bool Near(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    /// <summary>
    /// Pulls the path tight through the portals (the funnel: a cone from the last corner narrows
    /// portal by portal; where one side crosses the other, that side's end becomes a corner).
    /// Positive cross products are to the left of the direction of travel.
    /// </summary>
    private void Funnel(Vector3 start, Vector3 end, List<int> links, List<Vector3> corners)
    {
        corners.Clear();
        corners.Add(start);
        var lefts = _leftScratch;
        var rights = _rightScratch;
        lefts.Clear(); rights.Clear();
        lefts.Add(start); rights.Add(start);
        foreach (int k in links) { lefts.Add(Links[k].Left); rights.Add(Links[k].Right); }
        lefts.Add(end); rights.Add(end);
        int n = lefts.Count;

        Vector3 apex = start, left = start, right = start;
        int leftIndex = 0, rightIndex = 0, guard = 4 * n + 16;
        for (int i = 1; i < n && --guard > 0; i++)
        {
            Vector3 l = lefts[i], r = rights[i];
            // the right side narrows when the new right end is left of (or on) the current right edge
            if (Cross(apex, right, r) >= 0f)
            {
                if (Near(apex, right) || Cross(apex, left, r) < 0f)
                {
                    right = r; rightIndex = i;
                }
                else
                {
                    // crossed over the left side: its end is a corner
                    AddCorner(corners, left);
                    apex = left;
                    int restart = leftIndex;
                    left = right = apex;
                    leftIndex = rightIndex = restart;
                    i = restart;
                    continue;
                }
            }
            if (Cross(apex, left, l) <= 0f)
            {
                if (Near(apex, left) || Cross(apex, right, l) > 0f)
                {
                    left = l; leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = right;
                    int restart = rightIndex;
                    left = right = apex;
                    leftIndex = rightIndex = restart;
                    i = restart;
                    continue;
                }
            }
        }
        AddCorner(corners, end);
    }

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], p) < 1e-8f) return;
        corners.Add(p);
    }

    private void Push(float f, int area)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heap[parent].f <= f) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (f, area);
    }

    private (float f, int area) Pop()
    {
        var top = _heap[0];
        var lastItem = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heap[c + 1].f < _heap[c].f) c++;
            if (_heap[c].f >= lastItem.f) break;
            _heap[i] = _heap[c];
            i = c;
        }
        if (_heapCount > 0) _heap[i] = lastItem;
        return top;
    }
}

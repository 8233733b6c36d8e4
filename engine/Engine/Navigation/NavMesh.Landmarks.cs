using System.Numerics;

namespace Duskhall.Engine.Navigation;

public sealed partial class NavMesh
{
    // Landmarks steer the search on a building: the distance along the surface from a few far-apart
    // areas to every area, taken at bake time. By the triangle inequality, |d(L, goal) - d(L, n)| is
    // a lower bound of the distance from n to the goal (up to how far points lie from the areas'
    // centres), which sees the detour to a stairwell that the straight line misses.
    private const int LandmarkCount = 8;
    private int _landmarks;
    private float[] _landmarkDist = Array.Empty<float>(); // [area * _landmarks + k]
    private float[] _areaSlack = Array.Empty<float>();    // half the diagonal of each area

    internal void BuildLandmarks()
    {
        int n = Areas.Length;
        _areaSlack = new float[n];
        var centre = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            ref var a = ref Areas[i];
            float cx = (a.MinX + a.MaxX) * 0.5f, cz = (a.MinZ + a.MaxZ) * 0.5f;
            centre[i] = new Vector3(cx, HeightAt(i, cx, cz), cz);
            _areaSlack[i] = 0.5f * MathF.Sqrt((a.MaxX - a.MinX) * (a.MaxX - a.MinX) + (a.MaxZ - a.MinZ) * (a.MaxZ - a.MinZ) + (a.MaxY - a.MinY) * (a.MaxY - a.MinY));
        }

        // the largest connected part (by areas) carries the landmarks; elsewhere the straight line serves
        var part = new int[n];
        Array.Fill(part, -1);
        int parts = 0, bestPart = -1, bestSize = 0, seed = -1;
        var stack = new Stack<int>();
        for (int i = 0; i < n; i++)
        {
            if (part[i] >= 0) continue;
            int size = 0;
            part[i] = parts;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int cur = stack.Pop();
                size++;
                ref var a = ref Areas[cur];
                for (int k = a.LinkStart; k < a.LinkStart + a.LinkCount; k++)
                {
                    int to = Links[k].To;
                    if (part[to] < 0) { part[to] = parts; stack.Push(to); }
                }
            }
            if (size > bestSize) { bestSize = size; bestPart = parts; seed = i; }
            parts++;
        }
        if (seed < 0 || bestSize < 16) return;

        _landmarks = LandmarkCount;
        _landmarkDist = new float[n * _landmarks];
        Array.Fill(_landmarkDist, float.PositiveInfinity);
        var dist = new float[n];
        var minDist = new float[n];
        Array.Fill(minDist, float.PositiveInfinity);
        Dijkstra(seed, centre, dist);
        int next = Farthest(dist);
        for (int k = 0; k < _landmarks; k++)
        {
            Dijkstra(next, centre, dist);
            for (int i = 0; i < n; i++)
            {
                _landmarkDist[i * _landmarks + k] = dist[i];
                if (dist[i] < minDist[i]) minDist[i] = dist[i];
            }
            next = Farthest(minDist);
        }
    }

    private static int Farthest(float[] d)
    {
        int best = 0;
        float far = -1f;
        for (int i = 0; i < d.Length; i++) if (float.IsFinite(d[i]) && d[i] > far) { far = d[i]; best = i; }
        return best;
    }

    private void Dijkstra(int from, Vector3[] centre, float[] dist)
    {
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        dist[from] = 0f;
        queue.Enqueue(from, 0f);
        while (queue.TryDequeue(out int cur, out float d))
        {
            if (d > dist[cur]) continue;
            ref var a = ref Areas[cur];
            for (int k = a.LinkStart; k < a.LinkStart + a.LinkCount; k++)
            {
                ref var l = ref Links[k];
                Vector3 mid = (l.Left + l.Right) * 0.5f;
                float nd = d + Vector3.Distance(centre[cur], mid) + Vector3.Distance(mid, centre[l.To]);
                if (nd < dist[l.To]) { dist[l.To] = nd; queue.Enqueue(l.To, nd); }
            }
        }
    }

    /// <summary>The landmark estimate of the distance from an area to the goal area (0 when it knows nothing).</summary>
    private float LandmarkBound(int area, int goal)
    {
        if (_landmarks == 0) return 0f;
        int ia = area * _landmarks, ig = goal * _landmarks;
        float best = 0f;
        for (int k = 0; k < _landmarks; k++)
        {
            float d = MathF.Abs(_landmarkDist[ig + k] - _landmarkDist[ia + k]);
            if (d > best && float.IsFinite(d)) best = d;
        }
        return best - _areaSlack[area] - _areaSlack[goal];
    }
}

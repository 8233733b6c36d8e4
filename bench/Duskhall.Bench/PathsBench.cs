using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Duskhall.Engine.Navigation;

namespace Duskhall.Bench;

/// <summary>
/// Random path queries between rooms of a generated three-storey building (most of them across
/// floors); the headline is the 95th percentile of one query, milliseconds. Also reports the bake.
/// Options: --cell &lt;metres&gt; (grid cell size), --queries &lt;n&gt;, --warmup &lt;n&gt; (queries before the
/// measured ones; by default as many as run in 3 s). Slow queries are run again to tell a slow
/// search from a wait on the runtime.
/// </summary>
public sealed class PathsBench : IBenchmark
{
    public string Name => "paths";
    public string Unit => "ms";

    public double Run(string[] args)
    {
        float cell = 0.1f;
        int queries = 4000, warmup = -1;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--cell") cell = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--queries") queries = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--warmup") warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        var tris = NavBuilding.Build();
        var settings = new NavBakeSettings { CellSize = cell };
        Console.WriteLine($"building: {NavBuilding.Floors} floors, {NavBuilding.RoomCentres.Count} rooms, {NavBuilding.Boxes} boxes, {tris.Count / 3} triangles");

        NavMesh? mesh = null;
        var bakes = Measure.Samples(1, 3, () => mesh = NavMesh.Bake(tris, settings));
        if (mesh == null) throw new InvalidOperationException("the building did not bake");
        Console.WriteLine($"bake (cell {cell} m): median {Measure.Median(bakes):0.0} ms, worst {bakes.Max():0.0} ms; {mesh.AreaCount} areas, {mesh.PortalCount} portals, {mesh.WalkableArea:0} m2 walkable");

        // query points: random spots in random rooms, placed on the floor
        var rng = new Random(11);
        var rooms = NavBuilding.RoomCentres;
        Vector3 Pick()
        {
            while (true)
            {
                var c = rooms[rng.Next(rooms.Count)];
                var p = c + new Vector3((float)(rng.NextDouble() - 0.5) * 4f, 0.3f, (float)(rng.NextDouble() - 0.5) * 5f);
                if (mesh!.SamplePosition(p, 1f, out var hit) && MathF.Abs(hit.Position.Y - c.Y) < 0.5f) return hit.Position;
            }
        }
        var pairs = new (Vector3 a, Vector3 b)[queries];
        for (int i = 0; i < queries; i++) pairs[i] = (Pick(), Pick());

        var path = new NavPath();
        int complete = 0, crossFloor = 0, k = 0;
        var expanded = new List<int>();
        double corners = 0, length = 0;
        void Query()
        {
            var (a, b) = pairs[k++ % queries];
            mesh!.CalculatePath(a, b, path);
        }
        // Warm up as a level does in its first seconds: the runtime compiles the search to its final
        // form only after it has run a while (before that a query may wait several milliseconds on it).
        if (warmup < 0)
        {
            var clock = Stopwatch.StartNew();
            for (warmup = 0; clock.Elapsed.TotalSeconds < 3; warmup++) Query();
        }
        else for (int i = 0; i < warmup; i++) Query();
        int firstMeasured = k;
        var (samples, bytes) = Measure.SamplesAndAllocations(0, queries, Query);
        // check the answers once, outside the timing
        foreach (var (a, b) in pairs)
        {
            if (mesh.CalculatePath(a, b, path) == NavPathStatus.Complete) complete++;
            if (MathF.Abs(a.Y - b.Y) > 1f) crossFloor++;
            expanded.Add(mesh.LastSearchExpanded);
            corners += path.Corners.Count;
            length += path.Length;
        }
        double p50 = Measure.Median(samples), p95 = Measure.Percentile(samples, 95), p99 = Measure.Percentile(samples, 99);
        Console.WriteLine($"{queries} queries ({crossFloor} across floors): {complete} complete; mean {corners / queries:0.0} corners, {length / queries:0.0} m");
        expanded.Sort();
        Console.WriteLine($"areas expanded per query: median {expanded[expanded.Count / 2]}, 95th {expanded[expanded.Count * 95 / 100]}");
        Console.WriteLine($"query: median {p50:0.000} ms, 95th {p95:0.000} ms, 99th {p99:0.000} ms, worst {samples.Max():0.000} ms, " +
            $"{samples.Count(x => x > 1.0)} over 1 ms (after {warmup} warm-up queries); {bytes / (double)queries:0} bytes allocated a query; {GC.CollectionCount(0)} collections");

        // A slow query again, now that every path through the search has run: the search itself, or a first run?
        for (int i = 0; i < samples.Length; i++)
        {
            if (samples[i] <= 1.0) continue;
            var (a, b) = pairs[(firstMeasured + i) % queries];
            var again = Measure.Samples(0, 3, () => mesh.CalculatePath(a, b, path));
            Console.WriteLine($"  query {firstMeasured + i}: {samples[i]:0.000} ms, again {again.Min():0.000} ms");
        }

        var sw = Stopwatch.StartNew();
        int found = 0;
        for (int i = 0; i < queries; i++) if (mesh.SamplePosition(pairs[i].a + new Vector3(0.3f, 0.8f, 0.2f), 2f, out _)) found++;
        Console.WriteLine($"nearest point: {sw.Elapsed.TotalMilliseconds * 1000 / queries:0.0} us each ({found} found)");
        return p95;
    }
}

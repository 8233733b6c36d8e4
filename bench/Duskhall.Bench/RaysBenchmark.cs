/*
 * Measures raycast throughput against a generated building with kinematic colliders that shift
 * between batches. The scene callback creates building and movers, then one host step runs before
 * the rays are prepared. Batch moves the colliders and casts the same 4096 rays; 50 untimed rounds
 * precede 500 timed ones, and the result is rays divided by elapsed seconds.
 */
using System.Diagnostics;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

namespace Duskhall.Bench;

/// <summary>Random rays through the generated building with 50 moving colliders; rays per second on one core.</summary>
public sealed class RaysBenchmark : IBenchmark
{

    public string Name => "rays";
    public string Unit => "rays/s";

    public double Run(string[] args)
    {
        var world = new World(new Log { WriteToStandardError = false });
        // Assigned inside the scene callback, so it may be read only after host.Start.
        BuildingGenerator.Building building = null!;
        var movers = new List<GameObject>();
        world.Scenes.Register("bench", scene =>
        {
            building = BuildingGenerator.Build(scene);
            // Fixed seeds, here and for the rays, repeat the same layout and queries from run to
            // run.
            var rnd = new Random(3);
            for (int i = 0; i < 50; i++)
            {
                var o = scene.CreateObject($"Mover{i}");
                o.Transform.Position = building.RoomCentres[rnd.Next(building.RoomCentres.Count)];
                o.AddComponent(new Rigidbody { IsKinematic = true });
                if (i % 2 == 0) o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
                else o.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 2f, 0.1f), Center = new Vector3(0, 1, 0) });
                movers.Add(o);
            }
        });
        var host = new HeadlessHost(world);
        var scene = host.Start("bench");
        host.Step();
        var physics = scene.Physics();
        Console.WriteLine($"building: {building.StaticColliders} static colliders, {physics.ColliderCount} in all");

        var rng = new Random(5);
        int n = 4096;
        var origins = new Vector3[n];
        var dirs = new Vector3[n];
        Vector3 size = building.Bounds.Size;
        for (int i = 0; i < n; i++)
        {
            origins[i] = building.Bounds.Min + new Vector3((float)rng.NextDouble() * size.X, (float)rng.NextDouble() * size.Y, (float)rng.NextDouble() * size.Z);
            Vector3 d;
            // Keeping only points inside the unit ball avoids favouring the cube's corners: (0.9,
            // 0.9, 0) has squared length 1.62 and is drawn again. The lower bound keeps near-zero
            // vectors away from Normalize.
            do d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            while (d.LengthSquared() is > 1f or < 0.01f);
            dirs[i] = Vector3.Normalize(d);
        }
        int hits = 0;
        float reach = 30f;
        // Moving the colliders is part of the timed work, and no host step runs between the moves
        // and the casts.
        void Batch(int round)
        {
            // the movers walk a little between batches, as agents and doors do between frames
            for (int m = 0; m < movers.Count; m++)
                movers[m].Transform.Position += new Vector3(MathF.Sin(round * 0.1f + m) * 0.05f, 0, MathF.Cos(round * 0.1f + m) * 0.05f);
            for (int i = 0; i < n; i++)
                if (physics.Raycast(origins[i], dirs[i], out _, reach, PhysicsWorld.DefaultLayers)) hits++;
        }
        for (int r = 0; r < 50; r++) Batch(r);
        // Warm-up hits are dropped so that the printed share matches the timed rays alone.
        hits = 0;
        int rounds = 500;
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++) Batch(r);
        sw.Stop();
        // The cast makes hits / rays below a floating-point division; 500 rounds of 4096 give
        // 2,048,000 rays.
        double rays = (double)rounds * n;
        double perSecond = rays / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"{rays:0} rays of {reach} m in {sw.Elapsed.TotalMilliseconds:0.0} ms, {hits / rays:P0} hit, {1e6 / perSecond * 1000:0} ns per ray");
        return perSecond;
    }
}

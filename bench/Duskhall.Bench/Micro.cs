/*
 * Runs two BenchmarkDotNet classes from the bench's command line and holds the classes themselves.
 * MicroBenchmarks.Run hands its arguments to a BenchmarkSwitcher, which calls a class's Setup
 * before measuring and then its benchmark methods over and over. Setup does the costly work
 * (building the scene, baking the navigation mesh, drawing random queries), so a measured method
 * only steps a world or runs one prepared query. World state carries on from call to call, as no
 * benchmark method resets it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Duskhall.Engine;
using Duskhall.Engine.Navigation;
using Duskhall.Engine.Physics;

namespace Duskhall.Bench;

/// <summary>
/// The small, steady operations under BenchmarkDotNet with its memory diagnoser: one frame of the
/// core over 2,000 objects, one physics step in the generated building, a ray through it, a path
/// query across its floors. Run in this process (no generated project): "micro" takes the
/// harness's own options after it, e.g. "micro --filter *Path*".
/// </summary>
public sealed class MicroBenchmarks : IBenchmark
{
    public string Name => "micro";
    public string Unit => "suites";

    public double Run(string[] args)
    {
        // With the validator off, assemblies built without optimisation are run instead of
        // refused, so figures are comparable only between like builds.
        var config = DefaultConfig.Instance
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "duskhall-bench-artifacts"));
        // Without arguments the switcher would ask on the console what to run, so an empty list
        // becomes a filter that matches everything.
        var summaries = BenchmarkSwitcher.FromTypes([typeof(CoreFrame), typeof(PhysicsAndPaths)])
            .Run(args.Length == 0 ? ["--filter", "*"] : args, config);
        // A count of the summaries, not a time; the measurements are in BenchmarkDotNet's own
        // output.
        return summaries.Count();
    }
}

/// <summary>World.Frame over 2,000 objects with three trivial components each.</summary>
[MemoryDiagnoser]
public class CoreFrame
{
    private World _world = null!;

    private sealed class Spin : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += 0.5f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new Log { WriteToStandardError = false });
        _world.Scenes.Register("Bench", scene =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var o = scene.CreateObject($"Thing {i}");
                o.AddComponent<Spin>();
                o.AddComponent<Spin>();
                o.AddComponent<Spin>();
            }
        });
        _world.StartScene("Bench");
    }

    [Benchmark]
    public void Frame() => _world.Frame(0.02f);
}

/// <summary>The building of the physics and paths benchmarks: one step with a walker and movers, a ray, a path.</summary>
[MemoryDiagnoser]
public class PhysicsAndPaths
{
    private HeadlessHost _host = null!;
    private PhysicsWorld _physics = null!;
    private NavMesh _mesh = null!;
    private readonly NavPath _path = new();
    private (Vector3 a, Vector3 b)[] _pairs = [];
    private Vector3[] _origins = [], _dirs = [];
    /// <summary>
    /// Shared by Ray and PathAcrossFloors as a running index into their 1024 prepared queries.
    /// </summary>
    private int _next;

    private sealed class Patrol : Component
    {
        public Vector3 A, B;
        public float T;

        protected internal override void FixedUpdate()
        {
            T += Time.DeltaTime * 0.2f;
            // The sine is mapped from -1..1 to 0..1: T = 0 gives the midpoint, T = π/2 gives B.
            Transform.Position = Vector3.Lerp(A, B, (MathF.Sin(T) + 1f) / 2f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new Log { WriteToStandardError = false });
        world.Scenes.Register("bench", scene =>
        {
            var building = BuildingGenerator.Build(scene);
            for (int i = 0; i < 20; i++)
            {
                var agent = scene.CreateObject($"Agent{i}");
                // Needs at least 60 room centres (indices 40 to 59). T = i starts the agents at
                // different phases; for i = 15, A and B are the same centre, so that one stays
                // put.
                Vector3 a = building.RoomCentres[40 + i];
                agent.Transform.Position = a;
                agent.AddComponent(new Rigidbody { IsKinematic = true });
                agent.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
                agent.AddComponent(new Patrol { A = a, B = building.RoomCentres[55], T = i });
            }
        });
        _host = new HeadlessHost(world, GameTime.FixedStep);
        _physics = _host.Start("bench").Physics();

        _mesh = NavMesh.Bake(NavBuilding.Build(), new NavBakeSettings { CellSize = 0.1f }) ?? throw new InvalidOperationException("the building did not bake");
        // The fixed seed repeats the same queries every run; adding or reordering draws changes
        // all the later ones.
        var rng = new Random(11);
        var rooms = NavBuilding.RoomCentres;
        Vector3 Pick()
        {
            while (true)
            {
                var c = rooms[rng.Next(rooms.Count)];
                var p = c + new Vector3((float)(rng.NextDouble() - 0.5) * 4f, 0.3f, (float)(rng.NextDouble() - 0.5) * 5f);
                // The height check drops a point found on another floor. Tries are unlimited, so
                // some centre must have walkable ground near it.
                if (_mesh.SamplePosition(p, 1f, out var hit) && MathF.Abs(hit.Position.Y - c.Y) < 0.5f) return hit.Position;
            }
        }
        _pairs = new (Vector3, Vector3)[1024];
        for (int i = 0; i < _pairs.Length; i++) _pairs[i] = (Pick(), Pick());
        _origins = new Vector3[1024];
        _dirs = new Vector3[1024];
        for (int i = 0; i < _origins.Length; i++)
        {
            _origins[i] = rooms[rng.Next(rooms.Count)] + new Vector3(0, 1.2f, 0);
            float a = (float)(rng.NextDouble() * MathF.Tau);
            // The horizontal part has length 1, so the vector is never zero; y within ±0.2 keeps
            // rays within about 11 degrees of level.
            _dirs[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), (float)(rng.NextDouble() - 0.5) * 0.4f, MathF.Sin(a)));
        }
    }

    [Benchmark]
    public void PhysicsStep() => _host.Step();

    [Benchmark]
    public bool Ray()
    {
        // The mask works because the arrays hold 1024 entries, a power of two: 1024 wraps to 0,
        // and a counter overflowed to negative still gives 0 to 1023.
        int i = _next++ & 1023;
        return _physics.Raycast(_origins[i], _dirs[i], out _, 30f, PhysicsWorld.DefaultLayers);
    }

    [Benchmark]
    public NavPathStatus PathAcrossFloors()
    {
        var (a, b) = _pairs[_next++ & 1023];
        // One NavPath is reused so that the memory figures don't include a new one per query.
        return _mesh.CalculatePath(a, b, _path);
    }
}

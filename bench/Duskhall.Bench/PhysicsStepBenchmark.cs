using System.Diagnostics;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

namespace Duskhall.Bench;

/// <summary>
/// One fixed step in the generated building: a character controller walking with gravity, two
/// kinematic capsule agents and twenty trigger volumes. Microseconds per step (median).
/// </summary>
public sealed class PhysicsStepBenchmark : IBenchmark
{
    public string Name => "physics-step";
    public string Unit => "us";

    private sealed class Walker : Component
    {
        public CharacterController Controller = null!;
        public float Vy;
        public int Tick;

        protected internal override void FixedUpdate()
        {
            Tick++;
            if (!Controller.IsGrounded) Vy -= 20f * Time.DeltaTime; else Vy = -1f;
            // walk back and forth across the room, into its walls and props
            float heading = (Tick / 150) % 4 * MathF.PI / 2 + 0.3f;
            Vector3 v = new(MathF.Sin(heading) * 4f, Vy, MathF.Cos(heading) * 4f);
            Controller.Move(v * Time.DeltaTime);
        }
    }

    private sealed class Patrol : Component
    {
        public Vector3 A, B;
        public float T;

        protected internal override void FixedUpdate()
        {
            T += Time.DeltaTime * 0.2f;
            float k = (MathF.Sin(T) + 1f) / 2f;
            Transform.Position = Vector3.Lerp(A, B, k);
        }
    }

    private sealed class Counter : Component
    {
        public int Events;
        protected internal override void OnTriggerEnter(Collider other) => Events++;
        protected internal override void OnTriggerStay(Collider other) => Events++;
        protected internal override void OnTriggerExit(Collider other) => Events++;
    }

    public double Run(string[] args)
    {
        var world = new World(new Log { WriteToStandardError = false });
        Counter counter = null!;
        world.Scenes.Register("bench", scene =>
        {
            var building = BuildingGenerator.Build(scene);
            Vector3 start = building.RoomCentres[55];
            var player = scene.CreateObject("Player");
            player.Transform.Position = start + new Vector3(0, 0.05f, 0);
            var cc = player.AddComponent(new CharacterController { Height = 1.8f, Radius = 0.35f, Center = new Vector3(0, 0.9f, 0) });
            player.AddComponent(new Walker { Controller = cc });
            for (int i = 0; i < 2; i++)
            {
                var agent = scene.CreateObject($"Agent{i}");
                Vector3 a = building.RoomCentres[44 + i * 11];
                agent.Transform.Position = a;
                agent.AddComponent(new Rigidbody { IsKinematic = true });
                agent.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
                agent.AddComponent(new Patrol { A = a, B = building.RoomCentres[55] });
            }
            var volumes = scene.CreateObject("Volumes");
            counter = volumes.AddComponent(new Counter());
            for (int i = 0; i < 20; i++)
            {
                var v = scene.CreateObject($"Volume{i}", volumes);
                Vector3 at = building.RoomCentres[40 + i];
                v.Transform.Position = at + new Vector3(-2.5f, 1f, 0); // in the doorway on the room's west wall
                v.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 2f, 1.5f), IsTrigger = true });
                v.AddComponent(new Counter());
            }
        });
        var host = new HeadlessHost(world, GameTime.FixedStep);
        var scene = host.Start("bench");
        var physics = scene.Physics();
        Console.WriteLine($"{physics.ColliderCount} colliders");
        var samples = Measure.Samples(500, 5000, host.Step);
        double median = Measure.Median(samples) * 1000, p95 = Measure.Percentile(samples, 95) * 1000;
        var p = scene.Find("Player")!;
        Console.WriteLine($"one frame with one physics step: median {median:0.0} us, p95 {p95:0.0} us; player ended at {p.Transform.Position}, {physics.StepCount} steps, {physics.ContactCount} open contacts");
        return median;
    }
}

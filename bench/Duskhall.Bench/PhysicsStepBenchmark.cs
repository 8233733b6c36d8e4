/*
 * Times HeadlessHost.Step on a generated building and returns the median in microseconds. The
 * scene callback places the actors, whose FixedUpdate methods drive the load: Walker moves a
 * CharacterController, while Patrol writes transform positions directly. Counter tallies trigger
 * callbacks for the printed summary. Run starts the scene, discards 500 steps as warm-up and times
 * 5000 more, so simulation state carries on from one sample to the next.
 */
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
            // Fall speed builds up only while airborne. On the ground it is held at -1 instead of
            // 0, so the next Move still pushes down against the floor.
            if (!Controller.IsGrounded) Vy -= 20f * Time.DeltaTime; else Vy = -1f;
            // run west through the doorway into the next room and back, brushing the walls
            float dir = (Tick / 100) % 2 == 0 ? -1f : 1f;
            // Tick / 100 is integer division, so ticks 1 to 99 go west, 100 to 199 east, and so
            // on. The sideways sine repeats about every 126 ticks, out of step with the 200-tick
            // walk, which varies where the walls are touched.
            Vector3 v = new(dir * 4f, Vy, MathF.Sin(Tick * 0.05f) * 0.5f);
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
            // Maps the sine from -1..1 to 0..1, which keeps the Lerp between A and B. T = 0 gives
            // 0.5, so an agent placed at A jumps to about the midpoint on its first update.
            float k = (MathF.Sin(T) + 1f) / 2f;
            Transform.Position = Vector3.Lerp(A, B, k);
        }
    }

    private sealed class Counter : Component
    {
        /// <summary>
        /// Stay callbacks count as well as enter and exit, so one lasting overlap can add many
        /// events.
        /// </summary>
        public int Events;
        protected internal override void OnTriggerEnter(Collider other) => Events++;
        protected internal override void OnTriggerStay(Collider other) => Events++;
        protected internal override void OnTriggerExit(Collider other) => Events++;
    }

    public double Run(string[] args)
    {
        var world = new World(new Log { WriteToStandardError = false });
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
                // The agents start from rooms 45 and 65 and share room 55, the player's start, as
                // their other end. T = i puts them at different phases.
                Vector3 a = building.RoomCentres[45 + i * 20];
                agent.Transform.Position = a;
                agent.AddComponent(new Rigidbody { IsKinematic = true });
                agent.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
                agent.AddComponent(new Patrol { A = a, B = building.RoomCentres[55], T = i });
            }
            for (int i = 0; i < 20; i++)
            {
                var v = scene.CreateObject($"Volume{i}");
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
        // This total includes callbacks from the 500 warm-up steps, not just the timed ones.
        int events = scene.FindAll<Counter>().Sum(c => c.Events);
        // Samples are in milliseconds; the factor of 1000 turns them into the unit reported by
        // Unit.
        double median = Measure.Median(samples) * 1000, p95 = Measure.Percentile(samples, 95) * 1000;
        var p = scene.Find("Player")!;
        Console.WriteLine($"one frame with one physics step: median {median:0.0} us, p95 {p95:0.0} us; player ended at {p.Transform.Position}, {physics.StepCount} steps, {physics.ContactCount} open contacts, {events} trigger callbacks");
        return median;
    }
}

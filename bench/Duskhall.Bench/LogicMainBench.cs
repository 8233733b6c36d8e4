using Duskhall.Engine;

namespace Duskhall.Bench;

/// <summary>
/// One frame of the main level's logic and physics, headless: "MainScene" as the game builds it,
/// the player walking <see cref="MainRoute"/> over and over, warm-up and measured frames alike. Microseconds per frame, median and 95th percentile; the headline is the 95th.
/// Without --chase the first stalker patrols as in a new game; with --chase both are out and hunt
/// the player the whole time. Either way the player is kept out of reach: whenever a stalker comes
/// within catching reach, or is left on another floor, it is put back at the far end of the
/// player's floor (still chasing, with --chase). Both warm up for 10000 frames (--warmup N): the
/// runtime compiles the hot code to its final form only after a couple of seconds of running,
/// and a player plays for longer than that.
/// </summary>
public sealed class LogicMainBench : IBenchmark
{
    public string Name => "logic-main";
    public string Unit => "us";

    public double Run(string[] args)
    {
        int frames = StoreSaveBenchmark.IntArg(args, "--frames", 3000);
        bool chase = args.Contains("--chase");
        int warmup = StoreSaveBenchmark.IntArg(args, "--warmup", 10000);
        const float dt = 0.02f;
        var route = new MainRoute(dt);
        var world = new World(new Log { WriteToStandardError = false }, input: route.Script(warmup + frames, flashlight: false));
        world.Services.Set(new MainSceneWiring.Options { ReleaseDuzazu = chase, RoroActive = true, Intro = false });
        MainSceneBuilder.Register(world);
        world.StartScene(MainSceneBuilder.Name);
        route.Attach(world.CurrentScene!);
        var hunt = new Hunt(world.CurrentScene!, force: chase);
        var states = world.CurrentScene!.FindFirst<PlayerStates>()!;
        int upper = 0;
        void One()
        {
            route.BeforeFrame();
            hunt.Keep();
            world.Frame(dt);
            if (states.PlayerFloor == 1) upper++;
        }
        using var types = args.Contains("--alloc-types") ? new AllocationTypes() : null;
        var (samples, bytes) = Measure.SamplesAndAllocations(warmup, frames, One, types);
        for (int i = 0; i < samples.Length; i++) samples[i] *= 1000.0;
        double median = Measure.Median(samples), p95 = Measure.Percentile(samples, 95);
        var (spread, laps) = route.LapSpread();
        Console.WriteLine($"logic-main: {warmup} warm-up and {frames} measured frames of MainScene ({world.CurrentScene!.Objects.Count} objects), " +
            $"{upper} frames on the upper floor, {laps} laps compared with the second alike within {spread:0.00} m{hunt.Summary}");
        Console.WriteLine($"allocation: {bytes / (double)frames:0.0} bytes per frame ({bytes} over the measured frames)");
        Console.WriteLine($"median {median:0.0} us, p95 {p95:0.0} us, max {samples.Max():0.0} us, errors {world.Log.ErrorCount}");
        types?.Print();
        foreach (var line in world.Log.Recent.Where(l => l.Contains("ERROR", StringComparison.OrdinalIgnoreCase)).Take(3)) Console.WriteLine("  " + line);
        return p95;
    }

    /// <summary>Keeps both stalkers chasing the player without ever catching them.</summary>
    private sealed class Hunt(Scene scene, bool force)
    {
        private readonly EnemyAI _roro = scene.FindFirst<EnemyAI>(includeInactive: true)!;
        private readonly EnemyAI_2 _duzazu = scene.FindFirst<EnemyAI_2>(includeInactive: true)!;
        private readonly PlayerStates _states = scene.FindFirst<PlayerStates>()!;
        private readonly Transform _player = scene.FindWithTag("Player")!.Transform;
        private int _chasing, _frames, _putBack, _caught;

        public string Summary => $", both chasing in {_chasing} of {_frames} frames, {_putBack} put back, player caught in {_caught} frames";

        public void Keep()
        {
            _frames++;
            if (_states.isPlayerDead) _caught++;
            Keep(_roro.Transform, _roro.agent, ref _roro.WasSeen, ref _roro.WasChasing);
            Keep(_duzazu.Transform, _duzazu.agent, ref _duzazu.WasSeen, ref _duzazu.WasChasing);
            if (_roro.agentState == EnemyAI.agentStates.Chasing && _duzazu.agentState == EnemyAI_2.agentStates.Chasing) _chasing++;
        }

        private void Keep(Transform body, Duskhall.Engine.Navigation.NavMeshAgent? agent, ref bool wasSeen, ref bool wasChasing)
        {
            if (force)
            {
                wasSeen = true;
                wasChasing = false;
            }
            var floorPoints = _states.PlayerFloor switch { -1 => _roro.ZirZaminPatrols, 1 => _roro.Floor2Patrols, _ => _roro.Floor1Patrols };
            // Put back when within reach of a catch, or left behind on another floor.
            bool wrongFloor = MathF.Abs(body.Position.Y - (_player.Position.Y - Stridewell.PlayerRig.EyeHeight)) > 1.5f;
            if (Vector3Distance(body.Position, _player.Position) > 6f && !wrongFloor) return;
            Transform? far = null;
            for (int i = 0; i < floorPoints.Count; i++)
                if (far == null || Vector3Distance(floorPoints[i].Position, _player.Position) > Vector3Distance(far.Position, _player.Position)) far = floorPoints[i];
            if (far == null) return;
            if (agent != null && agent.IsActiveAndEnabled) agent.Warp(far.Position);
            else body.Position = far.Position;
            _putBack++;
        }

        private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
    }
}

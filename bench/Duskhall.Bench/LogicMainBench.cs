using Duskhall.Engine;

namespace Duskhall.Bench;

/// <summary>
/// One frame of the main level's logic and physics, headless: "MainScene" as the game builds it,
/// the player walking the stairs route (from the start position up to the upper floor and back)
/// over and over. Microseconds per frame, median and 95th percentile; the headline is the 95th.
/// With --chase both stalkers are out and hunt the player the whole time: they start the chase
/// on the player's floor and, whenever one comes within catching reach, it is put back at the
/// far end of that floor, still chasing. The chase warms up for 10000 frames (--warmup N): the
/// runtime compiles the hot code to its final form only after a couple of seconds of running,
/// and a player plays for longer than that.
/// </summary>
public sealed class LogicMainBench : IBenchmark
{
    public string Name => "logic-main";
    public string Unit => "us";

    /// <summary>The route: one held key or turn per leg (turns are look deltas; 45 turns a quarter).</summary>
    private static readonly (float at, string what)[] Route =
    [
        (0.5f, "mouse 90 0"), (0.6f, "down W"), (1.933f, "up W"),
        (2.0f, "mouse -45 0"), (2.1f, "down W"), (6.1f, "up W"),
        (6.2f, "mouse 45 0"), (6.3f, "down W"), (10.967f, "up W"),
        (11.0f, "mouse 45 0"), (11.1f, "down W"), (13.767f, "up W"),
        (13.8f, "mouse 45 0"), (13.9f, "down LeftShift"), (13.9f, "down W"), (17.5f, "up W"), (17.5f, "up LeftShift"),
        (17.6f, "mouse 90 0"), (17.7f, "down W"), (21.5f, "up W"), (21.6f, "tap F"),
    ];

    public double Run(string[] args)
    {
        int frames = StoreSaveBenchmark.IntArg(args, "--frames", 3000);
        bool chase = args.Contains("--chase");
        int laps = (int)Math.Ceiling(frames * 0.02 / 23.0) + 1;
        var text = new System.Text.StringBuilder();
        for (int lap = 0; lap < laps; lap++)
        {
            float t0 = lap * 23f;
            if (lap > 0) text.AppendLine($"at {t0 + 0.1f:0.###} mouse 90 0");
            foreach (var (at, what) in Route) text.AppendLine(System.FormattableString.Invariant($"at {t0 + at:0.###} {what}"));
        }
        var world = new World(new Log { WriteToStandardError = false }, input: ScriptedInput.Parse(text.ToString()));
        world.Services.Set(new MainSceneWiring.Options { ReleaseDuzazu = chase, RoroActive = true, Intro = false });
        MainSceneBuilder.Register(world);
        world.StartScene(MainSceneBuilder.Name);
        var hunt = chase ? new Hunt(world.CurrentScene!) : null;
        var states = world.CurrentScene!.FindFirst<PlayerStates>()!;
        var player = world.CurrentScene!.FindWithTag("Player")!;
        // Each lap ends where it began only roughly; put the player back at the start between laps.
        var start = player.Transform.Position;
        var startRot = player.Transform.Rotation;
        long frame = 0;
        int upper = 0;
        void One()
        {
            hunt?.Keep();
            world.Frame(0.02f);
            frame++;
            if (states.PlayerFloor == 1) upper++;
            if (frame % 1150 == 1149) player.Transform.SetPositionAndRotation(start, startRot);
        }
        int warmup = StoreSaveBenchmark.IntArg(args, "--warmup", chase ? 10000 : 200);
        var samples = Measure.Samples(warmup, frames, One);
        for (int i = 0; i < samples.Length; i++) samples[i] *= 1000.0;
        double median = Measure.Median(samples), p95 = Measure.Percentile(samples, 95);
        Console.WriteLine($"logic-main: {frames} frames of MainScene ({world.CurrentScene!.Objects.Count} objects), " +
            $"{upper} of them on the upper floor{hunt?.Summary}: median {median:0.0} us, p95 {p95:0.0} us, max {samples.Max():0.0} us, errors {world.Log.ErrorCount}");
        return p95;
    }

    /// <summary>Keeps both stalkers chasing the player without ever catching them.</summary>
    private sealed class Hunt(Scene scene)
    {
        private readonly EnemyAI _roro = scene.FindFirst<EnemyAI>(includeInactive: true)!;
        private readonly EnemyAI_2 _duzazu = scene.FindFirst<EnemyAI_2>(includeInactive: true)!;
        private readonly PlayerStates _states = scene.FindFirst<PlayerStates>()!;
        private readonly Transform _player = scene.FindWithTag("Player")!.Transform;
        private int _chasing, _frames, _putBack;

        public string Summary => $", both chasing in {_chasing} of {_frames} frames, {_putBack} put back";

        public void Keep()
        {
            _frames++;
            Keep(_roro.Transform, _roro.agent, ref _roro.WasSeen, ref _roro.WasChasing);
            Keep(_duzazu.Transform, _duzazu.agent, ref _duzazu.WasSeen, ref _duzazu.WasChasing);
            if (_roro.agentState == EnemyAI.agentStates.Chasing && _duzazu.agentState == EnemyAI_2.agentStates.Chasing) _chasing++;
        }

        private void Keep(Transform body, Duskhall.Engine.Navigation.NavMeshAgent? agent, ref bool wasSeen, ref bool wasChasing)
        {
            wasSeen = true;
            wasChasing = false;
            var floorPoints = _states.PlayerFloor switch { -1 => _roro.ZirZaminPatrols, 1 => _roro.Floor2Patrols, _ => _roro.Floor1Patrols };
            // Put back when within reach of a catch, or left behind on another floor.
            bool wrongFloor = MathF.Abs(body.Position.Y - (_player.Position.Y - Stridewell.PlayerRig.EyeHeight)) > 1.5f;
            if (Vector3Distance(body.Position, _player.Position) > 6f && !wrongFloor) return;
            Transform? far = null;
            foreach (var p in floorPoints)
                if (far == null || Vector3Distance(p.Position, _player.Position) > Vector3Distance(far.Position, _player.Position)) far = p;
            if (far == null) return;
            if (agent != null && agent.IsActiveAndEnabled) agent.Warp(far.Position);
            else body.Position = far.Position;
            _putBack++;
        }

        private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
    }
}

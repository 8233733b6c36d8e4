using Duskhall.Engine;

namespace Duskhall.Bench;

/// <summary>
/// One frame of the main level's logic and physics, headless: "MainScene" as the game builds it,
/// the player walking the stairs route (from the start position up to the upper floor and back)
/// over and over. Microseconds per frame, median and 95th percentile; the headline is the 95th.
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
        int laps = (int)Math.Ceiling(frames * 0.02 / 23.0) + 1;
        var text = new System.Text.StringBuilder();
        for (int lap = 0; lap < laps; lap++)
        {
            float t0 = lap * 23f;
            if (lap > 0) text.AppendLine($"at {t0 + 0.1f:0.###} mouse 90 0");
            foreach (var (at, what) in Route) text.AppendLine(System.FormattableString.Invariant($"at {t0 + at:0.###} {what}"));
        }
        var world = new World(new Log { WriteToStandardError = false }, input: ScriptedInput.Parse(text.ToString()));
        MainSceneBuilder.Register(world);
        world.StartScene(MainSceneBuilder.Name);
        var states = world.CurrentScene!.FindFirst<PlayerStates>()!;
        var player = world.CurrentScene!.FindWithTag("Player")!;
        // Each lap ends where it began only roughly; put the player back at the start between laps.
        var start = player.Transform.Position;
        var startRot = player.Transform.Rotation;
        long frame = 0;
        int upper = 0;
        void One()
        {
            world.Frame(0.02f);
            frame++;
            if (states.PlayerFloor == 1) upper++;
            if (frame % 1150 == 1149) player.Transform.SetPositionAndRotation(start, startRot);
        }
        var samples = Measure.Samples(200, frames, One);
        for (int i = 0; i < samples.Length; i++) samples[i] *= 1000.0;
        double median = Measure.Median(samples), p95 = Measure.Percentile(samples, 95);
        Console.WriteLine($"logic-main: {frames} frames of MainScene ({world.CurrentScene!.Objects.Count} objects), " +
            $"{upper} of them on the upper floor: median {median:0.0} us, p95 {p95:0.0} us, max {samples.Max():0.0} us, errors {world.Log.ErrorCount}");
        return p95;
    }
}

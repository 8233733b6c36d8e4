/*
 * Fills a scene with objects carrying three trivial components, times World.Frame over it after a
 * warm-up, and returns the median in microseconds, so that a few slow frames barely move the
 * result.
 */
using Duskhall.Engine;

namespace Duskhall.Bench;

/// <summary>
/// The core's own cost of one frame: 2,000 objects with 3 components each whose per-frame step does
/// next to nothing, run through World.Frame with no physics, rendering or store work to speak of.
/// </summary>
public sealed class FrameOverheadBenchmark : IBenchmark
{
    public string Name => "frame-overhead";
    public string Unit => "us";

    private sealed class Spin : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += 0.5f;
    }

    private sealed class Count : Component
    {
        public int Frames;
        protected internal override void Update() => Frames++;
    }

    private sealed class Follow : Component
    {
        public float X;
        /// <summary>
        /// Climbs from 0 through 1, 1.9 and 2.71 towards 10, so the value stays bounded however
        /// many frames are asked for.
        /// </summary>
        protected internal override void Update() => X = X * 0.9f + 1f;
    }

    public double Run(string[] args)
    {
        int objects = StoreSaveBenchmark.IntArg(args, "--objects", 2000);
        int frames = StoreSaveBenchmark.IntArg(args, "--frames", 3000);
        var world = new World(new Log { WriteToStandardError = false });
        world.Scenes.Register("Bench", scene =>
        {
            for (int i = 0; i < objects; i++)
            {
                var o = scene.CreateObject($"Thing {i}");
                o.AddComponent<Spin>();
                o.AddComponent<Count>();
                o.AddComponent<Follow>();
            }
        });
        world.StartScene("Bench");
        var samples = Measure.Samples(300, frames, () => world.Frame(0.02f));
        // The samples come in milliseconds; scaling them in place before the statistics makes 0.25
        // read as 250, matching Unit.
        for (int i = 0; i < samples.Length; i++) samples[i] *= 1000.0;
        // One counter stands for the rest, as they are all created together; its count takes in
        // the 300 warm-up frames too, so it exceeds the measured frames.
        var counter = world.CurrentScene!.FindFirst<Count>()!;
        Console.WriteLine($"frame-overhead: {objects} objects x 3 components, {frames} frames (each component ran {counter.Frames} times): " +
            $"median {Measure.Median(samples):0.0} us, p95 {Measure.Percentile(samples, 95):0.0} us, max {samples.Max():0.0} us");
        return Measure.Median(samples);
    }
}

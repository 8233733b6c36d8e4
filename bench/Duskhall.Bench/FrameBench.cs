using System.Diagnostics;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Raylib;
using Duskhall.Engine.Rendering;

namespace Duskhall.Bench;

/// <summary>
/// Frame time of a lit floor (40 rooms along a corridor, 60 lamps, the flashlight, fog) at
/// 1280x720: first through the whole game loop (World + RaylibRenderer), then the same merged
/// meshes, light choice and shader drawn by a bare raylib loop. Prints both 95th percentiles and
/// returns their ratio. Run under a display (xvfb-run on a server).
/// </summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";
    public string Unit => "ratio";

    public double Run(string[] args)
    {
        int frames = 600, warmup = 120, width = 1280, height = 720;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
            if (args[i] == "--width") width = int.Parse(args[i + 1]);
            if (args[i] == "--height") height = int.Parse(args[i + 1]);
        }
        var world = new World();
        world.Log.WriteToStandardError = false;
        world.Scenes.Register("FrameBench", s => { RenderTestScene.Build(s, 40); s.CreateObject("Walker").AddComponent<Walker>(); });
        world.StartScene("FrameBench");
        using var host = new WindowHost(world, new WindowOptions { Width = width, Height = height, VSync = false, TargetFps = 0, Resizable = false });
        host.Open();
        var scene = world.CurrentScene!;
        var cam = scene.FindFirst<Duskhall.Engine.Rendering.Camera>()!;
        // The bare loop draws no outline, so the comparison leaves the crate's highlight off.
        foreach (var o in scene.FindAll<OutlineHighlight>()) o.Highlighted = false;
        if (Environment.GetEnvironmentVariable("FRAME_CELL") is string cs && float.TryParse(cs, out float cell))
            host.Renderer.Batcher.CellSize = new Vector3(cell, 4f, cell);

        // The game: the whole frame loop, the camera walking down the corridor and back.
        var game = Measure.Samples(warmup, frames, () => world.Frame(1f / 60f));
        var r = host.Renderer;
        Console.WriteLine($"game: {r.ChunkCount} merged chunks, {r.DrawCalls} draw calls in the last frame, {r.ChunksCulled} culled");

        // The bare loop: same chunks, same lights, same shader, no engine.
        var bare = new BareLoop(scene, r);
        var walker = scene.FindFirst<Walker>()!;
        int frame = 0;
        var raw = Measure.Samples(warmup, frames, () =>
        {
            var (pos, rot) = Walker.Pose(frame++ / 60f);
            bare.Draw(pos, rot, cam);
        });
        bare.Dispose();

        double gp = Measure.Percentile(game, 95), bp = Measure.Percentile(raw, 95);
        Console.WriteLine($"game p95: {gp:0.00} ms (median {Measure.Median(game):0.00} ms)");
        Console.WriteLine($"bare raylib p95: {bp:0.00} ms (median {Measure.Median(raw):0.00} ms)");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        Console.WriteLine($"game allocation: {(GC.GetAllocatedBytesForCurrentThread() - before) / 60} bytes per frame");
        return gp / bp;
    }

    /// <summary>Walks the camera down the corridor and back, looking about.</summary>
    private sealed class Walker : Component
    {
        private Duskhall.Engine.Transform? _cam;
        private float _t;

        public static (Vector3 pos, Quaternion rot) Pose(float t)
        {
            float z = 1.5f + 30f * (0.5f - 0.5f * MathF.Cos(t * 0.3f));
            float yaw = 25f * MathF.Sin(t * 0.7f);
            return (new Vector3(0.3f * MathF.Sin(t), 1.6f, z), MathX.Euler(6f, yaw, 0));
        }

        protected internal override void Start() => _cam = Scene.Find("Camera")?.Transform;

        protected internal override void Update()
        {
            if (_cam == null) return;
            var (p, r) = Pose(_t);
            _t += 1f / 60f;
            _cam.SetPositionAndRotation(p, r);
        }
    }
}

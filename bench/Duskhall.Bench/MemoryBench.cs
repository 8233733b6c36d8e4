using System.Diagnostics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Rendering;

namespace Duskhall.Bench;

/// <summary>
/// What the level holds in memory, headless: "MainScene" built as the game builds it, run for
/// --frames (3000, a minute of play at 50 fps) with both stalkers out, then the process's resident
/// memory and the managed heap after a full collection, and the largest shares by kind: the
/// sounds (decoded samples), the meshes and the textures the scene refers to. Megabytes; the
/// headline is the resident memory.
/// </summary>
public sealed class MemoryBench : IBenchmark
{
    public string Name => "memory";
    public string Unit => "MB";

    public double Run(string[] args)
    {
        int frames = StoreSaveBenchmark.IntArg(args, "--frames", 3000);
        var dir = Directory.CreateTempSubdirectory("duskhall-memory-");
        try
        {
            var log = new Log { WriteToStandardError = false };
            var world = GameWorld.Create(LaunchOptions.Parse(["--data-dir", dir.FullName, "--skip-intro", "--release-duzazu"]), log);
            var host = new HeadlessHost(world);
            host.Start(MainSceneBuilder.Name);
            host.Run(frames);
            var scene = world.CurrentScene!;
            var clips = scene.FindAll<AudioSource>(includeInactive: true).Select(s => s.Clip).OfType<AudioClip>().Distinct().ToList();
            long sound = clips.Where(c => c.IsReady).Sum(c => (long)c.Frames * c.Channels * 4);
            var meshes = scene.FindAll<MeshRenderer>(includeInactive: true).Select(r => r.Mesh).OfType<Mesh>().Distinct().ToList();
            long mesh = meshes.Sum(m => (long)m.VertexCount * (12 + 12 + 8) + m.Indices.Length * 4L);
            var textures = scene.FindAll<MeshRenderer>(includeInactive: true).Select(r => r.Material?.Texture).OfType<Texture2D>().Distinct().ToList();
            long tex = textures.Sum(t => (long)t.Pixels.Length);
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            long heap = GC.GetTotalMemory(true);
            using var self = Process.GetCurrentProcess();
            double rss = self.WorkingSet64 / 1048576.0;
            Console.WriteLine($"after {frames} frames in {scene.Name} ({scene.Objects.Count} objects, scene '{world.CurrentScene?.Name}'):");
            Console.WriteLine($"  resident {rss:0} MB (peak {self.PeakWorkingSet64 / 1048576.0:0} MB), managed heap {heap / 1048576.0:0} MB after a full collection");
            Console.WriteLine($"  sounds {sound / 1048576.0:0.0} MB in {clips.Count} clips; largest: " +
                string.Join(", ", clips.OrderByDescending(c => (long)c.Frames * c.Channels).Take(6).Select(c => $"{c.Name} {(long)c.Frames * c.Channels * 4 / 1048576.0:0.0}")));
            Console.WriteLine($"  meshes {mesh / 1048576.0:0.0} MB in {meshes.Count}, textures {tex / 1048576.0:0.0} MB in {textures.Count}");
            world.Shutdown();
            return rss;
        }
        finally { try { dir.Delete(recursive: true); } catch (IOException) { } }
    }
}

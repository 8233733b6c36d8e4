using System.Diagnostics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Content;
using Duskhall.Engine.Raylib;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

namespace Duskhall.Bench;

/// <summary>
/// What the level holds in memory: "MainScene" as the game builds it, Duzazu out, then the
/// process's resident memory split by where it lives (the collector's committed memory, the rest of
/// the anonymous memory: the native allocators, the GL driver's copies; the driver's and the
/// runtime's code) and the collector's own figures, at several points of the run; at the end the
/// managed heap after a full collection and the largest shares by kind (the sounds, the meshes and
/// the textures the scene refers to). Megabytes; the headline is the largest resident memory at the
/// level's last point (after --seconds) and at the catches' points after it.
/// Headless by default (--frames, 3000: a minute at 50 fps). --window runs the game as a player
/// does: its own world and default settings, the real window and the sound device, the content
/// warm-up, frames as fast as the window runs them, for --seconds (120). --catches N then lets
/// a stalker catch the player N times, through the catch screen and back into the level from the
/// save, with a point --settle seconds (15) after each return.
/// </summary>
public sealed class MemoryBench : IBenchmark
{
    public string Name => "memory";
    public string Unit => "MB";

    public double Run(string[] args)
    {
        int catches = StoreSaveBenchmark.IntArg(args, "--catches", 0);
        int settle = StoreSaveBenchmark.IntArg(args, "--settle", 15);
        bool window = args.Contains("--window");
        using var gcEvents = args.Contains("--gc-events") ? new GcPhases() : null;
        var dir = Directory.CreateTempSubdirectory("duskhall-memory-");
        var config = AppContext.GetData("System.GC.ConserveMemory");
        Console.WriteLine($"collector: {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, " +
            $"concurrent {AppContext.GetData("System.GC.Concurrent") ?? "default"}, conserve memory {config ?? "unset"}, latency {System.Runtime.GCSettings.LatencyMode}");
        try
        {
            var log = new Log { WriteToStandardError = false };
            log.Written += (_, line) => { if (line.StartsWith("memory:", StringComparison.Ordinal)) Console.WriteLine("  " + line); };
            // As the game keeps made content between runs: the first run in a folder fills it, later
            // ones read it back (a player's usual start, which leaves far less garbage).
            int keptAt = Array.IndexOf(args, "--made-content");
            if (keptAt >= 0 && keptAt + 1 < args.Length)
                MadeContentStore.Current = new MadeContentStore(Path.Combine(args[keptAt + 1], "content"),
                    MadeContentStore.BuildOf(Path.Combine(AppContext.BaseDirectory, "Content"), typeof(MadeContentStore).Assembly, typeof(ContentWarmUp).Assembly), log);
            var world = GameWorld.Create(LaunchOptions.Parse(["--data-dir", dir.FullName, "--skip-intro", "--release-duzazu"]), log);
            var plan = window
                ? new Plan(world, StoreSaveBenchmark.IntArg(args, "--seconds", 120), catches, settle)
                : new Plan(world, StoreSaveBenchmark.IntArg(args, "--frames", 3000) * 0.02, catches, settle);
            if (window) RunWindowed(world, log, plan, args);
            else
            {
                var host = new HeadlessHost(world);
                host.Start(MainSceneBuilder.Name);
                while (!plan.Done && !host.ShouldStop) { host.Step(); plan.Tick(host.FramesRun * (double)host.FrameTime); }
            }
            double peak = plan.Peak;
            Shares(world.CurrentScene!);
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            long heap = GC.GetTotalMemory(true);
            Snapshot.Take("after a full collection").Print();
            Console.WriteLine($"  managed heap {heap / 1048576.0:0} MB after a full collection; peak resident {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MB (the loading); " +
                $"largest at the level's last point and after it {peak:0} MB");
            gcEvents?.Print();
            world.Shutdown();
            MadeContentStore.Current?.Flush();
            MadeContentStore.Current = null;
            return peak;
        }
        finally { try { dir.Delete(recursive: true); } catch (IOException) { } }
    }

    /// <summary>The game's window and sound device as GameBoot opens them; the plan is checked after every frame.</summary>
    private static void RunWindowed(World world, Log log, Plan plan, string[] args)
    {
        if (WindowHost.DisplayProblem() is string problem) throw new InvalidOperationException(problem);
        int width = StoreSaveBenchmark.IntArg(args, "--width", 1280), height = StoreSaveBenchmark.IntArg(args, "--height", 720);
        var settings = world.Services.Get<SettingsFile>()!.Current;
        var touch = new TouchControls { AlwaysShow = settings.ShowTouchControls, IsOverUi = p => UiSystem.IsOverUi(world, p) };
        world.Services.Set(touch);
        world.Input.Source = touch;
        using var host = new WindowHost(world, new WindowOptions
        {
            Width = width, Height = height, Fullscreen = false, VSync = settings.VSync,
            TargetFps = SettingsApplier.For(world).EffectiveFrameCap,
            // As the game runs: a change of scene is built behind the loading screen.
            BackgroundLoads = true,
        });
        using var audio = new AudioDevice(log);
        host.Open();
        SettingsApplier.For(world).AttachDisplay(new WindowDisplayControl(host));
        audio.Start(AudioMixer.For(world));
        ContentWarmUp.Start(log);
        host.Audio = audio;
        var clock = Stopwatch.StartNew();
        host.FrameTimes = new List<double>();
        // The frames of the upkeep's collections (its line is logged in the frame of its last step).
        var upkeep = new List<long>();
        log.Written += (_, line) => { if (line.StartsWith("memory: the level", StringComparison.Ordinal)) upkeep.Add(host.FramesRun); };
        host.FrameEnded += _ => { plan.Tick(clock.Elapsed.TotalSeconds); if (plan.Done) world.Quit(); };
        world.StartScene(MainSceneBuilder.Name);
        host.Run();
        var times = host.FrameTimes;
        Console.WriteLine($"  longest frames after each scene's first: " + string.Join(", ", times.Select((t, i) => (t, i))
            .Where(x => !host.SceneFirstFrames.Any(f => f.Frame == x.i)).OrderByDescending(x => x.t).Take(6).Select(x => $"{x.t:0} ms (frame {x.i})")) +
            $"; the collector paused {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms in all");
        foreach (long f in upkeep)
            Console.WriteLine($"  the upkeep's frames {f - 1} and {f}: " + string.Join(", ", Enumerable.Range((int)f - 3, 5).Where(i => i >= 0 && i < times.Count).Select(i => $"{times[i]:0} ms")) + " (two before to one after)");
        Console.WriteLine($"  {host.FramesRun} frames in {clock.Elapsed.TotalSeconds:0} s, sound device {(audio.IsRunning ? "open" : "not open (no device here; the mixer runs on the frame clock)")}");
        var chunks = host.Renderer.Batcher.Chunks;
        Console.WriteLine($"  the renderer's merged static meshes: {chunks.Sum(c => MeshBytes(c.Mesh)) / 1048576.0:0.0} MB in {chunks.Count} chunks");
    }

    /// <summary>
    /// The points of a run: a few in the level up to its length, then each catch (a stalker's
    /// jumpscare), the catch screen, and a point a while after the level is back.
    /// </summary>
    private sealed class Plan(World world, double levelSeconds, int catches, int settle)
    {
        private readonly Queue<double> _levelPoints = new(new[] { 5.0, 30, 60, 90, 120, 180, 240 }.Where(s => s < levelSeconds).Append(levelSeconds));
        private int _caught;
        private double _since = double.NaN;
        private Scene? _scene;
        private string _state = "level";

        public bool Done { get; private set; }

        /// <summary>The largest resident memory at the level's last point and at every point of the catches.</summary>
        public double Peak { get; private set; }

        private void Point(string label)
        {
            var s = Snapshot.Take(label);
            s.Print();
            if (_levelPoints.Count == 0 || _caught > 0) Peak = Math.Max(Peak, s.Resident);
        }

        public void Tick(double now)
        {
            var scene = world.CurrentScene;
            if (!ReferenceEquals(scene, _scene)) { _scene = scene; _since = now; }
            if (scene == null || Done) return;
            double t = now - _since;
            switch (_state)
            {
                case "level":
                    if (scene.Name != MainSceneBuilder.Name || t < _levelPoints.Peek()) return;
                    Point($"level {_levelPoints.Dequeue():0} s");
                    if (_levelPoints.Count > 0) return;
                    Catch(scene);
                    return;
                case "caught":
                    if (scene.Name != StalkerCatch.AfterJump) return;
                    Point($"catch {_caught} screen");
                    _state = "returning";
                    return;
                case "returning":
                    if (scene.Name != MainSceneBuilder.Name || t < settle) return;
                    Point($"catch {_caught}, {settle} s back in the level");
                    Catch(scene);
                    return;
            }
        }

        private void Catch(Scene scene)
        {
            if (_caught >= catches) { Done = true; return; }
            var stalker = scene.FindAll<StalkerBrain>().FirstOrDefault(b => b.IsActiveAndEnabled)
                ?? throw new InvalidOperationException("no stalker is out to catch the player");
            stalker.Jumpscare();
            _caught++;
            _state = "caught";
        }
    }

    /// <summary>
    /// The runtime's own events of each full collection (--gc-events): how long the threads took to
    /// stop, the collection itself, and the restart, so a long pause can be told apart.
    /// </summary>
    private sealed class GcPhases : System.Diagnostics.Tracing.EventListener
    {
        private readonly List<string> _lines = new();
        private DateTime _suspend, _suspended, _start, _end, _restart;
        private int _depth = -1;
        private string _why = "";

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Informational, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            switch (e.EventName)
            {
                case "GCSuspendEEBegin_V1": _suspend = e.TimeStamp; break;
                case "GCSuspendEEEnd_V1": _suspended = e.TimeStamp; break;
                case "GCStart_V2":
                    _start = e.TimeStamp;
                    _depth = Convert.ToInt32(e.Payload![1]);
                    _why = $"reason {e.Payload[2]}, type {e.Payload[3]}";
                    break;
                case "GCEnd_V1": _end = e.TimeStamp; break;
                case "GCRestartEEEnd_V1":
                    _restart = e.TimeStamp;
                    if (_depth == 2)
                        lock (_lines)
                            _lines.Add($"  full collection ({_why}): stopping the threads {(_suspended - _suspend).TotalMilliseconds:0.0} ms, " +
                                $"collecting {(_end - _start).TotalMilliseconds:0.0} ms, to the restart {(_restart - _end).TotalMilliseconds:0.0} ms, in all {(_restart - _suspend).TotalMilliseconds:0.0} ms");
                    _depth = -1;
                    break;
            }
        }

        public void Print()
        {
            lock (_lines) foreach (var l in _lines) Console.WriteLine(l);
        }
    }

    private static long MeshBytes(Mesh m) => (long)m.VertexCount * (12 + 12 + 8 + (m.Colors != null ? 16 : 0)) + m.Indices.Length * 4L;

    /// <summary>The largest shares of the scene's content by kind, as the engine holds them.</summary>
    private static void Shares(Scene scene)
    {
        var clips = scene.FindAll<AudioSource>(includeInactive: true).Select(s => s.Clip).OfType<AudioClip>().Distinct().ToList();
        long sound = clips.Sum(c => c.ResidentBytes);
        var meshes = scene.FindAll<MeshRenderer>(includeInactive: true).Select(r => r.Mesh).OfType<Mesh>().Distinct().ToList();
        long mesh = meshes.Sum(MeshBytes);
        var textures = scene.FindAll<MeshRenderer>(includeInactive: true).Select(r => r.Material?.Texture).OfType<Texture2D>().Distinct().ToList();
        long tex = textures.Sum(t => (long)t.Pixels.Length);
        Console.WriteLine($"in {scene.Name} ({scene.Objects.Count} objects):");
        Console.WriteLine($"  sounds {sound / 1048576.0:0.0} MB in {clips.Count} clips ({clips.Count(c => c.IsReady && c.IsCompact)} compressed); largest: " +
            string.Join(", ", clips.OrderByDescending(c => c.ResidentBytes).Take(6).Select(c => $"{c.Name} {c.ResidentBytes / 1048576.0:0.0}{(c.IsReady && c.IsCompact ? " (compressed)" : "")}")));
        Console.WriteLine($"  meshes {mesh / 1048576.0:0.0} MB in {meshes.Count}, textures {tex / 1048576.0:0.0} MB in {textures.Count}");
    }

    /// <summary>The process's memory at one moment, from /proc/self/smaps and the collector.</summary>
    private sealed record Snapshot(string Label, double Resident, double Anonymous, double Committed, double HeapSize, double Fragmented,
        double MallocHeap, double DriverCode, double RuntimeCode, double OtherFiles, double HeapNow, double Allocated, string Collections)
    {
        // The file is read into one buffer kept for the run and parsed in place: reading it line by
        // line as strings left megabytes of garbage at every point, which the level (it allocates
        // next to nothing, so it never collects) kept resident and the split counted as "the rest".
        private static byte[] _smaps = new byte[1 << 20];

        public static Snapshot Take(string label)
        {
            double anon = 0, malloc = 0, driver = 0, runtime = 0, files = 0;
            int length = ReadSmaps();
            var text = _smaps.AsSpan(0, length);
            ReadOnlySpan<byte> name = default;
            while (text.Length > 0)
            {
                int end = text.IndexOf((byte)'\n');
                var line = end < 0 ? text : text[..end];
                text = end < 0 ? default : text[(end + 1)..];
                if (line.Length > 0 && char.IsAsciiHexDigit((char)line[0]) && IsRange(line))
                {
                    name = NameOf(line);
                    continue;
                }
                if (!line.StartsWith("Rss:"u8)) continue;
                var digits = line[4..].Trim((byte)' ');
                if (digits.EndsWith("kB"u8)) digits = digits[..^2].TrimEnd((byte)' ');
                double mb = long.Parse(digits) / 1024.0;
                if (name.IsEmpty) anon += mb;
                else if (name.SequenceEqual("[heap]"u8)) malloc += mb;
                else if (name[0] == '[') anon += mb;
                else if (name.IndexOf("libLLVM"u8) >= 0 || name.IndexOf("_dri"u8) >= 0 || name.IndexOf("gallium"u8) >= 0 || name.IndexOf("libGL"u8) >= 0) driver += mb;
                else if (name.EndsWith(".dll"u8) || name.IndexOf("doublemapper"u8) >= 0 || name.IndexOf("libcoreclr"u8) >= 0 || name.IndexOf("libclrjit"u8) >= 0 || name.IndexOf("System."u8) >= 0) runtime += mb;
                else files += mb;
            }
            var gc = GC.GetGCMemoryInfo(GCKind.Any);
            const double M = 1048576.0;
            return new Snapshot(label, anon + malloc + driver + runtime + files, anon, gc.TotalCommittedBytes / M, gc.HeapSizeBytes / M,
                gc.FragmentedBytes / M, malloc, driver, runtime, files, GC.GetTotalMemory(false) / M, GC.GetTotalAllocatedBytes() / M,
                $"{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        }

        private static int ReadSmaps()
        {
            using var f = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            int length = 0, read;
            while ((read = f.Read(_smaps, length, _smaps.Length - length)) > 0)
            {
                length += read;
                if (length == _smaps.Length) Array.Resize(ref _smaps, _smaps.Length * 2);
            }
            return length;
        }

        /// <summary>The sixth field of a mapping's line (its path or [name]), empty for anonymous memory.</summary>
        private static ReadOnlySpan<byte> NameOf(ReadOnlySpan<byte> line)
        {
            for (int field = 0; field < 5; field++)
            {
                int space = line.IndexOf((byte)' ');
                if (space < 0) return default;
                line = line[(space + 1)..].TrimStart((byte)' ');
            }
            return line.Trim((byte)' ');
        }

        private static bool IsRange(ReadOnlySpan<byte> line)
        {
            int dash = line.IndexOf((byte)'-'), space = line.IndexOf((byte)' ');
            return dash > 0 && space > dash;
        }

        public void Print() => Console.WriteLine(
            $"{Label,-32} resident {Resident,4:0} MB: anonymous {Anonymous,4:0} (collector committed {Committed,4:0}, heap {HeapSize,4:0}, fragmented {Fragmented,3:0}; " +
            $"the rest {Anonymous - Committed,4:0}), malloc heap {MallocHeap,3:0}, GL driver code {DriverCode,3:0}, runtime code {RuntimeCode,3:0}, other files {OtherFiles,3:0}; " +
            $"the collector's figures are from its last collection: heap now {HeapNow:0}, allocated in all {Allocated:0}, collections {Collections} (gen 0/1/2)");
    }
}

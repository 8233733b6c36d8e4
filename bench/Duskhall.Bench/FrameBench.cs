using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Raylib;
using Duskhall.Engine.Rendering;
using Stridewell;

namespace Duskhall.Bench;

/// <summary>
/// Frame time at 1280x720 through the whole game loop (World + RaylibRenderer) and, frame by frame
/// in turn with it, the same merged meshes, lights and shader drawn by a bare raylib loop from the
/// pose the game has just drawn. Prints both 95th percentiles and returns their ratio. Run under a
/// display (xvfb-run on a server).
/// <para>--scene corridor (the default): a lit floor of 40 rooms along a corridor, 60 lamps, the
/// flashlight, fog, the camera walking down and back. --scene MainScene: the main level with the
/// player walking the stairs route (ground-floor corridor, the stair hall, up the flight, along
/// the upper floor) with the flashlight on. --stalkers (with MainScene): both stalkers stand in the
/// view all the way, one about 3.5 m ahead and one about 7 m, keeping pace with the player (so they
/// walk), their brains switched off.</para>
/// <para>With MainScene the walk is followed by --hold N frames (120 unless given) standing at the
/// place with the most lamps in view (found over the whole walkable surface, see LampSurvey). The
/// bare loop draws what the game draws: the skinned figures as the game has just posed them, the
/// game's lights an object (the quality level's), two-sided materials unculled, and, when the
/// game's pixel budget scales the view, the same number of pixels copied up to the window. Both
/// run uncapped (the level's 50 a second cap would pad both to 20 ms). The interface is the one
/// thing only the game draws. FRAME_CSV=file writes every measured frame with the game's split
/// (logic, gather, view, figures, interface, present) beside the bare loop's; FRAME_SHOTS=dir
/// saves the game's and the bare loop's pictures of the same frames.</para>
/// <para>--loaded-behind (with --as-played): the level comes in as a player reaches it, from the
/// game's first scene through the loading screen, so it is all on the device before it shows and
/// stays there; without it the level is opened straight away and goes up as it comes into view
/// (its copies not drawn for a while are dropped and go up again when seen).</para>
/// </summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";
    public string Unit => "ratio";

    public double Run(string[] args)
    {
        string sceneName = "corridor";
        int frames = 600, warmup = 120, width = 1280, height = 720;
        bool stalkers = args.Contains("--stalkers");
        bool framesGiven = false, asPlayed = args.Contains("--as-played"), loadedBehind = args.Contains("--loaded-behind"), viewOnly = args.Contains("--bare-view-only"), noOcclusion = args.Contains("--no-occlusion");
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") { frames = int.Parse(args[i + 1]); framesGiven = true; }
            if (args[i] == "--warmup") warmup = int.Parse(args[i + 1]);
            if (args[i] == "--width") width = int.Parse(args[i + 1]);
            if (args[i] == "--height") height = int.Parse(args[i + 1]);
            if (args[i] == "--scene") sceneName = args[i + 1];
        }
        bool main = sceneName == MainSceneBuilder.Name;
        int holdFrames = 0;
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--hold") holdFrames = int.Parse(args[i + 1]);
        if (!main && sceneName != "corridor") throw new ArgumentException($"--scene takes corridor or {MainSceneBuilder.Name}, not '{sceneName}'");
        if (main && !framesGiven) { warmup = 60; frames = (int)(MainRoute.LapSeconds * 60) - 2 * warmup; }
        // The last measured frames stand at the place with the most lamps in view (see below).
        if (main && !args.Contains("--hold")) holdFrames = 120;
        if (!main) holdFrames = 0;
        int walkFrames = frames;
        frames += holdFrames;
        Action? hold = null;
        IInputSource? walkInput = null;
        bool holding = false;
        string? shots = Environment.GetEnvironmentVariable("FRAME_SHOTS");

        World world;
        MainRoute? route = null;
        ScriptedInput? script = null;
        string? dataDir = null;
        if (main)
        {
            route = new MainRoute(1f / 60f);
            script = route.Script(2 * warmup + frames + 60, flashlight: true);
            if (asPlayed)
            {
                // As the game runs: its own world with the default settings (a fresh data folder),
                // the sound device mixing, the default quality (the window draws the interface either way).
                dataDir = Directory.CreateTempSubdirectory("duskhall-frame-").FullName;
                world = GameWorld.Create(LaunchOptions.Parse(["--data-dir", dataDir]), new Log { WriteToStandardError = false });
                world.Input.Source = script;
                world.Services.Set(new MainSceneWiring.Options { RoroActive = true, Intro = false });
            }
            else
            {
                world = new World(new Log { WriteToStandardError = false }, input: script);
                world.Services.Set(new MainSceneWiring.Options { RoroActive = true, Intro = false });
                MainSceneBuilder.Register(world);
            }
        }
        else
        {
            world = new World();
            world.Log.WriteToStandardError = false;
            world.Scenes.Register("FrameBench", s => { RenderTestScene.Build(s, 40); s.CreateObject("Walker").AddComponent<Walker>(); });
            world.StartScene("FrameBench");
        }
        if (asPlayed && !main) throw new ArgumentException($"--as-played goes with --scene {MainSceneBuilder.Name}");
        if (loadedBehind && !asPlayed) throw new ArgumentException("--loaded-behind goes with --as-played");
        using var host = new WindowHost(world, new WindowOptions { Width = width, Height = height, VSync = false, TargetFps = 0, Resizable = false, BackgroundLoads = loadedBehind });
        host.Open();
        using var audio = asPlayed ? new AudioDevice(world.Log) : null;
        if (asPlayed)
        {
            SettingsApplier.For(world).AttachDisplay(new WindowDisplayControl(host));
            audio!.Start(Duskhall.Engine.Audio.AudioMixer.For(world));
        }
        if (main && loadedBehind)
        {
            // As a player comes to it: the game's first scene, then the level built and put on the
            // device behind its loading screen (so all of it stays there while it lasts); the walk's
            // script starts with the level's first frame.
            script!.StartTime = double.PositiveInfinity;
            world.StartScene(GameWorld.FirstScene);
            world.LoadScene(MainSceneBuilder.Name);
            for (int i = 0; world.CurrentScene!.Name != MainSceneBuilder.Name; i++)
            {
                if (i > 6000) throw new InvalidOperationException("the level did not come in from its loading screen within 6000 frames");
                world.Frame(1f / 60f);
            }
            script.StartTime = world.Time.UnscaledTimeD;
        }
        else if (main) world.StartScene(MainSceneBuilder.Name);
        host.Renderer.OcclusionCulling = !noOcclusion;
        var scene = world.CurrentScene!;
        var cam = scene.FindAll<Camera>().First(c => c.RenderTarget == null);
        var flash = scene.FindAll<Light>(includeInactive: true).FirstOrDefault(l => l.Type == LightType.Spot);
        if (!main)
        {
            // The bare loop draws no outline, so the comparison leaves the crate's highlight off.
            foreach (var o in scene.FindAll<OutlineHighlight>()) o.Highlighted = false;
        }
        else
        {
            route!.Attach(scene);
        }
        Action? placeStalkers = null;
        if (main && stalkers)
        {
            // Their skins are meshed on a worker when the level is built; wait for all of them.
            var mesh = System.Diagnostics.Stopwatch.StartNew();
            foreach (var look in new[] { StalkerFigures.RoroLook, StalkerFigures.DuzazuLook })
            {
                var lods = StalkerFigures.ModelOf(look).Lods;
                Console.WriteLine($"{look.Name}: " + string.Join(", ", lods.Select(l => $"{l.Mesh.TriangleCount} triangles to {l.MaxDistance:0.#} m"))
                    + "; pieces " + string.Join(", ", StalkerFigures.ModelOf(look).Pieces.Select(p => $"{p.Name} {p.Mesh.TriangleCount}")));
            }
            Console.WriteLine($"figures meshed {mesh.ElapsedMilliseconds} ms after the level was built");
            var bodies = new List<GameObject>();
            foreach (var ai in scene.FindAll<EnemyAI>(includeInactive: true)) bodies.Add(ai.GameObject);
            foreach (var ai in scene.FindAll<EnemyAI_2>(includeInactive: true)) bodies.Add(ai.GameObject);
            foreach (var b in bodies)
            {
                b.SetActive(true);
                // --stalkers-hidden: the same figures walking, but not drawn (what the drawing costs).
                if (args.Contains("--stalkers-hidden"))
                    foreach (var k in b.GetComponents<Duskhall.Engine.Figures.SkinnedMeshRenderer>()) k.Visible = false;
                foreach (var c in b.Components)
                    if (c is EnemyAI or EnemyAI_2 or Duskhall.Engine.Navigation.NavMeshAgent) c.Enabled = false;
            }
            placeStalkers = () =>
            {
                var ct = cam.Transform;
                var fwd = ct.Forward; fwd.Y = 0;
                fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
                var right = new Vector3(fwd.Z, 0, -fwd.X);
                for (int k = 0; k < bodies.Count; k++)
                {
                    var at = ct.Position + fwd * (3.5f + 3.5f * k) + right * (k == 0 ? -0.5f : 0.6f);
                    at.Y = ct.Position.Y - 1.6f;
                    bodies[k].Transform.SetPositionAndRotation(at, MathX.LookRotation(-fwd));
                }
            };
        }
        if (Environment.GetEnvironmentVariable("FRAME_CELL") is string cs && float.TryParse(cs, out float cell))
            host.Renderer.Batcher.CellSize = new Vector3(cell, 4f, cell);

        var dynamic = scene.FindAll<MeshRenderer>(includeInactive: true).Where(r => !r.Static && r.Mesh != null && r.Material != null).ToList();
        var placed = new Matrix4x4?[dynamic.Count];
        int upper = 0;
        long lightsBound = 0, drawCalls = 0, culled = 0, fogged = 0, occluded = 0;
        var states = scene.FindFirst<PlayerStates>();
        void Step() { route?.BeforeFrame(); if (holding) hold?.Invoke(); placeStalkers?.Invoke(); world.Frame(1f / 60f); }
        FramePose Pose()
        {
            var ct = cam.Transform;
            for (int k = 0; k < dynamic.Count; k++) placed[k] = dynamic[k].IsShown ? dynamic[k].Transform.LocalToWorld : null;
            return new FramePose
            {
                CamPos = ct.Position, CamRot = ct.Rotation,
                FlashPos = flash?.Transform.Position ?? default, FlashDir = flash?.Transform.Forward ?? default, FlashOn = flash?.IsLit ?? false,
            };
        }

        // Frame by frame in turn, so a change in the machine's load falls on both alike: the game
        // (the whole frame loop), then the bare loop drawing the pose the game just drew with the
        // same chunks, lights and shader and no engine.
        for (int i = 0; i < warmup; i++) Step();
        var r = host.Renderer;
        Console.WriteLine("occluders: " + r.Batcher.Occluders.Describe());
        if (args.Contains("--list-lights"))
            foreach (var l in scene.FindAll<Light>().Where(l => l.IsLit && !l.GameObject.Name.StartsWith("Lamp_", StringComparison.Ordinal)))
                Console.WriteLine($"light {l.GameObject.Name}: {l.Type} range {l.Range} at {l.Transform.Position}");
        var survey = main ? new LampSurvey(scene) : null;
        float aspect = width / (float)height;
        if (survey != null)
        {
            survey.Verbose = args.Contains("--survey-all");
            float eyeHeight = survey.EyeHeight(cam.Transform.Position);
            var (most, at, yaw) = survey.Busiest(cam.FieldOfView, aspect, eyeHeight);
            Console.WriteLine($"lamps: {survey.LampCount} lit in the level; the most in view from one place {most} (eye {at.X:0.0} {at.Y:0.0} {at.Z:0.0}, heading {yaw:0})"
                + (holdFrames > 0 ? $", held there for the last {holdFrames} measured frames" : ""));
            if (holdFrames > 0)
            {
                // The walk's lap does not pass that place looking that way, so the measured
                // stretch ends there: the player stood still at the place, gazing level along the
                // heading, the stalkers in front as all along.
                var player = scene.FindWithTag("Player")!;
                var controller = player.GetComponent<PlayerController>();
                // The player's pivot stands as far under the eye there as it does here.
                var standAt = at - new Vector3(0, cam.Transform.Position.Y - player.Transform.Position.Y, 0);
                // No input while there (the next lap's script would turn and walk the player away);
                // the controller stays on, or the hand-held light would go out with it.
                var still = ScriptedInput.Parse("");
                walkInput = world.Input.Source;
                hold = () =>
                {
                    world.Input.Source = still;
                    if (controller != null) { controller.rotationX = 0f; controller.moveDirection = Vector3.Zero; }
                    player.Transform.SetPositionAndRotation(standAt, MathX.Euler(0, yaw, 0));
                    if (controller?.Camera != null) controller.Camera.LocalRotation = Quaternion.Identity;
                };
            }
        }
        var bare = new BareLoop(scene, r, flash, dynamic, cam, cullLikeGame: !viewOnly);
        // The game's pixel budget: the bare loop draws the same number of pixels and copies them up.
        float scale = Math.Min(scene.GetSystem<RenderSettings>().RenderScale, RenderBudget.ScaleFor(width, height, r.PixelBudget));
        // Both sides present through the same window, so a frame cap (the level asks for 50 a
        // second) would pad every frame of both to the cap: the measured frames run uncapped.
        host.SetFrameRate(0);
        void Bare(in FramePose p) { bare.RecordFigures(p.CamPos); bare.Draw(p, cam, placed, scale); }
        for (int i = 0; i < warmup; i++) { Step(); Bare(Pose()); }
        bare.DrawCalls = 0;
        var game = new double[frames];
        var raw = new double[frames];
        var inView = new int[frames];
        var split = new RaylibRenderer.FrameSplit[frames];
        var bareSplit = new (long submit, long present)[frames];
        var calls = new (int game, int bare, int outlines)[frames];
        var where = new Vector3[frames];
        var sw = new System.Diagnostics.Stopwatch();
        double gameCpu = 0, bareCpu = 0;
        long bareCallsBefore = 0;
        for (int i = 0; i < frames; i++)
        {
            double c0 = CpuClock.Milliseconds;
            holding = i >= walkFrames && hold != null;
            if (shots != null && (i % 150 == 0 || i == walkFrames + holdFrames / 2)) r.RequestScreenshot(Path.Combine(shots, $"game-{i:0000}.png"));
            sw.Restart();
            Step();
            sw.Stop();
            game[i] = sw.Elapsed.TotalMilliseconds;
            split[i] = r.LastSplit;
            double c1 = CpuClock.Milliseconds;
            gameCpu += c1 - c0;
            if (states?.PlayerFloor == 1) upper++;
            drawCalls += r.DrawCalls; lightsBound += r.LightsBound; culled += r.ChunksCulled; fogged += r.ChunksFogged; occluded += r.ChunksOccluded;
            var pose = Pose();
            where[i] = pose.CamPos;
            if (survey != null) inView[i] = survey.InView(pose.CamPos, pose.CamRot, cam.FieldOfView, aspect);
            bare.RecordFigures(pose.CamPos);
            if (shots != null && (i % 150 == 0 || i == walkFrames + holdFrames / 2)) bare.Screenshot = Path.Combine(shots, $"bare-{i:0000}.png");
            sw.Restart();
            bare.Draw(pose, cam, placed, scale);
            sw.Stop();
            raw[i] = sw.Elapsed.TotalMilliseconds;
            bareSplit[i] = (bare.LastSubmit, bare.LastPresent);
            calls[i] = (r.DrawCalls, (int)(bare.DrawCalls - bareCallsBefore), r.OutlinesDrawn);
            bareCallsBefore = bare.DrawCalls;
            bareCpu += CpuClock.Milliseconds - c1;
        }
        if (holding)
        {
            holding = false;
            world.Input.Source = walkInput;
        }
        Console.WriteLine($"game: {r.ChunkCount} merged chunks, {drawCalls / (double)frames:0} draw calls a frame ({lightsBound / (double)Math.Max(1, drawCalls):0.00} lights a draw), " +
            $"{culled / (double)frames:0} chunks culled a frame ({fogged / (double)frames:0} in the fog, {occluded / (double)frames:0} behind floors and ceilings)" +
            (main ? $", {upper} of {frames} frames on the upper floor" : ""));
        Console.WriteLine($"bare: {bare.DrawCalls / (double)frames:0} draw calls a frame" + (viewOnly ? ", view culling only" : ", culling as the game does"));
        bare.Dispose();
        if (survey != null)
        {
            int most = inView.Max();
            Console.WriteLine($"lamps in view along the measured walk: most {most} (frame {Array.IndexOf(inView, most)}), {inView.Count(n => n == most)} frames at the most, mean {inView.Average():0.0}");
        }
        static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        {
            // Where the game's time went, frame by frame: the logic (all but the renderer), the
            // renderer's gathering, the 3D view's submission, the figures', the interface and the
            // present; the bare loop's submission and present beside them.
            var logic = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                var t = split[i];
                logic[i] = game[i] - Ms(t.Gather + t.Scene + t.Skinned + t.Overlays + t.Present);
            }
            string Row(string name, Func<int, double> f)
            {
                var v = Enumerable.Range(0, frames).Select(f).ToArray();
                return $"{name} {Measure.Median(v):0.00}/{Measure.Percentile(v, 95):0.00}";
            }
            Console.WriteLine("split (median/p95 ms): " + string.Join(", ",
                Row("logic", i => logic[i]), Row("gather", i => Ms(split[i].Gather)), Row("view", i => Ms(split[i].Scene)),
                Row("figures", i => Ms(split[i].Skinned)), Row("interface", i => Ms(split[i].Overlays)), Row("present", i => Ms(split[i].Present)), Row("uploads", i => Ms(split[i].Device)),
                Row("bare submit", i => Ms(bareSplit[i].submit)), Row("bare present", i => Ms(bareSplit[i].present))));
            if (Environment.GetEnvironmentVariable("FRAME_CSV") is string csv)
                File.WriteAllLines(csv, Enumerable.Range(0, frames).Select(i => FormattableString.Invariant(
                    $"{i},{game[i]:0.000},{raw[i]:0.000},{inView[i]},{where[i].X:0.00},{where[i].Y:0.00},{where[i].Z:0.00},{logic[i]:0.000},{Ms(split[i].Gather):0.000},{Ms(split[i].Scene):0.000},{Ms(split[i].Skinned):0.000},{Ms(split[i].Overlays):0.000},{Ms(split[i].Present):0.000},{Ms(bareSplit[i].submit):0.000},{Ms(bareSplit[i].present):0.000},{Ms(split[i].Device):0.000},{calls[i].game},{calls[i].bare},{calls[i].outlines}"))
                    .Prepend("frame,game,bare,lamps,x,y,z,logic,gather,view,figures,interface,present,baresubmit,barepresent,uploads,gamecalls,barecalls,outlines"));
        }

        double gp = Measure.Percentile(game, 95), bp = Measure.Percentile(raw, 95);
        Console.WriteLine($"processor time a frame, all threads: game {gameCpu / frames:0.00} ms, bare {bareCpu / frames:0.00} ms (ratio {gameCpu / bareCpu:0.000})");
        Console.WriteLine($"game p95: {gp:0.00} ms (median {Measure.Median(game):0.00} ms)");
        Console.WriteLine($"bare raylib p95: {bp:0.00} ms (median {Measure.Median(raw):0.00} ms)");
        using var types = args.Contains("--alloc-types") ? new AllocationTypes() : null;
        types?.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread(), allBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < 600; i++) Step();
        long mine = GC.GetAllocatedBytesForCurrentThread() - before, others = GC.GetTotalAllocatedBytes(precise: true) - allBefore - mine;
        types?.End();
        types?.Print();
        // The other threads: the sound device's, the thread pool's (the warm-up's work, parallel loops).
        Console.WriteLine($"game allocation: {mine / 600.0:0.0} bytes per frame on the frame loop's thread, {others / 600.0:0.0} on the other threads");
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) r.Render(scene);
        Console.WriteLine($"renderer allocation: {(GC.GetAllocatedBytesForCurrentThread() - before) / 60} bytes per frame");
        if (asPlayed)
        {
            var q = EngineSettings.For(world).Quality;
            Console.WriteLine($"as played: quality \"{q.Name}\", render scale {q.RenderScaleAt(width, height):0.00} ({q.Megapixels:0.00} megapixels), {q.MaxLights} lights an object, the interface and the sound device on");
        }
        if (scale < 0.999f)
        {
            var (withCopy, plainClear, copyCpu, clearCpu) = BareLoop.BlitCost(scale, 300);
            Console.WriteLine($"scaled path's fixed cost at {width}x{height} (scale {scale:0.00}): a cleared picture copied up {withCopy:0.00} ms against a cleared window {plainClear:0.00} ms (median of 300 each); processor time, all threads, {copyCpu:0.00} ms against {clearCpu:0.00} ms a frame");
        }
        if (dataDir != null) try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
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

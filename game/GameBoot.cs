using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Content;
using Duskhall.Engine.Raylib;
using Duskhall.Engine.UI;

/// <summary>Builds the world the game runs in and drives it with the chosen host.</summary>
public static class GameBoot
{
    public static int Run(LaunchOptions o)
    {
        var log = new Log { Clock = WallClock };
        // The log's first line reads the time zone and sets up standard error, tens of milliseconds
        // that would otherwise fall in the window's opening: done on a worker meanwhile.
        _ = Task.Run(() => { _ = WallClock().Offset; Console.Error.Flush(); });
        // The display's check (it opens the GL driver) runs while the world is made.
        var display = o.Headless ? null : Task.Run(WindowHost.DisplayProblem);
        // Opening at the menu, its music and pictures are made while the window opens (the level's content waits for its first frame).
        if (!o.Headless && (o.Scene ?? GameWorld.FirstScene) == GameWorld.FirstScene) _ = Task.Run(MainMenuScene.Prepare);
        // With a window, the figures' meshes, the painted textures and the synthesised story and
        // stalker sounds are kept in the data folder between runs, so a later start reads them back
        // instead of making them again (headless runs and tests make everything anew).
        if (!o.Headless) KeepMadeContent(o, log);
        var world = GameWorld.Create(o, log);
        string scene = o.Scene ?? GameWorld.FirstScene;
        if (!world.Scenes.Contains(scene))
        {
            Console.Error.WriteLine($"Duskhall: unknown scene '{scene}'; known: {string.Join(", ", world.Scenes.Names.Order())}");
            return 2;
        }
        ScriptedInput? script = null;
        if (o.InputFile != null)
        {
            try { script = ScriptedInput.Load(o.InputFile); }
            catch (ScriptParseException e)
            {
                Console.Error.WriteLine($"Duskhall: {o.InputFile}: {e.Message}");
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Duskhall: cannot read {o.InputFile}: {e.Message}");
                return 2;
            }
        }
        Autoplay? bot = null;
        if (o.Autoplay)
        {
            if (script != null) { Console.Error.WriteLine("Duskhall: --autoplay and --input both drive the game; give one"); return 2; }
            bot = new Autoplay(world);
            GameReport.Extras.Add(bot.Report);
        }
        if (!o.Headless)
        {
            // Opening straight into a scene, its content is made while the window opens; the menu shows first.
            if (scene != GameWorld.FirstScene) ContentWarmUp.Start(log);
            return RunWindowed(world, o, scene, log, script, bot, display!);
        }
        if (o.Screenshot != null) log.Warn("--screenshot needs a window; no picture is taken with --headless");
        ContentWarmUp.Start(log);
        world.Input.Source = bot != null ? bot : script;
        var host = new HeadlessHost(world);
        host.Start(scene);
        long frames = host.Run(o.Frames ?? (script != null || bot != null ? long.MaxValue : 600));
        world.Store.Flush();
        string? report = o.Report ? GameReport.Build(world, frames) : null;
        world.Shutdown();
        if (report != null) PrintReport(report);
        log.Close();
        return AutoplayResult(bot, frames);
    }

    /// <summary>Frames after which what this run made is written (copying it out makes garbage the start does without).</summary>
    private const int HoldMadeContentFrames = 120;

    private static void KeepMadeContent(LaunchOptions o, Log log)
    {
        try
        {
            var dirs = UserDirs.Resolve(o.DataDir);
            var store = new MadeContentStore(Path.Combine(dirs.Data, "cache", "content"),
                MadeContentStore.BuildOf(Path.Combine(AppContext.BaseDirectory, "Content"), typeof(MadeContentStore).Assembly, typeof(ContentWarmUp).Assembly), log);
            // A first run writes what it made once the start is over (see RunWindowed).
            store.Hold();
            MadeContentStore.Current = store;
            _ = store.DropOtherBuilds();
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"made content is not kept between runs: {e.Message}");
        }
    }

    /// <summary>0 unless the bot was asked to play and did not reach the credits and the menu after them.</summary>
    private static int AutoplayResult(Autoplay? bot, long frames)
    {
        if (bot == null || bot.Finished) return 0;
        Console.Error.WriteLine(bot.Failure != null
            ? $"Duskhall: autoplay failed: {bot.Failure}"
            : $"Duskhall: autoplay did not reach the credits within {frames} frames (at step '{bot.Step}')");
        return 3;
    }

    private static int RunWindowed(World world, LaunchOptions o, string scene, Log log, ScriptedInput? script, Autoplay? bot, Task<string?> display)
    {
        if (display.GetAwaiter().GetResult() is string problem)
        {
            Console.Error.WriteLine($"Duskhall: {problem}.");
            Console.Error.WriteLine("Run it on a desktop, under a virtual display (xvfb-run dotnet run -c Release --project game), or with --headless.");
            return 1;
        }
        var settings = world.Services.Get<SettingsFile>()!.Current;
        var size = o.Resolution ?? (settings.Width, settings.Height);
        var options = new WindowOptions
        {
            Width = size.Item1,
            Height = size.Item2,
            Fullscreen = o.Fullscreen ?? settings.WindowMode != WindowMode.Windowed,
            VSync = settings.VSync,
            TargetFps = SettingsApplier.For(world).EffectiveFrameCap,
            MaxFrames = o.Frames ?? 0,
            ScreenshotPath = o.Screenshot,
            // The loading screen keeps moving while the next scene is built and uploaded.
            BackgroundLoads = true,
        };
        long frames;
        string? report;
        bool shotFailed;
        // The input is built once: the on-screen controls and the script here, and the window puts
        // its own keys, mouse and pads in front of them as it opens (the controls read the touches
        // the window reported this frame, so they come after it).
        var touch = new TouchControls { AlwaysShow = settings.ShowTouchControls, IsOverUi = p => UiSystem.IsOverUi(world, p) };
        world.Services.Set(touch);
        world.Input.Source = bot != null ? bot : script == null ? touch : new CombinedInput(touch, script);
        using (var window = new WindowHost(world, options))
        using (var audio = new AudioDevice(log))
        {
            try { window.Open(); }
            catch (DisplayUnavailableException e)
            {
                Console.Error.WriteLine($"Duskhall: {e.Message}");
                return 1;
            }
            double windowOpenAt = SinceProcessStart();
            SettingsApplier.For(world).AttachDisplay(new WindowDisplayControl(window));
            audio.Start(AudioMixer.For(world));
            double builtAt = 0;
            if (o.Report)
            {
                window.FrameTimes = new List<double>();
                GameReport.Extras.Add((_, w) => WriteStart(w, window, windowOpenAt, builtAt));
            }
            // The level's content is made ahead on worker threads: before the window opens when the game
            // opens in a scene (above), after the menu's first frame when it opens at the menu.
            if (scene == GameWorld.FirstScene) window.FrameEnded += n => { if (n == 1) ContentWarmUp.Start(log); };
            // What a first run made goes to the disk a couple of seconds in, after the start.
            window.FrameEnded += n => { if (n == HoldMadeContentFrames) MadeContentStore.Current?.Release(); };
            window.Audio = audio;
            world.StartScene(scene);
            builtAt = SinceProcessStart();
            frames = window.Run();
            shotFailed = window.ScreenshotFailed;
            world.Store.Flush();
            report = o.Report ? GameReport.Build(world, frames) : null;
            world.Shutdown();
        }
        // What this run made and has not written yet is kept for the next one.
        MadeContentStore.Current?.Flush();
        if (report != null) PrintReport(report);
        log.Close();
        // A picture that was asked for and not written is a failed run (the log said why, once).
        return shotFailed ? 1 : AutoplayResult(bot, frames);
    }

    /// <summary>
    /// The report's "start": when the window was open and the first scene built and woken (seconds
    /// after the process started), each scene's first frame (when it ended and how long it took)
    /// and the longest frame after the last scene's first.
    /// </summary>
    private static void WriteStart(System.Text.Json.Utf8JsonWriter w, WindowHost window, double windowOpenAt, double builtAt)
    {
        w.WriteStartObject("start");
        w.WriteNumber("windowOpenAt", Math.Round(windowOpenAt, 3));
        w.WriteNumber("builtAt", Math.Round(builtAt, 3));
        w.WriteStartArray("scenes");
        foreach (var (name, frame, at, ms) in window.SceneFirstFrames)
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteNumber("frame", frame);
            w.WriteNumber("endedAt", Math.Round(at, 3));
            w.WriteNumber("ms", Math.Round(ms, 1));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        var times = window.FrameTimes ?? [];
        int after = window.SceneFirstFrames.Count > 0 ? (int)window.SceneFirstFrames[^1].Frame + 1 : 0;
        double longest = 0;
        for (int i = after; i < times.Count; i++) longest = Math.Max(longest, times[i]);
        w.WriteNumber("longestAfterMs", Math.Round(longest, 1));
        w.WriteNumber("framesAfter", Math.Max(0, times.Count - after));
        // Each change of scene: from the frame the loading screen went up in until the next change.
        w.WriteStartArray("changes");
        var changes = window.SceneChanges;
        for (int c = 0; c < changes.Count; c++)
        {
            long end = c + 1 < changes.Count ? changes[c + 1].Requested : times.Count;
            double worst = 0;
            for (long i = changes[c].Requested; i < end && i < times.Count; i++) worst = Math.Max(worst, times[(int)i]);
            w.WriteStartObject();
            w.WriteString("name", changes[c].Scene);
            w.WriteNumber("requested", changes[c].Requested);
            w.WriteNumber("shown", changes[c].Shown);
            w.WriteNumber("longestMs", Math.Round(worst, 1));
            // The frames over 50 ms from the loading screen on, by their frame number.
            w.WriteStartObject("over50Ms");
            for (long i = changes[c].Requested; i < end && i < times.Count; i++)
                if (times[(int)i] > 50) w.WriteNumber(i.ToString(System.Globalization.CultureInfo.InvariantCulture), Math.Round(times[(int)i], 1));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
    /// <summary>The log file's timestamps and the start's report: the one place the game reads the wall clock (never for game time).</summary>
#pragma warning disable RS0030
    private static DateTimeOffset WallClock() => DateTimeOffset.Now;

    private static double SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }
#pragma warning restore RS0030

    /// <summary>The report is the one line the game writes to standard output.</summary>
    private static void PrintReport(string report)
    {
#pragma warning disable RS0030
        Console.WriteLine(report);
#pragma warning restore RS0030
    }
}

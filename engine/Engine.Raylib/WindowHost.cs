using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duskhall.Engine.Raylib;

/// <summary>How the window opens and how long the loop runs.</summary>
public sealed class WindowOptions
{
    public string Title = "Duskhall";
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public bool Resizable = true;
    public bool VSync = true;

    /// <summary>Frames per second the loop waits for (0: as fast as it can).</summary>
    public int TargetFps = 60;

    /// <summary>Stop after this many frames (0: run until closed or quit).</summary>
    public long MaxFrames;

    /// <summary>Save the last frame here before quitting.</summary>
    public string? ScreenshotPath;

    /// <summary>
    /// Scene changes build the next scene on a worker and prepare it for the device while the current
    /// one keeps drawing its loading screen (see <see cref="World.BackgroundLoads"/>); off, a change
    /// builds within its frame, as headless runs do.
    /// </summary>
    public bool BackgroundLoads;

    /// <summary>Where F12 saves its pictures.</summary>
    public string ScreenshotDirectory = "screenshots";
}

/// <summary>The window could not be opened (no display, no OpenGL 3.3).</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>
/// Opens the game's window and runs the frame loop: measures real time, calls World.Frame (which
/// draws through the renderer), toggles fullscreen on Alt+Enter, saves screenshots on F12 or on
/// request, and stops when the window closes, the game quits or the frame limit is reached.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static Log? s_log;
    private bool _open;
    private bool _windowedSaved;
    private int _savedW, _savedH;
    private int _shotCounter;

    public World World { get; }
    public WindowOptions Options { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }

    /// <summary>The interface drawn over the 3D view; it lives and dies with this window.</summary>
    public UiRenderer Ui { get; }

    /// <summary>The sound device, told once a frame to report mix failures and restart a stopped stream.</summary>
    public AudioDevice? Audio { get; set; }

    public long FramesRun { get; private set; }

    /// <summary>The picture asked for with <see cref="WindowOptions.ScreenshotPath"/> could not be written (logged once).</summary>
    public bool ScreenshotFailed { get; private set; }
    private bool _shotDone;

    /// <summary>Milliseconds each frame took (World.Frame including the draw), when recording.</summary>
    public List<double>? FrameTimes { get; set; }

    /// <summary>The first frame of each scene the window ran: its index, when it ended (seconds after the process started) and how long it took.</summary>
    public List<(string Scene, long Frame, double EndedAt, double Milliseconds)> SceneFirstFrames { get; } = new();

    /// <summary>
    /// Each change of scene the window ran: the frame in which it was asked for (the loading screen
    /// goes up in it) and the first frame of the new scene (-1 while it is still loading).
    /// </summary>
    public List<SceneChangeRecord> SceneChanges { get; } = new();
    private string? _requested;

    /// <summary>After each frame, with the number of frames run so far.</summary>
    public event Action<long>? FrameEnded;

    public WindowHost(World world, WindowOptions? options = null)
    {
        World = world;
        Options = options ?? new WindowOptions();
        Renderer = new RaylibRenderer(world.Log);
        Input = new RaylibInput(world);
        Ui = new UiRenderer(Renderer, world.Log);
        world.SceneRequested += OnSceneRequested;
        Renderer.ScreenshotTaken += (path, ok) =>
        {
            if (path != Options.ScreenshotPath) return;
            _shotDone = true;
            ScreenshotFailed = !ok;
        };
    }

    private static bool s_displayFine;

    /// <summary>
    /// Why no window can open here (no display, no OpenGL 3.3), or null when one can. raylib would
    /// crash the process on either, so this is asked before every window opens.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() || s_displayFine) return null;
        string? problem = DisplayProbe.Problem(Environment.GetEnvironmentVariable);
        s_displayFine = problem == null;
        return problem;
    }

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> when it cannot.</summary>
    public unsafe void Open()
    {
        if (_open) return;
        string? problem = DisplayProblem();
        if (problem != null) throw new DisplayUnavailableException(problem);
        RouteLog(World.Log);
        var flags = ConfigFlags.Msaa4xHint & 0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        var said = new List<string>();
        void Listen(LogLevel level, string line) { if (level >= LogLevel.Warning && line.StartsWith("raylib:", StringComparison.Ordinal)) said.Add(line); }
        World.Log.Written += Listen;
        try { InitWindow(Math.Max(320, Options.Width), Math.Max(200, Options.Height), Options.Title); }
        finally { World.Log.Written -= Listen; }
        if (!IsWindowReady())
            throw new DisplayUnavailableException("the window could not be opened" + (said.Count > 0 ? ": " + string.Join("; ", said) : " (see the log)"));
        _open = true;
        GlClear.Load(World.Log);
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(Math.Max(0, Options.TargetFps));
        if (Options.Fullscreen) ToggleFullscreenKeepingSize();
        Renderer.Overlays.Insert(0, DrawBrightness);
        Renderer.Overlays.Insert(1, Ui.Draw);
        World.Renderer = Renderer;
        World.BackgroundLoads = Options.BackgroundLoads;
        // The window's keys, mouse and pads come first; what the world already reads (on-screen
        // controls, a script) follows, so it sees this frame's touches.
        World.Input.Source = World.Input.Source is null ? Input : new CombinedInput(Input, World.Input.Source);
        World.Services.Set(Renderer);
        World.Services.Set(Input.Bindings);
        World.Services.Set(this);
        World.Log.Info($"window open: {GetScreenWidth()}x{GetScreenHeight()}, OpenGL through raylib");
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame limit; returns frames run.</summary>
    public long Run()
    {
        if (!_open) Open();
        if (World.CurrentScene == null) throw new InvalidOperationException("start a scene before running the window");
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        var frameWatch = new Stopwatch();
        while (true)
        {
            if (WindowShouldClose()) { World.Log.Info("window closed"); break; }
            if (World.QuitRequested || World.Input.QuitSignal) break;
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Clamp(now - last, 0.0, 0.25);
            last = now;
            HandleHostKeys();
            bool lastFrame = Options.MaxFrames > 0 && FramesRun + 1 >= Options.MaxFrames;
            if (lastFrame && Options.ScreenshotPath != null) Renderer.RequestScreenshot(Options.ScreenshotPath);
            var scene = World.CurrentScene;
            frameWatch.Restart();
            Audio?.Update();
            World.Frame(dt);
            frameWatch.Stop();
            FrameTimes?.Add(frameWatch.Elapsed.TotalMilliseconds);
            if (!ReferenceEquals(scene, _lastScene))
            {
                _lastScene = scene;
                SceneFirstFrames.Add((scene?.Name ?? "", FramesRun, SinceProcessStart(), frameWatch.Elapsed.TotalMilliseconds));
                if (SceneChanges.Count > 0 && SceneChanges[^1].Shown < 0) SceneChanges[^1].Shown = FramesRun;
            }
            if (_requested != null)
            {
                SceneChanges.Add(new SceneChangeRecord(_requested, FramesRun));
                _requested = null;
            }
            FrameEnded?.Invoke(FramesRun + 1);
            FramesRun++;
            if (lastFrame) break;
        }
        // Quitting before the frame limit still leaves the asked-for picture of the last frame; a
        // picture that failed to write is not tried again (its failure is logged once).
        if (Options.ScreenshotPath != null && !_shotDone && World.CurrentScene != null && IsWindowReady())
        {
            Renderer.RequestScreenshot(Options.ScreenshotPath);
            Renderer.Render(World.CurrentScene);
        }
        if (Options.ScreenshotPath != null && !_shotDone)
        {
            ScreenshotFailed = true;
            World.Log.Error($"screenshot {Options.ScreenshotPath} was not taken: no frame was drawn");
        }
        return FramesRun;
    }

    private Scene? _lastScene;

    private void OnSceneRequested(string name) => _requested = name;

    private static double SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    private void HandleHostKeys()
    {
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (alt && IsKeyPressed(KeyboardKey.Enter)) ToggleFullscreenKeepingSize();
        if (IsKeyPressed(KeyboardKey.F12))
        {
            string name = $"duskhall-{DateTime.Now:yyyyMMdd-HHmmss}-{++_shotCounter}.png";
            Renderer.RequestScreenshot(Path.Combine(Options.ScreenshotDirectory, name));
        }
    }

    /// <summary>Switches between a window and the monitor's full screen, back to the window's old size.</summary>
    public void ToggleFullscreenKeepingSize()
    {
        if (!IsWindowFullscreen())
        {
            _savedW = GetScreenWidth(); _savedH = GetScreenHeight(); _windowedSaved = true;
            int m = GetCurrentMonitor();
            SetWindowSize(GetMonitorWidth(m), GetMonitorHeight(m));
            ToggleFullscreen();
        }
        else
        {
            ToggleFullscreen();
            if (_windowedSaved) SetWindowSize(_savedW, _savedH);
        }
        World.Log.Info(IsWindowFullscreen() ? "fullscreen" : "windowed");
    }

    /// <summary>Resizes the window (tests and the options screen).</summary>
    public void Resize(int width, int height)
    {
        if (width < 320 || height < 200) { World.Log.Warn($"window size {width}x{height} refused: at least 320x200"); return; }
        SetWindowSize(width, height);
    }

    // ---- display options ----

    /// <summary>Picture brightness 0.5..1.5 (1 leaves the picture alone), laid over the 3D view before the interface.</summary>
    public float Brightness { get; set; } = 1f;

    /// <summary>Puts the window into a window, the monitor's full screen, or a borderless window over the monitor.</summary>
    public void SetWindowMode(bool fullscreen, bool borderless)
    {
        if (!_open) return;
        if (IsWindowFullscreen() && !fullscreen) ToggleFullscreenKeepingSize();
        if (IsWindowState(ConfigFlags.BorderlessWindowMode) && !borderless) ToggleBorderlessWindowed();
        if (fullscreen && !IsWindowFullscreen()) ToggleFullscreenKeepingSize();
        if (borderless && !IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
    }

    public void SetVSync(bool on)
    {
        if (!_open) return;
        if (on) SetWindowState(ConfigFlags.VSyncHint); else ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Frames per second the loop waits for (0: as fast as it can).</summary>
    public void SetFrameRate(int fps)
    {
        Options.TargetFps = Math.Clamp(fps, 0, 1000);
        if (_open) SetTargetFPS(Options.TargetFps);
    }

    /// <summary>Size in pixels of the monitor the window is on (0 x 0 before it opens).</summary>
    public (int Width, int Height) MonitorSize
    {
        get
        {
            if (!_open) return (0, 0);
            int m = GetCurrentMonitor();
            return (GetMonitorWidth(m), GetMonitorHeight(m));
        }
    }

    private void DrawBrightness(Scene scene, int w, int h)
    {
        float b = float.IsFinite(Brightness) ? Math.Clamp(Brightness, 0.5f, 1.5f) : 1f;
        if (b < 0.995f) DrawRectangle(0, 0, w, h, new Raylib_cs.Color(0, 0, 0, (int)((1f - b) * 255f)));
        else if (b > 1.005f)
        {
            // Lifts the dark end most, as a gamma change would.
            BeginBlendMode(BlendMode.Additive);
            DrawRectangle(0, 0, w, h, new Raylib_cs.Color(255, 255, 255, (int)((b - 1f) * 70f)));
            EndBlendMode();
        }
    }

    // ---- raylib's log into ours ----

    private static unsafe void RouteLog(Log log)
    {
        s_log = log;
        SetTraceLogCallback(&OnTraceLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        var log = s_log;
        if (log == null) return;
        var lvl = (TraceLogLevel)level switch
        {
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            TraceLogLevel.Warning => LogLevel.Warning,
            TraceLogLevel.Info => LogLevel.Debug,
            _ => LogLevel.Debug,
        };
        // raylib says something of every mesh and picture it loads or frees, and uploads come and
        // go as the player walks: a line the log would drop is not put together at all.
        if (lvl == LogLevel.Debug && log.MinimumLevel > LogLevel.Debug) return;
        string msg;
        try { msg = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)); }
        catch { msg = Marshal.PtrToStringUTF8((nint)text) ?? ""; }
        log.Write(lvl, "raylib: " + msg);
    }

    public void Dispose()
    {
        // The interface's font and the renderer's pictures live in this window's GL context and die
        // with it; a later window loads its own.
        Ui.Dispose();
        Renderer.Dispose();
        if (_open && IsWindowReady()) CloseWindow();
        _open = false;
        if (World.Renderer == Renderer) World.Renderer = null;
        World.BackgroundLoads = false;
        World.SceneRequested -= OnSceneRequested;
    }
}

/// <summary>One change of scene in the window: the frame it was asked for in and the new scene's first frame (-1 until then).</summary>
public sealed class SceneChangeRecord(string scene, long requested)
{
    public string Scene { get; } = scene;
    public long Requested { get; } = requested;
    public long Shown { get; internal set; } = -1;
}

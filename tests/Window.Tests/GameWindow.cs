using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Raylib;
using Stridewell;

namespace Duskhall.Window.Tests;

/// <summary>Keys the test taps: each goes down and up within one frame.</summary>
internal sealed class TapKeys : IInputSource
{
    public readonly HashSet<KeyCode> Once = new();
    public readonly HashSet<KeyCode> Held = new();

    public void Poll(InputFrame frame, GameTime time)
    {
        foreach (var k in Held) frame.Hold(k);
        foreach (var k in Once) frame.Press(k);
        Once.Clear();
    }
}

/// <summary>
/// The game's scenes in a real window with the interface drawn over them, stepped at a fixed
/// 1/30 s so scripted times are the same on every machine. Without a display the test skips, or
/// fails when CI=true.
/// </summary>
internal class GameWindow : IDisposable
{
    public World World { get; }
    public WindowHost Host { get; }
    public Scene Scene => World.CurrentScene!;

    /// <param name="register">Registers the scenes the test needs.</param>
    public GameWindow(Action<World> register, IInputSource input, int width = 1280, int height = 720, MainSceneWiring.Options? wiring = null)
    {
        var log = new Log { WriteToStandardError = false };
        World = new World(log, input: input);
        World.Services.Set(SettingsFile.InMemory(log));
        World.Services.Set(LaunchOptions.Parse([]));
        World.Services.Set(wiring ?? new MainSceneWiring.Options());
        register(World);
        Host = new WindowHost(World, new WindowOptions { Width = width, Height = height, VSync = false, TargetFps = 0 });
        try { Host.Open(); }
        catch (DisplayUnavailableException e)
        {
            Host.Dispose();
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail($"CI needs a window: {e.Message}");
            Assert.Skip($"no window here: {e.Message}");
        }
    }

    public void Seconds(float s) { for (int i = 0; i < (int)MathF.Ceiling(s * 30f); i++) World.Frame(1f / 30f); }

    /// <summary>Draws one frame and returns its pixels; the picture is also saved under shots/ to look at.</summary>
    public Picture Shot(string name)
    {
        Directory.CreateDirectory(WindowSession.ShotDirectory);
        Host.Renderer.CaptureNext = true;
        Host.Renderer.RequestScreenshot(Path.Combine(WindowSession.ShotDirectory, name + ".png"));
        World.Frame(1f / 30f);
        var (w, h) = Host.Renderer.CapturedSize;
        return new Picture(w, h, Host.Renderer.Captured ?? throw new InvalidOperationException("no frame was captured"));
    }

    public virtual void Dispose() => Host.Dispose();
}

/// <summary>"MainScene" in a window, with the player placed and turned by the test.</summary>
internal sealed class LevelWindow : GameWindow
{
    public readonly TapKeys Keys;

    public LevelWindow(MainSceneWiring.Options? wiring = null, int width = 1280, int height = 720, Action<IProgressStore>? saved = null)
        : this(new TapKeys(), wiring ?? new MainSceneWiring.Options { RoroActive = true, Intro = false }, width, height, saved) { }

    private LevelWindow(TapKeys keys, MainSceneWiring.Options? wiring, int width, int height, Action<IProgressStore>? saved)
        : base(GameScenes.Register, keys, width, height, wiring)
    {
        saved?.Invoke(World.Store);
        Keys = keys;
        World.StartScene(MainSceneBuilder.Name);
        Seconds(1.5f); // the level uncovers itself
    }

    public GameObject Body => Scene.FindWithTag("Player")!;

    /// <summary>Stands the player on a floor point and turns the view onto a target.</summary>
    public void StandAndLook(Vector3 feet, Vector3 target, float settle = 0f)
    {
        Body.Transform.Position = feet + new Vector3(0f, PlayerRig.EyeHeight, 0f);
        var d = target - Body.Transform.Position;
        Body.Transform.Rotation = MathX.Euler(0f, MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, 0f);
        Scene.FindFirst<PlayerController>()!.rotationX = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathX.Rad2Deg;
        if (settle > 0f) Seconds(settle);
    }

    public void Flashlight(bool on)
    {
        var light = Scene.FindFirst<FlashLight>()!;
        if (light.isOpen != on) { Keys.Once.Add(FlashLight.ToggleKey); Seconds(0.6f); }
        Assert.Equal(on, light.isOpen);
    }
}

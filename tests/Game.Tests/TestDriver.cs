using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Game.Tests;

/// <summary>
/// Input the test sets by hand: held keys, presses that last one frame, axes, a look delta for the
/// next frame and the pointer's position.
/// </summary>
internal sealed class PadInput : IInputSource
{
    public readonly HashSet<KeyCode> Held = new();
    public readonly HashSet<KeyCode> Once = new();
    public readonly Dictionary<string, float> Axes = new();
    public Vector2 Look;
    public Vector2 Pointer;

    public void Poll(InputFrame frame, GameTime time)
    {
        frame.PointerPosition = Pointer;
        foreach (var k in Held) frame.Hold(k);
        foreach (var k in Once) frame.Press(k);
        Once.Clear();
        foreach (var (n, v) in Axes) frame.AddAxis(n, v);
        if (Look != Vector2.Zero) { frame.AddAxis(Input.MouseX, Look.X); frame.AddAxis(Input.MouseY, Look.Y); }
        Look = Vector2.Zero;
    }
}

/// <summary>
/// Runs a game world for a test: a fixed frame (0.02 s unless asked) on the engine's headless host, input from
/// <see cref="Pad"/> (or a source of the test's own), and the stepping every rig shares. A rig
/// derives from it, registers and starts its scenes, and keeps only its own setup and look-ups.
/// </summary>
internal class TestDriver
{
    public const float DefaultFrameTime = 0.02f;

    /// <summary>The bound of <see cref="RunUntil"/> when the test gives none (20 s of game).</summary>
    public const int DefaultMaxFrames = 1000;

    /// <summary>The test's hand-set input; not polled when the world was given another source.</summary>
    public PadInput Pad { get; } = new();

    public World World { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => World.CurrentScene!;

    /// <summary>
    /// A world with a quiet log (kept, not written out; <paramref name="log"/> to read it as it is
    /// written), fed by <see cref="Pad"/> unless another input is given.
    /// </summary>
    public TestDriver(IProgressStore? store = null, IInputSource? input = null, float frameTime = DefaultFrameTime, Log? log = null)
    {
        World = new World(log ?? new Log { WriteToStandardError = false }, store, input ?? Pad);
        Host = new HeadlessHost(World, frameTime);
    }

    /// <summary>Seconds of game time one step runs.</summary>
    public float FrameTime => Host.FrameTime;

    /// <summary>Starts a registered scene (replacing any) and returns it; steps nothing.</summary>
    public Scene Start(string scene) => Host.Start(scene);

    /// <summary>Frames to cover a span of game time, as <see cref="Seconds"/> counts them.</summary>
    public int FramesFor(float seconds) => (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);

    // ---- look-ups ----

    /// <summary>The object of that name in the running scene, inactive ones included.</summary>
    public GameObject Obj(string name) =>
        Scene.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"no '{name}' in '{Scene.Name}'");

    /// <summary>A component of the object of that name.</summary>
    public T Get<T>(string name) where T : class =>
        Obj(name).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    /// <summary>The first component of that type in the running scene, inactive ones included.</summary>
    public T First<T>() where T : class =>
        Scene.FindFirst<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in '{Scene.Name}'");

    // ---- time ----

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>Runs whole frames until at least this much game time has passed.</summary>
    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>
    /// Steps until the condition holds (checked before each frame); returns the frames it took.
    /// Throws a <see cref="TimeoutException"/> after <paramref name="maxFrames"/> frames, naming what was awaited.
    /// </summary>
    public int RunUntil(Func<bool> condition, string what, int maxFrames = DefaultMaxFrames)
    {
        try { return Host.RunUntil(condition, maxFrames, what); }
        catch (TimeoutException e) { throw new TimeoutException($"{e.Message} ({maxFrames * FrameTime:0.##} s of game, in '{World.CurrentScene?.Name}')", e); }
    }

    /// <summary>Steps until the named scene is the running one.</summary>
    public int WaitForScene(string name, int maxFrames = 200) =>
        RunUntil(() => World.CurrentScene?.Name == name, $"scene '{name}' is loaded", maxFrames);

    /// <summary><see cref="RunUntil"/> with the bound in seconds of game time.</summary>
    public int RunUntilSeconds(Func<bool> condition, string what, float maxSeconds) =>
        RunUntil(condition, what, FramesFor(maxSeconds));

    // ---- keys ----

    /// <summary>The key goes down and up within one frame, and that frame is run.</summary>
    public void Press(KeyCode key)
    {
        Pad.Once.Add(key);
        Step();
    }

    /// <summary>Holds keys from the next frame on, until released; steps nothing.</summary>
    public void Hold(params KeyCode[] keys)
    {
        foreach (var k in keys) Pad.Held.Add(k);
    }

    /// <summary>Lets keys go from the next frame on; steps nothing.</summary>
    public void Release(params KeyCode[] keys)
    {
        foreach (var k in keys) Pad.Held.Remove(k);
    }

    /// <summary>Lets every held key go.</summary>
    public void ReleaseAll() => Pad.Held.Clear();

    /// <summary>Turns the view by a look delta over one frame, and runs that frame.</summary>
    public void LookBy(float x, float y)
    {
        Pad.Look = new Vector2(x, y);
        Step();
    }
}

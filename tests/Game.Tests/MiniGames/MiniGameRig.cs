using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

namespace Duskhall.Game.Tests.MiniGames;

/// <summary>Keys and axes a test holds and lets go of by hand.</summary>
internal sealed class HandInput : IInputSource
{
    public readonly HashSet<KeyCode> Held = new();
    public readonly HashSet<KeyCode> Taps = new();
    public readonly Dictionary<string, float> Axes = new();

    public void Poll(InputFrame frame, GameTime time)
    {
        foreach (var k in Held) frame.Hold(k);
        foreach (var k in Taps) frame.Press(k);
        Taps.Clear();
        foreach (var (name, v) in Axes) frame.AddAxis(name, v);
    }
}

/// <summary>
/// The minigames as the game registers them, a stand-in "MainScene" to come back to, and hands on
/// the keys; stepped at a fixed 0.02 s.
/// </summary>
internal sealed class MiniGameRig
{
    public readonly HandInput Keys = new();
    public World World { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => World.CurrentScene!;
    public IProgressStore Store => World.Store;

    public MiniGameRig(string first, float frameTime = 0.02f, Action<World>? before = null)
    {
        World = new World(new Log { WriteToStandardError = false }, input: Keys);
        World.Scenes.Register("MainScene", s => s.CreateObject("Level"));
        before?.Invoke(World);
        ArcadeGames.Register(World);
        Host = new HeadlessHost(World, frameTime);
        Host.Start(first);
    }

    public void Step(int n = 1) { for (int i = 0; i < n; i++) Host.Step(); }
    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>Holds a key for one frame.</summary>
    public void Tap(KeyCode k) { Keys.Taps.Add(k); Step(); }

    public void Hold(KeyCode k) => Keys.Held.Add(k);
    public void Release(KeyCode k) => Keys.Held.Remove(k);

    public T Find<T>() where T : class => Scene.FindFirst<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in '{Scene.Name}'");
    public GameObject Object(string name) => Scene.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"no object '{name}' in '{Scene.Name}'");

    /// <summary>Moves a thing of the scene (with its colliders) onto a place; contacts follow at the next physics step.</summary>
    public static void Put(GameObject o, Vector2 at)
    {
        var p = o.Transform.Position;
        o.Transform.Position = new Vector3(at, p.Z);
    }

    public static Vector2 At(GameObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    public void WaitForScene(string name, int maxFrames = 200) => Host.RunUntil(() => World.CurrentScene?.Name == name, maxFrames, $"scene '{name}' is loaded");
}

/// <summary>Fingers held on the screen at given points (pixels), reported every frame until lifted.</summary>
internal sealed class Fingers : IInputSource
{
    public readonly Dictionary<int, Vector2> Down = new();
    private readonly HashSet<int> _began = new();

    public void Poll(InputFrame frame, GameTime time)
    {
        foreach (var (id, p) in Down)
            frame.AddTouch(new Touch(id, p, Vector2.Zero, _began.Add(id) ? TouchPhase.Began : TouchPhase.Stationary));
        _began.IntersectWith(Down.Keys);
    }
}

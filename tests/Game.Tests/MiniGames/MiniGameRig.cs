using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

namespace Duskhall.Game.Tests.MiniGames;

/// <summary>
/// The minigames as the game registers them, a stand-in "MainScene" to come back to, and hands on
/// the keys; stepped by the shared driver at a fixed frame (0.02 s unless asked).
/// </summary>
internal sealed class MiniGameRig : TestDriver
{
    public IProgressStore Store => World.Store;

    public MiniGameRig(string first, float frameTime = DefaultFrameTime, Action<World>? before = null)
        : base(frameTime: frameTime)
    {
        World.Scenes.Register("MainScene", s => s.CreateObject("Level"));
        before?.Invoke(World);
        ArcadeGames.Register(World);
        Start(first);
    }

    /// <summary>The first active component of that type in the running scene.</summary>
    public T Find<T>() where T : class => Scene.FindFirst<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in '{Scene.Name}'");

    /// <summary>Moves a thing of the scene (with its colliders) onto a place; contacts follow at the next physics step.</summary>
    public static void Put(GameObject o, Vector2 at)
    {
        var p = o.Transform.Position;
        o.Transform.Position = new Vector3(at, p.Z);
    }

    public static Vector2 At(GameObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    // Older names, kept so branches written against them still merge; new tests use the driver's.
    public PadInput Keys => Pad;
    public void Tap(KeyCode k) => Press(k);
    public GameObject Object(string name) => Obj(name);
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

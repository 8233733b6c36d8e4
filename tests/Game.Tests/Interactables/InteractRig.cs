using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;
using Stridewell;

namespace Duskhall.Game.Tests.Interactables;

/// <summary>Keys held by the test, typed text, and presses that last one frame.</summary>
internal sealed class HeldKeys : IInputSource
{
    public readonly HashSet<KeyCode> Held = new();
    public readonly HashSet<KeyCode> Once = new();
    public Vector2 Pointer;
    public void Poll(InputFrame frame, GameTime time)
    {
        frame.PointerPosition = Pointer;
        foreach (var k in Held) frame.Hold(k);
        foreach (var k in Once) frame.Press(k);
        Once.Clear();
    }
}

/// <summary>
/// Points the interaction ray at the test's target. It is the level's first object, so its
/// frame step runs before every interactable's and after the ray's own physics step.
/// </summary>
internal sealed class Gaze : Component
{
    public GameObject? Target;
    public RayCaster? Ray;

    protected override void Update()
    {
        Ray ??= FindFirst<RayCaster>();
        if (Ray != null) Ray.HitObject = Target ?? Ray.TempCollider;
    }
}

/// <summary>
/// A small test level: the gaze, the player record, a player capsule with the controller and the
/// ray, and whatever the test builds from the prefabs. Steps at 0.02 s.
/// </summary>
internal sealed class InteractRig
{
    public const string LevelName = "TestLevel";

    public readonly HeldKeys Keys = new();
    public readonly World World;
    public readonly HeadlessHost Host;
    private readonly Action<Scene> _build;

    public InteractRig(Action<Scene> build, IProgressStore? store = null)
    {
        _build = build;
        World = new World(new Log { WriteToStandardError = false }, store, Keys);
        World.Scenes.Register(LevelName, Build);
        Host = new HeadlessHost(World);
        Host.Start(LevelName);
        Step();
    }

    private void Build(Scene s)
    {
        s.CreateObject("Gaze").AddComponent(new Gaze());
        s.CreateObject("PlayerStates").AddComponent(new PlayerStates());
        var temp = s.CreateObject("TempRayCaster");
        var player = s.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0f, 1f, 30f);
        player.AddComponent(new CharacterController { Height = 1.8f, Radius = 0.3f });
        // The controller stays switched off: these tests place the capsule by hand, and gravity
        // would carry it out of the volumes between placements. Its flags still work.
        player.AddComponent(new PlayerController()).Enabled = false;
        var eye = s.CreateObject("Camera", player);
        eye.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        eye.AddComponent(new RayCaster { TempCollider = temp, Distance = 3f });
        _build(s);
    }

    public Scene Scene => World.CurrentScene!;
    public GameObject Player => Scene.FindWithTag("Player")!;
    public PlayerStates States => Scene.FindFirst<PlayerStates>()!;
    public PlayerController Controller => Scene.FindFirst<PlayerController>()!;
    public RayCaster Ray => Scene.FindFirst<RayCaster>()!;
    public T Find<T>(string name) where T : class =>
        Scene.Find(name, includeInactive: true)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");
    public GameObject Obj(string name) => Scene.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"no '{name}'");

    public void Step(int n = 1) { for (int i = 0; i < n; i++) Host.Step(); }
    public void Seconds(float s) => Host.RunSeconds(s);

    public void LookAt(GameObject? target) => Scene.FindFirst<Gaze>()!.Target = target;

    /// <summary>The interaction key goes down and up within one frame.</summary>
    public void TapE() { Keys.Once.Add(KeyCode.E); Step(); }
    public void Tap(KeyCode k) { Keys.Once.Add(k); Step(); }
    public void HoldE() => Keys.Held.Add(KeyCode.E);
    public void ReleaseE() => Keys.Held.Remove(KeyCode.E);

    /// <summary>Puts the player's capsule (feet at the given height) at a world point.</summary>
    public void PlaceFeet(Vector3 feet) => Player.Transform.Position = feet + new Vector3(0f, 0.9f, 0f);

    /// <summary>Starts the level again, as a reload after a catch does.</summary>
    public void Reload()
    {
        World.LoadScene(LevelName);
        Step();
        Step();
    }
}

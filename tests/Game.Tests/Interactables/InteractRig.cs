using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;
using Stridewell;

namespace Duskhall.Game.Tests.Interactables;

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
/// ray, and whatever the test builds from the prefabs; stepped by the shared driver.
/// </summary>
internal sealed class InteractRig : TestDriver
{
    public const string LevelName = "TestLevel";

    private readonly Action<Scene> _build;

    public InteractRig(Action<Scene> build, IProgressStore? store = null)
        : base(store)
    {
        _build = build;
        World.Scenes.Register(LevelName, Build);
        Start(LevelName);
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

    public GameObject Player => Scene.FindWithTag("Player")!;
    public PlayerStates States => Scene.FindFirst<PlayerStates>()!;
    public PlayerController Controller => Scene.FindFirst<PlayerController>()!;
    public RayCaster Ray => Scene.FindFirst<RayCaster>()!;

    public void LookAt(GameObject? target) => Scene.FindFirst<Gaze>()!.Target = target;

    /// <summary>Puts the player's capsule (feet at the given height) at a world point.</summary>
    public void PlaceFeet(Vector3 feet) => Player.Transform.Position = feet + new Vector3(0f, 0.9f, 0f);

    /// <summary>Starts the level again, as a reload after a catch does.</summary>
    public void Reload()
    {
        World.LoadScene(LevelName);
        Step(2);
    }

    // Older names, kept so branches written against them still merge; new tests use the driver's.
    public PadInput Keys => Pad;
    public T Find<T>(string name) where T : class => Get<T>(name);
    public void TapE() => Press(KeyCode.E);
    public void Tap(KeyCode k) => Press(k);
    public void HoldE() => Hold(KeyCode.E);
    public void ReleaseE() => Release(KeyCode.E);
}

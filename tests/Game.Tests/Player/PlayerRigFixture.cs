using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Stridewell;

namespace Duskhall.Game.Tests.Player;

/// <summary>Input the test sets by hand: held keys, one-frame presses, axes, and a look delta for the next frame.</summary>
internal sealed class PadInput : IInputSource
{
    public readonly HashSet<KeyCode> Held = new();
    public readonly HashSet<KeyCode> Once = new();
    public readonly Dictionary<string, float> Axes = new();
    public Vector2 Look;

    public void Poll(InputFrame frame, GameTime time)
    {
        foreach (var k in Held) frame.Hold(k);
        foreach (var k in Once) frame.Press(k);
        Once.Clear();
        foreach (var (n, v) in Axes) frame.AddAxis(n, v);
        if (Look != Vector2.Zero) { frame.AddAxis(Input.MouseX, Look.X); frame.AddAxis(Input.MouseY, Look.Y); }
        Look = Vector2.Zero;
    }
}

/// <summary>
/// The player rig on a plain 60 m square floor (or in the main level), stepped at 0.02 s with
/// input from <see cref="Pad"/> or a script.
/// </summary>
internal sealed class PlayerWorld
{
    public const string Room = "PlayerRoom";

    public readonly PadInput Pad = new();
    public readonly World World;
    public readonly HeadlessHost Host;
    public PlayerRig.Parts Rig = null!;
    public PlayerStates States = null!;
    public BuildingHandles? Building;

    /// <summary>A test room: the floor's top at y = 0, the player's feet on it at the origin, facing +Z.</summary>
    public PlayerWorld(Action<Scene>? extra = null, PlayerSettings? settings = null, Vector3? start = null)
    {
        World = new World(new Log { WriteToStandardError = false }, input: Pad);
        if (settings != null) World.Services.Set(settings);
        World.Scenes.Register(Room, s =>
        {
            States = s.CreateObject("PlayerStates").AddComponent<PlayerStates>();
            var floor = s.CreateObject("Floor");
            floor.AddComponent(new BoxCollider { Center = new Vector3(0, -0.5f, 0), Size = new Vector3(60, 1, 60) });
            extra?.Invoke(s);
            Rig = PlayerRig.Create(s, start ?? new Vector3(0, PlayerRig.EyeHeight, 0), 0f);
        });
        Host = new HeadlessHost(World);
        Host.Start(Room);
        Step(10); // settle on the floor
    }

    /// <summary>The main level (without the stalkers' walkable surface, which these tests do not need).</summary>
    public PlayerWorld(IInputSource? input, bool navigation = false)
    {
        World = new World(new Log { WriteToStandardError = false }, input: input ?? Pad);
        World.Scenes.Register(MainSceneBuilder.Name, s =>
        {
            var level = MainSceneBuilder.Build(s, new BuildingOptions { BakeNavigation = navigation });
            Rig = level.Player;
            States = level.States;
            Building = level.Building;
        });
        Host = new HeadlessHost(World);
        Host.Start(MainSceneBuilder.Name);
    }

    public Scene Scene => World.CurrentScene!;
    public GameObject Body => Rig.Body;
    public PlayerController Controller => Rig.Controller;
    public Vector3 Feet => Body.Transform.Position - new Vector3(0, PlayerRig.EyeHeight, 0);

    public void Step(int n = 1) { for (int i = 0; i < n; i++) Host.Step(); }
    public void Seconds(float s) => Host.RunSeconds(s);
    public void Tap(KeyCode k) { Pad.Once.Add(k); Step(); }
    public void Hold(params KeyCode[] keys) { foreach (var k in keys) Pad.Held.Add(k); }
    public void Release(params KeyCode[] keys) { foreach (var k in keys) Pad.Held.Remove(k); }
    public void LookBy(float x, float y) { Pad.Look = new Vector2(x, y); Step(); }
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 1000) => Host.RunUntil(condition, maxFrames, what);

    /// <summary>A solid box (a beam, a wall, a crate) in the scene being built.</summary>
    public static GameObject Solid(Scene s, string name, Vector3 center, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = center;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }
}

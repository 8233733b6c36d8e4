using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Stridewell;

namespace Duskhall.Game.Tests.Player;

/// <summary>
/// The player rig on a plain 60 m square floor (or in the main level), stepped at 0.02 s with
/// input from the driver's pad or a script.
/// </summary>
internal sealed class PlayerWorld : TestDriver
{
    public const string Room = "PlayerRoom";

    public PlayerRig.Parts Rig = null!;
    public PlayerStates States = null!;
    public BuildingHandles? Building;

    /// <summary>A test room: the floor's top at y = 0, the player's feet on it at the origin, facing +Z.</summary>
    public PlayerWorld(Action<Scene>? extra = null, PlayerSettings? settings = null, Vector3? start = null)
    {
        if (settings != null) World.Services.Set(settings);
        World.Scenes.Register(Room, s =>
        {
            States = s.CreateObject("PlayerStates").AddComponent<PlayerStates>();
            var floor = s.CreateObject("Floor");
            floor.AddComponent(new BoxCollider { Center = new Vector3(0, -0.5f, 0), Size = new Vector3(60, 1, 60) });
            extra?.Invoke(s);
            Rig = PlayerRig.Create(s, start ?? new Vector3(0, PlayerRig.EyeHeight, 0), 0f);
        });
        Start(Room);
        Step(10); // settle on the floor
    }

    /// <summary>The main level (without the stalkers' walkable surface, which these tests do not need).</summary>
    public PlayerWorld(IInputSource? input, bool navigation = false)
        : base(input: input)
    {
        World.Scenes.Register(MainSceneBuilder.Name, s =>
        {
            var level = MainSceneBuilder.Build(s, new BuildingOptions { BakeNavigation = navigation });
            Rig = level.Player;
            States = level.States;
            Building = level.Building;
        });
        Start(MainSceneBuilder.Name);
    }

    public GameObject Body => Rig.Body;
    public PlayerController Controller => Rig.Controller;
    public Vector3 Feet => Body.Transform.Position - new Vector3(0, PlayerRig.EyeHeight, 0);

    /// <summary>A solid box (a beam, a wall, a crate) in the scene being built.</summary>
    public static GameObject Solid(Scene s, string name, Vector3 center, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = center;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    // Older names, kept so branches written against them still merge; new tests use the driver's.
    public void Tap(KeyCode k) => Press(k);
}

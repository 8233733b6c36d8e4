using System.Numerics;
using Duskhall.Engine;
using Stridewell;

namespace Duskhall.Game.Tests.MainScene;

/// <summary>
/// "MainScene" as the game builds and wires it, without the stalkers (and, unless asked, without
/// the walkable surface they need), stepped by the shared driver with input from its pad. The player
/// is put in place through the capsule's object and turned by the controller's own yaw and pitch.
/// </summary>
internal sealed class LevelRig : TestDriver
{
    public const string Name = MainSceneBuilder.Name;

    public MainSceneBuilder.Level Level = null!;

    /// <param name="real">Register the scene exactly as the game does (with the walkable surface).</param>
    public LevelRig(IProgressStore? store = null, bool real = false)
        : base(store)
    {
        World.Services.Set(new MainSceneWiring.Options { Stalkers = false, Intro = false });
        if (real) MainSceneBuilder.Register(World);
        else
            World.Scenes.Register(Name, s =>
            {
                Level = MainSceneBuilder.Build(s, new BuildingOptions { BakeNavigation = false });
                MainSceneWiring.Wire(s, Level, s.World.Services.Get<MainSceneWiring.Options>());
            });
        Start(Name);
        Step(3);
    }

    public BuildingHandles Building => Level.Building;
    public GameObject Body => Scene.FindWithTag("Player")!;
    public PlayerController Controller => Scene.FindFirst<PlayerController>()!;
    public RayCaster Ray => Scene.FindFirst<RayCaster>()!;
    public PlayerStates States => Scene.FindFirst<PlayerStates>()!;
    public Saver Saver => Scene.FindFirst<Saver>()!;
    public InputSystem Keypad => Scene.FindFirst<InputSystem>(includeInactive: true)!;
    public Vector3 Feet => Body.Transform.Position - new Vector3(0f, PlayerRig.EyeHeight, 0f);

    /// <summary>Puts the player's feet on a point and turns the view onto a target; steps until the ray has looked.</summary>
    public void StandAndLook(Vector3 feet, Vector3 target)
    {
        Body.Transform.Position = feet + new Vector3(0f, PlayerRig.EyeHeight, 0f);
        Step();
        LookAt(target);
    }

    /// <summary>Turns the body (yaw) and the controller's pitch so the camera's centre points at the target.</summary>
    public void LookAt(Vector3 target)
    {
        for (int i = 0; i < 3; i++)
        {
            var eye = Level.Player.Camera.Transform.Position;
            var d = target - eye;
            float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
            float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathX.Rad2Deg;
            Body.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
            Controller.rotationX = pitch;
            Level.Player.Pivot.LocalRotation = MathX.Euler(pitch, 0f, 0f);
            Step();
        }
    }

    /// <summary>A point at a distance in front of an object (its +Z), at floor level.</summary>
    public static Vector3 InFront(GameObject o, float distance, float side = 1f) =>
        o.Transform.Position + o.Transform.Forward * distance * side;

    /// <summary>Beside a thing on a cell: the floor point a step toward the first walkable neighbour.</summary>
    public Vector3 Beside(string spot, float distance = 1.1f)
    {
        var s = Building.Spot(spot)!;
        var f = Building.Plan.Floor(s.Floor)!;
        foreach (var (dc, dr) in BuildingPlan.Neighbours)
            if (f[s.Col + dc, s.Row + dr].Kind == CellKind.Floor) return s.Position + new Vector3(dc, 0f, -dr) * distance;
        throw new InvalidOperationException($"nothing to stand on beside '{spot}'");
    }

    /// <summary>Looks at a door's leaf from in front of it and holds E until the door gives (or times out).</summary>
    public Vector3 LeafCentre(string door) => Obj(door).GetChild(0)!.Transform.Position + Obj(door).Transform.Right * 0.5f + new Vector3(0f, 1.2f, 0f);

    /// <summary>Holds E at a save station until it has saved.</summary>
    public void SaveAt(string station)
    {
        var s = Obj(station);
        StandAndLook(InFront(s, 1.4f), s.Transform.Position + new Vector3(0f, 0.9f, 0f));
        Assert.True(Ray.HitObject == s, $"the view is on '{Ray.HitObject?.Name}', not on {station}");
        bool was = Saver.Cooldown;
        Assert.False(was, "the stations are resting");
        Hold(KeyCode.E);
        RunUntil(() => Saver.Cooldown, $"the save at {station}", 300);
        Release(KeyCode.E);
        Step();
    }

    /// <summary>Starts "MainScene" again, as a catch or a Continue does.</summary>
    public void Reload()
    {
        ReleaseAll();
        World.LoadScene(Name);
        Step(3);
    }

    /// <summary>
    /// A press, then one more frame: the level's HUD and menus follow what the press opened a frame
    /// later, and these tests look at them right after.
    /// </summary>
    public void Tap(KeyCode k)
    {
        Press(k);
        Step();
    }
}

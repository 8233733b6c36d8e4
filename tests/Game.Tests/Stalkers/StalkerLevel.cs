/*
 * Builds a small level in code for the stalker tests and drives it. The constructor registers
 * three scenes and starts the first, whose builder is Build; tests then move the player with
 * PlaceAt and let time run through the inherited driver. Build works in a fixed order: geometry,
 * fader, player and closet, then the setup that tune may change, the stalkers made from it,
 * whatever extra adds, and the navigation baker last. Simple closet, door and cover components
 * take the place of the game's own, and the stalkers reach the closet and doors through
 * interfaces.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Navigation;
using Duskhall.Engine.Physics;

namespace Duskhall.Game.Tests.Stalkers;

// Stand-ins for the level's closet and doors: the stalkers know them by the interfaces the real ones implement.
public sealed class ClosetManager : Component, IHidingCloset
{
    public bool isOpen;
    public Animator? anim;
    public AudioSource? audioSource;

    public void ForceOpen()
    {
        // The flag and the animator are set separately, so a closet without an animator still
        // counts as open. Build fills in only anim, so in this level the sound call is skipped by
        // its null check.
        anim?.SetBool("isOpen", true);
        isOpen = true;
        audioSource?.Play();
    }
}

public sealed class ClosetInsideChecker : Component, IClosetInside { public bool PlayerInside { get; set; } }
/// <summary>
/// Both door kinds answer OpenForGood from their own flag and start shut: Unlocked defaults to
/// false here, while CodeDoor starts with isLock true and negates it.
/// </summary>
public sealed class LockDoors : Component, IStalkerDoor { public bool Unlocked; public bool OpenForGood => Unlocked; }
public sealed class CodeDoor : Component, IStalkerDoor { public bool isLock = true; public bool OpenForGood => !isLock; }

/// <summary>Bakes the walkable surface from the level's static colliders once they are all awake.</summary>
public sealed class NavBaker : Component
{
    protected override void Awake()
    {
        var tris = new List<Vector3>();
        Scene.Physics().CollectStaticTriangles(tris);
        // The bounds enclose the level: the floor runs from -20 to 20 in x and z with its top at y
        // = 0, and the walls reach y = 3. A collider placed outside this box adds nothing to walk
        // on. At 0.25 m a cell, the 2 m doorway is eight cells wide.
        Scene.GetSystem<NavigationSystem>().Bake(tris, new NavBakeSettings { CellSize = 0.25f, BoundsMin = new Vector3(-20, -1, -20), BoundsMax = new Vector3(20, 4, 20) });
    }
}

/// <summary>A cover whose opacity the fade states drive.</summary>
public sealed class Cover : Component { public float Alpha; }

/// <summary>
/// A 40 x 40 m floor with a wall across it at z = 10 that has a 2-metre doorway at x = 0, a closet
/// stand-in, patrol points, the player's rig and Roro (and, when asked, Duzazu).
/// </summary>
internal sealed class StalkerLevel : TestDriver
{
    public const string Name = "StalkerLevel";
    public static readonly Vector3 RoroStart = new(0, 0, 0);

    /// <summary>
    /// These properties search the current scene on every read, so they stay right after a scene
    /// change. Inactive objects count, which lets a test reach a stalker that is still waiting. The
    /// ! checks nothing at run time, so don't read Roro from a level built with withRoro false.
    /// </summary>
    public EnemyAI Roro => Scene.FindFirst<EnemyAI>(includeInactive: true)!;
    public EnemyAI_2 Duzazu => Scene.FindFirst<EnemyAI_2>(includeInactive: true)!;
    public PlayerStates States => Scene.FindFirst<PlayerStates>(includeInactive: true)!;
    public Transform Player => Scene.Find("Player", includeInactive: true)!.Transform;
    public GameObject Closet => Scene.Find("Closet")!;
    /// <summary>
    /// The chase and ambience sources share one object and are told apart by component order alone:
    /// index 1 is the chase, index 0 the ambience. Adding another source ahead of them would swap
    /// their meaning.
    /// </summary>
    public AudioSource Chase => Scene.Find("Ambient")!.GetComponents<AudioSource>()[1];
    public AudioSource Ambient => Scene.Find("Ambient")!.GetComponents<AudioSource>()[0];

    public StalkerLevel(bool withDuzazu = false, bool withRoro = true, Action<Scene>? extra = null, Action<StalkerSetup>? tune = null)
    {
        // The builder closes over the constructor's arguments, so tune and extra run again each
        // time this scene is loaded, not once per test.
        World.Scenes.Register(Name, s => Build(s, withRoro, withDuzazu, extra, tune));
        // The scene a catch leads to. It has to be registered before the jump comes, and one
        // object is enough because tests look at the scene's name.
        World.Scenes.Register("AfterJump", s => s.CreateObject("after"));
        World.Scenes.Register("MainScene", s => s.CreateObject("level"));
        Start(Name);
    }

    public static void Build(Scene s, bool withRoro, bool withDuzazu, Action<Scene>? extra, Action<StalkerSetup>? tune)
    {
        Wall(s, "Floor", new Vector3(0, -0.1f, 0), new Vector3(40, 0.2f, 40));
        // Centred on x = -10.5 and 19 m wide, this half covers x from -20 to -1. Its mirror covers
        // 1 to 20, which leaves the gap from -1 to 1 as the doorway.
        Wall(s, "WallLeft", new Vector3(-10.5f, 1.5f, 10), new Vector3(19, 3, 0.3f));
        Wall(s, "WallRight", new Vector3(10.5f, 1.5f, 10), new Vector3(19, 3, 0.3f));

        var fader = s.CreateObject("Fader");
        fader.AddComponent(new Cover());
        // Starting in 1to0 means the cover begins opaque and clears within the first half second.
        // 0to1 runs the same time the other way.
        var ctrl = new AnimatorController { DefaultState = "1to0" };
        ctrl.AddState("0to1", new AnimationClip("0to1").Member("", static (Cover c, float v) => c.Alpha = v, AnimationClip.Key(0f, 0f), AnimationClip.Key(0.5f, 1f)));
        ctrl.AddState("1to0", new AnimationClip("1to0").Member("", static (Cover c, float v) => c.Alpha = v, AnimationClip.Key(0f, 1f), AnimationClip.Key(0.5f, 0f)));
        fader.AddComponent(new Animator { Controller = ctrl });
        fader.AddComponent(new Fading());

        s.CreateObject("PlayerStates").AddComponent<PlayerStates>();
        var temp = s.CreateObject("TempTrigger");
        var rig = s.CreateObject("PlayerRig");
        var player = s.CreateObject("Player", rig);
        player.Tag = "Player";
        player.Layer = StalkerPrefabs.PlayerLayer;
        player.Transform.Position = new Vector3(0, 1f, 25f); // beyond the floor's far edge: out of everything
        player.AddComponent(new CharacterController { Height = 1.8f, Radius = 0.3f });
        // Temp and TriggerObject start as the same object, which is how the detector says that the
        // player is in no volume. A test compares the two to see that a destroyed volume has been
        // forgotten.
        player.AddComponent(new TriggerDetector { Temp = temp, TriggerObject = temp });

        // Closet at (-6, 0, 4): root, child 0 body, child 1 door (animator), child 2 inside volume.
        var closet = s.CreateObject("Closet");
        closet.Transform.Position = new Vector3(-6, 0, 4);
        closet.Layer = 7;
        s.CreateObject("Body", closet);
        var door = s.CreateObject("Door", closet);
        var dc = new AnimatorController { DefaultState = "Shut" };
        // ForceOpen sets this parameter, so the controller has to declare it. There is no open
        // state or transition, so opening shows in the flags and not in a moving door.
        dc.AddBool("isOpen");
        dc.AddState("Shut");
        door.AddComponent(new Animator { Controller = dc });
        var inside = s.CreateObject("Inside", closet);
        // In the world the volume is centred on (-6, 1, 4) and reaches from y = 0 to 2, so
        // PlaceAt(-6, 4), which puts the body origin at y = 1, lands in its middle.
        inside.Transform.LocalPosition = new Vector3(0, 1, 0);
        inside.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 1), IsTrigger = true });
        inside.AddComponent<ClosetInsideChecker>();
        closet.AddComponent(new ClosetManager { anim = door.GetComponent<Animator>() });

        var setup = new StalkerSetup
        {
            Player = player.Transform,
            Floor1Patrols = [Point(s, "G1", new Vector3(8, 0, 0)), Point(s, "G2", new Vector3(-8, 0, -6))],
            ZirZaminPatrols = [Point(s, "B1", new Vector3(0, 0, -12))],
            Floor2Patrols = [Point(s, "U1", new Vector3(12, 0, -12))],
        };
        // Runs after the defaults are filled in and before a stalker is made, so changed masks or
        // angles reach the prefabs. A test may also keep the setup here and use it in extra to add
        // a further stalker.
        tune?.Invoke(setup);
        if (withRoro) StalkerPrefabs.Roro(s, RoroStart, setup);
        // Beside Roro he starts at (6, 0, -4); without Roro he takes over the origin.
        if (withDuzazu) StalkerPrefabs.Duzazu(s, withRoro ? new Vector3(6, 0, -4) : RoroStart, setup, active: true);
        extra?.Invoke(s);
        // Has to stay last: the bake reads the colliders present at that moment, so a wall added
        // later, also by extra, would be missing from the walkable surface.
        s.CreateObject("NavBaker").AddComponent<NavBaker>();
    }

    public static GameObject Wall(Scene s, string name, Vector3 centre, Vector3 size)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = centre;
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }

    private static Transform Point(Scene s, string name, Vector3 at)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>Puts the player somewhere (body origin 1 m above the floor point).</summary>
    public void PlaceAt(float x, float z) => Player.Position = new Vector3(x, 1f, z);

    // Older names, kept so branches written against them still merge; new tests use the driver's own.
    public StalkerLevel F => this;
    /// <summary>
    /// The last two arguments change places on the way: the limit comes second here and last in
    /// RunUntilSeconds.
    /// </summary>
    public int RunUntil(Func<bool> cond, float maxSeconds, string what) => RunUntilSeconds(cond, what, maxSeconds);
}

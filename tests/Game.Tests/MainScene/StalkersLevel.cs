using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Navigation;
using Stridewell;

namespace Duskhall.Game.Tests.MainScene;

/// <summary>
/// The whole game with "MainScene" as it is built and wired, plus a real closet in the ground
/// floor's corridor and a real locked door in the doorway between that corridor and the stair hall
/// (cells the wiring table leaves free), placed before the wiring as the level's interactables
/// are. Stepped by the shared driver; input from its pad.
/// </summary>
internal sealed class StalkersLevel : TestDriver
{
    /// <summary>The closet stands against the corridor's north wall, facing south.</summary>
    public static readonly Vector3 ClosetAt = new(-70f, 0f, -35.47f);

    /// <summary>The corridor's doorway to the stair hall (row 15, column 8 of the ground plan).</summary>
    public static readonly Vector3 DoorAt = new(-84f, 0f, -40f);

    public StalkersLevel(MainSceneWiring.Options? options = null, Action<IProgressStore>? saved = null)
    {
        saved?.Invoke(World.Store);
        World.Services.Set(options ?? new MainSceneWiring.Options { RoroActive = true, Intro = false });
        GameScenes.Register(World);
        World.Scenes.Register(MainSceneBuilder.Name, s =>
        {
            var level = MainSceneBuilder.Build(s);
            if (s.Find("Closet_Test") == null) InteractablePrefabs.Closet(s, "Closet_Test", ClosetAt, 180f);
            if (s.Find("LockedDoor_Test") == null) InteractablePrefabs.LockedDoor(s, "LockedDoor_Test", DoorAt, 0f);
            MainSceneWiring.Wire(s, level, s.World.Services.Get<MainSceneWiring.Options>());
            if (s.FindFirst<Saver>(includeInactive: true) == null) InteractablePrefabs.SaveSystem(s);
        });
        Start(MainSceneBuilder.Name);
        Step(); // the walkable surface is baked, everyone has started
    }

    public string SceneName => Scene.Name;
    public EnemyAI Roro => Scene.FindFirst<EnemyAI>(includeInactive: true)!;
    public EnemyAI_2 Duzazu => Scene.FindFirst<EnemyAI_2>(includeInactive: true)!;
    public PlayerStates States => Scene.FindFirst<PlayerStates>(includeInactive: true)!;
    public GameObject Body => Scene.FindWithTag("Player") ?? Scene.Find("Player", includeInactive: true)!;
    public ClosetManager Closet => Scene.Find("Closet_Test")!.GetComponent<ClosetManager>()!;
    public LockDoors Door => Scene.Find("LockedDoor_Test")!.GetComponent<LockDoors>()!;
    public NavigationSystem Nav => Scene.GetSystem<NavigationSystem>();

    /// <summary>Puts the player's feet on a floor point, facing a heading (degrees about up).</summary>
    public void PlacePlayer(Vector3 feet, float yaw = 0f) =>
        Body.Transform.SetPositionAndRotation(feet + new Vector3(0, PlayerRig.EyeHeight, 0), MathX.Euler(0, yaw, 0));

    /// <summary>Puts a stalker on the walkable surface at a point, facing a heading.</summary>
    public static void Place(Component stalker, Vector3 at, float yaw)
    {
        var agent = stalker.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.Warp(at), $"{stalker.Name} cannot stand at {at}");
        stalker.Transform.Rotation = MathX.Euler(0, yaw, 0);
    }

    /// <summary>Inside the test closet: the player's feet in the middle of it.</summary>
    public static Vector3 InCloset => ClosetAt + new Vector3(0, 0.05f, 0);

    // Older form, kept so branches written against it still merge; new tests use RunUntilSeconds.
    public int RunUntil(Func<bool> condition, float maxSeconds, string what) => RunUntilSeconds(condition, what, maxSeconds);
}

using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Stridewell;

/// <summary>
/// The stalkers' part of the level: Roro and Duzazu with the patrol points of every floor, the
/// player as they sense it (its body's layer, the trigger detector), the two music tracks, the
/// doorway volumes that let them through locked and code doors, and the screen fader the catch uses.
/// </summary>
public static partial class MainSceneWiring
{
    /// <summary>The doorway volume: as wide and high as the opening, as deep as the wall and a little more each side.</summary>
    public static readonly Vector3 DoorwaySize = new(Building.DoorWidth, Building.DoorHeight, BuildingPlan.CellSize + 0.4f);

    /// <summary>What blocks the stalkers' sight: walls and floors, shut closets, and layer 6, which holds the closets' doors (and the outer windows and the low railings).</summary>
    public const int SightObstruction = (1 << BuildingLegend.SolidLayer) | (1 << BuildingLegend.SeeThroughLayer) | (1 << ChangeLayer.ShutLayer);

    private static void WireStalkers(Scene scene, MainSceneBuilder.Level level, Options options)
    {
        var b = level.Building;
        var body = level.Player.Body;

        // The player as the stalkers sense it: the body's capsule (on the player's layer, tagged
        // "Player") is the volume the trigger detector reports.
        var temp = scene.Find("TempTrigger") ?? scene.CreateObject("TempTrigger");
        if (body.GetComponent<TriggerDetector>() == null)
            body.AddComponent(new TriggerDetector { Temp = temp, TriggerObject = temp });
        // The stalkers measure to the player's feet: the body's origin is at eye height, and
        // from there a stalker on the floor above stood within reach (2.2 m) through the slab.
        var feet = scene.CreateObject("StalkerTarget", body);
        feet.Transform.LocalPosition = new Vector3(0f, 0.1f - PlayerRig.EyeHeight, 0f);

        var (chase, ambient) = Music(scene);
        var setup = new StalkerSetup
        {
            Player = feet.Transform,
            Floor1Patrols = b.PatrolPoints(0),
            ZirZaminPatrols = b.PatrolPoints(-1),
            Floor2Patrols = b.PatrolPoints(1),
            TargetMask = 1 << PlayerRig.Layer,
            ObstructionMask = SightObstruction,
            ChaseAudio = chase,
            AmbientAudio = ambient,
        };
        foreach (var (floor, list) in new[] { (0, setup.Floor1Patrols), (-1, setup.ZirZaminPatrols), (1, setup.Floor2Patrols) })
            if (list.Count == 0) scene.World.Log.Warn($"stalkers: floor {floor} has no patrol points; they idle there");

        // Until the cutscenes bring them, Roro waits upstairs and Duzazu in the basement, each at
        // the patrol point farthest from where a new game starts.
        var roro = StalkerPrefabs.Roro(scene, Farthest(setup.Floor2Patrols, b.SpawnPosition) ?? b.SpawnPosition + new Vector3(0, 0, 30), setup);
        var duzazu = StalkerPrefabs.Duzazu(scene, Farthest(setup.ZirZaminPatrols, b.SpawnPosition) ?? b.SpawnPosition + new Vector3(0, 0, -30), setup, options.ReleaseDuzazu);
        if (!options.RoroActive) roro.SetActive(false);

        // Every locked and code door lets them through until the player opens it for good.
        foreach (var door in scene.FindAll<LockDoors>(includeInactive: true)) Doorway(door.GameObject);
        foreach (var door in scene.FindAll<CodeDoor>(includeInactive: true)) Doorway(door.GameObject);

        // The catch covers the screen before it changes the scene.
        MenusPrefabs.AddFader(scene);
    }

    private static void Doorway(GameObject door)
    {
        foreach (var child in door.Transform.Children)
            if (child.GameObject.GetComponent<AiPassingDoor>() != null) return;
        StalkerPrefabs.DoorwayVolume(door, DoorwaySize);
    }

    /// <summary>The level's ambience (the "Ambient" object) at 0.5, and the chase track beside it at 0.</summary>
    private static (AudioSource chase, AudioSource ambient) Music(Scene scene)
    {
        var o = scene.Find("Ambient");
        if (o == null) return StalkerPrefabs.Music(scene);
        var ambient = o.GetComponent<AudioSource>() ?? o.AddComponent(new AudioSource { Clip = StalkerPrefabs.AmbientMusic, Loop = true, PlayOnAwake = true, Group = AudioGroup.Music });
        ambient.Volume = 0.5f;
        var chase = o.AddComponent(new AudioSource { Clip = StalkerPrefabs.ChaseMusic, Loop = true, Volume = 0f, PlayOnAwake = true, Group = AudioGroup.Music });
        return (chase, ambient);
    }

    private static Vector3? Farthest(List<Transform> points, Vector3 from)
    {
        Transform? best = null;
        foreach (var p in points)
            if (best == null || Vector3.DistanceSquared(p.Position, from) > Vector3.DistanceSquared(best.Position, from)) best = p;
        return best?.Position;
    }
}

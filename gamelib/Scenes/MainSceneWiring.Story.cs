/*
 * Adds the story to an already built level: cutscenes, trigger volumes, figures, lamps and the
 * links the saver needs, mostly parented under one "Story" object. WireStory is the way in: it
 * looks up what the level holds, runs one builder per scene or character, and fills the Saver last
 * from what they return. Builders place things relative to named spots in the building, with fixed
 * cells as a fallback for several of them. What should show up later is often built now, left
 * inactive, and handed by reference to the component that governs that moment. Cutscene clips
 * address their props by object name, so a track and its object must be renamed together.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;
using Stridewell;
using static Duskhall.Engine.Animation.AnimationClip;
using CameraShot = StoryContent.Shot;

/// <summary>
/// The story's part of the level: the intro of a fresh game, Roro's arrival when the storeroom key
/// is taken, the elevator scene (after which the lift runs between the floors), Duzazu's release
/// when the boiler room's code door opens, Tom in the storeroom keeping the arcade key, Hum in the
/// upper gallery and the music box that wakes him, the plush in the nursery, the sounds, picture,
/// ambience and particle volumes, the floor markers on the stair landings and the outline on the
/// looked-at interactable.
/// </summary>
public static partial class MainSceneWiring
{
    /// <summary>The key whose pick-up brings Roro: the first key upstairs, after a first look round.</summary>
    public const string RoroKey = "Key_Storeroom";

    /// <summary>The code door that lets Duzazu out: the boiler room in the basement.</summary>
    public const string DuzazuDoor = "CodeDoor_Boiler";

    /// <summary>The key Tom keeps out of reach while he talks.</summary>
    public const string TomKey = "Key_Arcade";

    /// <summary>
    /// Name of the trigger volume that Hum() puts at the gallery's entrance, well away from the
    /// figure itself. Its TriggerAudio is also the first entry in the saver's sound list.
    /// </summary>
    public const string HumWakeVolume = "Sound_HumWakes";

    /// <summary>
    /// Needs the player, the building and the "Ambient" and "HUD" objects to exist already, since
    /// it finds them rather than making them. Lookups may come back null: missing stalkers, keys or
    /// doors shrink the story or log a warning instead of stopping the wiring.
    /// </summary>
    private static void WireStory(Scene scene, MainSceneBuilder.Level level, Options options)
    {
        var b = level.Building;
        var p = level.Player;
        var root = scene.CreateObject("Story");
        // The fader is added for its presence in the scene; none of the builders below takes a
        // reference to it.
        var fade = MenusPrefabs.AddFader(scene);
        _ = fade;
        var ambientObj = scene.Find("Ambient");
        // The order of the AudioSources on "Ambient" carries meaning: the first is the ambience,
        // the second the chase music. Adding another source ahead of them would swap their roles
        // here without any error. With fewer than two, the missing ones stay null and are passed
        // on as null.
        var sources = ambientObj?.GetComponents<AudioSource>() ?? new List<AudioSource>();
        var ambient = sources.Count > 0 ? sources[0] : null;
        var chase = sources.Count > 1 ? sources[1] : null;
        var aim = scene.Find("HUD");
        var saver = scene.FindFirst<Saver>(includeInactive: true);
        var log = scene.World.Log;
        // Inactive objects are searched too, so a stalker that is switched off while the level is
        // wired is still found.
        var roro = scene.FindFirst<EnemyAI>(includeInactive: true)?.GameObject;
        var duzazu = scene.FindFirst<EnemyAI_2>(includeInactive: true)?.GameObject;

        StoryContent.Controls(scene);
        // The tutorials are built whether or not there is an intro. With one, they are handed to
        // IntroCutscene; without one, they are switched off below.
        var tutorials = StoryContent.Tutorials(scene);
        p.Ray.GameObject.AddComponent(new HighLightManager());

        if (options.Intro) Intro(scene, b, p, root, ambient, aim, tutorials, log);
        else tutorials.SetActive(false);

        // Roro's arrival (a level without its stalkers has no one to arrive).
        GameObject? roroCut = null;
        if (roro != null)
        {
            // The key is looked up as a component so that the trigger can watch it. A null key is
            // still passed on, and the warning below tells what that leads to.
            var roroKey = scene.Find(RoroKey, includeInactive: true)?.GetComponent<Key>();
            roroCut = RoroArrival(scene, b, p, root, ambient, aim, log);
            // The cutscene object must exist before this, because the manager, the trigger and
            // later the saver all hold the same reference to it.
            root.AddComponent(new RoroManager { RoroCutscene = roroCut, Roro = roro });
            var trigger = scene.CreateObject("RoroComesTrigger", root);
            trigger.AddComponent(new RoroComesCustceneTrigger { Cutscene = roroCut, key = roroKey });
            if (roroKey == null) log.Warn($"story: no '{RoroKey}' to bring Roro; he comes at once");
        }

        var elevator = ElevatorScene(scene, b, p, root, ambient, chase, aim, roro, log);

        // Duzazu's release.
        var duzazuDoor = scene.Find(DuzazuDoor, includeInactive: true)?.GetComponent<CodeDoor>();
        if (duzazuDoor == null) log.Warn($"story: no '{DuzazuDoor}' to release Duzazu");
        // Added even when the door or Duzazu is missing; the component then receives null for that
        // field.
        scene.CreateObject("EnableDuzazu", root).AddComponent(new EnableDuzazuCutscene { codeDoor = duzazuDoor, duzazu = duzazu });

        var tom = Tom(scene, b, root);
        var hum = Hum(scene, b, p, root, log);
        Plush(scene, b, root);
        var (sounds, particles) = AmbientVolumes(scene, b, root, ambient);
        // Puts Hum's wake-up sound at position 0, ahead of the three building sounds in the order
        // they were created. Adding or moving a volume changes the positions in the saver's list.
        sounds.Insert(0, hum.wake);
        FloorMarkers(scene, b, root);

        // Runs last because it needs the results of the builders above. The Roro and elevator
        // scenes may be null here, when the level has no Roro or no ground-floor lift door.
        if (saver != null)
        {
            saver.RoroCutscene = roroCut;
            saver.tomFirstDialogue = tom;
            saver.ElevatorCutscene = elevator;
            saver.AllTriggerAudios.AddRange(sounds);
            saver.AllParticlePlays.AddRange(particles);
            saver.humBorgerManager = hum.manager;
            saver.duzazu = duzazu;
        }
    }

    /// <summary>
    /// Takes column before row. Floors count from -1 for the basement through 0 for the ground to 1
    /// for the upper floor; columns grow along +X, while rows grow towards -Z.
    /// </summary>
    private static Vector3 Cell(BuildingHandles b, int floor, int col, int row) => b.Plan.CellCenter(floor, col, row);

    /// <summary>
    /// Lifts a point on the floor to a camera or lamp height; the default of 1.65 is a standing
    /// eye.
    /// </summary>
    private static Vector3 Eye(Vector3 floorPoint, float height = 1.65f) => floorPoint + new Vector3(0f, height, 0f);

    // ------------------------------------------------------------ the intro

    private static void Intro(Scene scene, BuildingHandles b, PlayerRig.Parts p, GameObject root, AudioSource? ambient, GameObject? aim, GameObject tutorials, Log log)
    {
        // Stays active, unlike Roro's cutscene object, so the intro belongs to the level from the
        // start. The exit and library positions have fallbacks, so the camera path can be built
        // even in a plan without those doors.
        var o = scene.CreateObject("IntroCutscene", root);
        var exit = b.Spot("ExitDoor")?.Position ?? Cell(b, 0, 0, 13);
        var library = b.Spot("Door_Library");
        // The door's first child is taken as its moving leaf. It is handed to the cutscene because
        // the camera passes through this doorway between seconds 33 and 38.
        var libraryLeaf = library != null ? scene.Find("Door_Library")?.GetChild(0) : null;
        var lib = library?.Position ?? exit + new Vector3(32f, 0f, 2f);
        // Spawn is given at eye height, so the eye height is taken off to get the floor point. The
        // path uses just its X.
        var spawn = b.SpawnPosition - new Vector3(0f, PlayerRig.EyeHeight, 0f);
        float wallX = b.Plan.OriginX;
        // Times are seconds, followed by position and Euler angles, where yaw 0 looks along +Z and
        // 90 along +X. The camera starts 13 units outside the west wall, lines up with the exit by
        // second 13, goes in along +X, then turns to yaw 0 and moves from 2.4 units before the
        // library door to 3 units past it. Keep the times rising.
        CameraShot[] path =
        [
            new(0f, new Vector3(wallX - 13f, 4.5f, exit.Z + 7f), new Vector3(2f, 125f, 0f)),
            new(7f, new Vector3(wallX - 10f, 2.6f, exit.Z + 2.5f), new Vector3(-2f, 105f, 0f)),
            new(13f, new Vector3(wallX - 6f, 1.8f, exit.Z), new Vector3(0f, 90f, 0f)),
            new(17f, new Vector3(exit.X + 1.5f, 1.7f, exit.Z), new Vector3(0f, 90f, 0f)),
            new(23f, new Vector3(exit.X + 11f, 1.7f, exit.Z - 0.4f), new Vector3(2f, 95f, 0f)),
            new(28f, new Vector3(spawn.X - 2f, 1.7f, exit.Z - 0.6f), new Vector3(0f, 70f, 0f)),
            new(33f, new Vector3(lib.X, 1.7f, lib.Z - 2.4f), new Vector3(0f, 0f, 0f)),
            new(38f, new Vector3(lib.X, 1.7f, lib.Z + 3f), new Vector3(-4f, 10f, 0f)),
            new(43f, new Vector3(lib.X - 0.5f, 1.9f, lib.Z + 8f), new Vector3(-10f, -15f, 0f)),
            new(46f, new Vector3(lib.X - 0.5f, 1.9f, lib.Z + 9f), new Vector3(-12f, -20f, 0f)),
        ];
        var content = StoryContent.Content(scene, "IntroContent", o, path, StorySounds.IntroCues);
        content.AddComponent<DuskLook>();
        StoryContent.Outside(scene, content, wallX, exit.Z, b.Plan.OriginZ, b.Plan.OriginZ - 52f);
        StoryContent.Lamp(scene, content, "LibraryGlow", new Vector3(lib.X, 2.8f, lib.Z + 6f), new Color(0.7f, 0.75f, 1f), 0.8f, 8f);
        o.AddComponent(new IntroCutscene
        {
            Aim = aim, mainCamera = p.Camera, MainHands = p.Hands.GameObject, tutorials = tutorials, Door = libraryLeaf,
            Ambient = ambient, clip = StorySounds.IntroTrack(log),
        });
    }

    // ------------------------------------------------------------ Roro's arrival

    private static GameObject RoroArrival(Scene scene, BuildingHandles b, PlayerRig.Parts p, GameObject root, AudioSource? ambient, GameObject? aim, Log log)
    {
        // The whole arrival hangs under this object, so switching it off at the end hides the
        // figure, the lamps and the content together until the scene is due.
        var o = scene.CreateObject("RoroComesCutscene", root);
        // The landing outside the lounge: Roro steps out of the corridor's doorway and comes on.
        var from = Cell(b, 1, 6, 15);
        // Stop and camera share the same 0.6 offset and row, two columns apart, so he walks
        // straight up the camera's line of sight.
        var stop = Cell(b, 1, 7, 16) + new Vector3(0.6f, 0f, 0f);
        var cam = Cell(b, 1, 9, 16) + new Vector3(0.6f, 0f, 0f);
        var camPath = StoryContent.Shaken(new CameraShot(0f, Eye(cam, 1.7f), new Vector3(2f, -90f, 0f)), new CameraShot(12f, Eye(cam - new Vector3(0.8f, 0f, 0f), 1.6f), new Vector3(-3f, -92f, 0f)), 0.25f, 0.6f, 5).ToArray();
        var content = StoryContent.Content(scene, "RoroComesContent", o, camPath, StorySounds.RoroCues, clip =>
        {
            // He waits 1.5 s, leaves the doorway along -Z, then crosses to the stop point. From
            // 8.5 to 10.5 s he creeps 0.5 units, then covers 1.3 units in the half second up to 11
            // s. With the camera drifting 0.8 units towards him, the final gap is two cells less
            // 2.6 units. The cell positions are written as local ones, so the content object must
            // carry no offset of its own.
            clip.LocalPosition("RoroDouble", Key(0f, from + new Vector3(0f, 0f, 1.5f)), Key(1.5f, from + new Vector3(0f, 0f, 1.5f)), Key(4.5f, from - new Vector3(0f, 0f, 1f)), Key(8.5f, stop), Key(10.5f, stop + new Vector3(0.5f, 0f, 0f)), Key(11f, stop + new Vector3(1.8f, 0f, 0f)));
            // He faces -Z while leaving the doorway and turns within one second to +X, towards the
            // camera, which looks back along -X.
            clip.LocalEuler("RoroDouble", Key(0f, new Vector3(0f, 180f, 0f)), Key(4.5f, new Vector3(0f, 180f, 0f)), Key(5.5f, new Vector3(0f, 90f, 0f)), Key(12f, new Vector3(0f, 90f, 0f)));
            // His own figure walks wherever the clip carries him, feet planted, and twitches when he stops.
            clip.Active("Flicker", Key(0f, true), Key(6.2f, false), Key(6.4f, true), Key(9.2f, false), Key(9.5f, true), Key(10.8f, false));
        });
        StoryFigures.Roro(scene, "RoroDouble", from, 180f, content.Transform);
        // The name ties this lamp to the "Flicker" track above. Its last key puts it out at 10.8
        // s, in the middle of the rush, leaving the low FaceLight to show him.
        StoryContent.Lamp(scene, content, "Flicker", Eye(Cell(b, 1, 7, 16), 2.9f), new Color(0.9f, 0.85f, 1f), 1.2f, 7f);
        StoryContent.Lamp(scene, content, "FaceLight", Eye(cam - new Vector3(1.2f, 0f, 0f), 0.6f), new Color(0.75f, 0.8f, 1f), 0.9f, 5f);
        o.AddComponent(new RoroComesCutscene { Aim = aim, mainCamera = p.Camera, Ambient = ambient, clip = StorySounds.RoroTrack(log) });
        // Done after the children and the component are in place, so that the scene is complete
        // whenever it is switched on.
        o.SetActive(false);
        return o;
    }

    // ------------------------------------------------------------ the elevator

    private static GameObject? ElevatorScene(Scene scene, BuildingHandles b, PlayerRig.Parts p, GameObject root, AudioSource? ambient, AudioSource? chase, GameObject? aim, GameObject? roro, Log log)
    {
        // Everything about the lift is derived from this one spot. Without it neither car, gates,
        // buttons nor cutscene are built and the caller gets null.
        var door = b.Spot("ElevatorDoor_Ground");
        if (door == null) { log.Warn("story: no ground-floor elevator door; no elevator scene"); return null; }
        // The shaft room behind the door: two by two cells, the door at the middle of its north side.
        var shaft = Cell(b, 0, door.Col, door.Row + 1) + new Vector3(BuildingPlan.CellSize / 2f, 0f, -BuildingPlan.CellSize / 2f);
        // X is cleared before normalizing, which leaves a unit vector along +Z or -Z even if the
        // door is off the shaft's centre line. The door must differ from the shaft in Z, or there
        // would be no length to normalize. Positions, yaw angles and the call panels below all
        // build on this direction.
        var toDoor = Vector3.Normalize(new Vector3(door.Position.X - shaft.X, 0f, door.Position.Z - shaft.Z) with { X = 0f });
        var car = StoryContent.ElevatorCar(scene, root.Transform, shaft, 3.6f, 3.6f, toDoor);

        // Where everyone stands after it: the player in the basement's corridor before the lift, the buttons lit.
        var basementDoor = b.Spot("ElevatorDoor_Basement");
        var upperDoor = b.Spot("ElevatorDoor_Upper");
        // Maps each floor the lift serves to the floor point one cell in front of its door. The
        // ground floor is always present; the others join only if the plan has their door. The
        // basement's sign is reversed because its corridor lies on the other side of the shaft.
        var outside = new Dictionary<int, Vector3> { [0] = door.Position + toDoor * BuildingPlan.CellSize };
        if (upperDoor != null) outside[1] = upperDoor.Position + toDoor * BuildingPlan.CellSize;
        if (basementDoor != null) outside[-1] = basementDoor.Position - toDoor * BuildingPlan.CellSize;
        var gotoPlayer = scene.CreateObject("GotoPlayer", root);
        // Falls back to the ground-floor landing when the plan has no basement door. The eye
        // height is added because the player's body is positioned by its eyes, not its feet.
        gotoPlayer.Transform.Position = (outside.TryGetValue(-1, out var low) ? low : outside[0]) + new Vector3(0f, PlayerRig.EyeHeight, 0f);
        // Roro stands in the car's back corner, just behind the player's shoulder, out of sight
        // until the player turns round.
        var right = Vector3.Cross(Vector3.UnitY, toDoor);
        // The eye stands 0.8 behind the car's centre, away from the door, which leaves the corner
        // where Roro waits outside a view of the doors.
        var eye = shaft + toDoor * -0.8f + new Vector3(0f, 1.65f, 0f);
        // With the door along +Z, right is +X and he stands 1.3 behind and 1.15 to the left of the
        // centre. Both stay under the 1.8 that is half the 3.6 car, so he is inside its walls.
        var roroAt = shaft - toDoor * 1.3f - right * 1.15f;
        var gotoRoro = scene.CreateObject("GotoRoro", root);
        // Yaw is Atan2(x, z), turned so that he faces the eye. With the door along +Z the offsets
        // are 1.15 and 0.5, giving about 66.5 degrees.
        gotoRoro.Transform.SetPositionAndRotation(roroAt, MathX.Euler(0f, MathF.Atan2(eye.X - roroAt.X, eye.Z - roroAt.Z) * MathX.Rad2Deg, 0f));
        var buttons = LiftButtons(scene, b, root, outside, toDoor);
        // Inactive until the lift is usable; the cutscene receives the panels as one object and
        // can show them together.
        buttons.SetActive(false);

        // The shaft closed behind the fallen car.
        var sealMat = new Material(new Color(0.3f, 0.3f, 0.32f), TextureGen.Concrete(32, 61, new Color(0.3f, 0.3f, 0.32f)), "shaft gate");
        // Makes one half of the gate, set 0.35 inside the doorway. Each half is DoorWidth / 2 wide
        // and centred DoorWidth / 4 to its side, so the two meet in the middle and fill the
        // opening. The collider is marked as not blocking navigation, and the gate starts hidden.
        GameObject Seal(string name, float side)
        {
            var o = StoryContent.Part(scene, root, name, door.Position + toDoor * -0.35f + new Vector3(side * Building.DoorWidth / 4f, Building.DoorHeight / 2f, 0f), MeshBuilder.Box(new Vector3(Building.DoorWidth / 2f, Building.DoorHeight, 0.06f)), sealMat);
            o.AddComponent(new BoxCollider { Size = new Vector3(Building.DoorWidth / 2f, Building.DoorHeight, 0.06f), BlocksNavigation = false });
            o.SetActive(false);
            return o;
        }
        var sealL = Seal("ShaftGateLeft", -1f);
        var sealR = Seal("ShaftGateRight", 1f);

        var o = scene.CreateObject("ElevatorCutscene", root);
        o.Layer = Physics.IgnoreRaycastLayer;
        o.Transform.Position = shaft + new Vector3(0f, 1f, 0f);
        // The trigger is 2.6 wide in a 3.6 car, so it begins 0.5 in from each wall: the player has
        // to be properly inside, not just on the sill. Centred 1 above the floor and 2 high, it
        // reaches from the floor to head height.
        o.AddComponent(new BoxCollider { Size = new Vector3(2.6f, 2f, 2.6f), IsTrigger = true });

        // 42 seconds in the car: the doors shut, it runs, stops dead in the dark, something lands on
        // the roof, the lamp comes back red and Roro is in the corner; the cables go and it falls.
        float face = MathF.Atan2(toDoor.X, toDoor.Z) * MathX.Rad2Deg;
        // Shots are appended in rising time, with shaken stretches spliced between single ones.
        // Yaw is written relative to the door's direction, so the scene turns with the lift if the
        // door faces the other way.
        var shots = new List<CameraShot> { new(0f, eye, new Vector3(0f, face, 0f)), new(2.5f, eye, new Vector3(2f, face, 0f)) };
        shots.AddRange(StoryContent.Shaken(new CameraShot(3f, eye, new Vector3(2f, face, 0f)), new CameraShot(12f, eye, new Vector3(4f, face + 8f, 0f)), 0.3f, 0.5f, 7));
        // A dip of 0.12 and a slight roll 0.3 s after the ride ends: the jolt of the sudden stop,
        // placed beside the lamp's first blackout at 12.2 s.
        shots.Add(new CameraShot(12.3f, eye + new Vector3(0f, -0.12f, 0f), new Vector3(8f, face + 8f, 3f)));
        shots.Add(new CameraShot(14f, eye, new Vector3(-10f, face - 20f, 0f)));
        shots.Add(new CameraShot(19f, eye, new Vector3(-35f, face + 15f, 0f)));
        shots.Add(new CameraShot(21f, eye, new Vector3(-55f, face, 0f)));
        shots.Add(new CameraShot(25.5f, eye, new Vector3(-50f, face - 10f, 2f)));
        // The turn: first the wrong way, then onto the corner where he stands.
        float toRoro = MathF.Atan2(roroAt.X - eye.X, roroAt.Z - eye.Z) * MathX.Rad2Deg;
        // The view swings 55 degrees off the door to one side, drifts back to 40, then goes to the
        // corner on the other. With the door along +Z that corner is at about -113.5 degrees, so
        // the last move covers some 153 degrees in 1.5 s.
        shots.Add(new CameraShot(27.5f, eye, new Vector3(-5f, face + 55f, 0f)));
        shots.Add(new CameraShot(29f, eye, new Vector3(-5f, face + 40f, 0f)));
        shots.Add(new CameraShot(30.5f, eye, new Vector3(-14f, toRoro, 0f)));
        shots.Add(new CameraShot(32.5f, eye + toDoor * 0.25f, new Vector3(-18f, toRoro, 0f)));
        shots.AddRange(StoryContent.Shaken(new CameraShot(33f, eye + toDoor * 0.25f, new Vector3(-18f, toRoro, 0f)), new CameraShot(36.3f, eye + new Vector3(0f, 0.4f, 0f), new Vector3(-30f, toRoro - 10f, 10f)), 0.08f, 6f, 9));
        // The impact: the eye goes from 0.4 above its normal height to 0.9 below it in 0.3 s, and
        // the red lamp goes out at 36.4 s, between those two shots. The view then lies almost
        // still until 42 s.
        shots.Add(new CameraShot(36.6f, eye + new Vector3(0f, -0.9f, 0f), new Vector3(30f, toRoro - 20f, 25f)));
        shots.Add(new CameraShot(42f, eye + new Vector3(0f, -1f, 0f), new Vector3(32f, toRoro - 22f, 25f)));
        // The car's own sideways axis, so the leaves slide correctly however the car is turned.
        // The left leaf moves by plus this and the right by minus, closing on each other between 1
        // and 2.5 s.
        var slide = Vector3.Transform(Vector3.UnitX, car.Object.Transform.Rotation) * StoryContent.OpeningHalf(3.6f);
        // Read from the real doors in world space and used as local keys below, which holds as
        // long as the content object has no offset.
        var l = car.DoorLeft.Transform.Position;
        var r = car.DoorRight.Transform.Position;
        var content = StoryContent.Content(scene, "ElevatorContent", o, shots.ToArray(), StorySounds.ElevatorCues, clip =>
        {
            clip.LocalPosition("CarDoorLeft", Key(0f, l), Key(1f, l), Key(2.5f, l + slide));
            clip.LocalPosition("CarDoorRight", Key(0f, r), Key(1f, r), Key(2.5f, r - slide));
            clip.Active("CarLight", Key(0f, true), Key(12.2f, false), Key(12.5f, true), Key(12.7f, false), Key(16f, true), Key(16.1f, false));
            clip.Active("Emergency", Key(0f, false), Key(26.5f, true), Key(36.4f, false));
        }, fov: 62f);
        // The scene's own copies of the car's doors and lamp (the car's own are put out for it).
        foreach (var (name, src) in new[] { ("CarDoorLeft", car.DoorLeft), ("CarDoorRight", car.DoorRight) })
        {
            // The copy carries the name its clip track looks for, so the animation moves the copy
            // and leaves the real door alone. A source without both mesh and material yields an
            // object that can move but shows nothing.
            var copy = scene.CreateObject(name, content);
            copy.Transform.SetPositionAndRotation(src.Transform.Position, src.Transform.Rotation);
            if (src.GetComponent<MeshRenderer>() is { Mesh: { } m, Material: { } mat }) copy.AddComponent(new MeshRenderer(m, mat));
        }
        StoryContent.Lamp(scene, content, "CarLight", shaft + new Vector3(0f, 2.4f, 0f), new Color(1f, 0.9f, 0.75f), 1.2f, 4.5f);
        // Starts off to agree with its track, which first lights it at 26.5 s, one second before
        // the camera begins to turn.
        StoryContent.Lamp(scene, content, "Emergency", shaft + new Vector3(0f, 2.3f, 0f), new Color(1f, 0.15f, 0.08f), 1.6f, 5f).SetActive(false);
        // Stays empty when the car has no light of that name; the component is added all the same.
        var carLights = new List<Light>();
        if (scene.Find("ElevatorCar_" + door.Name, includeInactive: true)?.GetComponent<Light>() is { } shown) carLights.Add(shown);
        content.AddComponent(new LightsOutWhileActive { Lights = carLights });
        content.AddComponent(new HiddenWhileActive { Objects = [p.Hands.GameObject, car.Lamp] });
        // Only the content is hidden. The object holding the trigger box stays active, since the
        // player has to walk into it to begin the scene.
        content.SetActive(false);

        // Roro may be null in a level without him. His later start is picked by distance from the
        // player's arrival point; squared distance gives the same order as true distance, and an
        // upper floor without patrol points gives the default value.
        o.AddComponent(new ElevatorCutscene
        {
            Aim = aim, Cutscene = content, DoorRightEl = car.DoorRight, DoorLeftEl = car.DoorLeft, mainCamera = p.Camera,
            Ambient = ambient, Chase = chase, clip = StorySounds.ElevatorTrack(log),
            DoorRight = sealR, DoorLeft = sealL, Cables = car.Cables, Buttons = buttons, ElevatorObject = car.Object,
            Roro = roro?.Transform, GotoRoro = gotoRoro.Transform, GotoPlayer = gotoPlayer.Transform, Player = p.Body.Transform,
            // After the fall he climbs the shaft and comes back down the stairs: he starts at the upper
            // floor's patrol point farthest from the lift, which gives the player a head start.
            RoroAfter = b.PatrolPoints(1).OrderByDescending(t => Vector3.DistanceSquared(t.Position, gotoPlayer.Transform.Position)).FirstOrDefault(),
        });
        return o;
    }

    /// <summary>A call panel beside each floor's lift door, a button for each other floor.</summary>
    private static GameObject LiftButtons(Scene scene, BuildingHandles b, GameObject root, Dictionary<int, Vector3> outside, Vector3 toDoor)
    {
        // The panels share this parent so that one switch shows or hides them all. If the plan has
        // just the ground door, its panel is made with no buttons, as there is nowhere to go.
        var o = scene.CreateObject("Buttons", root);
        var plate = new Material(new Color(0.5f, 0.45f, 0.35f), null, "lift panel");
        var lit = new Material(new Color(1f, 0.8f, 0.4f), null, "lift button") { Emission = new Color(0.9f, 0.6f, 0.2f) };
        foreach (var (floor, at) in outside)
        {
            // The panel on the wall beside the door, facing the corridor.
            bool basement = floor < 0;
            // Points from the landing back towards the lift door, whichever side that floor's
            // corridor is on. The panel therefore sits across the landing cell, 1.5 cells less
            // 0.03 from the door along this axis and 0.6 of a cell along +X, with its front turned
            // to the door.
            var normal = basement ? toDoor : -toDoor;
            var wallFace = at - normal * (BuildingPlan.CellSize / 2f - 0.03f) + new Vector3(BuildingPlan.CellSize * 0.6f, 0f, 0f);
            var panel = StoryContent.Part(scene, o, "LiftPanel_" + floor, wallFace + new Vector3(0f, 1.3f, 0f), MeshBuilder.Box(new Vector3(0.26f, 0.5f, 0.04f)), plate);
            int k = 0;
            foreach (var (dest, target) in outside)
            {
                if (dest == floor) continue;
                // Buttons go down in steps of 0.22. With three floors a panel has two, at 1.42 and
                // 1.20, both within the plate's span of 1.05 to 1.55; a third at 0.98 would hang
                // below it.
                var btn = StoryContent.Part(scene, panel, $"LiftButton_{floor}_to_{dest}", wallFace + new Vector3(0f, 1.42f - k * 0.22f, 0f) + normal * 0.03f, MeshBuilder.Box(new Vector3(0.12f, 0.12f, 0.04f)), lit);
                // Slightly larger than the visible button, which makes it easier to hit with the
                // look ray.
                btn.AddComponent(new BoxCollider { Size = new Vector3(0.14f, 0.14f, 0.1f) });
                btn.AddComponent(new OutlineHighlight());
                var mark = scene.CreateObject($"LiftArrival_{dest}", btn);
                // The arrival point belongs to the button but is set in world space, at eye height
                // on the destination's landing.
                mark.Transform.Position = target + new Vector3(0f, PlayerRig.EyeHeight, 0f);
                btn.AddComponent(new ElevatorRide { Destination = mark.Transform, Floor = dest });
                NotePrefab.Note(scene, $"LiftLabel_{floor}_{dest}", dest switch { -1 => "B", 0 => "G", _ => "1" }, wallFace + new Vector3(-0.2f, 1.42f - k * 0.22f, 0f) + normal * 0.02f, MathF.Atan2(normal.X, normal.Z) * MathX.Rad2Deg, panel.Transform);
                k++;
            }
        }
        return o;
    }

    // ------------------------------------------------------------ Tom, Hum, the plush

    private static TomFirstDialogue Tom(Scene scene, BuildingHandles b, GameObject root)
    {
        // Tom is placed relative to the key's spot, so moving the key moves him, his lamp and his
        // later place too. Without the spot he uses a fixed cell and gets no key collider.
        var keySpot = b.Spot(TomKey);
        var at = keySpot != null ? keySpot.Position + new Vector3(-1.2f, 0f, -2f) : Cell(b, 0, 10, 10);
        var spot = scene.CreateObject("TomFirstDialogue", root);
        spot.Transform.Position = at;
        spot.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        // Before the encounter he stands with his back to the door, watching over the key.
        StoryFigures.Person(scene, "TomStill", StoryFigures.TomLook, at, 0f, spot.Transform);
        // A second figure on the same point, turned 180 degrees from the waiting one, which is the
        // spot's first child and is named as the one to replace. Only one of them should be
        // visible at a time, so this one starts hidden.
        var tom = StoryFigures.Person(scene, "Tom", StoryFigures.TomLook, at, 180f, root.Transform);
        var voice = tom.AddComponent(new AudioSource { Volume = 1f, SpatialBlend = 0.6f, MinDistance = 2f, MaxDistance = 14f, Group = AudioGroup.Voice });
        var talk = new TalkingFigure { Voice = voice, Figure = tom.GetComponent<Animator>(), Replaces = spot.GetChild(0) };
        // Start time in seconds for each spoken line. The loop runs over the voice lines, so there
        // may be at most seven of them; a new line needs its own time here.
        float[] at7 = [1.5f, 7f, 13.5f, 20f, 26f, 32f, 39f];
        for (int i = 0; i < VoiceLines.Tom.Length; i++) talk.Lines.Add(new TalkingFigure.Line(at7[i], VoiceLines.Tom[i]));
        tom.AddComponent(talk);
        tom.SetActive(false);
        // After the dialogue he stays in the corner, facing the wall.
        var wh = StoryFigures.Person(scene, "TomWH", StoryFigures.TomLook, at + new Vector3(-1.6f, 0f, 3f), 0f, root.Transform);
        StoryContent.Lamp(scene, root, "TomLamp", at + new Vector3(0.3f, 2.4f, -1.6f), new Color(1f, 0.82f, 0.6f), 0.9f, 5f);
        var keyCollider = keySpot != null ? scene.Find(TomKey, includeInactive: true)?.GetComponent<Collider>() : null;
        return spot.AddComponent(new TomFirstDialogue { Tom = tom, Key = keyCollider, TomWH = wh });
    }

    /// <summary>
    /// Hum stands 16 units beyond the entrance, while the volume that wakes him is at the entrance
    /// itself. He is built in full but dormant, with TurnHumbOn holding what has to be switched on.
    /// Returns the trigger and the manager for the saver.
    /// </summary>
    private static (TriggerAudio wake, HumBorgerManager manager) Hum(Scene scene, BuildingHandles b, PlayerRig.Parts p, GameObject root, Log log)
    {
        var door = b.Spot("Door_Gallery");
        var entrance = door != null ? door.Position + new Vector3(0f, 0f, 2f) : Cell(b, 1, 19, 11);
        var at = entrance + new Vector3(0f, 0f, 16f);
        var hum = StoryFigures.Burger(scene, "Hum", at, 0f, root.Transform);
        hum.AddComponent(new BoxCollider { Size = new Vector3(0.9f, 2.1f, 0.7f), Center = new Vector3(0f, 1.05f, 0f) });
        hum.AddComponent(new AudioSource { Volume = 1f, SpatialBlend = 0.5f, MinDistance = 3f, MaxDistance = 20f, Group = AudioGroup.Voice });
        var rest = scene.CreateObject("HumFacesWall", root);
        // A point 4 units behind him as seen from the entrance, used as his default target, so
        // that at rest he looks away from arriving players.
        rest.Transform.Position = at + new Vector3(0f, 1.5f, 4f);
        var look = hum.AddComponent(new LookAtByDistance { Target = p.Body.Transform, DefaultPos = rest.Transform, LookSpeed = 0.02f });
        look.Enabled = false;
        // The manager takes eight separate clips from this array, so the list of names must hold
        // at least eight, in the order they are to be used.
        var lines = VoiceLines.HumSeeing.Select(n => VoiceLines.Clip(n, log)).ToArray();
        var manager = hum.AddComponent(new HumBorgerManager
        {
            lookAtByDistance = look, Jump1 = VoiceLines.Clip("hum_jump1", log),
            SeeingMuch1 = lines[0], SeeingMuch2 = lines[1], SeeingMuch3 = lines[2], SeeingMuch4 = lines[3],
            SeeingMuch5 = lines[4], SeeingMuch6 = lines[5], SeeingMuch7 = lines[6], SeeingMuch8 = lines[7],
            Story = VoiceLines.Clip("hum_story", log), MaxTimer = 4f,
        });
        manager.Enabled = false;
        // Woken: his eyes light and the stage organ starts, faintly.
        var eyes = StoryContent.Lamp(scene, hum, "HumEyes", at + new Vector3(0f, 2.05f, 0.6f), new Color(1f, 0.55f, 0.2f), 0.9f, 3f);
        eyes.SetActive(false);
        var organ = scene.CreateObject("HumOrgan", hum);
        organ.Transform.Position = at + new Vector3(0f, 1.5f, 0f);
        organ.AddComponent(new AudioSource { Clip = StorySounds.HumWakes, Loop = true, Volume = 0.25f, SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 18f, PlayOnAwake = true });
        // The organ is set to play on awake, so it is kept inactive to stay silent. Its range of
        // 18 just covers the 16 units to the entrance, which makes it faint there.
        organ.SetActive(false);
        StoryContent.Lamp(scene, root, "HumSpot", at + new Vector3(0f, 3f, 1.5f), new Color(0.9f, 0.85f, 0.75f), 0.8f, 6f);

        var wake = scene.CreateObject(HumWakeVolume, root);
        wake.Layer = Physics.IgnoreRaycastLayer;
        wake.Transform.Position = entrance + new Vector3(0f, 1f, 0f);
        wake.AddComponent(new BoxCollider { Size = new Vector3(3f, 2f, 1.5f), IsTrigger = true });
        // The same clip as the organ's, but not looped and not spatial: it is heard at full
        // strength once at the entrance, while the organ carries on from Hum's place.
        wake.AddComponent(new AudioSource { Clip = StorySounds.HumWakes, Volume = 0.8f, SpatialBlend = 0f });
        var trigger = wake.AddComponent(new TriggerAudio { Delay = 0.5f, Caption = "A music box starts to play" });
        wake.AddComponent(new TurnHumbOn { manager = manager, lookAt = look, Voice1 = eyes, Voice2 = organ });
        return (trigger, manager);
    }

    /// <summary>
    /// Sets one plush deep in the room and a hidden twin near the door. The volume reaches 0.75
    /// either side of its centre and the twin sits 1.6 in, so a player entering the volume has not
    /// yet reached the twin's place.
    /// </summary>
    private static void Plush(Scene scene, BuildingHandles b, GameObject root)
    {
        var door = b.Spot("Door_Nursery");
        var inside = door != null ? door.Position + new Vector3(0f, 0f, -3f) : Cell(b, 1, 16, 17);
        var one = StoryFigures.Plush(scene, "Plushie", inside + new Vector3(2f, 0f, -9f), 0f, twin: false, root.Transform);
        var two = StoryFigures.Plush(scene, "PlushieTwin", inside + new Vector3(0.4f, 0f, -1.6f), 0f, twin: true, root.Transform);
        two.SetActive(false);
        // A child's night light by the door, just enough to see what sits there.
        StoryContent.Lamp(scene, root, "NurseryNightLight", inside + new Vector3(1.2f, 0.5f, -0.6f), new Color(1f, 0.6f, 0.55f), 0.8f, 4f);
        var v = scene.CreateObject("PlushieVolume", root);
        v.Layer = Physics.IgnoreRaycastLayer;
        v.Transform.Position = inside + new Vector3(0f, 1f, 0f);
        v.AddComponent(new BoxCollider { Size = new Vector3(3.5f, 2f, 1.5f), IsTrigger = true });
        v.AddComponent(new FunJumpPlushie { plushie1 = one, plushie2 = two });
    }

    // ------------------------------------------------------------ the building's atmosphere

    private static (List<ISavedFlag?> sounds, List<Component?> particles) AmbientVolumes(Scene scene, BuildingHandles b, GameObject root, AudioSource? ambient)
    {
        var sounds = new List<ISavedFlag?>();
        var particles = new List<Component?>();
        // Builds one sound volume and appends it to the list as it goes, so the order of the calls
        // below is the order the saver receives. The sources are not spatial: where a sound seems
        // to come from is left to the clip and its caption.
        TriggerAudio Sound(string name, Vector3 floorAt, Vector3 size, AudioClip clip, float delay, string caption)
        {
            var o = scene.CreateObject(name, root);
            o.Layer = Physics.IgnoreRaycastLayer;
            o.Transform.Position = floorAt + new Vector3(0f, 1f, 0f);
            o.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
            o.AddComponent(new AudioSource { Clip = clip, Volume = 0.9f, SpatialBlend = 0f });
            var t = o.AddComponent(new TriggerAudio { Delay = delay, Caption = caption });
            sounds.Add(t);
            return t;
        }
        Sound("Sound_LaughUpstairs", Cell(b, 1, 20, 13), new Vector3(2f, 2f, 4f), StorySounds.Laugh, 0.8f, "A child laughs somewhere close");
        Sound("Sound_StepsAbove", Cell(b, 0, 24, 14), new Vector3(2f, 2f, 4f), StorySounds.StepsAbove, 1.5f, "Heavy footsteps cross the floor above");
        Sound("Sound_SlamBelow", Cell(b, -1, 20, 19), new Vector3(2f, 2f, 2f), StorySounds.Slam, 2f, "A door slams somewhere below");

        // The records room shows an old photograph of the show's cast while one stands at its desk.
        var hud = MenuUi.Canvas(scene, "StoryPictures", 4);
        var photo = MenuUi.Node(scene, "ShowPhoto", hud, MenuUi.Centred(0.5f, 0.45f, 560f, 560f));
        // Starts fully transparent, so the picture is in place but unseen until the trigger
        // changes it. It takes no raycasts, or an invisible image would still catch the pointer.
        var image = photo.AddComponent(new Image { Sprite = Pictures.ShowPhoto(), Color = new Color(1f, 1f, 1f, 0f), RaycastTarget = false, PreserveAspect = true });
        var pic = scene.CreateObject("Picture_Records", root);
        pic.Layer = Physics.IgnoreRaycastLayer;
        pic.Transform.Position = Cell(b, 0, 3, 8) + new Vector3(0f, 1f, 0f);
        pic.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
        pic.AddComponent(new ImageByTrigger { image = image });

        // The basement has its own ambience; the way back up brings the building's again.
        if (ambient != null && ambient.Clip != null)
            foreach (var f in b.Plan.Flights.Where(f => f.Floor == -1))
            {
                // A flight's approach is the cell at its foot on its own floor, and its arrival
                // the cell at its head one floor up. For a flight from the basement that gives a
                // volume on floor -1 and one on floor 0.
                var (ac, ar) = f.Approach;
                var (xc, xr) = f.Arrival;
                MusicVolume(scene, root, "Music_Basement", Cell(b, -1, ac, ar), ambient, StorySounds.BasementAmbience);
                // The clip is read now, while the source still holds the building's ambience.
                // Keeping it here is what lets this volume restore it after the basement's has
                // replaced it.
                MusicVolume(scene, root, "Music_Ground", Cell(b, 0, xc, xr), ambient, ambient.Clip);
            }

        // The volume stands on the floor while its effect hangs just under the ceiling, pitched 90
        // degrees to point down. One value, life, sets both how long the effect emits and when the
        // trigger's DestroyOnTime runs out, so the two stay in step.
        Component Particles(string name, Vector3 at, Color from, Color to, float gravity, AudioClip sound, float life)
        {
            var o = scene.CreateObject(name, root);
            o.Layer = Physics.IgnoreRaycastLayer;
            o.Transform.Position = at + new Vector3(0f, 1f, 0f);
            o.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
            var fx = scene.CreateObject("Effect", o);
            fx.Transform.Position = at + new Vector3(0f, BuildingPlan.CeilingHeight - 0.1f, 0f);
            fx.Transform.Rotation = MathX.Euler(90f, 0f, 0f);
            // Bright effects are blended additively, judged by the start colour's red: sparks at
            // 1.0 glow, dust at 0.6 does not. A new effect with red above 0.8 will glow as well.
            fx.AddComponent(new ParticleSystem { PlayOnAwake = false, Loop = false, Duration = life, EmissionRate = 60f, BurstCount = 40, Lifetime = 2f, StartSpeed = 0.6f, StartSize = 0.05f, StartColor = from, EndColor = to, GravityModifier = gravity, SpreadAngle = 40f, Additive = from.R > 0.8f });
            fx.AddComponent(new AudioSource { Clip = sound, Volume = 0.9f, SpatialBlend = 0.7f, MinDistance = 2f, MaxDistance = 15f });
            var t = o.AddComponent(new PlayParticleOnTrigger { DestroyOnTime = life });
            particles.Add(t);
            return t;
        }
        Particles("Particles_CeilingDust", Cell(b, 1, 28, 13), new Color(0.6f, 0.58f, 0.55f, 0.8f), new Color(0.5f, 0.48f, 0.45f, 0f), 0.4f, StorySounds.Plaster, 3f);
        Particles("Particles_Sparks", Cell(b, -1, 19, 15), new Color(1f, 0.7f, 0.2f, 1f), new Color(1f, 0.3f, 0.05f, 0f), 1f, SoundSynth.Click(12, 0.5f), 1.5f);

        // The lounge's old set flickers through its channels.
        var tvAt = Cell(b, 1, 4, 19);
        var tv = StoryContent.Part(scene, root, "LoungeTV", tvAt + new Vector3(0f, 0.45f, 0f), MeshBuilder.Box(new Vector3(0.7f, 0.55f, 0.5f)), new Material(new Color(0.1f, 0.08f, 0.06f), null, "tv case"));
        // Makes a separate material per call, with the colour dimmed to 60 percent for the surface
        // and at full strength as emission, so the screen reads as lit from within.
        Material Screen(Color c) => new(c * 0.6f, null, "tv " + c) { Emission = c };
        // The case is 0.5 deep, so its front is at 0.25; a sheet 0.02 thick centred at 0.26 rests
        // on that face without sinking into it.
        var screen = StoryContent.Part(scene, tv, "Screen", tvAt + new Vector3(0f, 0.47f, 0.26f), MeshBuilder.Box(new Vector3(0.55f, 0.4f, 0.02f)), Screen(new Color(0.5f, 0.55f, 0.7f)));
        screen.AddComponent(new ChangeColorRandom
        {
            materials = [Screen(new Color(0.5f, 0.55f, 0.7f)), Screen(new Color(0.75f, 0.78f, 0.8f)), Screen(new Color(0.2f, 0.25f, 0.4f)), Screen(new Color(0.05f, 0.06f, 0.08f))],
            MaxTimer = 0.12f,
        });
        StoryContent.Lamp(scene, tv, "TvGlow", tvAt + new Vector3(0f, 0.6f, 0.8f), new Color(0.6f, 0.65f, 0.9f), 0.5f, 4f);
        return (sounds, particles);
    }

    /// <summary>
    /// Each volume knows just the clip to change to, not the one playing, so switching back takes a
    /// second volume with the other clip. Both must be given the same source.
    /// </summary>
    private static void MusicVolume(Scene scene, GameObject root, string name, Vector3 at, AudioSource ambient, AudioClip clip)
    {
        var o = scene.CreateObject(name, root);
        o.Layer = Physics.IgnoreRaycastLayer;
        o.Transform.Position = at + new Vector3(0f, 1f, 0f);
        o.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
        o.AddComponent(new FadeMusicTrigger { AmbientSound = ambient, ChangeTo = clip });
        o.AddComponent(new ChangeAmbientVolume());
    }

    /// <summary>A floor marker at the foot and the head of every flight of stairs.</summary>
    private static void FloorMarkers(Scene scene, BuildingHandles b, GameObject root)
    {
        // A flight is recorded once, under its lower floor, so its head is counted as one floor
        // higher: a flight with Floor 0 marks floor 0 at its approach and floor 1 at its arrival.
        foreach (var f in b.Plan.Flights)
            foreach (var (floor, (col, row)) in new[] { (f.Floor, f.Approach), (f.Floor + 1, f.Arrival) })
            {
                var o = scene.CreateObject($"FloorMark_{floor}_{col}_{row}", root);
                o.Layer = BuildingLegend.SeeThroughLayer;
                // Centred between the volume's bottom and top, so that with the matching height
                // below the box spans exactly that range above the landing.
                o.Transform.Position = Cell(b, floor, col, row) + new Vector3(0f, (Building.VolumeBottom + Building.VolumeTop) / 2f, 0f);
                // As wide as the cell, so crossing the landing cell in any direction passes
                // through the marker and the floor number is updated whether the player goes up or
                // down.
                o.AddComponent(new BoxCollider { Size = new Vector3(BuildingPlan.CellSize, Building.VolumeTop - Building.VolumeBottom, BuildingPlan.CellSize), IsTrigger = true });
                o.AddComponent(new ChangePlayerstatesFloor { FloorNumber = floor });
            }
    }
}

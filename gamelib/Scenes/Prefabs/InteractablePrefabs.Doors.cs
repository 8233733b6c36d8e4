using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

/// <summary>
/// The level's interactables as small building blocks. Each takes a scene, a unique object name,
/// a place and a turn about the vertical axis (degrees), and returns the object it built, ready for
/// the building's wiring table to connect (a key to its door, a code to its door, the save lists).
/// </summary>
public static partial class InteractablePrefabs
{
    public const float DoorWidth = 1.0f;
    public const float DoorHeight = 2.1f;
    public const float LeafThickness = 0.05f;
    public const float OpenAngle = 95f;
    public const float SwingSeconds = 0.7f;

    private static readonly Material LeafMaterial = new(new Color(0.42f, 0.3f, 0.2f), TextureGen.WoodPlanks(64, 5, 3, new Color(0.45f, 0.32f, 0.22f)), "door-leaf");
    private static readonly Material LockedLeafMaterial = new(new Color(0.35f, 0.36f, 0.4f), null, "locked-door-leaf");
    private static Material KeysMaterial => _keysMaterial ??= new Material(Color.White, InteractableLooks.Labels.Texture, "keypad keys") { Emission = new Color(0.05f, 0.05f, 0.05f) };
    private static Material? _keysMaterial;
    private static readonly Material CodeLeafMaterial = new(new Color(0.3f, 0.38f, 0.34f), null, "code-door-leaf");

    /// <summary>
    /// An automatic door: the root at the middle of the doorway on the floor, facing +Z (front).
    /// Child 0 "Leaf" (hinged at -X, collider, animator, creak source), child 1 "Front" and child 2
    /// "Back" opener volumes.
    /// </summary>
    public static GameObject AutomaticDoor(Scene scene, string name, Vector3 position, float yaw = 0f, Transform? parent = null)
    {
        var root = DoorLayout(scene, name, position, yaw, parent, LeafMaterial);
        root.AddComponent(new NormalDoorManager { DoorOpen = InteractSounds.DoorOpen, DoorClose = InteractSounds.DoorClose });
        return root;
    }

    /// <summary>A door that opens only once its key has been taken; <see cref="KeyPickup"/> names the door it opens.</summary>
    public static GameObject LockedDoor(Scene scene, string name, Vector3 position, float yaw = 0f, Transform? parent = null)
    {
        var root = DoorLayout(scene, name, position, yaw, parent, LockedLeafMaterial);
        SetVolumes(root, false);
        root.AddComponent(Source3D(null));
        root.AddComponent(new NormalDoorManager { DoorOpen = InteractSounds.DoorOpen, DoorClose = InteractSounds.DoorClose });
        var line = scene.CreateObject("LockedLine", root);
        line.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        // The player mutters one of the locked lines (alternating between doors), captioned.
        var voice = line.AddComponent(Source3D(VoiceLines.Clip(VoiceLines.Locked[name.Sum(c => c) % VoiceLines.Locked.Length], scene.World.Log)));
        voice.Group = AudioGroup.Voice;
        root.AddComponent(new LockDoors
        {
            doorLocked = InteractSounds.DoorLocked,
            DoorUnlock = InteractSounds.DoorUnlock,
            iflockedDialogue = voice,
        });
        return root;
    }

    /// <summary>
    /// A door that opens after its four-digit code has been typed on the keypad (the level needs one
    /// <see cref="Keypad"/>). The keypad plate beside the doorway is for show (the leaf is what the
    /// player looks at): with <paramref name="wallFace"/>, the distance from the doorway's middle to
    /// the wall's faces, a plate stands on each face ("KeypadPlate" in front, "KeypadPlateBack"
    /// behind); without it one plate stands just in front of the doorway.
    /// </summary>
    public static GameObject CodeDoorPrefab(Scene scene, string name, string code, Vector3 position, float yaw = 0f, Transform? parent = null, float? wallFace = null)
    {
        var root = DoorLayout(scene, name, position, yaw, parent, CodeLeafMaterial);
        SetVolumes(root, false);
        root.AddComponent(Source3D(InteractSounds.DoorUnlock));
        root.AddComponent(new NormalDoorManager { DoorOpen = InteractSounds.DoorOpen, DoorClose = InteractSounds.DoorClose });
        root.AddComponent(new CodeDoor { UnlockCode = code, isLock = true, CanUnlock = true });
        var plateMesh = InteractableLooks.KeypadPlate();
        var plateMaterial = new Material(Color.White) { Emission = new Color(0.02f, 0.05f, 0.03f) };
        const float side = DoorWidth * 0.5f + 0.25f, height = 1.3f;
        var pad = scene.CreateObject("KeypadPlate", root);
        pad.Transform.LocalPosition = new Vector3(side, height, wallFace ?? 0.06f);
        pad.AddComponent(new MeshRenderer(plateMesh, plateMaterial));
        pad.AddComponent(new MeshRenderer(InteractableLooks.KeypadKeys(), KeysMaterial));
        if (wallFace is { } face)
        {
            var back = scene.CreateObject("KeypadPlateBack", root);
            back.Transform.LocalPosition = new Vector3(-side, height, -face);
            back.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
            back.AddComponent(new MeshRenderer(plateMesh, plateMaterial));
            back.AddComponent(new MeshRenderer(InteractableLooks.KeypadKeys(), KeysMaterial));
        }
        return root;
    }

    private static GameObject DoorLayout(Scene scene, string name, Vector3 position, float yaw, Transform? parent, Material leafMaterial)
    {
        var root = scene.CreateObject(name, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = MathX.Euler(0f, yaw, 0f);

        // child 0: the leaf, hinged at the left jamb
        var leaf = scene.CreateObject("Leaf", root);
        leaf.Transform.LocalPosition = new Vector3(-DoorWidth * 0.5f, 0f, 0f);
        var leafCentre = new Vector3(DoorWidth * 0.5f, DoorHeight * 0.5f, 0f);
        var leafSize = new Vector3(DoorWidth - 0.02f, DoorHeight - 0.02f, LeafThickness);
        var mb = new MeshBuilder();
        mb.AddBox(leafCentre, leafSize);
        mb.AddBox(new Vector3(DoorWidth - 0.12f, 1.0f, LeafThickness), new Vector3(0.1f, 0.03f, 0.04f)); // handle, front
        mb.AddBox(new Vector3(DoorWidth - 0.12f, 1.0f, -LeafThickness), new Vector3(0.1f, 0.03f, 0.04f)); // handle, back
        leaf.AddComponent(new MeshRenderer(mb.ToMesh(name + "-leaf"), leafMaterial));
        leaf.AddComponent(new BoxCollider { Center = leafCentre, Size = leafSize, BlocksNavigation = false });
        leaf.AddComponent(new Animator { Controller = LeafController() });
        leaf.AddComponent(Source3D(null));

        // children 1 and 2: the opener volumes in front of and behind the doorway
        Volume(scene, root, "Front", +1f);
        Volume(scene, root, "Back", -1f);
        return root;
    }

    private static void Volume(Scene scene, GameObject root, string name, float side)
    {
        var v = scene.CreateObject(name, root);
        v.Transform.LocalPosition = new Vector3(0f, DoorHeight * 0.5f, side * 0.95f);
        v.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(DoorWidth + 0.6f, DoorHeight, 1.5f) });
        v.AddComponent(new NormalDoorInsideChecker());
    }

    private static void SetVolumes(GameObject door, bool on)
    {
        for (int i = 1; i <= 2; i++)
            if (door.GetComponentOnChild<Collider>(i) is { } c) c.Enabled = on;
    }

    internal static AudioSource Source3D(AudioClip? clip, float maxDistance = 18f) =>
        new() { Clip = clip, SpatialBlend = 1f, MinDistance = 1f, MaxDistance = maxDistance };

    /// <summary>
    /// The leaf's state machine: shut; open towards the back when someone comes from the front
    /// ("isFront") and towards the front otherwise, staying that way until it shuts; shutting
    /// again; and the locked rattle.
    /// </summary>
    public static AnimatorController LeafController()
    {
        var c = new AnimatorController { DefaultState = "Closed" };
        c.AddBool("isOpen").AddBool("isFront");
        c.AddState("Closed", Swing("Closed", 0f, 0f, 0.01f));
        c.AddState("OpenFront", Swing("OpenFront", 0f, OpenAngle, SwingSeconds));
        c.AddState("OpenBack", Swing("OpenBack", 0f, -OpenAngle, SwingSeconds));
        c.AddState("CloseFront", Swing("CloseFront", OpenAngle, 0f, SwingSeconds));
        c.AddState("CloseBack", Swing("CloseBack", -OpenAngle, 0f, SwingSeconds));
        c.AddState("Door_Locked", new AnimationClip("Door_Locked").LocalEuler("",
            AnimationClip.Key(0f, Vector3.Zero), AnimationClip.Key(0.06f, new Vector3(0f, 1.8f, 0f)),
            AnimationClip.Key(0.14f, new Vector3(0f, -0.8f, 0f)), AnimationClip.Key(0.22f, new Vector3(0f, 1.4f, 0f)),
            AnimationClip.Key(0.3f, new Vector3(0f, -0.4f, 0f)), AnimationClip.Key(0.4f, Vector3.Zero)));

        foreach (var from in new[] { "Closed", "CloseFront", "CloseBack", "Door_Locked" })
        {
            c.AddTransition(from, "OpenFront").WhenTrue("isOpen").WhenTrue("isFront");
            c.AddTransition(from, "OpenBack").WhenTrue("isOpen").WhenFalse("isFront");
        }
        // An open leaf stays open its way until it shuts: swinging it over to the other side would
        // sweep it through whoever is in the doorway going from one volume into the other.
        c.AddTransition("OpenFront", "CloseFront").WhenFalse("isOpen");
        c.AddTransition("OpenBack", "CloseBack").WhenFalse("isOpen");
        c.AddTransition("CloseFront", "Closed").AfterExitTime();
        c.AddTransition("CloseBack", "Closed").AfterExitTime();
        c.AddTransition("Door_Locked", "Closed").AfterExitTime();
        return c;
    }

    private static AnimationClip Swing(string name, float from, float to, float seconds) =>
        new AnimationClip(name).LocalEuler("", AnimationClip.Key(0f, new Vector3(0f, from, 0f)), AnimationClip.Key(seconds, new Vector3(0f, to, 0f)));
}

using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

public static partial class InteractablePrefabs
{
    /// <summary>Where a part of a prefab stands in the world, and its turn about the vertical axis (degrees).</summary>
    public readonly record struct Placement(Vector3 Position, float Yaw);

    /// <summary>
    /// The generator gate: a big door (3 m wide, facing +Z, the gated area behind it at -Z) with the
    /// generator and the lever beside it, the fuse lying at <paramref name="fusePosition"/>, and the
    /// volume in the area that shuts the door behind the player. Children of the returned object:
    /// "BigDoor", "generator" (with "FakeFuse"), "Lever", "Area", "Details", "tutorial", "AreaVolume".
    /// The generator (its hint above it) and the lever stand beside the door unless placed: a placed
    /// lever hangs on a wall plate ("LeverMount" with "LeverPlate" and "Lever"), since its clip turns
    /// it about its own x axis and the mount carries the turn toward the room.
    /// </summary>
    public static GameObject GeneratorGate(Scene scene, string name, Vector3 position, float yaw, Vector3 fusePosition, Transform? parent = null,
        Placement? generatorAt = null, Placement? leverAt = null)
    {
        var root = scene.CreateObject(name, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = MathX.Euler(0f, yaw, 0f);

        var bigDoor = scene.CreateObject("BigDoor", root);
        var doorSize = new Vector3(3f, 3f, 0.15f);
        var bd = new MeshBuilder();
        bd.AddBox(new Vector3(0f, doorSize.Y * 0.5f, 0f), doorSize);
        bigDoor.AddComponent(new MeshRenderer(bd.ToMesh("big-door"), new Material(new Color(0.32f, 0.3f, 0.28f), TextureGen.Concrete(64, 9, new Color(0.35f, 0.33f, 0.3f)))));
        bigDoor.AddComponent(new BoxCollider { Center = new Vector3(0f, doorSize.Y * 0.5f, 0f), Size = doorSize });
        var doorCtrl = new AnimatorController { DefaultState = "Shut" };
        doorCtrl.AddBool("isOpen");
        doorCtrl.AddState("Shut", new AnimationClip("Shut").LocalPosition("", AnimationClip.Key(0f, Vector3.Zero)));
        doorCtrl.AddState("Opening", new AnimationClip("Opening").LocalPosition("", AnimationClip.Key(0f, Vector3.Zero), AnimationClip.Key(2.5f, new Vector3(0f, 2.85f, 0f))));
        doorCtrl.AddState("Shutting", new AnimationClip("Shutting").LocalPosition("", AnimationClip.Key(0f, new Vector3(0f, 2.85f, 0f)), AnimationClip.Key(1.2f, Vector3.Zero)));
        doorCtrl.AddTransition("Shut", "Opening").WhenTrue("isOpen");
        doorCtrl.AddTransition("Opening", "Shutting").WhenFalse("isOpen");
        doorCtrl.AddTransition("Shutting", "Shut").AfterExitTime();
        var bigDoorAnim = bigDoor.AddComponent(new Animator { Controller = doorCtrl });
        var doorOpening = bigDoor.AddComponent(Source3D(InteractSounds.BigDoor, 30f));

        var gen = Prop(scene, "generator", root.Transform, new Vector3(2.6f, 0.45f, 0.8f), new Vector3(1.1f, 0.9f, 0.7f), new Color(0.5f, 0.18f, 0.12f));
        if (generatorAt is { } g) gen.Transform.SetPositionAndRotation(g.Position, MathX.Euler(0f, g.Yaw, 0f));
        var genLook = gen.GetComponent<MeshRenderer>()!;
        genLook.Mesh = InteractableLooks.Generator();
        genLook.Material = InteractableLooks.Painted;
        var hum = gen.AddComponent(Source3D(InteractSounds.GeneratorStart, 25f));
        gen.AddComponent(new LoopAfterStart { source = hum, loop = InteractSounds.GeneratorHum });
        var genCtrl = new AnimatorController { DefaultState = "Off" };
        genCtrl.AddBool("IsOn");
        genCtrl.AddState("Off", new AnimationClip("Off").LocalScale("", AnimationClip.Key(0f, Vector3.One)));
        // running: the housing shakes a little
        genCtrl.AddState("On", new AnimationClip("On", loop: true).LocalScale("",
            AnimationClip.Key(0f, Vector3.One), AnimationClip.Key(0.05f, new Vector3(1.01f, 0.99f, 1.01f)), AnimationClip.Key(0.1f, Vector3.One)));
        genCtrl.AddTransition("Off", "On").WhenTrue("IsOn");
        genCtrl.AddTransition("On", "Off").WhenFalse("IsOn");
        var genAnim = gen.AddComponent(new Animator { Controller = genCtrl });
        var fakeFuse = scene.CreateObject("FakeFuse", gen);
        fakeFuse.Transform.LocalPosition = new Vector3(0f, 0.5f, 0.3f);
        fakeFuse.AddComponent(new MeshRenderer(InteractableLooks.Fuse(), InteractableLooks.Brass));
        fakeFuse.SetActive(false);

        var leverParent = root.Transform;
        var leverLocal = new Vector3(-2.2f, 1.2f, 0.3f);
        if (leverAt is { } l)
        {
            var mount = scene.CreateObject("LeverMount", root);
            mount.Transform.SetPositionAndRotation(l.Position, MathX.Euler(0f, l.Yaw, 0f));
            var plate = scene.CreateObject("LeverPlate", mount);
            plate.Transform.LocalPosition = new Vector3(0f, 0f, -0.06f);
            plate.AddComponent(new MeshRenderer(InteractableLooks.LeverPlate(), InteractableLooks.Painted));
            leverParent = mount.Transform;
            leverLocal = Vector3.Zero;
        }
        var lever = Prop(scene, "Lever", leverParent, leverLocal, new Vector3(0.08f, 0.45f, 0.08f), new Color(0.6f, 0.1f, 0.1f));
        var leverLook = lever.GetComponent<MeshRenderer>()!;
        leverLook.Mesh = InteractableLooks.Lever();
        leverLook.Material = InteractableLooks.Painted;
        var leverCtrl = new AnimatorController { DefaultState = "Up" };
        leverCtrl.AddBool("isOpen");
        leverCtrl.AddState("Up", new AnimationClip("Up").LocalEuler("", AnimationClip.Key(0f, new Vector3(-35f, 0f, 0f))));
        leverCtrl.AddState("Down", new AnimationClip("Down").LocalEuler("", AnimationClip.Key(0f, new Vector3(-35f, 0f, 0f)), AnimationClip.Key(0.35f, new Vector3(35f, 0f, 0f))));
        leverCtrl.AddTransition("Up", "Down").WhenTrue("isOpen");
        var leverAnim = lever.AddComponent(new Animator { Controller = leverCtrl });
        var leverAudio = lever.AddComponent(Source3D(InteractSounds.Lever, 15f));

        var fuse = scene.CreateObject("Fuse", parent);
        fuse.Transform.Position = fusePosition;
        fuse.AddComponent(new MeshRenderer(InteractableLooks.Fuse(), InteractableLooks.Brass));
        fuse.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f) });
        var picking = fuse.AddComponent(Source3D(InteractSounds.FusePickup, 8f));

        // what goes once the gate has been passed: the barrier tape, the lamp by the door, the hint
        var area = scene.CreateObject("Area", root);
        area.Transform.LocalPosition = new Vector3(0f, 0f, 0.6f);
        var tape = Prop(scene, "Tape", area.Transform, new Vector3(0f, 1.1f, 0f), new Vector3(3.2f, 0.06f, 0.02f), new Color(0.9f, 0.8f, 0.1f));
        tape.Layer = 6;
        // The tape is for the eye only: a solid one at chest height kept the player out of the area.
        tape.GetComponent<BoxCollider>()!.Enabled = false;
        var details = scene.CreateObject("Details", root);
        details.Transform.LocalPosition = new Vector3(0f, 3.2f, 0.3f);
        details.AddComponent(new Light(LightType.Point, new Color(1f, 0.3f, 0.2f), 0.8f, 4f) { KeepsToStorey = true });
        var tutorial = scene.CreateObject("tutorial", root);
        tutorial.Transform.LocalPosition = new Vector3(2.6f, 1.6f, 1.2f);
        if (generatorAt != null) tutorial.Transform.Position = gen.Transform.Position + new Vector3(0f, 1.1f, 0f);
        tutorial.AddComponent(new Subtitle3DHint { Text = "The generator needs a fuse." });

        var volume = scene.CreateObject("AreaVolume", root);
        volume.Transform.LocalPosition = new Vector3(0f, 1.5f, -3f);
        volume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3f, 3f, 2f) });
        var closing = volume.AddComponent(Source3D(InteractSounds.BigDoor, 30f));
        volume.AddComponent(new AreaUnlocked { CloseDoor = closing });

        root.AddComponent(new Zovo1DoorManager
        {
            Fuse = fuse,
            FakeFuse = fakeFuse,
            BigDoor = bigDoorAnim,
            Lever = leverAnim,
            Area = area,
            Details = details,
            tutorial = tutorial,
            generator = hum,
            generatorAnim = genAnim,
            pickingFuse = picking,
            LeverAudio = leverAudio,
            DoorOpeningAudio = doorOpening,
        });
        return root;
    }
}

/// <summary>Plays a starting clip once, then switches its source to a looping clip (the generator catching and running on).</summary>
public class LoopAfterStart : Component
{
    public AudioSource? source;
    public AudioClip? loop;
    private bool _sawStart;

    protected override void Update()
    {
        if (source == null || loop == null || ReferenceEquals(source.Clip, loop)) return;
        if (source.IsPlaying) { _sawStart = true; return; }
        if (!_sawStart) return;
        source.Clip = loop;
        source.Loop = true;
        source.Play();
    }
}

/// <summary>A hint shown as a caption while the player is near (the gate's tutorial).</summary>
public class Subtitle3DHint : Component
{
    public string Text = "";
    public float Radius = 3f;
    private bool _shown;

    protected override void Update()
    {
        var player = Scene.FindWithTag("Player");
        bool near = player != null && System.Numerics.Vector3.DistanceSquared(player.Transform.Position, Transform.Position) < Radius * Radius;
        if (near && !_shown) Duskhall.Engine.UI.Subtitles.For(World).Show(null, Text, 3f);
        _shown = near;
    }
}

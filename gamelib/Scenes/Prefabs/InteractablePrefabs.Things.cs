using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

public static partial class InteractablePrefabs
{
    public const int ClosetShutLayer = ChangeLayer.ShutLayer;

    /// <summary>A key (or, with <paramref name="card"/>, a key card) lying where it is placed; it opens <paramref name="door"/>.</summary>
    public static GameObject KeyPickup(Scene scene, string name, LockDoors? door, Vector3 position, float yaw = 0f, bool card = false, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = position;
        o.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        if (card)
        {
            var colour = new Color(0.85f, 0.85f, 0.9f);
            o.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.09f, 0.005f, 0.055f)), new Material(colour) { Emission = colour * 0.15f }));
        }
        else
        {
            // A brass key with a paper tag naming the room it opens.
            o.AddComponent(new MeshRenderer(InteractableLooks.Key(), InteractableLooks.Brass));
            string words = (name.StartsWith("Key_", StringComparison.Ordinal) ? name[4..] : name).ToUpperInvariant();
            var tag = scene.CreateObject("Tag", o);
            tag.AddComponent(new MeshRenderer(InteractableLooks.Tag(), new Material(Color.White, InteractableLooks.TagTexture(words), name + "-tag") { Emission = new Color(0.06f, 0.05f, 0.04f) }));
            tag.AddComponent(new MeshRenderer(InteractableLooks.TagString(), InteractableLooks.Painted));
        }
        // the collider is larger than the key, so it is easy to look at
        o.AddComponent(new BoxCollider { Size = new Vector3(0.25f, 0.12f, 0.2f) });
        o.AddComponent(Source3D(InteractSounds.KeyPickup, 8f));
        o.AddComponent(new Key { lockDoors = door, IsCard = card, Label = Prompts.KeyLabel(name, card) });
        return o;
    }

    /// <summary>
    /// A hiding closet, its doorway facing +Z: child 0 "Frame" (walls; carries the layer switch),
    /// child 1 "ClosetDoor" (the door's animator), child 2 "Inside" (the inside volume). The closet's
    /// own object carries the walls' colliders, so looking at the closet means looking at them; the
    /// door's collider is on layer 6, which the interaction ray passes through.
    /// </summary>
    public static GameObject Closet(Scene scene, string name, Vector3 position, float yaw = 0f, Transform? parent = null)
    {
        const float w = 1.0f, h = 2.2f, d = 0.9f, t = 0.04f;
        var root = scene.CreateObject(name, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        root.Layer = ClosetShutLayer;
        root.AddComponent(new BoxCollider { Center = new Vector3(0f, h * 0.5f, -d * 0.5f + t * 0.5f), Size = new Vector3(w, h, t) });
        root.AddComponent(new BoxCollider { Center = new Vector3(-w * 0.5f + t * 0.5f, h * 0.5f, 0f), Size = new Vector3(t, h, d) });
        root.AddComponent(new BoxCollider { Center = new Vector3(w * 0.5f - t * 0.5f, h * 0.5f, 0f), Size = new Vector3(t, h, d) });
        root.AddComponent(new BoxCollider { Center = new Vector3(0f, h - t * 0.5f, 0f), Size = new Vector3(w, t, d) });
        root.AddComponent(Source3D(InteractSounds.ClosetDoor, 14f));

        var frame = scene.CreateObject("Frame", root);
        frame.Layer = ClosetShutLayer;
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0f, h * 0.5f, -d * 0.5f + t * 0.5f), new Vector3(w, h, t));
        mb.AddBox(new Vector3(-w * 0.5f + t * 0.5f, h * 0.5f, 0f), new Vector3(t, h, d));
        mb.AddBox(new Vector3(w * 0.5f - t * 0.5f, h * 0.5f, 0f), new Vector3(t, h, d));
        mb.AddBox(new Vector3(0f, h - t * 0.5f, 0f), new Vector3(w, t, d));
        frame.AddComponent(new MeshRenderer(mb.ToMesh(name + "-frame"), LeafMaterial));
        frame.AddComponent(new ChangeLayer());
        // What light comes between the slats falls in stripes on the floor and the back wall.
        var stripes = scene.CreateObject("LightStripes", frame);
        stripes.AddComponent(new MeshRenderer(Stripes(w - 2 * t, h, d, t), StripeMaterial));

        var door = scene.CreateObject("ClosetDoor", root);
        door.Layer = 6;
        door.Transform.LocalPosition = new Vector3(-w * 0.5f + t, 0f, d * 0.5f);
        var doorCentre = new Vector3(w * 0.5f - t, h * 0.5f, 0f);
        var doorSize = new Vector3(w - 2 * t, h - 0.06f, 0.03f);
        door.AddComponent(new MeshRenderer(SlattedDoor(doorCentre, doorSize), LeafMaterial));
        door.AddComponent(new BoxCollider { Center = doorCentre, Size = doorSize, BlocksNavigation = false });
        var ctrl = new AnimatorController { DefaultState = "Shut" };
        ctrl.AddBool("isOpen");
        ctrl.AddState("Shut", Swing("Shut", 0f, 0f, 0.01f));
        ctrl.AddState("Opening", Swing("Opening", 0f, -100f, 0.5f));
        ctrl.AddState("Shutting", Swing("Shutting", -100f, 0f, 0.5f));
        ctrl.AddTransition("Shut", "Opening").WhenTrue("isOpen");
        ctrl.AddTransition("Shutting", "Opening").WhenTrue("isOpen");
        ctrl.AddTransition("Opening", "Shutting").WhenFalse("isOpen");
        ctrl.AddTransition("Shutting", "Shut").AfterExitTime();
        door.AddComponent(new Animator { Controller = ctrl });

        var inside = scene.CreateObject("Inside", root);
        inside.Transform.LocalPosition = new Vector3(0f, h * 0.5f, 0f);
        inside.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(w - 2 * t - 0.1f, h - 0.2f, d - 0.15f) });
        inside.AddComponent(new ClosetInsideChecker());

        root.AddComponent(new ClosetManager());
        return root;
    }

    /// <summary>
    /// A save station (tag "saver"): a cabinet with a lamp; its animator's trigger "Saved" turns the
    /// lamp green and lets it fade back over the five seconds of rest.
    /// </summary>
    public static GameObject SaveStation(Scene scene, string name, Vector3 position, float yaw = 0f, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Tag = Saver.StationTag;
        o.Transform.Position = position;
        o.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        var size = new Vector3(0.6f, 1.3f, 0.4f);
        var centre = new Vector3(0f, size.Y * 0.5f, 0f);
        // A steel console: a sloping desk of switches, a lit screen, a pull handle on its side.
        o.AddComponent(new MeshRenderer(InteractableLooks.SaveConsole(), InteractableLooks.Painted));
        o.AddComponent(new BoxCollider { Center = centre, Size = size });
        var screen = scene.CreateObject("Screen", o);
        screen.AddComponent(new MeshRenderer(InteractableLooks.SaveScreen(), InteractableLooks.Signs));
        var lamp = scene.CreateObject("Lamp", o);
        // The lamp is a beacon on the console's top.
        lamp.Transform.LocalPosition = new Vector3(0.2f, 1.34f, -0.12f);
        var idle = new Color(0.9f, 0.6f, 0.2f);
        var green = new Color(0.3f, 1f, 0.4f);
        lamp.AddComponent(new Light(LightType.Point, idle, 0.6f, 2.5f) { KeepsToStorey = true });
        lamp.AddComponent(new MeshRenderer(MeshBuilder.Sphere(0.04f, 12, 6), new Material(idle) { Emission = idle, Unlit = true }));
        var ctrl = new AnimatorController { DefaultState = "Idle" };
        ctrl.AddTrigger("Saved");
        ctrl.AddState("Idle", new AnimationClip("Idle").Member("Lamp", static (Light l, Color v) => l.Color = v, AnimationClip.Key(0f, idle)));
        ctrl.AddState("Saved", new AnimationClip("Saved")
            .Member("Lamp", static (Light l, Color v) => l.Color = v, AnimationClip.Key(0f, green), AnimationClip.Key(Saver.RestTime, idle))
            .Member("Lamp", static (Light l, float v) => l.Intensity = v, AnimationClip.Key(0f, 2f), AnimationClip.Key(Saver.RestTime, 0.6f)));
        ctrl.AddAnyStateTransition("Saved").WhenTrigger("Saved");
        ctrl.AddTransition("Saved", "Idle").AfterExitTime();
        o.AddComponent(new Animator { Controller = ctrl });
        return o;
    }

    /// <summary>
    /// The elevator switch on its lock door: the door is built as a <see cref="LockedDoor"/> named
    /// <paramref name="name"/>; once unlocked, <paramref name="shown"/> appears and <paramref name="hidden"/> goes.
    /// </summary>
    public static GameObject ElevatorDoor(Scene scene, string name, Vector3 position, float yaw, GameObject? shown, GameObject? hidden, Transform? parent = null)
    {
        var door = LockedDoor(scene, name, position, yaw, parent);
        door.AddComponent(new Elevator { g1 = shown, g2 = hidden });
        return door;
    }

    /// <summary>
    /// The closet's door: a frame of stiles and rails round louvred slats with gaps between them, so
    /// from inside the player sees out in stripes (and what passes outside).
    /// </summary>
    private static Mesh SlattedDoor(Vector3 centre, Vector3 size)
    {
        const float stile = 0.07f, rail = 0.09f, slat = 0.045f, pitch = 0.075f;
        var b = new MeshBuilder();
        float left = centre.X - size.X / 2, right = centre.X + size.X / 2, bottom = centre.Y - size.Y / 2, top = centre.Y + size.Y / 2;
        b.AddBox(new Vector3(left + stile / 2, centre.Y, 0f), new Vector3(stile, size.Y, size.Z));
        b.AddBox(new Vector3(right - stile / 2, centre.Y, 0f), new Vector3(stile, size.Y, size.Z));
        b.AddBox(new Vector3(centre.X, top - rail / 2, 0f), new Vector3(size.X - 2 * stile, rail, size.Z));
        b.AddBox(new Vector3(centre.X, bottom + rail / 2, 0f), new Vector3(size.X - 2 * stile, rail, size.Z));
        b.AddBox(new Vector3(centre.X, centre.Y - 0.1f, 0f), new Vector3(size.X - 2 * stile, rail, size.Z));
        // The knob, outside.
        b.AddBox(new Vector3(right - stile - 0.05f, centre.Y - 0.05f, size.Z / 2 + 0.02f), new Vector3(0.04f, 0.04f, 0.04f));
        float width = size.X - 2 * stile;
        foreach (var (from, to) in new[] { (bottom + rail, centre.Y - 0.1f - rail / 2), (centre.Y - 0.1f + rail / 2, top - rail) })
            for (float y = from + pitch / 2; y < to - pitch / 4; y += pitch)
            {
                b.Transform = Matrix4x4.CreateRotationX(-30f * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(centre.X, y, 0f);
                b.AddBox(Vector3.Zero, new Vector3(width, slat, 0.012f));
            }
        b.Transform = Matrix4x4.Identity;
        return b.ToMesh("slatted-door");
    }

    private static Texture2D? _stripeTexture;
    private static Material StripeMaterial => _stripeMaterial ??= new Material(new Color(1f, 0.92f, 0.75f, 0.5f), _stripeTexture ??= StripeTexture(), "closet light stripes") { Transparent = true, DoubleSided = true };
    private static Material? _stripeMaterial;

    private static Texture2D StripeTexture()
    {
        var t = new Texture2D(8, 64) { Name = "closet-stripes" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 8; x++)
            {
                float k = MathF.Max(0f, MathF.Sin(y / 64f * MathF.PI * 2f));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, k * k * 0.6f));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Bands of light on the closet's floor and up its back wall, one a slat's pitch apart (seen from inside).</summary>
    private static Mesh Stripes(float width, float height, float depth, float wall)
    {
        var b = new MeshBuilder();
        // The slats' pitch is 7.5 cm; the texture repeats once a metre times the scale.
        float scale = 1f / 0.15f;
        b.AddFace(new Vector3(0f, 0.012f, 0f), Vector3.UnitY, Vector3.UnitZ, width - 0.02f, depth - 0.1f, scale);
        b.AddFace(new Vector3(0f, height * 0.45f, -depth / 2 + wall + 0.006f), Vector3.UnitZ, Vector3.UnitY, width - 0.02f, height * 0.7f, scale);
        return b.ToMesh("closet-stripes");
    }

    /// <summary>A shallow box with a renderer and a solid collider, for props the gate uses.</summary>
    internal static GameObject Prop(Scene scene, string name, Transform? parent, Vector3 localPosition, Vector3 size, Color colour)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent(new MeshRenderer(MeshBuilder.Box(size), new Material(colour)));
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }
}

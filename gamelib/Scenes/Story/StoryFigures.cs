using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Rendering;
using static Duskhall.Engine.Animation.AnimationClip;

/// <summary>
/// The story's characters built in code: Tom the caretaker, Hum the burger mascot, the plush toy
/// and its twin, and a stand-in of Roro for his arrival. Each figure has a face and the animator
/// states "Idle", "Talk" (while the bool "talking" holds) and "Turn" (on the trigger "turn": a
/// half turn onto its front). Kept apart from the scene wiring so a shared figure kit can replace it.
/// </summary>
public static class StoryFigures
{
    public sealed record Look(Color Skin, Color Cloth, Color Trousers, Color Eye, float Height = 1f, Color? Hair = null);

    public static readonly Look TomLook = new(new Color(0.72f, 0.58f, 0.48f), new Color(0.2f, 0.26f, 0.22f), new Color(0.16f, 0.15f, 0.14f), new Color(0.08f, 0.07f, 0.06f), 0.95f, new Color(0.75f, 0.74f, 0.7f));
    public static readonly Look RoroLook = new(new Color(0.6f, 0.56f, 0.52f), new Color(0.2f, 0.16f, 0.13f), new Color(0.14f, 0.11f, 0.09f), new Color(1f, 0.18f, 0.08f), 1.12f);

    /// <summary>A person: legs, body, arms, a head with eyes, brows, nose and a mouth that moves with the jaw.</summary>
    public static GameObject Person(Scene scene, string name, Look look, Vector3 at, float yaw, Transform? parent = null)
    {
        var root = parent != null ? scene.CreateObject(name, parent.GameObject) : scene.CreateObject(name);
        root.Transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        var pivot = Part(scene, root, "Pivot", Vector3.Zero, null, null);
        pivot.Transform.LocalScale = new Vector3(look.Height);
        var skin = new Material(look.Skin, TextureGen.Noise(32, name.Length, look.Skin * 0.85f, look.Skin, 4), name + " skin");
        var cloth = new Material(look.Cloth, TextureGen.Concrete(32, name.Length + 1, look.Cloth), name + " coat");
        var legs = new Material(look.Trousers, null, name + " trousers");
        var dark = new Material(new Color(0.03f, 0.02f, 0.02f), null, name + " dark");
        var eye = new Material(new Color(0.9f, 0.88f, 0.84f), null, name + " eye white");
        var iris = new Material(look.Eye, null, name + " iris") { Emission = look.Eye.R > 0.5f ? look.Eye * 1.5f : Color.Black };

        var body = Part(scene, pivot, "Body", Vector3.Zero, null, null);
        Part(scene, body, "LegL", new Vector3(-0.12f, 0.45f, 0f), MeshBuilder.Capsule(0.085f, 0.9f, 8, 3), legs);
        Part(scene, body, "LegR", new Vector3(0.12f, 0.45f, 0f), MeshBuilder.Capsule(0.085f, 0.9f, 8, 3), legs);
        Part(scene, body, "ShoeL", new Vector3(-0.12f, 0.04f, 0.06f), MeshBuilder.Box(new Vector3(0.12f, 0.08f, 0.26f)), dark);
        Part(scene, body, "ShoeR", new Vector3(0.12f, 0.04f, 0.06f), MeshBuilder.Box(new Vector3(0.12f, 0.08f, 0.26f)), dark);
        var torso = Part(scene, body, "Torso", new Vector3(0f, 1.22f, 0f), MeshBuilder.Capsule(0.22f, 0.78f, 12, 4), cloth);
        torso.Transform.LocalScale = new Vector3(1.1f, 1f, 0.8f);
        Arm(scene, body, "ArmL", -0.3f, cloth, skin);
        Arm(scene, body, "ArmR", 0.3f, cloth, skin);
        Part(scene, body, "Neck", new Vector3(0f, 1.6f, 0f), MeshBuilder.Cylinder(0.06f, 0.12f, 8), skin);

        var head = Part(scene, body, "Head", new Vector3(0f, 1.76f, 0f), MeshBuilder.Sphere(0.13f, 14, 8), skin);
        head.Transform.LocalScale = new Vector3(0.95f, 1.1f, 1f);
        if (look.Hair is { } hair)
        {
            var h = Part(scene, head, "Hair", new Vector3(0f, 0.045f, -0.02f), MeshBuilder.Sphere(0.128f, 12, 6), new Material(hair, TextureGen.Noise(16, 9, hair * 0.8f, hair, 3), name + " hair"));
            h.Transform.LocalScale = new Vector3(1.04f, 0.8f, 1.02f);
        }
        foreach (var (side, x) in new[] { ("L", -0.045f), ("R", 0.045f) })
        {
            Part(scene, head, "Eye" + side, new Vector3(x, 0.02f, 0.112f), MeshBuilder.Sphere(0.022f, 8, 4), eye);
            Part(scene, head, "Iris" + side, new Vector3(x, 0.02f, 0.131f), MeshBuilder.Sphere(0.01f, 6, 3), iris);
            Part(scene, head, "Brow" + side, new Vector3(x, 0.055f, 0.118f), MeshBuilder.Box(new Vector3(0.045f, 0.01f, 0.012f)), dark);
        }
        Part(scene, head, "Nose", new Vector3(0f, -0.01f, 0.128f), MeshBuilder.Box(new Vector3(0.025f, 0.045f, 0.03f)), skin);
        Part(scene, head, "Mouth", new Vector3(0f, -0.06f, 0.112f), MeshBuilder.Box(new Vector3(0.06f, 0.014f, 0.02f)), dark);
        Part(scene, head, "Jaw", new Vector3(0f, -0.085f, 0.07f), MeshBuilder.Box(new Vector3(0.12f, 0.045f, 0.1f)), skin);

        root.AddComponent(new Animator { Controller = Controller(head: "Pivot/Body/Head", jaw: "Pivot/Body/Head/Jaw", mouth: "Pivot/Body/Head/Mouth", jawRest: new Vector3(0f, -0.085f, 0.07f), mouthRest: new Vector3(0f, -0.06f, 0.112f)) });
        return root;
    }

    private static void Arm(Scene scene, GameObject body, string name, float x, Material sleeve, Material skin)
    {
        var shoulder = Part(scene, body, name, new Vector3(x, 1.5f, 0f), null, null);
        Part(scene, shoulder, "Sleeve", new Vector3(0f, -0.3f, 0f), MeshBuilder.Capsule(0.065f, 0.62f, 8, 3), sleeve);
        Part(scene, shoulder, "Hand", new Vector3(0f, -0.66f, 0f), MeshBuilder.Sphere(0.055f, 8, 4), skin);
    }

    /// <summary>Hum: a mascot in a red shirt whose head is a burger; the top bun lifts off the patty when he talks.</summary>
    public static GameObject Burger(Scene scene, string name, Vector3 at, float yaw, Transform? parent = null)
    {
        var root = parent != null ? scene.CreateObject(name, parent.GameObject) : scene.CreateObject(name);
        root.Transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        var pivot = Part(scene, root, "Pivot", Vector3.Zero, null, null);
        var shirt = new Material(new Color(0.55f, 0.06f, 0.05f), TextureGen.Concrete(32, 4, new Color(0.55f, 0.06f, 0.05f)), name + " shirt");
        var glove = new Material(new Color(0.86f, 0.84f, 0.8f), null, name + " gloves");
        var trousers = new Material(new Color(0.9f, 0.72f, 0.1f), null, name + " trousers");
        var bun = new Material(new Color(0.78f, 0.5f, 0.2f), TextureGen.Noise(32, 5, new Color(0.62f, 0.38f, 0.14f), new Color(0.82f, 0.55f, 0.24f), 5), name + " bun");
        var patty = new Material(new Color(0.24f, 0.12f, 0.07f), TextureGen.Noise(32, 6, new Color(0.15f, 0.07f, 0.04f), new Color(0.3f, 0.15f, 0.09f), 8), name + " patty");
        var cheese = new Material(new Color(0.95f, 0.72f, 0.12f), null, name + " cheese");
        var lettuce = new Material(new Color(0.25f, 0.55f, 0.15f), null, name + " lettuce");
        var white = new Material(new Color(0.95f, 0.94f, 0.9f), null, name + " eye white") { Emission = new Color(0.1f, 0.1f, 0.09f) };
        var pupil = new Material(new Color(0.02f, 0.02f, 0.02f), null, name + " pupil");
        var mouth = new Material(new Color(0.14f, 0.01f, 0.01f), null, name + " mouth");

        var body = Part(scene, pivot, "Body", Vector3.Zero, null, null);
        Part(scene, body, "LegL", new Vector3(-0.14f, 0.42f, 0f), MeshBuilder.Capsule(0.11f, 0.84f, 8, 3), trousers);
        Part(scene, body, "LegR", new Vector3(0.14f, 0.42f, 0f), MeshBuilder.Capsule(0.11f, 0.84f, 8, 3), trousers);
        var torso = Part(scene, body, "Torso", new Vector3(0f, 1.12f, 0f), MeshBuilder.Capsule(0.3f, 0.8f, 12, 4), shirt);
        torso.Transform.LocalScale = new Vector3(1.1f, 1f, 0.9f);
        Arm(scene, body, "ArmL", -0.38f, shirt, glove);
        Arm(scene, body, "ArmR", 0.38f, shirt, glove);

        Part(scene, body, "Neck", new Vector3(0f, 1.6f, 0f), MeshBuilder.Cylinder(0.09f, 0.2f, 8), shirt);
        var head = Part(scene, body, "Head", new Vector3(0f, 1.72f, 0f), null, null);
        var bottom = Part(scene, head, "BottomBun", new Vector3(0f, 0f, 0f), MeshBuilder.Cylinder(0.3f, 0.1f, 18), bun);
        _ = bottom;
        Part(scene, head, "Patty", new Vector3(0f, 0.09f, 0f), MeshBuilder.Cylinder(0.32f, 0.08f, 18), patty);
        Part(scene, head, "Cheese", new Vector3(0f, 0.14f, 0f), MeshBuilder.Box(new Vector3(0.5f, 0.02f, 0.5f)), cheese).Transform.LocalRotation = MathX.Euler(0f, 45f, 0f);
        Part(scene, head, "Lettuce", new Vector3(0f, 0.16f, 0f), MeshBuilder.Cylinder(0.34f, 0.025f, 14), lettuce);
        Part(scene, head, "Mouth", new Vector3(0f, 0.12f, 0.2f), MeshBuilder.Box(new Vector3(0.34f, 0.05f, 0.2f)), mouth);
        var top = Part(scene, head, "TopBun", new Vector3(0f, 0.2f, 0f), null, null);
        var dome = Part(scene, top, "Dome", new Vector3(0f, 0.08f, 0f), MeshBuilder.Sphere(0.32f, 18, 8), bun);
        dome.Transform.LocalScale = new Vector3(1f, 0.55f, 1f);
        foreach (var (side, x) in new[] { ("L", -0.11f), ("R", 0.11f) })
        {
            Part(scene, top, "Eye" + side, new Vector3(x, 0.14f, 0.24f), MeshBuilder.Sphere(0.075f, 10, 6), white);
            Part(scene, top, "Pupil" + side, new Vector3(x * 0.9f, 0.14f, 0.31f), MeshBuilder.Sphere(0.03f, 8, 4), pupil);
        }
        for (int i = 0; i < 6; i++)
        {
            float a = i * 1.05f;
            Part(scene, top, "Seed" + i, new Vector3(MathF.Cos(a) * 0.15f, 0.22f, -0.05f + MathF.Sin(a) * 0.12f), MeshBuilder.Box(new Vector3(0.03f, 0.01f, 0.015f)), glove);
        }
        root.AddComponent(new Animator { Controller = Controller(head: "Pivot/Body/Head", jaw: "Pivot/Body/Head/TopBun", mouth: null, jawRest: new Vector3(0f, 0.2f, 0f), mouthRest: Vector3.Zero, jawOpen: new Vector3(0f, 0.3f, -0.02f)) });
        return root;
    }

    /// <summary>A plush bear sitting on the floor; its twin has red eyes, a torn grin and faces the other way.</summary>
    public static GameObject Plush(Scene scene, string name, Vector3 at, float yaw, bool twin, Transform? parent = null)
    {
        var root = parent != null ? scene.CreateObject(name, parent.GameObject) : scene.CreateObject(name);
        root.Transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        var fur = twin ? new Color(0.42f, 0.3f, 0.24f) : new Color(0.62f, 0.46f, 0.32f);
        var furMat = new Material(fur, TextureGen.Noise(32, twin ? 12 : 11, fur * 0.8f, fur, 6), name + " fur");
        var muzzle = new Material(new Color(0.85f, 0.75f, 0.6f), null, name + " muzzle");
        var eyeMat = twin ? new Material(new Color(1f, 0.1f, 0.05f), null, name + " eyes") { Emission = new Color(1.4f, 0.1f, 0.05f) } : new Material(new Color(0.03f, 0.03f, 0.03f), null, name + " eyes");
        var body = Part(scene, root, "Body", new Vector3(0f, 0.17f, 0f), MeshBuilder.Sphere(0.16f, 12, 8), furMat);
        body.Transform.LocalScale = new Vector3(1f, 1.1f, 0.9f);
        var head = Part(scene, root, "Head", new Vector3(0f, 0.43f, 0.02f), MeshBuilder.Sphere(0.12f, 12, 8), furMat);
        Part(scene, head, "EarL", new Vector3(-0.09f, 0.09f, 0f), MeshBuilder.Sphere(0.045f, 8, 4), furMat);
        Part(scene, head, "EarR", new Vector3(0.09f, 0.09f, 0f), MeshBuilder.Sphere(0.045f, 8, 4), furMat);
        Part(scene, head, "Muzzle", new Vector3(0f, -0.03f, 0.1f), MeshBuilder.Sphere(0.05f, 8, 4), muzzle);
        Part(scene, head, "Nose", new Vector3(0f, -0.01f, 0.148f), MeshBuilder.Sphere(0.015f, 6, 3), eyeMat);
        Part(scene, head, "EyeL", new Vector3(-0.045f, 0.03f, 0.105f), MeshBuilder.Sphere(0.018f, 6, 3), eyeMat);
        Part(scene, head, "EyeR", new Vector3(0.045f, 0.03f, 0.105f), MeshBuilder.Sphere(0.018f, 6, 3), eyeMat);
        if (twin) Part(scene, head, "Grin", new Vector3(0f, -0.065f, 0.11f), MeshBuilder.Box(new Vector3(0.09f, 0.012f, 0.02f)), new Material(new Color(0.3f, 0.02f, 0.02f), null, name + " grin"));
        foreach (var (n, x) in new[] { ("ArmL", -0.16f), ("ArmR", 0.16f) })
            Part(scene, root, n, new Vector3(x, 0.22f, 0.04f), MeshBuilder.Capsule(0.045f, 0.2f, 8, 3), furMat).Transform.LocalRotation = MathX.Euler(0f, 0f, x < 0 ? -40f : 40f);
        foreach (var (n, x) in new[] { ("LegL", -0.08f), ("LegR", 0.08f) })
            Part(scene, root, n, new Vector3(x, 0.06f, 0.12f), MeshBuilder.Capsule(0.05f, 0.2f, 8, 3), furMat).Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        return root;
    }

    /// <summary>Idle breathing, talking (jaw and a nodding head), and a half turn onto the front.</summary>
    private static AnimatorController Controller(string head, string jaw, string? mouth, Vector3 jawRest, Vector3 mouthRest, Vector3? jawOpen = null)
    {
        var open = jawOpen ?? jawRest + new Vector3(0f, -0.025f, 0f);
        var idle = new AnimationClip("Idle", loop: true)
            .LocalScale("Pivot/Body/Torso", Key(0f, new Vector3(1.1f, 1f, 0.8f)), Key(1.8f, new Vector3(1.12f, 1.02f, 0.83f)), Key(3.6f, new Vector3(1.1f, 1f, 0.8f)))
            .LocalEuler(head, Key(0f, new Vector3(0f, 0f, 0f)), Key(1.8f, new Vector3(3f, 4f, 0f)), Key(3.6f, new Vector3(0f, 0f, 0f)))
            .LocalPosition(jaw, Key(0f, jawRest));
        var talk = new AnimationClip("Talk", loop: true)
            .LocalPosition(jaw, Key(0f, jawRest), Key(0.12f, open), Key(0.26f, jawRest), Key(0.4f, open), Key(0.5f, jawRest), Key(0.7f, open), Key(0.9f, jawRest))
            .LocalEuler(head, Key(0f, new Vector3(0f, 0f, 0f)), Key(0.45f, new Vector3(5f, -3f, 2f)), Key(0.9f, new Vector3(0f, 0f, 0f)))
            .LocalEuler("Pivot/Body/ArmR", Key(0f, new Vector3(-20f, 0f, -6f)), Key(0.45f, new Vector3(-35f, 10f, -10f)), Key(0.9f, new Vector3(-20f, 0f, -6f)));
        if (mouth != null)
            talk.LocalScale(mouth, Key(0f, Vector3.One), Key(0.12f, new Vector3(1f, 3f, 1f)), Key(0.26f, Vector3.One), Key(0.4f, new Vector3(1f, 2.5f, 1f)), Key(0.5f, Vector3.One), Key(0.7f, new Vector3(1f, 3f, 1f)), Key(0.9f, Vector3.One));
        var turn = new AnimationClip("Turn")
            .LocalEuler("Pivot", Key(0f, new Vector3(0f, 180f, 0f)), Key(0.6f, new Vector3(0f, 90f, 0f)), Key(1.2f, new Vector3(0f, 0f, 0f)))
            .LocalEuler(head, Key(0f, new Vector3(0f, 0f, 0f)), Key(0.4f, new Vector3(0f, -25f, 0f)), Key(1.2f, new Vector3(0f, 0f, 0f)));
        var c = new AnimatorController { DefaultState = "Idle" };
        c.AddBool("talking");
        c.AddTrigger("turn");
        c.AddState("Idle", idle).AddState("Talk", talk).AddState("Turn", turn, loop: false);
        c.AddTransition("Idle", "Talk").WhenTrue("talking");
        c.AddTransition("Talk", "Idle").WhenFalse("talking");
        c.AddAnyStateTransition("Turn").WhenTrigger("turn");
        c.AddTransition("Turn", "Talk").WhenTrue("talking").AfterExitTime(1f);
        c.AddTransition("Turn", "Idle").WhenFalse("talking").AfterExitTime(1f);
        return c;
    }

    private static GameObject Part(Scene scene, GameObject parent, string name, Vector3 local, Mesh? mesh, Material? mat)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        if (mesh != null && mat != null) o.AddComponent(new MeshRenderer(mesh, mat));
        return o;
    }
}

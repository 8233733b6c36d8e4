using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Rendering;
using static Duskhall.Engine.Animation.AnimationClip;

/// <summary>
/// The story's characters: Tom the caretaker and Hum the burger mascot (figures of the kit, see
/// <see cref="CharacterFigures"/>), the plush toy and its twin, and Roro's own figure for his
/// arrival. Tom and Hum have talking faces and the animator states "Idle", "Talk" (while the bool
/// "talking" holds) and "Turn" (on the trigger "turn": a half turn onto the front).
/// </summary>
public static class StoryFigures
{
    public sealed record Look(Color Skin, Color Cloth, Color Trousers, Color Eye, float Height = 1f, Color? Hair = null);

    public static readonly Look TomLook = new(new Color(0.72f, 0.58f, 0.48f), new Color(0.2f, 0.26f, 0.22f), new Color(0.16f, 0.15f, 0.14f), new Color(0.08f, 0.07f, 0.06f), 0.95f, new Color(0.36f, 0.35f, 0.33f));

    /// <summary>Paths (from the figure's root) of the bones the story's clips move.</summary>
    public const string PivotPath = "Pivot", ChestPath = "Pivot/Hips/Spine/Chest", HeadPath = ChestPath + "/Neck/Head",
        ArmLPath = ChestPath + "/ShoulderL/UpperArmL", ArmRPath = ChestPath + "/ShoulderR/UpperArmR";

    /// <summary>A person of the kit (Tom): the figure on "Pivot", a talking face that speaks with the voice on the root.</summary>
    public static GameObject Person(Scene scene, string name, Look look, Vector3 at, float yaw, Transform? parent = null)
    {
        var root = parent != null ? scene.CreateObject(name, parent.GameObject) : scene.CreateObject(name);
        root.Transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        var pivot = scene.CreateObject("Pivot", root);
        var figure = CharacterFigures.Place(pivot, CharacterFigures.TomModel, name.Length + 3);
        root.AddComponent(new Animator { Controller = Controller(hang: 11f) });
        CharacterFigures.Talk(root, figure, name.Length + 3);
        return root;
    }

    /// <summary>
    /// Roro himself for his arrival: the stalker's own figure (no brain), walking with planted feet
    /// wherever the cutscene's clip carries his root.
    /// </summary>
    public static GameObject Roro(Scene scene, string name, Vector3 at, float yaw, Transform? parent = null)
    {
        var root = parent != null ? scene.CreateObject(name, parent.GameObject) : scene.CreateObject(name);
        root.Transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        StalkerFigures.Place(root, StalkerFigures.RoroLook, 1);
        return root;
    }

    /// <summary>Hum: the burger mascot of the kit; the gap under his top bun opens as he talks.</summary>
    public static GameObject Burger(Scene scene, string name, Vector3 at, float yaw, Transform? parent = null)
    {
        var root = parent != null ? scene.CreateObject(name, parent.GameObject) : scene.CreateObject(name);
        root.Transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        var pivot = scene.CreateObject("Pivot", root);
        var figure = CharacterFigures.Place(pivot, CharacterFigures.HumModel, 13);
        root.AddComponent(new Animator { Controller = Controller(hang: 16f) });
        CharacterFigures.Talk(root, figure, 13, maxJaw: 10f);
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

    /// <summary>
    /// Idle breathing with the arms at rest, talking (a nodding head and a hand that makes its
    /// point; the mouth is the talking face's), and a half turn onto the front.
    /// </summary>
    private static AnimatorController Controller(float hang)
    {
        // The bind pose holds the arms out a little; "hang" brings them in to the sides.
        Vector3 armL = new(0f, 0f, hang), armR = new(0f, 0f, -hang);
        var idle = new AnimationClip("Idle", loop: true)
            .LocalEuler(ChestPath, Key(0f, Vector3.Zero), Key(1.8f, new Vector3(-1.5f, 0f, 0f)), Key(3.6f, Vector3.Zero))
            .LocalEuler(HeadPath, Key(0f, Vector3.Zero), Key(1.8f, new Vector3(3f, 4f, 0f)), Key(3.6f, Vector3.Zero))
            .LocalEuler(ArmLPath, Key(0f, armL), Key(1.8f, armL + new Vector3(-2f, 0f, 0f)), Key(3.6f, armL))
            .LocalEuler(ArmRPath, Key(0f, armR), Key(1.8f, armR + new Vector3(-2f, 0f, 0f)), Key(3.6f, armR));
        var talk = new AnimationClip("Talk", loop: true)
            .LocalEuler(ChestPath, Key(0f, Vector3.Zero), Key(0.45f, new Vector3(2f, -2f, 0f)), Key(0.9f, Vector3.Zero))
            .LocalEuler(HeadPath, Key(0f, Vector3.Zero), Key(0.45f, new Vector3(5f, -3f, 2f)), Key(0.9f, Vector3.Zero))
            .LocalEuler(ArmLPath, Key(0f, armL))
            .LocalEuler(ArmRPath, Key(0f, armR + new Vector3(-30f, 0f, 4f)), Key(0.45f, armR + new Vector3(-48f, 12f, 0f)), Key(0.9f, armR + new Vector3(-30f, 0f, 4f)));
        var turn = new AnimationClip("Turn")
            .LocalEuler(PivotPath, Key(0f, new Vector3(0f, 180f, 0f)), Key(0.6f, new Vector3(0f, 90f, 0f)), Key(1.2f, new Vector3(0f, 0f, 0f)))
            .LocalEuler(HeadPath, Key(0f, new Vector3(0f, 0f, 0f)), Key(0.4f, new Vector3(0f, -25f, 0f)), Key(1.2f, new Vector3(0f, 0f, 0f)))
            .LocalEuler(ArmLPath, Key(0f, armL))
            .LocalEuler(ArmRPath, Key(0f, armR));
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

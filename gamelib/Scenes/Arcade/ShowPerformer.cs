using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>
/// Chris, the stage show's performer: a tall thin host in a red jacket with a white painted face,
/// built from boxes, with a few gestures (the idle sway, a wave, a bow, a point at the audience and
/// arms wide for the song). Kept apart from the stage so a figure from the shared kit can replace it.
/// </summary>
public static class ShowPerformer
{
    public const string Name = "Chris";

    public static GameObject Build(Scene scene, Vector3 position, float yaw, Transform? parent = null)
    {
        var root = scene.CreateObject(Name, parent);
        root.Transform.SetPositionAndRotation(position, MathX.Euler(0f, yaw, 0f));
        var jacket = new Material(new Color(0.55f, 0.06f, 0.07f));
        var trousers = new Material(new Color(0.06f, 0.05f, 0.06f));
        var face = new Material(new Color(0.92f, 0.9f, 0.86f));
        var glove = new Material(new Color(0.95f, 0.95f, 0.95f));

        var hips = scene.CreateObject("Hips", root);
        hips.Transform.LocalPosition = new Vector3(0f, 1.0f, 0f);
        Limb(scene, hips, "LegL", new Vector3(-0.11f, 0f, 0f), new Vector3(0.13f, 1f, 0.14f), trousers, down: true);
        Limb(scene, hips, "LegR", new Vector3(0.11f, 0f, 0f), new Vector3(0.13f, 1f, 0.14f), trousers, down: true);

        var chest = scene.CreateObject("Chest", hips);
        chest.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        var torso = new MeshBuilder();
        torso.AddBox(new Vector3(0f, 0.35f, 0f), new Vector3(0.42f, 0.7f, 0.22f));
        torso.AddBox(new Vector3(0f, 0.52f, 0.112f), new Vector3(0.1f, 0.3f, 0.005f)); // shirt front
        chest.AddComponent(new MeshRenderer(torso.ToMesh("chris-torso"), jacket));
        var tie = scene.CreateObject("Bow", chest);
        tie.Transform.LocalPosition = new Vector3(0f, 0.64f, 0.118f);
        tie.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.12f, 0.05f, 0.01f)), new Material(new Color(0.9f, 0.8f, 0.2f)) { Emission = new Color(0.1f, 0.08f, 0f) }));

        var armL = Limb(scene, chest, "ArmL", new Vector3(-0.27f, 0.66f, 0f), new Vector3(0.1f, 0.72f, 0.1f), jacket, down: true);
        var armR = Limb(scene, chest, "ArmR", new Vector3(0.27f, 0.66f, 0f), new Vector3(0.1f, 0.72f, 0.1f), jacket, down: true);
        foreach (var arm in new[] { armL, armR })
        {
            var hand = scene.CreateObject("Hand", arm);
            hand.Transform.LocalPosition = new Vector3(0f, -0.76f, 0f);
            hand.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.11f, 0.12f, 0.06f)), glove));
        }

        var head = scene.CreateObject("Head", chest);
        head.Transform.LocalPosition = new Vector3(0f, 0.78f, 0f);
        head.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.26f, 0.32f, 0.26f)), face));
        var features = new MeshBuilder();
        features.AddBox(new Vector3(-0.06f, 0.05f, 0.131f), new Vector3(0.05f, 0.025f, 0.004f));
        features.AddBox(new Vector3(0.06f, 0.05f, 0.131f), new Vector3(0.05f, 0.025f, 0.004f));
        var eyes = scene.CreateObject("Eyes", head);
        eyes.AddComponent(new MeshRenderer(features.ToMesh("chris-eyes"), new Material(new Color(0.02f, 0.02f, 0.02f))));
        // The painted grin, wider than a mouth should be.
        var grin = new MeshBuilder();
        grin.AddBox(new Vector3(0f, -0.07f, 0.131f), new Vector3(0.16f, 0.02f, 0.004f));
        grin.AddBox(new Vector3(-0.085f, -0.055f, 0.131f), new Vector3(0.02f, 0.03f, 0.004f));
        grin.AddBox(new Vector3(0.085f, -0.055f, 0.131f), new Vector3(0.02f, 0.03f, 0.004f));
        var mouth = scene.CreateObject("Grin", head);
        mouth.AddComponent(new MeshRenderer(grin.ToMesh("chris-grin"), new Material(new Color(0.6f, 0.02f, 0.03f))));
        var hat = scene.CreateObject("Hat", head);
        var hatMesh = new MeshBuilder();
        hatMesh.AddBox(new Vector3(0f, 0.17f, 0f), new Vector3(0.4f, 0.03f, 0.4f));
        hatMesh.AddBox(new Vector3(0f, 0.32f, 0f), new Vector3(0.24f, 0.28f, 0.24f));
        hat.AddComponent(new MeshRenderer(hatMesh.ToMesh("chris-hat"), trousers));

        root.AddComponent(new PerformerMotion { Hips = hips.Transform, Chest = chest.Transform, Head = head.Transform, ArmL = armL.Transform, ArmR = armR.Transform });
        return root;
    }

    /// <summary>A limb hanging from a joint: the joint object turns, the box hangs below it.</summary>
    private static GameObject Limb(Scene scene, GameObject parent, string name, Vector3 joint, Vector3 size, Material material, bool down)
    {
        var j = scene.CreateObject(name, parent);
        j.Transform.LocalPosition = joint;
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0f, down ? -size.Y * 0.5f : size.Y * 0.5f, 0f), size);
        j.AddComponent(new MeshRenderer(mb.ToMesh("chris-" + name), material));
        return j;
    }
}

/// <summary>The performer's gestures, one after another, each a few seconds long, on game time.</summary>
public sealed class PerformerMotion : Component
{
    public Transform? Hips, Chest, Head, ArmL, ArmR;

    public enum Gesture { Sway, Wave, Bow, Point, ArmsWide }

    /// <summary>The order of the gestures; each lasts <see cref="GestureSeconds"/>.</summary>
    public static readonly Gesture[] Routine = [Gesture.Wave, Gesture.Sway, Gesture.Point, Gesture.Sway, Gesture.ArmsWide, Gesture.Sway, Gesture.Bow, Gesture.Sway];
    public const float GestureSeconds = 4f;

    public float Clock;

    public Gesture Current => Routine[(int)(Clock / GestureSeconds) % Routine.Length];

    protected override void OnEnable() => Clock = 0f;

    protected override void Update()
    {
        Clock += Time.DeltaTime;
        float t = Clock, phase = (Clock % GestureSeconds) / GestureSeconds;
        // Ease in and out of every gesture, so one flows into the next.
        float w = MathF.Sin(phase * MathF.PI);
        float sway = MathF.Sin(t * 1.7f);
        Vector3 armL = new(0f, 0f, -6f), armR = new(0f, 0f, 6f), chest = new(0f, 0f, sway * 3f), head = new(0f, sway * 10f, -sway * 4f);
        switch (Current)
        {
            case Gesture.Wave:
                armR = new Vector3(0f, 0f, 6f + w * (150f + 20f * MathF.Sin(t * 9f)));
                break;
            case Gesture.Bow:
                chest = new Vector3(w * 45f, 0f, 0f);
                head = new Vector3(w * 15f, 0f, 0f);
                break;
            case Gesture.Point:
                armR = new Vector3(-w * 85f, 0f, 6f);
                head = new Vector3(0f, 0f, w * 8f);
                break;
            case Gesture.ArmsWide:
                armL = new Vector3(0f, 0f, -6f - w * 100f);
                armR = new Vector3(0f, 0f, 6f + w * 100f);
                head = new Vector3(-w * 12f, sway * 6f, 0f);
                break;
        }
        if (ArmL != null) ArmL.LocalRotation = MathX.Euler(armL.X, armL.Y, armL.Z);
        if (ArmR != null) ArmR.LocalRotation = MathX.Euler(armR.X, armR.Y, armR.Z);
        if (Chest != null) Chest.LocalRotation = MathX.Euler(chest.X, chest.Y, chest.Z);
        if (Head != null) Head.LocalRotation = MathX.Euler(head.X, head.Y, head.Z);
        if (Hips != null) Hips.LocalPosition = new Vector3(0f, 1.0f + 0.015f * MathF.Abs(MathF.Sin(t * 3.4f)), 0f);
    }
}

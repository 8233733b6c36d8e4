using System.Numerics;

namespace Duskhall.Engine.Figures;

/// <summary>
/// The measures of a two-legged figure, in metres (fractions where named so). The defaults make
/// an ordinary adult; stretch them for something that is not one.
/// </summary>
public sealed record HumanoidProportions
{
    public float Height { get; init; } = 1.75f;
    /// <summary>Height of the hip joints over the height.</summary>
    public float LegFraction { get; init; } = 0.5f;
    public float NeckLength { get; init; } = 0.09f;
    public float HeadHeight { get; init; } = 0.23f;
    public float HeadWidth { get; init; } = 0.155f;
    public float HeadDepth { get; init; } = 0.2f;
    public float ShoulderWidth { get; init; } = 0.4f;
    public float HipWidth { get; init; } = 0.3f;
    /// <summary>Shoulder to fingertip over the height.</summary>
    public float ArmFraction { get; init; } = 0.44f;
    /// <summary>Thickness of every limb and of the trunk (1 ordinary).</summary>
    public float Girth { get; init; } = 1f;
    /// <summary>How far the neck and head sit forward of the hips (a stoop).</summary>
    public float Stoop { get; init; }
    public float FingerLength { get; init; } = 0.08f;
    /// <summary>Outward angle of the arms in the bind pose, degrees (keeps them apart from the trunk while meshing).</summary>
    public float ArmSpread { get; init; } = Humanoid.DefaultSpread;
}

/// <summary>
/// A skeleton and a body of shapes for a two-legged figure: hips, spine, chest, neck, head with jaw
/// and lip corners, arms with hands, legs with feet. The shapes are plain anatomy; a character adds
/// its face, clothing and whatever else makes it itself with <see cref="Add"/> before meshing.
/// "L" is the figure's own left, towards -X; the face looks along +Z.
/// </summary>
public sealed class Humanoid
{
    public const int Hips = 0, Spine = 1, Chest = 2, Neck = 3, Head = 4, Jaw = 5, LipL = 6, LipR = 7,
        ShoulderL = 8, UpperArmL = 9, ForearmL = 10, HandL = 11, ShoulderR = 12, UpperArmR = 13, ForearmR = 14, HandR = 15,
        ThighL = 16, ShinL = 17, FootL = 18, ThighR = 19, ShinR = 20, FootR = 21;

    /// <summary>The bind pose's arm spread of <see cref="HumanoidProportions"/> by default, degrees.</summary>
    public const float DefaultSpread = 14f;

    public static readonly string[] BoneNames =
    [
        "Hips", "Spine", "Chest", "Neck", "Head", "Jaw", "LipL", "LipR",
        "ShoulderL", "UpperArmL", "ForearmL", "HandL", "ShoulderR", "UpperArmR", "ForearmR", "HandR",
        "ThighL", "ShinL", "FootL", "ThighR", "ShinR", "FootR",
    ];

    public HumanoidProportions P { get; }
    public List<BoneDef> Bones { get; } = new();
    public SdfBody Body { get; } = new();

    /// <summary>Key points of the face in the bind pose: the skull's centre, the eyes, the middle of the mouth.</summary>
    public Vector3 HeadCentre { get; }
    public Vector3 EyeL { get; }
    public Vector3 EyeR { get; }
    public Vector3 Mouth { get; }
    /// <summary>The fingertips' positions in the bind pose (left, right), and the soles' height.</summary>
    public Vector3 FingertipsL { get; }
    public Vector3 FingertipsR { get; }
    public Vector3 Pos(int bone) => Bones[bone].Position;

    /// <summary>Index in <see cref="Body"/> of the anatomy's lower jaw (a face narrows its hold on the skin).</summary>
    internal int JawShape { get; }

    public Humanoid(HumanoidProportions p, Color skin)
    {
        P = p;
        float h = p.Height, g = p.Girth;
        float ankle = 0.045f * h, hipY = p.LegFraction * h;
        float knee = ankle + (hipY - ankle) * 0.5f;
        float neckBase = h - p.HeadHeight - p.NeckLength;
        float torso = neckBase - hipY;
        float stoop = p.Stoop;
        var hips = new Vector3(0, hipY, 0);
        var spine = new Vector3(0, hipY + torso * 0.25f, stoop * 0.2f);
        var chest = new Vector3(0, hipY + torso * 0.6f, stoop * 0.55f);
        var neck = new Vector3(0, neckBase, stoop * 0.9f);
        var head = new Vector3(0, neckBase + p.NeckLength, stoop * 1.1f + 0.01f);
        HeadCentre = head + new Vector3(0, p.HeadHeight * 0.48f, 0.015f);
        var jaw = head + new Vector3(0, p.HeadHeight * 0.18f, 0.0f);
        Mouth = HeadCentre + new Vector3(0, -p.HeadHeight * 0.3f, p.HeadDepth * 0.44f);
        EyeL = HeadCentre + new Vector3(-p.HeadWidth * 0.3f, p.HeadHeight * 0.02f, p.HeadDepth * 0.36f);
        EyeR = EyeL with { X = -EyeL.X };
        float sy = neckBase - 0.03f * h;
        float upper = p.ArmFraction * h * 0.43f, fore = p.ArmFraction * h * 0.38f, hand = p.ArmFraction * h * 0.19f;
        float a = p.ArmSpread * MathX.Deg2Rad;

        void Bone(string name, int parent, Vector3 at) => Bones.Add(new BoneDef(name, parent, at));
        Bone("Hips", -1, hips);
        Bone("Spine", Hips, spine);
        Bone("Chest", Spine, chest);
        Bone("Neck", Chest, neck);
        Bone("Head", Neck, head);
        Bone("Jaw", Head, jaw);
        Bone("LipL", Head, Mouth + new Vector3(-p.HeadWidth * 0.22f, 0, -0.01f));
        Bone("LipR", Head, Mouth + new Vector3(p.HeadWidth * 0.22f, 0, -0.01f));
        var tips = new Vector3[2];
        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? -1f : 1f;
            var dir = new Vector3(sx * MathF.Sin(a), -MathF.Cos(a), 0);
            var clav = new Vector3(sx * 0.03f, sy + 0.01f, chest.Z);
            var shoulder = new Vector3(sx * p.ShoulderWidth * 0.5f, sy, chest.Z);
            var elbow = shoulder + dir * upper;
            var wrist = elbow + dir * fore;
            int b = Bones.Count;
            Bone(side == 0 ? "ShoulderL" : "ShoulderR", Chest, clav);
            Bone(side == 0 ? "UpperArmL" : "UpperArmR", b, shoulder);
            Bone(side == 0 ? "ForearmL" : "ForearmR", b + 1, elbow);
            Bone(side == 0 ? "HandL" : "HandR", b + 2, wrist);
            tips[side] = wrist + dir * hand;
        }
        FingertipsL = tips[0]; FingertipsR = tips[1];
        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? -1f : 1f;
            float x = sx * p.HipWidth * 0.3f;
            int b = Bones.Count;
            Bone(side == 0 ? "ThighL" : "ThighR", Hips, new Vector3(x, hipY - 0.02f * h, 0));
            Bone(side == 0 ? "ShinL" : "ShinR", b, new Vector3(x, knee, 0.01f));
            Bone(side == 0 ? "FootL" : "FootR", b + 1, new Vector3(x, ankle, -0.01f));
        }

        // The anatomy.
        Shape(SdfShape.Ellipsoid(hips + new Vector3(0, -0.02f * h, -0.005f), new Vector3(p.HipWidth * 0.5f, 0.065f * h, 0.1f * g) * new Vector3(g, 1, 1), Hips, 0.06f), skin);
        Shape(SdfShape.Cone(hips + new Vector3(0, 0.02f, 0), 0.1f * g, chest - new Vector3(0, torso * 0.15f, 0), 0.095f * g, Spine, 0.08f), skin);
        Shape(SdfShape.Ellipsoid(chest + new Vector3(0, 0.02f * h, 0.0f), new Vector3(p.ShoulderWidth * 0.38f * g, torso * 0.3f, 0.1f * g), Chest, 0.07f), skin);
        Shape(SdfShape.Capsule(new Vector3(-p.ShoulderWidth * 0.42f, sy + 0.005f, chest.Z - 0.01f), new Vector3(p.ShoulderWidth * 0.42f, sy + 0.005f, chest.Z - 0.01f), 0.045f * g, Chest, 0.05f), skin);
        Shape(SdfShape.Cone(neck - new Vector3(0, 0.02f, 0), 0.05f * g, head + new Vector3(0, 0.03f, 0), 0.042f * g, Neck, 0.04f), skin);
        Shape(SdfShape.Ellipsoid(HeadCentre + new Vector3(0, p.HeadHeight * 0.06f, -0.01f), new Vector3(p.HeadWidth * 0.5f, p.HeadHeight * 0.4f, p.HeadDepth * 0.5f), Head, 0.03f), skin);
        JawShape = Body.Shapes.Count;
        Shape(SdfShape.Ellipsoid(HeadCentre + new Vector3(0, -p.HeadHeight * 0.26f, p.HeadDepth * 0.12f), new Vector3(p.HeadWidth * 0.4f, p.HeadHeight * 0.2f, p.HeadDepth * 0.36f), Jaw, 0.03f) with { Falloff = 0.012f }, skin);
        for (int side = 0; side < 2; side++)
        {
            int up = side == 0 ? UpperArmL : UpperArmR;
            Vector3 sh = Pos(up), el = Pos(up + 1), wr = Pos(up + 2);
            Vector3 dir = Vector3.Normalize(wr - el);
            Shape(SdfShape.Cone(sh, 0.045f * g, el, 0.032f * g, up, 0.03f), skin);
            Shape(SdfShape.Cone(el, 0.034f * g, wr, 0.023f * g, up + 1, 0.025f), skin);
            var palm = wr + dir * hand * 0.3f;
            Shape(SdfShape.Ellipsoid(palm, new Vector3(0.022f, hand * 0.3f, 0.042f), up + 2, 0.015f,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (side == 0 ? -1 : 1) * a)), skin);
            var tipsBase = wr + dir * hand * 0.55f;
            for (int f = 0; f < 4; f++)
            {
                var off = new Vector3(0, 0, (f - 1.5f) * 0.019f);
                float len = p.FingerLength * (f is 1 or 2 ? 1f : 0.85f);
                Shape(SdfShape.Cone(tipsBase + off, 0.0095f, tipsBase + off + dir * len, 0.0065f, up + 2, 0.008f), skin);
            }
            Shape(SdfShape.Cone(wr + dir * hand * 0.2f + new Vector3(0, 0, 0.035f), 0.011f, wr + dir * hand * 0.5f + new Vector3(0, 0, 0.06f), 0.008f, up + 2, 0.01f), skin);
            int th = side == 0 ? ThighL : ThighR;
            Vector3 hip = Pos(th), kn = Pos(th + 1), an = Pos(th + 2);
            Shape(SdfShape.Cone(hip, 0.075f * g, kn, 0.048f * g, th, 0.04f), skin);
            Shape(SdfShape.Cone(kn, 0.05f * g, an, 0.032f * g, th + 1, 0.03f), skin);
            Shape(SdfShape.Cone(an + new Vector3(0, -0.01f, -0.03f), 0.038f, new Vector3(an.X, 0.025f, an.Z + 0.16f), 0.025f, th + 2, 0.03f), skin);
        }
    }

    private void Shape(SdfShape s, Color c) => Body.Add(s with { Color = c });

    /// <summary>Adds a character's own shape (face, clothing, growths) after the anatomy.</summary>
    public Humanoid Add(SdfShape s)
    {
        Body.Add(s);
        return this;
    }

    public FigureModel Model(string name) => new(name, Bones, Body);
}

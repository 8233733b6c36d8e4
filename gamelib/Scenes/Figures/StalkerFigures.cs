using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Figures;
using Duskhall.Engine.Rendering;

/// <summary>
/// Roro and Duzazu as figures of the kit: their proportions, faces, rags and stains, their gait,
/// and the jumpscare camera the lunge comes at. The models are made once and shared by every copy.
/// </summary>
public static class StalkerFigures
{
    /// <summary>What makes one stalker's figure his own.</summary>
    public sealed record Look(string Name, HumanoidProportions Proportions, FaceStyle Face, Color Skin, Color Cloth, Color Cloth2, Color Stain, Color Eye, int Seed);

    public static readonly Look RoroLook = new("Roro",
        new HumanoidProportions
        {
            Height = 2.55f, LegFraction = 0.55f, NeckLength = 0.21f, HeadHeight = 0.29f, HeadWidth = 0.14f, HeadDepth = 0.19f,
            ShoulderWidth = 0.36f, HipWidth = 0.24f, ArmFraction = 0.56f, Girth = 0.72f, Stoop = 0.05f, FingerLength = 0.16f,
        },
        new FaceStyle
        {
            Skin = new Color(0.56f, 0.5f, 0.44f), SocketDepth = 0.016f, SocketRadius = 0.027f, SocketColor = new Color(0.12f, 0.08f, 0.07f),
            EyeRadius = 0.015f, EyeColor = new Color(1f, 0.3f, 0.2f), EyeGlow = new Color(1f, 0.2f, 0.07f),
            MouthWidth = 0.86f, MouthCurl = 0.012f, Lips = new Color(0.36f, 0.2f, 0.18f), Gullet = new Color(0.07f, 0.01f, 0.01f), Teeth = 15, TeethWrong = 0.8f,
            TeethColor = new Color(0.86f, 0.8f, 0.62f), Lids = false, Nose = 0.6f, Seed = 11,
        },
        new Color(0.56f, 0.5f, 0.44f), new Color(0.2f, 0.16f, 0.12f), new Color(0.27f, 0.24f, 0.2f), new Color(0.28f, 0.1f, 0.06f),
        new Color(1f, 0.18f, 0.08f), 4);

    public static readonly Look DuzazuLook = new("Duzazu",
        new HumanoidProportions
        {
            Height = 2.45f, LegFraction = 0.46f, NeckLength = 0.17f, HeadHeight = 0.25f, HeadWidth = 0.185f, HeadDepth = 0.21f,
            ShoulderWidth = 0.5f, HipWidth = 0.27f, ArmFraction = 0.62f, Girth = 0.8f, Stoop = 0.2f, FingerLength = 0.17f,
        },
        new FaceStyle
        {
            Skin = new Color(0.44f, 0.47f, 0.5f), SocketDepth = 0.02f, SocketRadius = 0.024f, SocketColor = new Color(0.16f, 0.16f, 0.2f),
            EyeRadius = 0.012f, EyeColor = new Color(0.7f, 0.95f, 1f), EyeGlow = new Color(0.35f, 0.75f, 0.95f),
            MouthWidth = 0.95f, MouthCurl = 0.008f, Lips = new Color(0.25f, 0.18f, 0.2f), Gullet = new Color(0.05f, 0.01f, 0.02f), Teeth = 17, TeethWrong = 1f,
            TeethColor = new Color(0.8f, 0.78f, 0.66f), Lids = false, Nose = 0f, Asymmetry = 0.5f, Seed = 23,
        },
        new Color(0.44f, 0.47f, 0.5f), new Color(0.1f, 0.1f, 0.12f), new Color(0.17f, 0.16f, 0.17f), new Color(0.3f, 0.32f, 0.22f),
        new Color(0.55f, 0.9f, 1f), 9);

    private static readonly Lazy<FigureModel> RoroModel = new(() => Make(RoroLook, RoroRags));
    private static readonly Lazy<FigureModel> DuzazuModel = new(() => Make(DuzazuLook, DuzazuRags));
    private static readonly Dictionary<string, (Material skin, Texture2D relief)> Materials = new();

    public static FigureModel ModelOf(Look look) => look.Name == DuzazuLook.Name ? DuzazuModel.Value : RoroModel.Value;

    private static FigureModel Make(Look look, Action<Humanoid, Look> rags)
    {
        var h = new Humanoid(look.Proportions, look.Skin);
        rags(h, look);
        Stains(h, look);
        var model = h.Model(look.Name);
        Face.Add(h, model, look.Face);
        // The jumpscare's camera comes so close that only the finest skin will do; the coarsest is
        // a silhouette for the far end of a corridor.
        return new FigureModel(look.Name, model.Bones, model.Body)
        {
            LodCells = [0.0065f, 0.015f, 0.028f, 0.055f],
            LodDistances = [1.6f, 3.2f, 9f, float.PositiveInfinity],
        }.WithPieces(model.Pieces);
    }

    private static FigureModel WithPieces(this FigureModel m, List<FigurePiece> pieces)
    {
        m.Pieces.AddRange(pieces);
        return m;
    }

    private static void Stains(Humanoid h, Look look)
    {
        var rand = new Random(look.Seed);
        var c = h.HeadCentre;
        // Old blood round the mouth and down the chin, filth on the hands and feet.
        h.Add(SdfShape.Ellipsoid(h.Mouth + new Vector3(0, -0.035f, 0), new Vector3(0.035f, 0.04f, 0.04f), -1, 0.03f) with { Op = SdfOp.Paint, Color = look.Stain with { A = 0.65f }, Rag = 0.01f });
        for (int s = -1; s <= 1; s += 2)
        {
            var hand = s < 0 ? h.FingertipsL : h.FingertipsR;
            h.Add(SdfShape.Sphere(hand, 0.12f, -1, 0.06f) with { Op = SdfOp.Paint, Color = new Color(0.16f, 0.13f, 0.1f, 0.75f), Rag = 0.02f });
            h.Add(SdfShape.Sphere(h.Pos(s < 0 ? Humanoid.FootL : Humanoid.FootR), 0.14f, -1, 0.06f) with { Op = SdfOp.Paint, Color = new Color(0.12f, 0.1f, 0.08f, 0.8f), Rag = 0.02f });
        }
        for (int i = 0; i < 4; i++)
        {
            var at = h.Pos(Humanoid.Chest) + new Vector3((float)rand.NextDouble() * 0.3f - 0.15f, (float)rand.NextDouble() * 0.6f - 0.4f, 0.1f);
            h.Add(SdfShape.Sphere(at, 0.03f + 0.04f * (float)rand.NextDouble(), -1, 0.03f) with { Op = SdfOp.Paint, Color = look.Stain with { A = 0.5f }, Rag = 0.015f });
        }
    }

    /// <summary>Roro: a torn shirt that hangs in strips, trousers ragged at the knee, a bare arm.</summary>
    private static void RoroRags(Humanoid h, Look look)
    {
        var p = h.P;
        var hips = h.Pos(Humanoid.Hips); var chest = h.Pos(Humanoid.Chest); var neck = h.Pos(Humanoid.Neck);
        float g = p.Girth;
        var shirt = look.Cloth;
        h.Add(SdfShape.Ellipsoid(chest + new Vector3(0, 0.04f, 0), new Vector3(p.ShoulderWidth * 0.4f * g + 0.015f, (neck.Y - hips.Y) * 0.34f, 0.1f * g + 0.018f), Humanoid.Chest, 0.03f) with { Color = shirt, Rag = 0.006f });
        h.Add(SdfShape.Cone(hips + new Vector3(0, 0.05f, 0), 0.115f * g, chest - new Vector3(0, 0.1f, 0), 0.11f * g, Humanoid.Spine, 0.05f) with { Color = shirt, Rag = 0.008f });
        // Strips hanging from the hem.
        var rand = new Random(look.Seed);
        for (int i = 0; i < 9; i++)
        {
            float a = (i / 9f) * MathF.Tau + 0.3f;
            var top = hips + new Vector3(MathF.Cos(a) * 0.12f * g, 0.0f, MathF.Sin(a) * 0.1f * g);
            float len = 0.12f + 0.2f * (float)rand.NextDouble();
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * 0.15f, -1f, MathF.Sin(a) * 0.15f));
            h.Add(SdfShape.Cone(top, 0.022f, top + dir * len, 0.008f, Humanoid.Hips, 0.02f) with { Color = shirt, Rag = 0.004f });
        }
        // One sleeve, torn at the elbow.
        var sh = h.Pos(Humanoid.UpperArmR); var el = h.Pos(Humanoid.ForearmR);
        h.Add(SdfShape.Cone(sh, 0.052f * g + 0.01f, Vector3.Lerp(sh, el, 0.8f), 0.04f * g + 0.008f, Humanoid.UpperArmR, 0.02f) with { Color = shirt, Rag = 0.006f });
        for (int s = 0; s < 2; s++)
        {
            int th = s == 0 ? Humanoid.ThighL : Humanoid.ThighR;
            var a = h.Pos(th); var k = h.Pos(th + 1); var an = h.Pos(th + 2);
            h.Add(SdfShape.Cone(a, 0.085f * g + 0.012f, Vector3.Lerp(k, an, s == 0 ? 0.15f : 0.35f), 0.055f * g + 0.01f, th, 0.03f) with { Color = look.Cloth2, Rag = 0.007f });
        }
    }

    /// <summary>Duzazu: a hooded cloak over a hunched back, in tatters to the knee; ribs showing through the front.</summary>
    private static void DuzazuRags(Humanoid h, Look look)
    {
        var p = h.P;
        var hips = h.Pos(Humanoid.Hips); var chest = h.Pos(Humanoid.Chest); var neck = h.Pos(Humanoid.Neck);
        float g = p.Girth;
        var cloak = look.Cloth;
        // The hump and the cloak over it.
        h.Add(SdfShape.Ellipsoid(chest + new Vector3(0, 0.06f, -0.08f), new Vector3(p.ShoulderWidth * 0.42f, 0.2f, 0.13f), Humanoid.Chest, 0.06f) with { Color = look.Skin });
        h.Add(SdfShape.Cone(neck + new Vector3(0, 0.02f, -0.1f), 0.13f, hips + new Vector3(0, -0.05f, -0.15f), 0.16f, Humanoid.Chest, 0.06f) with { Color = cloak, Rag = 0.012f });
        // Hood round the back and sides of the skull, the face left bare.
        var c = h.HeadCentre;
        h.Add(SdfShape.Ellipsoid(c + new Vector3(0, 0.03f, -0.06f), new Vector3(p.HeadWidth * 0.64f, p.HeadHeight * 0.56f, p.HeadDepth * 0.42f), Humanoid.Head, 0.03f) with { Color = cloak, Rag = 0.006f });
        // Tatters hanging off the cloak's hem.
        var rand = new Random(look.Seed);
        for (int i = 0; i < 8; i++)
        {
            float x = (i / 7f - 0.5f) * 0.4f;
            var top = hips + new Vector3(x * 0.8f, -0.02f, -0.22f + MathF.Abs(x) * 0.3f);
            float len = 0.2f + 0.35f * (float)rand.NextDouble();
            h.Add(SdfShape.Cone(top, 0.03f, top + new Vector3(x * 0.2f, -len, -0.02f), 0.01f, Humanoid.Hips, 0.03f) with { Color = cloak, Rag = 0.006f });
        }
        // A loincloth.
        h.Add(SdfShape.Ellipsoid(hips + new Vector3(0, -0.04f, 0), new Vector3(p.HipWidth * 0.55f, 0.1f, 0.11f * g + 0.01f), Humanoid.Hips, 0.03f) with { Color = look.Cloth2, Rag = 0.01f });
        // Ribs.
        for (int i = 0; i < 5; i++)
        {
            float y = chest.Y + 0.1f - i * 0.055f;
            for (int s = -1; s <= 1; s += 2)
                h.Add(SdfShape.Capsule(new Vector3(s * 0.03f, y, chest.Z + 0.09f * g), new Vector3(s * 0.15f * g, y - 0.04f, chest.Z + 0.03f), 0.009f, Humanoid.Chest, 0.012f) with { Color = look.Skin });
        }
    }

    /// <summary>The stalker's skin material: its grime and relief textures, shared by its copies.</summary>
    public static (Material skin, Texture2D relief) MaterialOf(Look look)
    {
        lock (Materials)
        {
            if (Materials.TryGetValue(look.Name, out var m)) return m;
            var grime = FigureTextures.Grime(256, look.Seed, 0.35f, Color.Lerp(look.Stain, Color.White, 0.35f), new Color(0.45f, 0.3f, 0.4f));
            var relief = FigureTextures.Relief(256, look.Seed + 1);
            m = (new Material(Color.White, grime, look.Name + " skin"), relief);
            Materials[look.Name] = m;
            return m;
        }
    }

    /// <summary>
    /// Places a stalker's figure under its root: skeleton and skin, the walking code (before the
    /// look rig, which the caller adds) and the jumpscare's camera with its light from below.
    /// </summary>
    public static (FigureInstance figure, FigureMotion motion, GameObject jumpCam) Place(GameObject root, Look look, int groundMask)
    {
        var model = ModelOf(look);
        var (skin, relief) = MaterialOf(look);
        var figure = Figure.Build(root, model, skin, relief);
        figure.Skin.TextureScale = 2.5f;
        figure.Skin.ReliefStrength = 1f;
        var scene = root.Scene;
        var head = figure.Bone("Head");
        float headY = model.Bones[Humanoid.Head].Position.Y + look.Proportions.HeadHeight * 0.45f;
        // The middle of the face, between the eyes and the mouth: what the lunge brings to the camera.
        var faceMid = model.Bones[Humanoid.Head].Position + new Vector3(0, look.Proportions.HeadHeight * (0.48f - 0.14f), 0.015f + look.Proportions.HeadDepth * 0.45f);

        var jumpCam = scene.CreateObject("JumpScareCamera", root);
        jumpCam.Transform.LocalPosition = new Vector3(0, headY - 0.12f, 1.0f);
        jumpCam.Transform.LocalRotation = MathX.Euler(4f, 180f, 0);
        jumpCam.AddComponent(new Camera { FieldOfView = 58f, Near = 0.03f, Far = 30f, Depth = 10f, ClearColor = new Color(0, 0, 0) });
        jumpCam.AddComponent<JumpScareView>();
        var glow = scene.CreateObject("ScareLight", jumpCam);
        // Under the face and a little in front of it: the light comes up from below.
        glow.Transform.LocalPosition = new Vector3(0.03f, -0.32f, 0.12f);
        glow.AddComponent(new Light { Type = LightType.Point, Color = new Color(1f, 0.3f, 0.2f), Intensity = 2.6f, Range = 1.4f });
        jumpCam.SetActive(false);

        var motion = new FigureMotion
        {
            GroundMask = groundMask,
            ScareCamera = jumpCam.Transform,
            FaceDistance = look.Name == DuzazuLook.Name ? 0.3f : 0.28f,
            FaceOffset = faceMid - model.Bones[Humanoid.Head].Position,
            Seed = look.Seed,
        };
        if (look.Name == DuzazuLook.Name) { motion.Stoop = 16f; motion.Limp = 0.7f; motion.ArmSwing = 10f; motion.StepScale = 0.5f; motion.ArmHang = 10f; }
        else { motion.Stoop = 5f; motion.ArmSwing = 28f; motion.StepScale = 0.62f; motion.StepHeight = 0.16f; motion.ArmHang = 3f; }
        root.AddComponent(motion.Bind(figure));
        return (figure, motion, jumpCam);
    }
}

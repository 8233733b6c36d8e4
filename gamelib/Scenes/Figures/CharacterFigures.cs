using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Figures;
using Duskhall.Engine.Rendering;

/// <summary>
/// The people of the story and the show as figures of the kit: Tom the caretaker, Hum the burger
/// mascot and Chris the performer. Each model is made once and shared by every copy; each copy
/// gets a talking face (jaw and lips moved by the loudness of the voice on its object, and blinking).
/// </summary>
public static class CharacterFigures
{
    public static readonly Color TomSkin = new(0.72f, 0.58f, 0.48f);
    public static readonly Color ChrisPaint = new(0.92f, 0.9f, 0.86f);
    public static readonly Color Bun = new(0.78f, 0.5f, 0.2f);

    private static readonly Lazy<FigureModel> Tom = new(() => MakeTom(StoryFigures.TomLook));
    private static readonly Lazy<FigureModel> Hum = new(MakeHum);
    private static readonly Lazy<FigureModel> Chris = new(MakeChris);
    private static readonly Dictionary<string, (Material skin, Texture2D relief)> Materials = new();

    public static FigureModel TomModel => Tom.Value;
    public static FigureModel HumModel => Hum.Value;
    public static FigureModel ChrisModel => Chris.Value;

    /// <summary>Places a character's figure on <paramref name="pivot"/>: its skeleton and skin under it.</summary>
    public static FigureInstance Place(GameObject pivot, FigureModel model, int seed)
    {
        var (skin, relief) = MaterialOf(model.Name, seed);
        var figure = Figure.Build(pivot, model, skin, relief);
        figure.Skin.Specular = 0.12f;
        figure.Skin.ReliefStrength = 0.35f;
        figure.Skin.TextureScale = 2f;
        return figure;
    }

    /// <summary>
    /// Gives a placed figure its talking face on <paramref name="faceOn"/>, where the voice's source
    /// is or will be put. Add it after whatever else poses the bones (an animator, a motion).
    /// </summary>
    public static TalkingFace Talk(GameObject faceOn, FigureInstance figure, int seed, float maxJaw = 16f) =>
        faceOn.AddComponent(new TalkingFace { Seed = seed, MaxJawAngle = maxJaw }.Bind(figure));

    private static (Material, Texture2D) MaterialOf(string name, int seed)
    {
        lock (Materials)
        {
            if (Materials.TryGetValue(name, out var m)) return m;
            // Lived-in skin and cloth: a few faint marks, no gore.
            var grime = FigureTextures.Grime(128, seed, 0.08f, new Color(0.62f, 0.55f, 0.5f), new Color(0.7f, 0.55f, 0.55f));
            m = (new Material(Color.White, grime, name + " skin"), FigureTextures.Relief(128, seed + 1));
            Materials[name] = m;
            return m;
        }
    }

    /// <summary>Clothes on a humanoid: a top over trunk and arms (to the wrist), trousers to the ankle, shoes.</summary>
    private static void Clothe(Humanoid h, Color top, Color trousers, Color shoes, float loose = 0.012f, float rag = 0f)
    {
        var p = h.P;
        float g = p.Girth;
        var hips = h.Pos(Humanoid.Hips); var chest = h.Pos(Humanoid.Chest); var neck = h.Pos(Humanoid.Neck);
        h.Add(SdfShape.Ellipsoid(chest + new Vector3(0, 0.03f, 0), new Vector3(p.ShoulderWidth * 0.4f * g + loose, (neck.Y - hips.Y) * 0.34f, 0.1f * g + loose), Humanoid.Chest, 0.04f) with { Color = top, Rag = rag });
        h.Add(SdfShape.Cone(hips + new Vector3(0, 0.03f, 0), 0.11f * g + loose, chest - new Vector3(0, 0.06f, 0), 0.105f * g + loose, Humanoid.Spine, 0.05f) with { Color = top, Rag = rag });
        h.Add(SdfShape.Capsule(new Vector3(-p.ShoulderWidth * 0.42f, h.Pos(Humanoid.UpperArmL).Y + 0.005f, chest.Z - 0.01f), new Vector3(p.ShoulderWidth * 0.42f, h.Pos(Humanoid.UpperArmR).Y + 0.005f, chest.Z - 0.01f), 0.045f * g + loose * 0.6f, Humanoid.Chest, 0.04f) with { Color = top });
        for (int s = 0; s < 2; s++)
        {
            int up = s == 0 ? Humanoid.UpperArmL : Humanoid.UpperArmR;
            Vector3 sh = h.Pos(up), el = h.Pos(up + 1), wr = h.Pos(up + 2);
            h.Add(SdfShape.Cone(sh, 0.045f * g + loose * 0.7f, el, 0.034f * g + loose * 0.7f, up, 0.02f) with { Color = top });
            h.Add(SdfShape.Cone(el, 0.036f * g + loose * 0.7f, Vector3.Lerp(el, wr, 0.92f), 0.026f * g + loose * 0.7f, up + 1, 0.02f) with { Color = top });
            int th = s == 0 ? Humanoid.ThighL : Humanoid.ThighR;
            Vector3 hip = h.Pos(th), kn = h.Pos(th + 1), an = h.Pos(th + 2);
            h.Add(SdfShape.Cone(hip, 0.078f * g + loose, kn, 0.052f * g + loose, th, 0.03f) with { Color = trousers });
            h.Add(SdfShape.Cone(kn, 0.053f * g + loose, an + new Vector3(0, 0.02f, 0), 0.04f * g + loose, th + 1, 0.03f) with { Color = trousers });
            h.Add(SdfShape.Cone(an + new Vector3(0, -0.012f, -0.035f), 0.045f, new Vector3(an.X, 0.03f, an.Z + 0.17f), 0.032f, th + 2, 0.02f) with { Color = shoes });
        }
        h.Add(SdfShape.Ellipsoid(hips + new Vector3(0, -0.02f * p.Height, -0.005f), new Vector3(p.HipWidth * 0.5f * g + loose, 0.065f * p.Height + loose, 0.1f * g + loose), Humanoid.Hips, 0.04f) with { Color = trousers });
    }

    /// <summary>Tom: an old caretaker, a little stooped, grey hair, a green work coat.</summary>
    private static FigureModel MakeTom(StoryFigures.Look look)
    {
        var h = new Humanoid(new HumanoidProportions { Height = 1.75f * look.Height, Girth = 1.05f, Stoop = 0.03f, HeadWidth = 0.15f }, look.Skin);
        Clothe(h, look.Cloth, look.Trousers, new Color(0.08f, 0.06f, 0.05f));
        var c = h.HeadCentre;
        var hair = look.Hair ?? new Color(0.3f, 0.25f, 0.2f);
        // Short grey hair: a cap over the crown and the back of the head, clear of the brow and eyes.
        h.Add(SdfShape.Ellipsoid(c + new Vector3(0, 0.05f, -0.025f), new Vector3(0.083f, 0.085f, 0.1f), Humanoid.Head, 0.012f) with { Color = hair, Rag = 0.003f });
        // A collar round the neck of the coat.
        h.Add(SdfShape.Cone(h.Pos(Humanoid.Neck) + new Vector3(0, -0.04f, -0.01f), 0.075f, h.Pos(Humanoid.Neck) + new Vector3(0, 0.015f, -0.02f), 0.062f, Humanoid.Chest, 0.01f) with { Color = look.Cloth * 0.85f });
        var model = h.Model("Tom");
        Face.Add(h, model, new FaceStyle
        {
            Skin = look.Skin, SocketDepth = 0.005f, EyeColor = new Color(0.85f, 0.83f, 0.78f), MouthWidth = 0.36f, MouthCurl = -0.002f,
            Lips = new Color(0.58f, 0.38f, 0.34f), Teeth = 9, TeethColor = new Color(0.82f, 0.78f, 0.64f), Lids = true, Nose = 1.2f, Seed = 3,
        });
        return model;
    }

    /// <summary>
    /// Hum: a mascot whose head is a burger, a big round body in a red shirt, yellow trousers and
    /// white gloves. His mouth is the gap between the top bun and the lettuce: the jaw carries
    /// lettuce, cheese, patty and bottom bun down. His eyes sit on the top bun, with lids of bun.
    /// </summary>
    private static FigureModel MakeHum()
    {
        var p = new HumanoidProportions
        {
            Height = 2.15f, LegFraction = 0.4f, NeckLength = 0.06f, HeadHeight = 0.46f, HeadWidth = 0.56f, HeadDepth = 0.56f,
            ShoulderWidth = 0.54f, HipWidth = 0.38f, Girth = 1.45f, ArmFraction = 0.4f, FingerLength = 0.06f,
        };
        var glove = new Color(0.9f, 0.88f, 0.84f);
        var h = new Humanoid(p, glove);
        Clothe(h, new Color(0.55f, 0.06f, 0.05f), new Color(0.9f, 0.72f, 0.1f), new Color(0.2f, 0.08f, 0.05f), loose: 0.02f);
        // A round belly in the shirt.
        h.Add(SdfShape.Ellipsoid(h.Pos(Humanoid.Spine) + new Vector3(0, 0.06f, 0.06f), new Vector3(0.24f, 0.24f, 0.2f), Humanoid.Spine, 0.08f) with { Color = new Color(0.55f, 0.06f, 0.05f) });
        var c = h.HeadCentre;
        var bun = Bun;
        // The anatomy's skull and jaw are painted over and hidden inside the burger.
        h.Add(SdfShape.Sphere(c, 0.4f, -1, 0.01f) with { Op = SdfOp.Paint, Color = bun });
        // Top bun: a dome with sesame seeds.
        h.Add(SdfShape.Ellipsoid(c + new Vector3(0, -0.06f, 0), new Vector3(0.31f, 0.22f, 0.31f), Humanoid.Head, 0.02f) with { Color = bun });
        var rand = new Random(17);
        for (int i = 0; i < 14; i++)
        {
            float a = i * 2.4f, r = 0.06f + 0.2f * MathF.Sqrt((i + 0.5f) / 14f);
            float x = MathF.Cos(a) * r, z = MathF.Sin(a) * r * 0.8f - 0.04f;
            float y = 0.22f * MathF.Sqrt(MathF.Max(0f, 1f - (x * x + z * z) / (0.31f * 0.31f)));
            var at = c + new Vector3(x, -0.06f + y - 0.004f, z);
            h.Add(SdfShape.Ellipsoid(at, new Vector3(0.012f, 0.006f, 0.018f), Humanoid.Head, 0.003f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rand.NextDouble() * 3f)) with { Color = new Color(0.95f, 0.9f, 0.75f) });
        }
        // Under the dome, on the jaw: lettuce, cheese, patty, bottom bun.
        h.Add(SdfShape.Ellipsoid(c + new Vector3(0, -0.125f, 0), new Vector3(0.335f, 0.018f, 0.335f), Humanoid.Jaw, 0.008f) with { Color = new Color(0.28f, 0.58f, 0.16f), Rag = 0.01f, Falloff = 0.01f });
        h.Add(SdfShape.Ellipsoid(c + new Vector3(0, -0.145f, 0.01f), new Vector3(0.33f, 0.012f, 0.33f), Humanoid.Jaw, 0.006f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.78f)) with { Color = new Color(0.95f, 0.72f, 0.12f), Falloff = 0.01f });
        h.Add(SdfShape.Ellipsoid(c + new Vector3(0, -0.18f, 0), new Vector3(0.325f, 0.04f, 0.325f), Humanoid.Jaw, 0.01f) with { Color = new Color(0.24f, 0.12f, 0.07f), Rag = 0.006f, Falloff = 0.01f });
        h.Add(SdfShape.Ellipsoid(c + new Vector3(0, -0.25f, 0), new Vector3(0.3f, 0.06f, 0.3f), Humanoid.Jaw, 0.015f) with { Color = bun, Falloff = 0.01f });
        // The mouth: a slit along the front between dome and lettuce, dark behind.
        h.Add(SdfShape.Ellipsoid(c + new Vector3(0, -0.105f, 0.29f), new Vector3(0.2f, 0.022f, 0.14f), -1, 0.01f) with { Op = SdfOp.Subtract });
        h.Add(SdfShape.Ellipsoid(c + new Vector3(0, -0.105f, 0.2f), new Vector3(0.22f, 0.05f, 0.1f), -1, 0.01f) with { Op = SdfOp.Paint, Color = new Color(0.14f, 0.01f, 0.01f) });
        var model = h.Model("Hum");
        var style = new FaceStyle { Skin = bun, SocketDepth = 0f, EyeRadius = 0.075f, EyeColor = new Color(0.95f, 0.94f, 0.9f), EyeGlow = new Color(0.1f, 0.1f, 0.09f), Teeth = 0, Lids = true, Seed = 19 };
        Face.AddPieces(h, model, style);
        var pupil = new Material(new Color(0.02f, 0.02f, 0.02f), null, "Hum pupils");
        for (int s = -1; s <= 1; s += 2)
        {
            var eye = Face.Eye(h, style, s);
            model.Pieces.Add(new FigurePiece(s < 0 ? "PupilL" : "PupilR", Humanoid.Head, MeshBuilder.Sphere(0.03f, 10, 6), pupil) { Origin = eye + new Vector3(-s * 0.008f, 0, 0.062f) });
        }
        return model;
    }

    /// <summary>Chris: tall and thin, a red jacket and black trousers, a white painted face with a red grin, a top hat and a gold bow.</summary>
    private static FigureModel MakeChris()
    {
        var p = new HumanoidProportions { Height = 1.98f, Girth = 0.85f, ShoulderWidth = 0.44f, HipWidth = 0.27f, NeckLength = 0.11f, HeadHeight = 0.24f, HeadWidth = 0.15f, ArmFraction = 0.46f, FingerLength = 0.1f };
        var h = new Humanoid(p, ChrisPaint);
        var jacket = new Color(0.55f, 0.06f, 0.07f);
        var black = new Color(0.06f, 0.05f, 0.06f);
        Clothe(h, jacket, black, black, loose: 0.016f);
        var chest = h.Pos(Humanoid.Chest); var neck = h.Pos(Humanoid.Neck);
        // Tails of the jacket, the white shirt front and a gold bow at the throat.
        h.Add(SdfShape.Ellipsoid(h.Pos(Humanoid.Hips) + new Vector3(0, -0.12f, -0.06f), new Vector3(0.15f, 0.18f, 0.05f), Humanoid.Hips, 0.04f) with { Color = jacket });
        h.Add(SdfShape.Ellipsoid(chest + new Vector3(0, 0.08f, 0.1f * p.Girth + 0.012f), new Vector3(0.045f, 0.12f, 0.012f), -1, 0.02f) with { Op = SdfOp.Paint, Color = new Color(0.95f, 0.95f, 0.93f) });
        for (int s = -1; s <= 1; s += 2)
            h.Add(SdfShape.Ellipsoid(neck + new Vector3(s * 0.03f, -0.025f, 0.055f), new Vector3(0.03f, 0.018f, 0.012f), Humanoid.Chest, 0.008f) with { Color = new Color(0.9f, 0.78f, 0.2f) });
        // The top hat, on the head.
        var c = h.HeadCentre;
        var top = c + new Vector3(0, p.HeadHeight * 0.4f, -0.01f);
        h.Add(SdfShape.Ellipsoid(top, new Vector3(0.17f, 0.012f, 0.18f), Humanoid.Head, 0.006f) with { Color = black });
        h.Add(SdfShape.Cone(top + new Vector3(0, 0.03f, 0), 0.095f, top + new Vector3(0, 0.22f, 0), 0.1f, Humanoid.Head, 0.006f) with { Color = black });
        h.Add(SdfShape.Capsule(top + new Vector3(0, 0.035f, 0), top + new Vector3(0, 0.045f, 0), 0.1f, Humanoid.Head, 0.004f) with { Color = jacket });
        var model = h.Model("Chris");
        Face.Add(h, model, new FaceStyle
        {
            Skin = ChrisPaint, SocketDepth = 0.004f, SocketColor = new Color(0.05f, 0.04f, 0.05f), SocketRadius = 0.024f, EyeRadius = 0.011f,
            EyeColor = new Color(0.95f, 0.93f, 0.88f), MouthWidth = 0.72f, MouthCurl = 0.018f, Lips = new Color(0.65f, 0.03f, 0.04f),
            Teeth = 12, TeethColor = new Color(0.95f, 0.94f, 0.9f), Lids = true, Nose = 0.8f, Seed = 29,
        });
        return model;
    }
}

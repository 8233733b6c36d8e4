using System.Numerics;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Figures;

/// <summary>How a face is made: the depth of its sockets, its eyes, its mouth and teeth.</summary>
public sealed record FaceStyle
{
    public Color Skin { get; init; } = new(0.75f, 0.6f, 0.5f);
    /// <summary>How deep the eye sockets sink (metres); 0 for none.</summary>
    public float SocketDepth { get; init; } = 0.006f;
    public float SocketRadius { get; init; } = 0.022f;
    public Color SocketColor { get; init; } = new(0.35f, 0.25f, 0.22f);
    public float EyeRadius { get; init; } = 0.012f;
    public Color EyeColor { get; init; } = new(0.9f, 0.9f, 0.85f);
    /// <summary>Light the eyes give off by themselves (a glow in the dark).</summary>
    public Color EyeGlow { get; init; } = Color.Black;
    /// <summary>Width of the mouth over the head's width.</summary>
    public float MouthWidth { get; init; } = 0.38f;
    /// <summary>How far the mouth's corners curl (up positive, metres).</summary>
    public float MouthCurl { get; init; }
    public Color Lips { get; init; } = new(0.6f, 0.35f, 0.33f);
    public Color Gullet { get; init; } = new(0.18f, 0.03f, 0.03f);
    /// <summary>Teeth along each jaw, 0 for none.</summary>
    public int Teeth { get; init; } = 10;
    /// <summary>0 even teeth, 1 long, broken, crooked ones.</summary>
    public float TeethWrong { get; init; }
    public Color TeethColor { get; init; } = new(0.9f, 0.88f, 0.8f);
    public bool Lids { get; init; } = true;
    public float Nose { get; init; } = 1f;
    /// <summary>0 symmetric; more makes one eye larger and lower than the other.</summary>
    public float Asymmetry { get; init; }
    public int Seed { get; init; } = 1;
}

/// <summary>
/// Faces for <see cref="Humanoid"/> figures: brow, cheekbones, nose, eye sockets and a mouth slit
/// carved into the skull (upper lip on the head, lower lip on the jaw, so the jaw opens it), and the
/// rigid pieces a face carries: eyes, lids (scaled by <see cref="TalkingFace"/> to blink) and teeth.
/// </summary>
public static class Face
{
    /// <summary>Adds the face's shapes to the body and its pieces to the model.</summary>
    public static void Add(Humanoid h, FigureModel model, FaceStyle f)
    {
        AddShapes(h, f);
        AddPieces(h, model, f);
    }

    public static void AddShapes(Humanoid h, FaceStyle f)
    {
        var p = h.P;
        float w = p.HeadWidth, hh = p.HeadHeight, d = p.HeadDepth;
        var c = h.HeadCentre;
        Color skin = f.Skin;
        var mouth = h.Mouth;
        // Brow ridge, cheekbones, nose.
        h.Add(SdfShape.Capsule(c + new Vector3(-w * 0.3f, hh * 0.1f, d * 0.38f), c + new Vector3(w * 0.3f, hh * 0.1f, d * 0.38f), 0.014f, Humanoid.Head, 0.02f) with { Color = skin });
        for (int s = -1; s <= 1; s += 2)
            h.Add(SdfShape.Ellipsoid(c + new Vector3(s * w * 0.33f, -hh * 0.08f, d * 0.3f), new Vector3(0.018f, 0.012f, 0.015f), Humanoid.Head, 0.02f) with { Color = skin });
        if (f.Nose > 0f)
            h.Add(SdfShape.Cone(c + new Vector3(0, hh * 0.06f, d * 0.45f), 0.008f * f.Nose, c + new Vector3(0, -hh * 0.12f, d * 0.5f + 0.018f * f.Nose), 0.011f * f.Nose, Humanoid.Head, 0.015f) with { Color = skin });
        // The anatomy's jaw reaches up behind the upper lip; its hold on the skin fades widely for a
        // faceless head. With lips the mouth line parts head from jaw, so it must fade as tightly as
        // the lower face, or the upper lip drops with the jaw and covers the upper teeth.
        var jaw = h.Body.Shapes[h.JawShape];
        h.Body.Replace(h.JawShape, jaw with { Falloff = MathF.Min(jaw.Falloff > 0f ? jaw.Falloff : 0.035f, 0.003f) });
        // Lower face on the jaw: its top stops at the mouth line.
        h.Add(SdfShape.Ellipsoid(mouth + new Vector3(0, -hh * 0.16f, -d * 0.2f), new Vector3(w * 0.36f, hh * 0.12f, d * 0.3f), Humanoid.Jaw, 0.02f) with { Color = skin, Falloff = 0.003f });
        // Chin.
        h.Add(SdfShape.Sphere(mouth + new Vector3(0, -hh * 0.17f, -0.005f), 0.02f, Humanoid.Jaw, 0.025f) with { Color = skin, Falloff = 0.004f });
        // Lips along the curve of the face: the upper on the head, the lower on the jaw, their corners on the lip bones.
        float mw = w * f.MouthWidth;
        const int Segments = 6;
        // Every point is found on the face as it is before any lip is added.
        var upper = new Vector3[Segments + 1];
        var lower = new Vector3[Segments + 1];
        for (int i = 0; i <= Segments; i++)
        {
            float x = (i / (float)Segments - 0.5f) * mw * 0.8f, cu = Curl(f, x, mw);
            upper[i] = OnArch(h, mouth, x, 0.008f + cu, -0.002f);
            lower[i] = OnArch(h, mouth, x, -0.009f + cu, -0.004f);
        }
        var corners = new[] { OnArch(h, mouth, -mw * 0.45f, f.MouthCurl, -0.006f), OnArch(h, mouth, mw * 0.45f, f.MouthCurl, -0.006f) };
        for (int i = 0; i < Segments; i++)
        {
            h.Add(SdfShape.Capsule(upper[i], upper[i + 1], 0.0055f, Humanoid.Head, 0.008f) with { Color = f.Lips, Falloff = 0.003f });
            h.Add(SdfShape.Capsule(lower[i], lower[i + 1], 0.006f, Humanoid.Jaw, 0.008f) with { Color = f.Lips, Falloff = 0.003f });
        }
        for (int s = 0; s < 2; s++)
            h.Add(SdfShape.Sphere(corners[s], 0.0065f, s == 0 ? Humanoid.LipL : Humanoid.LipR, 0.012f) with { Color = f.Lips, Falloff = 0.008f });
        // The slit between them, and the dark behind it.
        h.Add(SdfShape.Ellipsoid(mouth + new Vector3(0, -0.001f, -0.02f), new Vector3(mw * 0.5f, 0.005f, 0.06f), -1, 0.006f) with { Op = SdfOp.Subtract });
        h.Add(SdfShape.Ellipsoid(mouth + new Vector3(0, 0, -0.035f), new Vector3(mw * 0.5f, 0.03f, 0.045f), -1, 0.01f) with { Op = SdfOp.Paint, Color = f.Gullet });
        // Sockets.
        for (int s = -1; s <= 1; s += 2)
        {
            var eye = Eye(h, f, s);
            float r = f.SocketRadius * Scale(f, s);
            if (f.SocketDepth > 0f)
                h.Add(SdfShape.Sphere(eye + new Vector3(0, 0.002f, r * 0.55f), r, -1, 0.012f) with { Op = SdfOp.Subtract });
            h.Add(SdfShape.Sphere(eye + new Vector3(0, 0, r * 0.3f), r * 1.1f, -1, 0.02f) with { Op = SdfOp.Paint, Color = f.SocketColor });
        }
    }

    /// <summary>
    /// A point of the mouth <paramref name="x"/> to the side of its middle and <paramref name="y"/>
    /// above it, <paramref name="z"/> in front of the face's surface there (negative: behind it),
    /// found by stepping in from the front until the body is met.
    /// </summary>
    public static Vector3 OnArch(Humanoid h, Vector3 mouth, float x, float y, float z)
    {
        var body = h.Body;
        float front = mouth.Z + h.P.HeadDepth * 0.4f, back = mouth.Z - h.P.HeadDepth;
        float zs = back;
        for (float t = front; t > back; t -= 0.002f)
        {
            if (body.Distance(new Vector3(mouth.X + x, mouth.Y + y, t)) < 0f)
            {
                // Halve the last step a few times.
                float lo = t, hi = t + 0.002f;
                for (int i = 0; i < 8; i++)
                {
                    float m = (lo + hi) * 0.5f;
                    if (body.Distance(new Vector3(mouth.X + x, mouth.Y + y, m)) < 0f) lo = m; else hi = m;
                }
                zs = (lo + hi) * 0.5f;
                break;
            }
        }
        return new Vector3(mouth.X + x, mouth.Y + y, zs + z);
    }

    /// <summary>How far the mouth line rises towards the corners (a grin for a positive curl).</summary>
    private static float Curl(FaceStyle f, float x, float mw) => f.MouthCurl * MathF.Pow(MathF.Abs(x) / (mw * 0.5f), 2f);

    private static float Scale(FaceStyle f, int side) => 1f + (side < 0 ? f.Asymmetry * 0.35f : 0f);

    /// <summary>Where an eyeball's centre sits (side -1 left, +1 right).</summary>
    public static Vector3 Eye(Humanoid h, FaceStyle f, int side)
    {
        var e = side < 0 ? h.EyeL : h.EyeR;
        return e + new Vector3(0, side < 0 ? -f.Asymmetry * 0.01f : 0f, -f.SocketDepth - f.EyeRadius * 0.2f);
    }

    public static void AddPieces(Humanoid h, FigureModel model, FaceStyle f)
    {
        var eyeMat = new Material(f.EyeColor, null, model.Name + " eyes") { Emission = f.EyeGlow };
        for (int s = -1; s <= 1; s += 2)
        {
            var at = Eye(h, f, s);
            float r = f.EyeRadius * Scale(f, s);
            model.Pieces.Add(new FigurePiece(s < 0 ? "EyeL" : "EyeR", Humanoid.Head, MeshBuilder.Sphere(r, 12, 8), eyeMat) { Origin = at });
            if (f.Lids)
            {
                // A cap of skin over the front of the eye, hinged at the brow.
                var top = at + new Vector3(0, r * 1.05f, 0);
                var lid = new SdfBody().Add(SdfShape.Ellipsoid(at + new Vector3(0, 0, r * 0.1f), new Vector3(r * 1.15f, r * 1.1f, r * 1.08f), blend: 0.002f) with { Color = f.Skin })
                    .Add(SdfShape.Ellipsoid(at + new Vector3(0, 0, -r * 0.2f), new Vector3(r * 1.4f, r * 1.5f, r * 1.0f), blend: 0.001f) with { Op = SdfOp.Subtract });
                var mesh = FigureModel.PieceMesh(lid, r * 0.2f, model.Name + " lid", top);
                model.Pieces.Add(new FigurePiece(s < 0 ? "LidL" : "LidR", Humanoid.Head, mesh, new Material(Color.White, null, model.Name + " lids")) { Origin = top, OwnObject = true });
            }
        }
        if (f.Teeth <= 0) return;
        var rand = new Random(f.Seed);
        var mouth = h.Mouth;
        float mw = h.P.HeadWidth * f.MouthWidth;
        for (int jaw = 0; jaw < 2; jaw++)
        {
            var teeth = new SdfBody();
            float dir = jaw == 0 ? -1f : 1f;
            for (int i = 0; i < f.Teeth; i++)
            {
                float u = (i + 0.5f) / f.Teeth * 2f - 1f;
                // Along the arch behind the lips.
                float tx = u * mw * 0.4f;
                var root = OnArch(h, mouth, tx, (jaw == 0 ? 0.0065f : -0.0075f) + Curl(f, tx, mw), -0.012f);
                float wrong = f.TeethWrong;
                float len = (0.007f + 0.004f * (float)rand.NextDouble()) * (1f + wrong * (0.4f + (float)rand.NextDouble() * 1.6f));
                if (wrong > 0f && rand.NextDouble() < 0.15 * wrong) len *= 0.35f; // broken
                float lean = (float)(rand.NextDouble() * 2 - 1) * 0.004f * (0.3f + wrong);
                float width = mw / f.Teeth * (0.42f + 0.12f * (float)rand.NextDouble());
                var tip = root + new Vector3(lean, dir * len, 0.001f * (float)(rand.NextDouble() * 2 - 1) * (1 + wrong * 3));
                teeth.Add(SdfShape.Cone(root, width, tip, width * (0.35f + 0.3f * (1f - wrong)), blend: 0.0015f) with { Color = Color.Lerp(f.TeethColor, new Color(0.6f, 0.5f, 0.3f), (float)rand.NextDouble() * (0.2f + 0.5f * wrong)) });
            }
            // The gum they stand in.
            for (int i = 0; i < 6; i++)
            {
                float x0 = (i / 6f - 0.5f) * mw * 0.84f, x1 = ((i + 1) / 6f - 0.5f) * mw * 0.84f;
                float gy = jaw == 0 ? 0.009f : -0.01f;
                teeth.Add(SdfShape.Capsule(OnArch(h, mouth, x0, gy + Curl(f, x0, mw), -0.017f), OnArch(h, mouth, x1, gy + Curl(f, x1, mw), -0.017f), 0.004f, blend: 0.003f) with { Color = f.Gullet * 2.2f });
            }
            var mesh = FigureModel.PieceMesh(teeth, 0.0016f, model.Name + (jaw == 0 ? " upper teeth" : " lower teeth"));
            // Teeth are for the near: past a few steps nobody sees them.
            model.Pieces.Add(new FigurePiece(jaw == 0 ? "TeethUpper" : "TeethLower", jaw == 0 ? Humanoid.Head : Humanoid.Jaw, mesh,
                new Material(Color.White, null, model.Name + " teeth")) { MaxDistance = 3f });
        }
    }
}

using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Content;
using Duskhall.Engine.Rendering;

/// <summary>Notes and wall scrawls that carry a message (a door code) written in the level.</summary>
public static class NotePrefab
{
    private static readonly Color Paper = new(0.86f, 0.82f, 0.7f);
    private static readonly Color Ink = new(0.08f, 0.07f, 0.12f);
    private static readonly Color Blood = new(0.45f, 0.04f, 0.03f);

    /// <summary>
    /// A sheet of paper pinned at the position, its written side facing against the object's forward
    /// axis (place it on a wall with its forward pointing into the wall).
    /// </summary>
    public static GameObject Note(Scene scene, string name, string text, Vector3 position, float yaw, Transform? parent = null)
    {
        var tex = PaperOf(name, text);
        // A font pixel of 6 texels at 0.8 mm a texel: letters about 3.4 cm high, read at arm's length.
        float metresPerPixel = 0.0008f;
        return Sheet(scene, name, tex, position, yaw, tex.Width * metresPerPixel, tex.Height * metresPerPixel, parent);
    }

    private static readonly ContentCache<Texture2D> Papers = new();

    /// <summary>The paper's grain, by its seed (read, never drawn).</summary>
    private static readonly ContentCache<Texture2D> Grain = new();

    /// <summary>
    /// The written sheet of a note (made once per run for each name and text, by whichever thread
    /// asks first: the level's build or the warm-up); nothing draws on it afterwards.
    /// </summary>
    public static Texture2D PaperOf(string name, string text) =>
        Papers.Get(name + "\0" + text, () => MadeContent.Texture("note " + name + "\0" + text, () => PaintPaper(name, text)));

    private const int Scale = 6, LineHeight = (PixelFont.GlyphHeight + 3) * Scale, Margin = 30;

    /// <summary>Rows painted together: the sheet is painted in bands side by side, each stroke clipped to its band.</summary>
    private const int Band = 16;

    internal static Texture2D PaintPaper(string name, string text, int band = Band)
    {
        var lines = text.Split('\n');
        int cols = Math.Max(1, lines.Max(l => l.Length));
        int w = Math.Clamp(PixelFont.Measure(new string('M', cols), Scale) + 2 * Margin + 12, 96, 2048);
        int h = Math.Clamp(lines.Length * LineHeight + 2 * Margin, 72, 1024);
        var tex = new Texture2D(w, h) { Repeat = false, Name = name + "-paper" };
        var noise = Grain.Get(name.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), () => TextureGen.Noise(64, name.Length, Paper * 0.92f, Paper, 6));
        var rule = new Color(0.55f, 0.65f, 0.8f);
        var strokes = Strokes(Margin, Margin, text, Scale, LineHeight, seed: 11 + name.Length);
        float pen = Scale * 0.42f;
        // Every pixel takes the same strokes in the same order whichever band it falls in, so the sheet comes out the same however the bands are shared out.
        Parallel.For(0, (h + band - 1) / band, i =>
        {
            int y0 = i * band, y1 = Math.Min(h, y0 + band) - 1;
            for (int y = y0; y <= y1; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = noise.GetPixel(x % 64, y % 64);
                    // Ruled lines under each line of writing, a margin line, and the paper going brown at its edges.
                    if ((y - Margin + 4) % LineHeight == LineHeight - 1 && y > Margin) c = Color.Lerp(c, rule, 0.5f);
                    if (x == Margin / 2) c = Color.Lerp(c, new Color(0.8f, 0.4f, 0.4f), 0.5f);
                    float edge = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y)) / 14f;
                    if (edge < 1f) c = Color.Lerp(new Color(0.62f, 0.5f, 0.34f), c, edge);
                    tex.SetPixel(x, y, c);
                }
            foreach (var (a, b) in strokes) Stroke(tex, a, b, pen, Ink, y0, y1);
        });
        tex.MarkChanged();
        return tex;
    }

    /// <summary>
    /// Writes text as a pen would: each glyph's dots joined by round strokes, slanted, every letter
    /// a little off its neighbours' line and size, with soft (anti-aliased) edges.
    /// </summary>
    internal static void Handwrite(Texture2D tex, int x0, int y0, string text, Color ink, int scale, int lineHeight, int seed)
    {
        float pen = scale * 0.42f;
        foreach (var (a, b) in Strokes(x0, y0, text, scale, lineHeight, seed)) Stroke(tex, a, b, pen, ink, 0, tex.Height - 1);
    }

    /// <summary>The pen's strokes for the text, in the order they are drawn (a dot is a stroke from a point to itself).</summary>
    private static List<(Vector2 a, Vector2 b)> Strokes(int x0, int y0, string text, int scale, int lineHeight, int seed)
    {
        var strokes = new List<(Vector2, Vector2)>();
        float slant = 0.22f;
        int cx = x0, cy = y0, index = 0;
        foreach (char raw in text)
        {
            if (raw == '\n') { cx = x0; cy += lineHeight; continue; }
            var rows = PixelFont.Rows(raw);
            if (rows != null)
            {
                float dy = (TextureGen.Hash(seed, index, 1) - 0.5f) * scale * 0.8f;
                float dx = (TextureGen.Hash(seed, index, 2) - 0.5f) * scale * 0.5f;
                float k = 0.9f + 0.2f * TextureGen.Hash(seed, index, 3);
                Vector2 At(int col, int row) => new(cx + dx + (col + 0.5f) * scale * k + (PixelFont.GlyphHeight - row) * scale * slant, cy + dy + (row + 0.5f) * scale * k);
                bool Lit(int col, int row) => col >= 0 && row >= 0 && col < PixelFont.GlyphWidth && row < PixelFont.GlyphHeight && (rows[row] & (0x10 >> col)) != 0;
                for (int row = 0; row < PixelFont.GlyphHeight; row++)
                    for (int col = 0; col < PixelFont.GlyphWidth; col++)
                    {
                        if (!Lit(col, row)) continue;
                        var p = At(col, row);
                        strokes.Add((p, p));
                        if (Lit(col + 1, row)) strokes.Add((p, At(col + 1, row)));
                        if (Lit(col, row + 1)) strokes.Add((p, At(col, row + 1)));
                        // Diagonals only where no square corner joins them already.
                        if (Lit(col + 1, row + 1) && !Lit(col + 1, row) && !Lit(col, row + 1)) strokes.Add((p, At(col + 1, row + 1)));
                        if (Lit(col - 1, row + 1) && !Lit(col - 1, row) && !Lit(col, row + 1)) strokes.Add((p, At(col - 1, row + 1)));
                    }
            }
            cx += (PixelFont.GlyphWidth + 1) * scale;
            index++;
        }
        return strokes;
    }

    /// <summary>One round stroke, only on the rows from <paramref name="rowMin"/> to <paramref name="rowMax"/>.</summary>
    private static void Stroke(Texture2D tex, Vector2 a, Vector2 b, float radius, Color ink, int rowMin, int rowMax)
    {
        int xMin = Math.Max(0, (int)(MathF.Min(a.X, b.X) - radius - 1)), xMax = Math.Min(tex.Width - 1, (int)(MathF.Max(a.X, b.X) + radius + 1));
        int yMin = Math.Max(rowMin, (int)(MathF.Min(a.Y, b.Y) - radius - 1)), yMax = Math.Min(rowMax, (int)(MathF.Max(a.Y, b.Y) + radius + 1));
        Vector2 ab = b - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int y = yMin; y <= yMax; y++)
            for (int x = xMin; x <= xMax; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                float d = Vector2.Distance(p, a + ab * t);
                float cover = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                if (cover <= 0f) continue;
                tex.SetPixel(x, y, Color.Lerp(tex.GetPixel(x, y), ink, cover * 0.92f));
            }
    }

    /// <summary>Large letters daubed straight onto a wall.</summary>
    public static GameObject Scrawl(Scene scene, string name, string text, Vector3 position, float yaw, float height = 0.5f, Transform? parent = null)
    {
        int scale = 6;
        var lines = text.Split('\n');
        int w = Math.Clamp(PixelFont.Measure(new string('M', Math.Max(1, lines.Max(l => l.Length))), scale) + 12, 32, 2048);
        int h = Math.Clamp(lines.Length * (PixelFont.GlyphHeight + 2) * scale + 12, 32, 1024);
        var tex = new Texture2D(w, h) { Repeat = false, Name = name + "-scrawl" };
        PixelFont.Write(tex, 6, 6, text, Blood, scale, jitterSeed: 7);
        var o = Sheet(scene, name, tex, position, yaw, height * w / h, height, parent);
        o.GetComponent<MeshRenderer>()!.Material!.Transparent = true;
        return o;
    }

    private static GameObject Sheet(Scene scene, string name, Texture2D tex, Vector3 position, float yaw, float width, float height, Transform? parent)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = MathX.Euler(0f, yaw, 0f);
        o.AddComponent(new MeshRenderer(MeshBuilder.Quad(width, height), new Material(Color.White, tex, name)));
        return o;
    }
}

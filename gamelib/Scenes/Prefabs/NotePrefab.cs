using System.Numerics;
using Duskhall.Engine;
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
        var lines = text.Split('\n');
        int cols = Math.Max(1, lines.Max(l => l.Length));
        const int scale = 6, lineHeight = (PixelFont.GlyphHeight + 3) * scale, margin = 30;
        int w = Math.Clamp(PixelFont.Measure(new string('M', cols), scale) + 2 * margin + 12, 96, 2048);
        int h = Math.Clamp(lines.Length * lineHeight + 2 * margin, 72, 1024);
        var tex = new Texture2D(w, h) { Repeat = false, Name = name + "-paper" };
        var noise = TextureGen.Noise(64, name.Length, Paper * 0.92f, Paper, 6);
        var rule = new Color(0.55f, 0.65f, 0.8f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = noise.GetPixel(x % 64, y % 64);
                // Ruled lines under each line of writing, a margin line, and the paper going brown at its edges.
                if ((y - margin + 4) % lineHeight == lineHeight - 1 && y > margin) c = Color.Lerp(c, rule, 0.5f);
                if (x == margin / 2) c = Color.Lerp(c, new Color(0.8f, 0.4f, 0.4f), 0.5f);
                float edge = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y)) / 14f;
                if (edge < 1f) c = Color.Lerp(new Color(0.62f, 0.5f, 0.34f), c, edge);
                tex.SetPixel(x, y, c);
            }
        Handwrite(tex, margin, margin, text, Ink, scale, lineHeight, seed: 11 + name.Length);
        tex.MarkChanged();
        // A font pixel of 6 texels at 0.8 mm a texel: letters about 3.4 cm high, read at arm's length.
        float metresPerPixel = 0.0008f;
        return Sheet(scene, name, tex, position, yaw, w * metresPerPixel, h * metresPerPixel, parent);
    }

    /// <summary>
    /// Writes text as a pen would: each glyph's dots joined by round strokes, slanted, every letter
    /// a little off its neighbours' line and size, with soft (anti-aliased) edges.
    /// </summary>
    internal static void Handwrite(Texture2D tex, int x0, int y0, string text, Color ink, int scale, int lineHeight, int seed)
    {
        float pen = scale * 0.42f, slant = 0.22f;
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
                        Stroke(tex, p, p, pen, ink);
                        if (Lit(col + 1, row)) Stroke(tex, p, At(col + 1, row), pen, ink);
                        if (Lit(col, row + 1)) Stroke(tex, p, At(col, row + 1), pen, ink);
                        // Diagonals only where no square corner joins them already.
                        if (Lit(col + 1, row + 1) && !Lit(col + 1, row) && !Lit(col, row + 1)) Stroke(tex, p, At(col + 1, row + 1), pen, ink);
                        if (Lit(col - 1, row + 1) && !Lit(col - 1, row) && !Lit(col, row + 1)) Stroke(tex, p, At(col - 1, row + 1), pen, ink);
                    }
            }
            cx += (PixelFont.GlyphWidth + 1) * scale;
            index++;
        }
    }

    private static void Stroke(Texture2D tex, Vector2 a, Vector2 b, float radius, Color ink)
    {
        int xMin = Math.Max(0, (int)(MathF.Min(a.X, b.X) - radius - 1)), xMax = Math.Min(tex.Width - 1, (int)(MathF.Max(a.X, b.X) + radius + 1));
        int yMin = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - radius - 1)), yMax = Math.Min(tex.Height - 1, (int)(MathF.Max(a.Y, b.Y) + radius + 1));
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

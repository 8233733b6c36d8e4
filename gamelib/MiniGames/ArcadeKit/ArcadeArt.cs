using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>
/// Pictures for the arcade's minigames, painted in code: pixel art from rows of characters and a
/// palette, and a few brushes (rectangles, discs, gradients) for backdrops.
/// </summary>
public static class ArcadeArt
{
    /// <summary>A sprite from rows of palette characters; a character missing from the palette is clear.</summary>
    public static Sprite FromRows(string name, string[] rows, IReadOnlyDictionary<char, Color> palette, float pixelsPerUnit)
    {
        int h = rows.Length, w = rows.Max(r => r.Length);
        var t = Blank(w, h, name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < rows[y].Length; x++)
                if (palette.TryGetValue(rows[y][x], out var c)) t.SetPixel(x, y, c);
        return Sprite(t, pixelsPerUnit);
    }

    /// <summary>A clear texture for sprites: pixel-sharp and clamped at the edges.</summary>
    public static Texture2D Blank(int w, int h, string name = "") =>
        new(w, h) { Name = name, PointFilter = true, Repeat = false };

    public static Sprite Sprite(Texture2D t, float pixelsPerUnit) =>
        new(t) { Name = t.Name, PixelsPerUnit = pixelsPerUnit };

    public static void Rect(Texture2D t, int x, int y, int w, int h, Color c)
    {
        for (int j = Math.Max(0, y); j < Math.Min(t.Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(t.Width, x + w); i++) Blend(t, i, j, c);
    }

    public static void Disc(Texture2D t, float cx, float cy, float r, Color c)
    {
        for (int j = (int)(cy - r - 1); j <= (int)(cy + r + 1); j++)
            for (int i = (int)(cx - r - 1); i <= (int)(cx + r + 1); i++)
            {
                float dx = i + 0.5f - cx, dy = j + 0.5f - cy;
                if (dx * dx + dy * dy <= r * r) Blend(t, i, j, c);
            }
    }

    /// <summary>A soft round glow: full colour at the centre fading to clear at the radius.</summary>
    public static void Glow(Texture2D t, float cx, float cy, float r, Color c)
    {
        for (int j = (int)(cy - r); j <= (int)(cy + r); j++)
            for (int i = (int)(cx - r); i <= (int)(cx + r); i++)
            {
                float d = MathF.Sqrt((i + 0.5f - cx) * (i + 0.5f - cx) + (j + 0.5f - cy) * (j + 0.5f - cy)) / r;
                if (d < 1f) Blend(t, i, j, c.WithAlpha(c.A * (1f - d) * (1f - d)));
            }
    }

    public static void VerticalGradient(Texture2D t, Color top, Color bottom)
    {
        for (int y = 0; y < t.Height; y++)
        {
            var c = Color.Lerp(top, bottom, t.Height == 1 ? 0f : y / (float)(t.Height - 1));
            for (int x = 0; x < t.Width; x++) t.SetPixel(x, y, c);
        }
    }

    /// <summary>Paints c over what is there by its alpha.</summary>
    public static void Blend(Texture2D t, int x, int y, Color c)
    {
        if ((uint)x >= (uint)t.Width || (uint)y >= (uint)t.Height || c.A <= 0f) return;
        if (c.A >= 1f) { t.SetPixel(x, y, c); return; }
        var o = t.GetPixel(x, y);
        float a = c.A + o.A * (1f - c.A);
        if (a <= 0f) return;
        t.SetPixel(x, y, new Color(
            (c.R * c.A + o.R * o.A * (1f - c.A)) / a,
            (c.G * c.A + o.G * o.A * (1f - c.A)) / a,
            (c.B * c.A + o.B * o.A * (1f - c.A)) / a, a));
    }

    /// <summary>An object showing a sprite at a place, drawn in the given order.</summary>
    public static SpriteRenderer Place(Scene s, string name, Sprite sprite, Vector2 at, int order, Transform? parent = null, Vector2? scale = null)
    {
        var o = s.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        if (scale is { } k) o.Transform.LocalScale = new Vector3(k, 1f);
        return o.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order });
    }

    /// <summary>A plain one-colour sprite (a white pixel stretched by the object's scale, tinted).</summary>
    public static Sprite Pixel(string name = "pixel")
    {
        var t = Blank(1, 1, name);
        t.SetPixel(0, 0, Color.White);
        return Sprite(t, 1f);
    }

    public static Color Hex(string hex)
    {
        hex = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(hex.Substring(i, 2), 16);
        return Color.FromBytes(P(0), P(2), P(4), hex.Length >= 8 ? P(6) : (byte)255);
    }

    /// <summary>A palette from pairs such as ("k", "#101010").</summary>
    public static Dictionary<char, Color> Palette(params (char key, string hex)[] entries) =>
        entries.ToDictionary(e => e.key, e => Hex(e.hex));
}

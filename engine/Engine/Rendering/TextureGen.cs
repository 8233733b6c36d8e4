namespace Duskhall.Engine.Rendering;

/// <summary>
/// Level textures made in code: the same seed always gives the same pixels, on every machine
/// (integer hashing, no library random numbers).
/// </summary>
public static class TextureGen
{
    /// <summary>A hash of a seed and coordinates into 0..1.</summary>
    public static float Hash(int seed, int x, int y)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u ^ (uint)x * 0x85EBCA77u ^ (uint)y * 0xC2B2AE3Du;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h >> 8) / 16777215f;
        }
    }

    /// <summary>Smooth value noise that tiles with the given period (in cells).</summary>
    public static float ValueNoise(int seed, float x, float y, int period)
    {
        period = Math.Max(1, period);
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Hash(seed, Wrap(x0), Wrap(y0)), b = Hash(seed, Wrap(x0 + 1), Wrap(y0));
        float c = Hash(seed, Wrap(x0), Wrap(y0 + 1)), d = Hash(seed, Wrap(x0 + 1), Wrap(y0 + 1));
        return (a + (b - a) * fx) + ((c + (d - c) * fx) - (a + (b - a) * fx)) * fy;
    }

    /// <summary>Layered tiling noise in 0..1 with octaves starting at the given cell count across.</summary>
    public static float Fractal(int seed, float u, float v, int cells, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            int p = cells << o;
            sum += ValueNoise(seed + o * 131, u * p, v * p, p) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Grey noise between two colours.</summary>
    public static Texture2D Noise(int size, int seed, Color dark, Color light, int cells = 8)
    {
        var t = Make(size, "Noise");
        // Rows side by side: each pixel stands alone, so the picture is the same however they are shared out.
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, Color.Lerp(dark, light, Fractal(seed, x / (float)size, y / (float)size, cells)));
        });
        t.MarkChanged();
        return t;
    }

    /// <summary>A checker of square tiles with grout lines; each tile's shade varies a little.</summary>
    public static Texture2D FloorTiles(int size, int seed, int tilesAcross, Color a, Color b, Color grout)
    {
        tilesAcross = Math.Clamp(tilesAcross, 1, size / 2);
        var t = Make(size, "FloorTiles");
        float tile = size / (float)tilesAcross;
        int groutPx = Math.Max(1, size / 128);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int tx = (int)(x / tile), ty = (int)(y / tile);
                float lx = x - tx * tile, ly = y - ty * tile;
                Color c;
                if (lx < groutPx || ly < groutPx) c = grout;
                else
                {
                    c = ((tx + ty) & 1) == 0 ? a : b;
                    float shade = 0.92f + 0.12f * Hash(seed, tx, ty) + 0.08f * (Fractal(seed + 7, x / (float)size, y / (float)size, 16, 2) - 0.5f);
                    c = Shade(c, shade);
                }
                t.SetPixel(x, y, c);
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Wallpaper: vertical stripes of two colours with a faint paper grain.</summary>
    public static Texture2D WallpaperStripes(int size, int seed, int stripes, Color a, Color b)
    {
        stripes = Math.Clamp(stripes, 1, size / 2);
        var t = Make(size, "Wallpaper");
        float w = size / (float)stripes;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int s = (int)(x / w);
                Color c = (s & 1) == 0 ? a : b;
                float grain = 0.94f + 0.12f * Fractal(seed, x / (float)size, y / (float)size, 32, 3);
                t.SetPixel(x, y, Shade(c, grain));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Concrete or plaster: blotchy noise with fine speckles.</summary>
    public static Texture2D Concrete(int size, int seed, Color baseColor)
    {
        var t = Make(size, "Concrete");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float blotch = Fractal(seed, u, v, 4, 4);
                float speck = Hash(seed + 3, x, y);
                float k = 0.78f + 0.34f * blotch + (speck > 0.97f ? -0.12f : 0f);
                t.SetPixel(x, y, Shade(baseColor, k));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Wooden boards along the texture's width, with grain and dark seams.</summary>
    public static Texture2D WoodPlanks(int size, int seed, int planks, Color baseColor)
    {
        planks = Math.Clamp(planks, 1, size / 4);
        var t = Make(size, "WoodPlanks");
        float h = size / (float)planks;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int p = (int)(y / h);
                float ly = y - p * h;
                float plankShade = 0.85f + 0.25f * Hash(seed, p, 0);
                float grain = Fractal(seed + p, x / (float)size * 0.25f, y / (float)size * 4f, 4, 3);
                float k = plankShade * (0.85f + 0.3f * grain);
                if (ly < 1.5f) k *= 0.45f;
                t.SetPixel(x, y, Shade(baseColor, k));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Suspended ceiling: square panels with a pitted surface and thin dark frames.</summary>
    public static Texture2D CeilingTiles(int size, int seed, int tilesAcross, Color panel, Color frame)
    {
        tilesAcross = Math.Clamp(tilesAcross, 1, size / 4);
        var t = Make(size, "CeilingTiles");
        float tile = size / (float)tilesAcross;
        int framePx = Math.Max(1, size / 96);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int tx = (int)(x / tile), ty = (int)(y / tile);
                float lx = x - tx * tile, ly = y - ty * tile;
                if (lx < framePx || ly < framePx) { t.SetPixel(x, y, frame); continue; }
                float pit = Hash(seed, x, y) > 0.93f ? 0.8f : 1f;
                float k = (0.9f + 0.15f * Hash(seed + 1, tx, ty)) * pit * (0.95f + 0.1f * Fractal(seed, x / (float)size, y / (float)size, 8, 2));
                t.SetPixel(x, y, Shade(panel, k));
            }
        t.MarkChanged();
        return t;
    }

    private static Texture2D Make(int size, string name)
    {
        if (size < 4 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), $"texture size {size} is out of range 4..4096");
        return new Texture2D(size, size) { Name = name, Repeat = true };
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}

using Duskhall.Engine.Content;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Figures;

/// <summary>
/// Tiling textures for meshed bodies, made in code. The body's vertex colours carry skin and cloth;
/// <see cref="Grime"/> multiplies them with mottling, stains and veins, and <see cref="Relief"/> is the
/// matching height for the lighting (pores, raised veins, creases, the weave of cloth).
/// </summary>
public static class FigureTextures
{
    /// <summary>Near-white mottling with dark stains and thin veins; <paramref name="stains"/> 0 clean to 1 filthy.</summary>
    public static Texture2D Grime(int size, int seed, float stains, Color stain, Color vein) =>
        MadeContent.Texture($"grime {size} {seed} {MadeContent.Bits(stains)} {MadeContent.Bits(stain)} {MadeContent.Bits(vein)}", () => MakeGrime(size, seed, stains, stain, vein));

    private static Texture2D MakeGrime(int size, int seed, float stains, Color stain, Color vein)
    {
        var t = new Texture2D(size, size) { Name = "grime" };
        // Rows side by side: each pixel stands alone, so the picture is the same however they are shared out.
        Parallel.For(0, size, y =>
        {
        for (int x = 0; x < size; x++)
        {
            float u = x / (float)size, v = y / (float)size;
            float mottle = TextureGen.Fractal(seed, u, v, 6, 4);
            var c = Color.Lerp(new Color(0.78f, 0.76f, 0.74f), Color.White, mottle);
            // Stains: large soft blotches with sharp-ish rims.
            float s = TextureGen.Fractal(seed + 7, u, v, 3, 4);
            float blot = MathX.Clamp01((s - (0.62f - 0.2f * stains)) * 6f);
            c = Color.Lerp(c, stain, blot * (0.55f + 0.3f * stains));
            // Veins: where a ridged noise peaks.
            float r = 1f - MathF.Abs(TextureGen.Fractal(seed + 13, u, v, 4, 3) * 2f - 1f);
            float veinK = MathX.Clamp01((r - 0.93f) * 14f);
            c = Color.Lerp(c, vein, veinK * 0.5f);
            t.SetPixel(x, y, c);
        }
        });
        t.MarkChanged();
        return t;
    }

    /// <summary>Heights (white raised): fine pores, raised veins and a few creases.</summary>
    public static Texture2D Relief(int size, int seed) => MadeContent.Texture($"relief {size} {seed}", () => MakeRelief(size, seed));

    private static Texture2D MakeRelief(int size, int seed)
    {
        var t = new Texture2D(size, size) { Name = "relief" };
        Parallel.For(0, size, y =>
        {
        for (int x = 0; x < size; x++)
        {
            float u = x / (float)size, v = y / (float)size;
            float pores = TextureGen.Fractal(seed + 3, u, v, 32, 2);
            float r = 1f - MathF.Abs(TextureGen.Fractal(seed + 13, u, v, 4, 3) * 2f - 1f);
            float vein = MathX.Clamp01((r - 0.9f) * 10f);
            float crease = 1f - MathX.Clamp01((1f - MathF.Abs(TextureGen.Fractal(seed + 29, u, v * 0.5f, 3, 3) * 2f - 1f) - 0.92f) * 10f);
            float h = 0.45f * pores + 0.4f * vein + 0.35f * crease;
            t.SetPixel(x, y, new Color(h, h, h));
        }
        });
        t.MarkChanged();
        return t;
    }
}

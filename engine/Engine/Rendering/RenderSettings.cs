namespace Duskhall.Engine.Rendering;

public enum FogMode { None, Linear, Exponential }

/// <summary>A scene's look: ambient light, fog, resolution and the retro pass. Found with scene.GetSystem&lt;RenderSettings&gt;().</summary>
public sealed class RenderSettings : SceneSystem
{
    public Color Ambient = new(0.08f, 0.08f, 0.09f);
    public FogMode Fog = FogMode.Linear;
    public Color FogColor = new(0.01f, 0.01f, 0.012f);
    public float FogStart = 4f;
    public float FogEnd = 28f;
    public float FogDensity = 0.08f;

    private float _renderScale = 1f;
    private int _maxLights = MaxLightsLimit;
    private int _pixelHeight = 240;

    /// <summary>The most lights the shader takes per object.</summary>
    public const int MaxLightsLimit = 8;

    /// <summary>Fraction of the window's resolution the 3D view is drawn at, 0.5..1.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1f) : 1f;
    }

    /// <summary>Lights per object, 0..8: the nearest that reach it.</summary>
    public int MaxLightsPerObject
    {
        get => _maxLights;
        set => _maxLights = Math.Clamp(value, 0, MaxLightsLimit);
    }

    /// <summary>
    /// The heights where one storey of the scene's building ends and the next begins (the undersides
    /// of the slabs between them), lowest first. A light that keeps to its storey lights only what
    /// reaches into it. None (the default): the scene is one storey.
    /// </summary>
    public float[] StoreySplits = [];

    /// <summary>Draw the 3D view at a low resolution and scale it up with hard pixels.</summary>
    public bool Pixelated;

    /// <summary>Height in pixels of the pixelated picture (width follows the window's shape), 60..1080.</summary>
    public int PixelHeight
    {
        get => _pixelHeight;
        set => _pixelHeight = Math.Clamp(value, 60, 1080);
    }

    /// <summary>The old-console look over the pixelated picture (snapped vertices, few dithered colours); null for none.</summary>
    public RetroLook? Retro;

    /// <summary>How much fog lies over a point at a distance (0 clear, 1 all fog).</summary>
    public float FogAmount(float distance)
    {
        if (!float.IsFinite(distance) || distance <= 0f) return 0f;
        switch (Fog)
        {
            case FogMode.Linear:
                if (!(FogEnd > FogStart)) return distance >= FogStart ? 1f : 0f;
                return MathX.Clamp01((distance - FogStart) / (FogEnd - FogStart));
            case FogMode.Exponential:
                float d = float.IsFinite(FogDensity) ? MathF.Max(0f, FogDensity) : 0f;
                return 1f - MathF.Exp(-d * d * distance * distance);
            default:
                return 0f;
        }
    }
}

/// <summary>
/// The 3D view's resolution as a budget of shaded pixels: a window larger than the budget draws
/// the view smaller and scales it up, a window within it draws at full size. The cost of a frame
/// follows the pixels shaded, so the budget holds it steady whatever the window.
/// </summary>
public static class RenderBudget
{
    /// <summary>The smallest share of the window's width and height the view is drawn at.</summary>
    public const float MinScale = 0.25f;

    /// <summary>
    /// The render scale that shades about <paramref name="megapixels"/> million pixels in a
    /// <paramref name="width"/> by <paramref name="height"/> window: min(1, sqrt(budget / (w*h))),
    /// no lower than <see cref="MinScale"/>. An infinite, zero, negative or unknown budget, or an
    /// empty window, draws at full size.
    /// </summary>
    public static float ScaleFor(int width, int height, float megapixels)
    {
        if (width <= 0 || height <= 0 || !float.IsFinite(megapixels) || megapixels <= 0f) return 1f;
        double scale = Math.Sqrt(megapixels * 1e6 / ((double)width * height));
        return scale >= 1.0 ? 1f : Math.Max(MinScale, (float)scale);
    }
}

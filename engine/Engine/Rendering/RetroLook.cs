namespace Duskhall.Engine.Rendering;

/// <summary>
/// The look of an old console, applied over the pixelated picture (<see cref="RenderSettings.Pixelated"/>):
/// vertices snapped to a coarse screen grid, so edges wobble as the view moves, and colours cut to
/// a few levels a channel with an ordered dither between them. Set on a scene's render settings.
/// </summary>
public sealed class RetroLook
{
    private int _vertexSnap = 160;
    private int _colorLevels = 32;

    /// <summary>Grid cells across the picture's height that vertices snap to, 0 for none (else 16..1080).</summary>
    public int VertexSnap
    {
        get => _vertexSnap;
        set => _vertexSnap = value <= 0 ? 0 : Math.Clamp(value, 16, 1080);
    }

    /// <summary>Levels of each colour channel, 2..256 (32 is five bits a channel).</summary>
    public int ColorLevels
    {
        get => _colorLevels;
        set => _colorLevels = Math.Clamp(value, 2, 256);
    }

    /// <summary>Spread the cut between levels with a 4 x 4 ordered dither instead of hard bands.</summary>
    public bool Dither = true;

    /// <summary>The 4 x 4 ordered-dither threshold at a pixel, in -0.5..0.5 of one level.</summary>
    public static float Threshold(int x, int y) => (Bayer[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f - 0.5f;

    private static readonly int[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    /// <summary>One channel (0..1) as the picture shows it at a pixel: cut to the levels, dithered if asked.</summary>
    public float Quantise(float value, int x, int y)
    {
        float steps = _colorLevels - 1;
        float v = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f) * steps;
        if (Dither) v += Threshold(x, y);
        return Math.Clamp(MathF.Round(v), 0f, steps) / steps;
    }
}

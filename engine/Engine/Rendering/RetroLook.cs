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
}

namespace Duskhall.Engine.Rendering;

/// <summary>
/// Draws its object (and the mesh renderers of its children) with an outline while
/// <see cref="Highlighted"/> is true; game code sets it for the looked-at object.
/// </summary>
public sealed class OutlineHighlight : Component
{
    public bool Highlighted;
    public Color OutlineColor = new(1f, 0.95f, 0.7f);

    /// <summary>Outline thickness in pixels of a 720-pixel-high picture (scales with the window).</summary>
    public float Width = 3f;
}

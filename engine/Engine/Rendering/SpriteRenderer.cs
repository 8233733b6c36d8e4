using System.Numerics;

namespace Duskhall.Engine.Rendering;

/// <summary>
/// A 2D picture in the XY plane at its object, sized by the sprite's pixels per unit and the
/// object's scale; drawn after 3D, lowest <see cref="SortingOrder"/> first.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public int SortingOrder;
    public bool FlipX;
    public bool FlipY;
    public bool Visible = true;

    /// <summary>Size in world units before the object's scale (zero without a sprite).</summary>
    public Vector2 Size => Sprite == null || !(Sprite.PixelsPerUnit > 0f)
        ? Vector2.Zero
        : new Vector2(Sprite.Width / Sprite.PixelsPerUnit, Sprite.Height / Sprite.PixelsPerUnit);

    public bool IsShown => Visible && Sprite != null && IsActiveAndEnabled;
}

using System.Numerics;

namespace Duskhall.Engine.Physics;

/// <summary>An axis-aligned box of <see cref="Size"/> (scaled by the object's scale) around <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height; negative or non-finite sizes are refused.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!Finite(value) || value.X < 0f || value.Y < 0f) { Refuse($"size {value}"); return; }
            _size = value;
        }
    }

    internal override Shape2D ComputeShape() => Shape2D.Box(WorldCenter(), _size * AbsScale() * 0.5f);
}

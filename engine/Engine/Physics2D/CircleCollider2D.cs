namespace Duskhall.Engine.Physics;

/// <summary>A circle of <see cref="Radius"/> (scaled by the larger of the object's X and Y scale).</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Negative or non-finite radii are refused.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Refuse($"radius {value}"); return; }
            _radius = value;
        }
    }

    internal override Shape2D ComputeShape()
    {
        var s = AbsScale();
        return Shape2D.Circle(WorldCenter(), _radius * MathF.Max(s.X, s.Y));
    }
}

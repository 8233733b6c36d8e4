using System.Numerics;

namespace Duskhall.Engine.Physics;

/// <summary>
/// Path tests against one 2D collider where it stands now, trigger volumes included: a fast
/// thing that moves itself (a bullet) tests the stretch it covers in a frame, so it meets a thin
/// target however far it jumps.
/// </summary>
public static class ColliderCasts2D
{
    /// <summary>
    /// Does the segment from <paramref name="from"/> to <paramref name="to"/> meet the collider?
    /// <paramref name="distance"/> is how far along it the first touch lies (0 when it starts inside).
    /// A collider switched off, on an inactive object or destroyed is never met.
    /// </summary>
    public static bool Linecast(this Collider2D collider, Vector2 from, Vector2 to, out float distance)
    {
        distance = 0f;
        if (collider.IsDestroyed || !collider.IsActiveAndEnabled) return false;
        if (!Collider2D.Finite(from) || !Collider2D.Finite(to)) return false;
        var shape = collider.ComputeShape();
        Vector2 d = to - from;
        float len = d.Length();
        if (len < 1e-6f) return shape.Contains(from);
        return shape.Raycast(from, d / len, len, out distance, out _);
    }
}

using System.Numerics;

namespace Duskhall.Engine.Physics;

/// <summary>
/// Continuous moves. Each sub-step a body's path is swept against the other colliders: a trigger
/// volume the path enters counts as met in this step even when the body is past it by the step's
/// end (a bullet through a thin volume), as does a dynamic body a kinematic one passes through,
/// and a fast dynamic body (one that covers more than the sub-steps can follow) stops at the
/// first solid face on its path instead of tunnelling through.
/// </summary>
public sealed partial class Physics2DWorld
{
    /// <summary>Pairs the moves met during this step, with when (sub-step index plus the fraction of its move).</summary>
    private readonly List<(Collider2D a, Collider2D b, float time)> _met = new();
    private readonly List<(Collider2D a, Collider2D b, float t)> _passing = new();

    private void Advance(Rigidbody2D b, Vector2 delta, int substep)
    {
        if (!_bodyColliders.TryGetValue(b, out var list) || list.Count == 0) { MoveBody(b, delta); return; }
        bool fast = b.InverseMass > 0f && delta.Length() > 0.5f * SmallestHalf(list);
        float stop = 1f;
        Collider2D? own = null, other = null;
        Vector2 normal = Vector2.Zero;
        _passing.Clear();
        foreach (var c in list)
        {
            var from = c.Shape;
            Vector2 lo = Vector2.Min(from.Min, from.Min + delta), hi = Vector2.Max(from.Max, from.Max + delta);
            int layer = c.GameObject.Layer;
            foreach (var o in _colliders)
            {
                if (!o.Live || o.Body == b || (_ignore[layer] & (1u << o.GameObject.Layer)) != 0) continue;
                var target = o.Shape;
                if (lo.X > target.Max.X || hi.X < target.Min.X || lo.Y > target.Max.Y || hi.Y < target.Min.Y) continue;
                // A pair already touching when the move begins is the solver's and the contact tracking's business.
                if (Shape2D.Penetration(from, target, out _) > 0f) continue;
                if (!from.Sweep(delta, target, out float t, out var n)) continue;
                // A volume is passed through, and so is a dynamic body by a kinematic one (it is
                // stopped by nothing): either is reported as met.
                if (c.IsTrigger || o.IsTrigger || (b.InverseMass == 0f && InverseMass(o) > 0f))
                {
                    if (Overlaps(from, delta, target, t)) _passing.Add((c, o, t));
                    continue;
                }
                if (!fast || t >= stop || !Blocks(c, o, from.Moved(delta * t), n)) continue;
                stop = t; own = c; other = o; normal = n;
            }
        }
        foreach (var (c, o, t) in _passing)
            if (t <= stop) _met.Add((c, o, substep + t));
        if (own == null) { MoveBody(b, delta); return; }
        MoveBody(b, delta * stop);
        // Judged from where they touch, and resting the slop deep as resting contacts do, the
        // solver takes up the hit (its bounce and friction) as for any contact.
        foreach (var c in list) c.PrevShape = c.Shape;
        MoveBody(b, normal * Slop);
        _met.Add((own, other!, substep + stop));
    }

    private static float SmallestHalf(List<Collider2D> list)
    {
        float smallest = float.MaxValue;
        foreach (var c in list) smallest = MathF.Min(smallest, MathF.Min(c.Shape.Half.X, c.Shape.Half.Y));
        return smallest;
    }

    /// <summary>Does the path really pass through the other shape (not just graze its edge)?</summary>
    private static bool Overlaps(in Shape2D from, Vector2 delta, in Shape2D other, float enter)
    {
        var end = from.Moved(delta);
        float leave = end.Sweep(-delta, other, out float back, out _) ? 1f - back : 1f;
        float middle = 0.5f * (enter + MathF.Max(enter, leave));
        return Shape2D.Penetration(from.Moved(delta * middle), other, out _) > 0f;
    }

    /// <summary>Does a solid face stop the moving collider where they touch (normal from it to the other)?</summary>
    private static bool Blocks(Collider2D mover, Collider2D other, in Shape2D at, Vector2 normal)
    {
        if (mover.OneWay) return false;
        // A one-way platform holds only what comes down onto its top.
        if (other.OneWay && (normal.Y > -0.7f || at.Min.Y < other.Shape.Max.Y - 2f * Slop)) return false;
        if (at.IsCircle || other.Shape.IsCircle) return true;
        // Two boxes that meet edge to edge along one axis must overlap along the other, or it is a
        // seam slid along (the next floor tile), not a face run into.
        var s = other.Shape;
        float across = MathF.Abs(normal.X) > 0.5f
            ? at.Half.Y + s.Half.Y - MathF.Abs(s.Center.Y - at.Center.Y)
            : at.Half.X + s.Half.X - MathF.Abs(s.Center.X - at.Center.X);
        return across > 2f * Slop;
    }

    /// <summary>Marks the pairs the moves met as touching in this step, in the order they were met.</summary>
    private void TrackMet()
    {
        if (_met.Count == 0) return;
        _met.Sort(static (x, y) => x.time.CompareTo(y.time));
        foreach (var (a, b, _) in _met) Touch(a, b, a.IsTrigger || b.IsTrigger);
        _met.Clear();
    }
}

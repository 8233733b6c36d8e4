using System.Numerics;

namespace Duskhall.Engine.Physics;

/// <summary>A collider's shape in world space: an axis-aligned box or a circle.</summary>
internal readonly struct Shape2D
{
    public readonly bool IsCircle;
    public readonly Vector2 Center;
    public readonly Vector2 Half;   // box half extents; (r, r) for a circle
    public readonly float Radius;

    private Shape2D(bool circle, Vector2 center, Vector2 half, float radius)
    {
        IsCircle = circle;
        Center = center;
        Half = half;
        Radius = radius;
    }

    public static Shape2D Box(Vector2 center, Vector2 half) => new(false, center, half, 0f);
    public static Shape2D Circle(Vector2 center, float radius) => new(true, center, new Vector2(radius, radius), radius);

    public Vector2 Min => Center - Half;
    public Vector2 Max => Center + Half;

    public Shape2D Moved(Vector2 delta) => new(IsCircle, Center + delta, Half, Radius);

    public bool BoundsOverlap(in Shape2D o, float margin) =>
        MathF.Abs(Center.X - o.Center.X) <= Half.X + o.Half.X + margin &&
        MathF.Abs(Center.Y - o.Center.Y) <= Half.Y + o.Half.Y + margin;

    public bool Contains(Vector2 p)
    {
        if (IsCircle) return Vector2.DistanceSquared(p, Center) <= Radius * Radius;
        return MathF.Abs(p.X - Center.X) <= Half.X && MathF.Abs(p.Y - Center.Y) <= Half.Y;
    }

    /// <summary>
    /// Signed penetration of two shapes (negative: the gap between them) and the normal from a to b.
    /// For two boxes, <paramref name="preferY"/>/<paramref name="preferX"/> pick the axis the pair
    /// met along, so a body walking over the seam between two floor tiles is not stopped by the edge.
    /// </summary>
    public static float Penetration(in Shape2D a, in Shape2D b, out Vector2 normal, bool preferY = false, bool preferX = false)
    {
        if (!a.IsCircle && !b.IsCircle)
        {
            float dx = b.Center.X - a.Center.X, dy = b.Center.Y - a.Center.Y;
            float px = a.Half.X + b.Half.X - MathF.Abs(dx);
            float py = a.Half.Y + b.Half.Y - MathF.Abs(dy);
            bool useY = preferY ? true : preferX ? false : py < px;
            if (px < 0f && py < 0f) useY = py > px; // apart on both axes: report the nearer gap
            else if (px < 0f) useY = false;         // apart sideways: that gap is the distance
            else if (py < 0f) useY = true;
            if (useY) { normal = new Vector2(0f, dy < 0f ? -1f : 1f); return py; }
            normal = new Vector2(dx < 0f ? -1f : 1f, 0f);
            return px;
        }
        if (a.IsCircle && b.IsCircle)
        {
            Vector2 d = b.Center - a.Center;
            float dist = d.Length();
            normal = dist > 1e-9f ? d / dist : Vector2.UnitY;
            return a.Radius + b.Radius - dist;
        }
        if (!a.IsCircle) return BoxCircle(a, b, out normal);
        float depth = BoxCircle(b, a, out var n);
        normal = -n;
        return depth;
    }

    private static float BoxCircle(in Shape2D box, in Shape2D circle, out Vector2 normal)
    {
        Vector2 c = circle.Center;
        Vector2 closest = Vector2.Clamp(c, box.Min, box.Max);
        Vector2 d = c - closest;
        float sq = d.LengthSquared();
        if (sq > 1e-18f)
        {
            float dist = MathF.Sqrt(sq);
            normal = d / dist;
            return circle.Radius - dist;
        }
        // The centre is inside the box: leave through the nearest face.
        Vector2 rel = c - box.Center;
        float fx = box.Half.X - MathF.Abs(rel.X), fy = box.Half.Y - MathF.Abs(rel.Y);
        if (fy <= fx) { normal = new Vector2(0f, rel.Y < 0f ? -1f : 1f); return circle.Radius + fy; }
        normal = new Vector2(rel.X < 0f ? -1f : 1f, 0f);
        return circle.Radius + fx;
    }

    /// <summary>Distance along a unit direction at which a ray meets the shape; false when it misses within maxDistance.</summary>
    public bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = -dir;
        if (Contains(origin)) return true;
        if (IsCircle)
        {
            Vector2 m = origin - Center;
            float b = Vector2.Dot(m, dir);
            float c = m.LengthSquared() - Radius * Radius;
            float disc = b * b - c;
            if (b > 0f || disc < 0f) return false;
            float t = -b - MathF.Sqrt(disc);
            if (t > maxDistance) return false;
            distance = MathF.Max(t, 0f);
            normal = Vector2.Normalize(origin + dir * distance - Center);
            return true;
        }
        float tmin = 0f, tmax = maxDistance;
        Vector2 n = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? origin.X : origin.Y;
            float d = axis == 0 ? dir.X : dir.Y;
            float lo = axis == 0 ? Min.X : Min.Y, hi = axis == 0 ? Max.X : Max.Y;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tmin) { tmin = t1; n = axis == 0 ? new Vector2(sign, 0f) : new Vector2(0f, sign); }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        distance = tmin;
        normal = n;
        return true;
    }

    /// <summary>
    /// When this shape, moved by <paramref name="delta"/>, first touches <paramref name="other"/>
    /// (which stays put): the fraction of the move (0 when they already overlap) and the normal
    /// from this shape to the other at that moment. False when the move never meets it.
    /// </summary>
    public bool Sweep(Vector2 delta, in Shape2D other, out float fraction, out Vector2 normal)
    {
        fraction = 0f;
        normal = Vector2.Zero;
        float length = delta.Length();
        if (length < 1e-9f) return Penetration(this, other, out normal) > 0f;
        Vector2 dir = delta / length;
        // The motion of one centre against the other shape grown by this one (their Minkowski sum).
        bool hit;
        float distance;
        if (IsCircle && other.IsCircle)
        {
            hit = Circle(other.Center, Radius + other.Radius).Raycast(Center, dir, length, out distance, out var n);
            normal = -n;
        }
        else if (!IsCircle && !other.IsCircle)
        {
            hit = Box(other.Center, Half + other.Half).Raycast(Center, dir, length, out distance, out var n);
            normal = -n;
        }
        else if (IsCircle)
        {
            hit = RoundedBoxRaycast(other, Radius, Center, dir, length, out distance, out var n);
            normal = -n;
        }
        else
        {
            // A box moving onto a circle: the circle's centre moves back onto the box grown by its radius.
            hit = RoundedBoxRaycast(this, other.Radius, other.Center, -dir, length, out distance, out var n);
            normal = n;
        }
        if (!hit) return false;
        fraction = distance / length;
        if (distance <= 0f) Penetration(this, other, out normal); // touching or overlapping from the start
        return true;
    }

    /// <summary>A ray against a box grown by a radius, with rounded corners.</summary>
    private static bool RoundedBoxRaycast(in Shape2D box, float radius, Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = float.PositiveInfinity;
        normal = Vector2.Zero;
        bool any = false;
        Consider(Box(box.Center, box.Half + new Vector2(radius, 0f)), origin, dir, maxDistance, ref any, ref distance, ref normal);
        Consider(Box(box.Center, box.Half + new Vector2(0f, radius)), origin, dir, maxDistance, ref any, ref distance, ref normal);
        for (int i = 0; i < 4; i++)
        {
            var corner = box.Center + new Vector2((i & 1) == 0 ? -box.Half.X : box.Half.X, (i & 2) == 0 ? -box.Half.Y : box.Half.Y);
            Consider(Circle(corner, radius), origin, dir, maxDistance, ref any, ref distance, ref normal);
        }
        if (!any) distance = 0f;
        return any;

        static void Consider(in Shape2D s, Vector2 o, Vector2 d, float max, ref bool any, ref float best, ref Vector2 n)
        {
            if (!s.Raycast(o, d, max, out float t, out var tn) || t >= best) return;
            any = true;
            best = t;
            n = tn;
        }
    }
}

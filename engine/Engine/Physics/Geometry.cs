/*
 * Supplies the axis-aligned box, the signed-gap result and the stateless geometry maths that the
 * colliders build on. Ray tests return the distance along the ray and expect a unit direction,
 * while segment tests return a Proximity whose distance turns negative on penetration. The larger
 * tests are built from the smaller ones: a triangle check combines point-to-triangle and
 * segment-to-edge distances, and a capsule ray adds two sphere tests to a cylinder test. Inputs
 * share one frame, which for SegmentBoxLocal must be the box's own. Sphere and capsule rays that
 * start inside the shape report no hit.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Duskhall.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 Min;
    public Vector3 Max;

    public Bounds(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;

    public static Bounds FromCenter(Vector3 center, Vector3 half) => new(center - half, center + half);

    /// <summary>
    /// The comparisons are inclusive, so boxes that only touch overlap: 0..1 and 1..2 on an axis
    /// count as meeting.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly bool Contains(in Bounds o) =>
        Min.X <= o.Min.X && Min.Y <= o.Min.Y && Min.Z <= o.Min.Z && Max.X >= o.Max.X && Max.Y >= o.Max.Y && Max.Z >= o.Max.Z;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public static Bounds Union(in Bounds a, in Bounds b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public readonly Bounds Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    /// <summary>
    /// Sum of the three distinct face areas, half of the full surface: a 1 x 2 x 3 box gives 2 + 6
    /// + 3 = 11.
    /// </summary>
    public readonly float HalfArea
    {
        get { Vector3 d = Max - Min; return d.X * d.Y + d.Y * d.Z + d.Z * d.X; }
    }

    public override readonly string ToString() => $"[{Min} .. {Max}]";
}

/// <summary>How close a segment comes to a shape: a signed gap, the push-out direction and the point on the shape.</summary>
internal struct Proximity
{
    /// <summary>Gap between the segment and the shape's surface; negative when the segment is inside.</summary>
    public float Distance;
    /// <summary>Unit direction from the shape towards the segment.</summary>
    public Vector3 Normal;
    /// <summary>Closest point on the shape's surface.</summary>
    public Vector3 Point;

    /// <summary>
    /// Starting value for nearest searches: any finite distance beats it, and its normal is still a
    /// unit vector.
    /// </summary>
    public static readonly Proximity Far = new() { Distance = float.PositiveInfinity, Normal = Vector3.UnitY };
}

/// <summary>Closest points, intersections and distances between the primitive shapes.</summary>
internal static class Geo
{
    public const float Epsilon = 1e-6f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment shorter than about 1e-6 is treated as the point a, which avoids dividing by
        // zero. For a = (0,0,0), b = (4,0,0) and p = (1,3,0), t is 4 / 16 = 0.25; points beyond
        // either end clamp to that end.
        t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return a + ab * t;
    }

    /// <summary>Closest points of two segments p1-q1 and p2-q2; returns the squared distance.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Lengths are compared squared, so 1e-12 means a length of 1e-6. Each degenerate case is
        // split off because the divisions below need a and e to be non-zero.
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1; c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            // The first segment is a point, so it is simply projected onto the second.
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator is a * e times the squared sine of the angle between the
                // segments, so scaling the threshold by a * e makes the parallel test independent
                // of length. For parallel segments s starts at 0 and t is solved from it.
                s = denom > 1e-12f * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves 0..1 it is pinned to that end, and s must be solved again for that
                // endpoint. With the first segment (0,0,0)-(4,0,0) and the second (1,1,0)-(1,3,0),
                // t comes out as -0.5, is set to 0, and s becomes 4 / 16 = 0.25.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Closest point of triangle abc to p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // The regions are tested in turn: corners, then edges, then the face. Here p lies behind
        // both edges leaving a, so the corner itself is nearest.
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        // vc, vb and va are unscaled barycentric weights; one that is zero or negative puts p on
        // or beyond the opposite edge. For a = (0,0,0), b = (4,0,0), c = (0,4,0) and p = (1,-2,0),
        // vc is -128 and the answer lies 4 / 16 along ab, at (1,0,0).
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // All three weights are positive here, and dividing by their sum gives the projection of p
        // onto the face.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Ray against a triangle from both sides; t along a unit direction.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        // A determinant near zero means the ray runs parallel to the plane or the triangle has no
        // area. Its sign is not tested, so both faces can be hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        Vector3 tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        // u and v are the hit's weights along e1 and e2; it is inside when both are non-negative
        // and their sum is at most 1.
        if (u < 0f || u > 1f) return false;
        Vector3 qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, qv) * inv;
        // t can hold a value outside the range when this returns false, so use it only after a
        // true result.
        return t >= 0f && t <= maxT;
    }

    /// <summary>Segment (a,b) against a triangle: the signed gap, normal and closest point on the triangle.</summary>
    public static Proximity SegmentTriangle(Vector3 a, Vector3 b, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        Vector3 n = Vector3.Cross(v1 - v0, v2 - v0);
        float nl = n.Length();
        if (nl < 1e-12f) return Proximity.Far;
        n /= nl;
        float da = Vector3.Dot(a - v0, n), db = Vector3.Dot(b - v0, n);
        // The ends lie on opposite sides, or one touches the plane. A segment lying wholly in the
        // plane is left to the distance tests below, since da - db would be zero.
        if (da * db <= 0f && (da != 0f || db != 0f))
        {
            // The segment crosses the plane; inside the triangle it passes through it.
            float t = da / (da - db);
            Vector3 x = a + (b - a) * t;
            Vector3 cx = ClosestOnTriangle(x, v0, v1, v2);
            if (Vector3.DistanceSquared(cx, x) < 1e-10f)
            {
                // The segment is pushed to the side of its farther end, which is the shorter way
                // out. With da = 3 and db = -1 the normal is n and the distance -1: moving by 1
                // along n brings b up to the plane.
                bool keepA = MathF.Abs(da) >= MathF.Abs(db);
                float depth = keepA ? MathF.Abs(db) : MathF.Abs(da);
                Vector3 nn = (keepA ? MathF.Sign(da) : MathF.Sign(db)) >= 0 ? n : -n;
                return new Proximity { Distance = -depth, Normal = nn, Point = x };
            }
        }
        float best = float.PositiveInfinity;
        Vector3 bs = default, bt = default;
        // Without a crossing through the face, the nearest pair involves either an end of the
        // segment or an edge of the triangle, so these five candidates cover it.
        Consider(a, ClosestOnTriangle(a, v0, v1, v2), ref best, ref bs, ref bt);
        Consider(b, ClosestOnTriangle(b, v0, v1, v2), ref best, ref bs, ref bt);
        SegmentSegment(a, b, v0, v1, out var s1, out var t1); Consider(s1, t1, ref best, ref bs, ref bt);
        SegmentSegment(a, b, v1, v2, out var s2, out var t2); Consider(s2, t2, ref best, ref bs, ref bt);
        SegmentSegment(a, b, v2, v0, out var s3, out var t3); Consider(s3, t3, ref best, ref bs, ref bt);
        float dist = MathF.Sqrt(best);
        // When the points coincide their difference has no direction, so the plane normal is used,
        // on the side where the ends lie on balance.
        Vector3 normal = dist > 1e-7f ? (bs - bt) / dist : (da + db >= 0f ? n : -n);
        return new Proximity { Distance = dist, Normal = normal, Point = bt };

        static void Consider(Vector3 onSeg, Vector3 onTri, ref float best, ref Vector3 bs, ref Vector3 bt)
        {
            float d2 = Vector3.DistanceSquared(onSeg, onTri);
            if (d2 < best) { best = d2; bs = onSeg; bt = onTri; }
        }
    }

    /// <summary>Segment (a,b), already in the box's frame, against a box centred at the origin with half extents h.</summary>
    public static Proximity SegmentBoxLocal(Vector3 a, Vector3 b, Vector3 h)
    {
        Vector3 d = b - a;
        Span<float> ts = stackalloc float[8];
        int n = 0;
        // The squared distance to the box is a different quadratic between each pair of face-plane
        // crossings. Two ends plus at most two crossings on each of three axes fill the eight
        // slots.
        ts[n++] = 0f;
        ts[n++] = 1f;
        for (int i = 0; i < 3; i++)
        {
            float di = d[i];
            if (MathF.Abs(di) < 1e-12f) continue;
            float t0 = (h[i] - a[i]) / di, t1 = (-h[i] - a[i]) / di;
            if (t0 > 0f && t0 < 1f) ts[n++] = t0;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
        }
        ts[..n].Sort();
        float bestF = float.PositiveInfinity, bestT = 0f;
        for (int k = 0; k + 1 < n; k++)
        {
            float lo = ts[k], hi = ts[k + 1];
            // No face plane is crossed within a piece, so the midpoint tells which axes are
            // outside the box for all of it.
            float mid = (lo + hi) * 0.5f;
            float A = 0f, B = 0f;
            for (int i = 0; i < 3; i++)
            {
                float x = a[i] + d[i] * mid;
                float e;
                if (x > h[i]) e = a[i] - h[i];
                else if (x < -h[i]) e = a[i] + h[i];
                else continue;
                // Adds (e + d * t) squared for this axis into A * t * t + B * t, leaving out the
                // constant, which does not move the minimum.
                A += d[i] * d[i];
                B += 2f * e * d[i];
            }
            // The minimum of the parabola is at -B / 2A, held within the piece. With h = (1,1,1)
            // and a segment from x = 3 to x = -3, the first piece has A = 36 and B = -24, so t is
            // 1/3, where the segment meets the face.
            float t = A > 1e-12f ? Math.Clamp(-B / (2f * A), lo, hi) : (B > 0f ? lo : hi);
            float f = OutsideSq(a + d * t, h);
            if (f < bestF) { bestF = f; bestT = t; }
        }
        if (n < 2) { bestT = 0f; bestF = OutsideSq(a, h); }
        Vector3 p = a + d * bestT;
        Vector3 q = Vector3.Clamp(p, -h, h);
        if (bestF > 1e-14f)
        {
            float dist = MathF.Sqrt(bestF);
            return new Proximity { Distance = dist, Normal = (p - q) / dist, Point = q };
        }
        // Inside: push out through the face nearest to the deepest of the candidate points.
        Proximity best = Inside(p, h);
        // Both ends are tried as well, since an end may lie deeper than the point found above. An
        // end outside the box returns infinity and cannot win.
        Proximity pa = Inside(a, h), pb = Inside(b, h);
        if (pa.Distance < best.Distance) best = pa;
        if (pb.Distance < best.Distance) best = pb;
        return best;

        static float OutsideSq(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

        static Proximity Inside(Vector3 p, Vector3 h)
        {
            if (MathF.Abs(p.X) > h.X || MathF.Abs(p.Y) > h.Y || MathF.Abs(p.Z) > h.Z)
                return new Proximity { Distance = float.PositiveInfinity };
            float best = float.PositiveInfinity; int axis = 0;
            for (int i = 0; i < 3; i++)
            {
                // The nearest face has the smallest depth. For h = (1,2,3) and p = (0.5,0,0) the
                // depths are 0.5, 2 and 3, giving distance -0.5, normal +X and point (1,0,0).
                float depth = h[i] - MathF.Abs(p[i]);
                if (depth < best) { best = depth; axis = i; }
            }
            Vector3 nrm = Vector3.Zero;
            // A point on the middle plane goes to the positive side, so the normal is never zero.
            float s = p[axis] >= 0f ? 1f : -1f;
            nrm[axis] = s;
            Vector3 q = p; q[axis] = s * h[axis];
            return new Proximity { Distance = -best, Normal = nrm, Point = q };
        }
    }

    /// <summary>Slab test; t in [tMin, tMax] of the overlap, false when the ray misses.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayBounds(Vector3 o, Vector3 invD, in Bounds b, float maxT, out float tEnter)
    {
        // invD should come from SafeInverse: an infinite component times a zero offset would give
        // NaN when the origin lies on a face plane.
        Vector3 t0 = (b.Min - o) * invD, t1 = (b.Max - o) * invD;
        Vector3 lo = Vector3.Min(t0, t1), hi = Vector3.Max(t0, t1);
        // Clamped at 0, so a ray starting inside the box counts as a hit at 0, unlike in the
        // sphere and capsule tests.
        tEnter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float tExit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return tEnter <= tExit;
    }

    /// <summary>1/d per axis, with axes of (near) zero turned into a huge finite value of the same sign.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 SafeInverse(Vector3 d) => Vector3.One / Vector3.CopySign(Vector3.Max(Vector3.Abs(d), new Vector3(1e-20f)), d);

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t)
    {
        t = 0f;
        Vector3 oc = o - c;
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0f) return false; // starts inside: a ray does not see a shape it starts in
        float b = Vector3.Dot(oc, d);
        // The origin is outside and the ray points away from the centre, so it cannot hit.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry point. The formula drops the quadratic's leading factor,
        // which is 1 only for a unit direction. From (-5,0,0) along +X at a unit sphere on the
        // origin, cc = 24, b = -5 and t = 5 - 1 = 4.
        t = -b - MathF.Sqrt(disc);
        return t <= maxT;
    }

    /// <summary>Ray against a capsule around segment p0-p1; false when it starts inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f; normal = Vector3.UnitY;
        Vector3 closest = ClosestOnSegment(o, p0, p1, out _);
        if (Vector3.DistanceSquared(o, closest) <= r * r) return false;
        Vector3 ba = p1 - p0, oa = o - p0;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
        float best = float.PositiveInfinity;
        if (baba > 1e-12f)
        {
            // Coefficients for the infinite cylinder, multiplied through by the squared axis
            // length to avoid dividing. a falls to zero when the ray runs along the axis, where
            // only the caps can be hit.
            float a = baba - bard * bard;
            float b = baba * rdoa - baoa * bard;
            float c = baba * oaoa - baoa * baoa - r * r * baba;
            float h = b * b - a * c;
            if (a > 1e-12f && h >= 0f)
            {
                float tc = (-b - MathF.Sqrt(h)) / a;
                float y = baoa + tc * bard;
                // y is the hit's position along the axis times the axis length, so 0..baba spans
                // the core; hits beyond that belong to the caps.
                if (tc >= 0f && y > 0f && y < baba) best = tc;
            }
        }
        if (RaySphere(o, d, p0, r, maxT, out float t0) && t0 < best) best = t0;
        if (RaySphere(o, d, p1, r, maxT, out float t1) && t1 < best) best = t1;
        if (!(best <= maxT)) return false;
        t = best;
        Vector3 hit = o + d * t;
        Vector3 axisPoint = ClosestOnSegment(hit, p0, p1, out _);
        Vector3 nrm = hit - axisPoint;
        float nl = nrm.Length();
        // With a radius near zero the hit lies on the axis itself and has no outward direction, so
        // the normal faces back along the ray.
        normal = nl > 1e-7f ? nrm / nl : -d;
        return true;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Separating-axis test of two convex point sets over the given axes.</summary>
    public static bool SeparatedOnAny(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b, ReadOnlySpan<Vector3> axes)
    {
        foreach (var axis in axes)
        {
            // A near-zero axis, such as the cross product of parallel edges, projects everything
            // to about zero and says nothing. Other axes need not be unit length, as both sets are
            // scaled alike.
            if (axis.LengthSquared() < 1e-10f) continue;
            Project(a, axis, out float amin, out float amax);
            Project(b, axis, out float bmin, out float bmax);
            // One gap is enough to prove separation; sets that only touch are not separated.
            if (amax < bmin || bmax < amin) return true;
        }
        // No gap on these axes proves an overlap only if the caller passed every axis the two
        // shapes need.
        return false;

        static void Project(ReadOnlySpan<Vector3> pts, Vector3 axis, out float min, out float max)
        {
            // An empty set keeps these reversed limits and is therefore reported as separated on
            // the first usable axis.
            min = float.PositiveInfinity; max = float.NegativeInfinity;
            foreach (var p in pts)
            {
                float v = Vector3.Dot(p, axis);
                if (v < min) min = v;
                if (v > max) max = v;
            }
        }
    }
}

using System.Numerics;

namespace Duskhall.Engine.Physics;

internal enum ShapeKind { Box, Capsule, Mesh }

/// <summary>A collider's shape in world space: a box, a capsule (a sphere when both ends meet) or a mesh.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;       // box centre
    public Vector3 Ax, Ay, Az;   // box axes (unit)
    public Vector3 Half;         // box half extents
    public Vector3 P0, P1;       // capsule segment
    public float Radius;         // capsule radius
}

/// <summary>
/// Base of the 3D colliders (box, sphere, capsule, mesh, and the character controller's capsule).
/// A collider takes part in physics while its component is enabled and its object active; it
/// follows its transform (world scale applied). The object's layer decides which masks see it.
/// Trigger volumes report contacts with moving colliders and never answer ray or overlap queries.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports contacts instead of blocking; may be switched at run time.</summary>
    public bool IsTrigger;

    /// <summary>
    /// Baked into the walkable surface when it is static level geometry. Door leaves turn this
    /// off: they block the player but never the stalkers' paths.
    /// </summary>
    public bool BlocksNavigation = true;

    internal PhysicsWorld? Owner;
    internal int Slot = -1;
    internal int StaticIndex = -1;
    internal bool InStatic;   // in the static tree (else in the dynamic one)
    internal bool HasMoved;   // moved since it came into the world: kept in the dynamic tree
    internal long Order;
    internal int SyncedVersion;
    internal bool ShapeDirty = true;
    internal bool Moved;
    internal WorldShape Shape;
    internal Bounds WorldBox;
    internal Rigidbody? Body;
    internal bool Moves;
    internal GameObject? MoverRoot;
    private string? _pendingWarning;

    /// <summary>The object's physics layer (0..31).</summary>
    public int Layer => GameObject.Layer;

    /// <summary>In the physics world now: enabled, on an active object, not destroyed.</summary>
    public bool IsRegistered => Owner != null;

    /// <summary>The rigid body on this object or the nearest parent that carries one.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get { Owner?.Sync(); return Owner != null ? Body : GameObject.GetComponentInParent<Rigidbody>(); }
    }

    /// <summary>World-space bounding box (brought up to date with the transform).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Owner != null) { Owner.Sync(); return WorldBox; }
            RefreshShape();
            return WorldBox;
        }
    }

    /// <summary>The point of the collider's surface (or inside it) nearest to a world point.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (Owner != null) Owner.Sync(); else RefreshShape();
        var p = SegmentProximity(point, point, float.PositiveInfinity);
        return p.Distance <= 0f ? point : p.Point;
    }

    protected internal override void OnEnable()
    {
        if (_pendingWarning != null) { Log.Warn(_pendingWarning); _pendingWarning = null; }
        Scene.Physics().Add(this);
    }

    protected internal override void OnDisable() => Owner?.Remove(this);

    protected internal override void OnDestroy() => Owner?.Remove(this);

    protected internal override void OnCopied()
    {
        Owner = null;
        Slot = -1;
        InStatic = false;
        HasMoved = false;
        ShapeDirty = true;
        Body = null;
    }

    /// <summary>Marks the shape for a refit after one of its parameters changed.</summary>
    private protected void ShapeChanged()
    {
        ShapeDirty = true;
        Owner?.MarkShapeDirty(this);
    }

    /// <summary>Refuses a bad parameter with one warning (logged now, or when the collider comes alive).</summary>
    private protected void Refuse(string what)
    {
        string message = $"{GetType().Name}: refused {what}" + (GameObject != null! ? $" on '{GameObject.Name}'" : "") + ", the old value is kept";
        if (GameObject != null!) Log.Warn(message);
        else _pendingWarning = message;
    }

    private protected static bool BadLength(float v) => !float.IsFinite(v) || v < 0f;

    /// <summary>Recomputes the world shape and box from the transform and the parameters.</summary>
    internal abstract void RefreshShape();

    internal virtual bool RaycastShape(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        ref WorldShape s = ref Shape;
        if (s.Kind == ShapeKind.Box) return RayBox(o, d, maxT, out t, out normal);
        if (s.P0 == s.P1)
        {
            normal = Vector3.UnitY;
            if (!Geo.RaySphere(o, d, s.P0, s.Radius, maxT, out t)) return false;
            Vector3 n = o + d * t - s.P0;
            normal = n.LengthSquared() > 1e-14f ? Vector3.Normalize(n) : -d;
            return true;
        }
        return Geo.RayCapsule(o, d, s.P0, s.P1, s.Radius, maxT, out t, out normal);
    }

    private bool RayBox(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        ref WorldShape s = ref Shape;
        t = 0f; normal = Vector3.UnitY;
        Vector3 rel = o - s.Center;
        Vector3 lo = new(Vector3.Dot(rel, s.Ax), Vector3.Dot(rel, s.Ay), Vector3.Dot(rel, s.Az));
        Vector3 ld = new(Vector3.Dot(d, s.Ax), Vector3.Dot(d, s.Ay), Vector3.Dot(d, s.Az));
        Vector3 h = s.Half;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
        float tEnter = 0f, tExit = maxT;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float di = ld[i], oi = lo[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h[i] || oi > h[i]) return false;
                continue;
            }
            float inv = 1f / di;
            float t0 = (-h[i] - oi) * inv, t1 = (h[i] - oi) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tEnter) { tEnter = t0; axis = i; }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        if (axis < 0) return false;
        t = tEnter;
        Vector3 ax = axis == 0 ? s.Ax : axis == 1 ? s.Ay : s.Az;
        normal = ld[axis] > 0f ? -ax : ax;
        return true;
    }

    /// <summary>How close the segment a-b comes to this shape (meshes: the nearest of its triangles within range).</summary>
    internal virtual Proximity SegmentProximity(Vector3 a, Vector3 b, float range)
    {
        ref WorldShape s = ref Shape;
        if (s.Kind == ShapeKind.Box)
        {
            Vector3 ra = a - s.Center, rb = b - s.Center;
            Vector3 la = new(Vector3.Dot(ra, s.Ax), Vector3.Dot(ra, s.Ay), Vector3.Dot(ra, s.Az));
            Vector3 lb = new(Vector3.Dot(rb, s.Ax), Vector3.Dot(rb, s.Ay), Vector3.Dot(rb, s.Az));
            var p = Geo.SegmentBoxLocal(la, lb, s.Half);
            p.Normal = s.Ax * p.Normal.X + s.Ay * p.Normal.Y + s.Az * p.Normal.Z;
            p.Point = s.Center + s.Ax * p.Point.X + s.Ay * p.Point.Y + s.Az * p.Point.Z;
            return p;
        }
        float d2 = Geo.SegmentSegment(a, b, s.P0, s.P1, out var onSeg, out var onCore);
        float d = MathF.Sqrt(d2);
        Vector3 n = d > 1e-7f ? (onSeg - onCore) / d : Vector3.UnitY;
        return new Proximity { Distance = d - s.Radius, Normal = n, Point = onCore + n * s.Radius };
    }

    /// <summary>Box corners, for separating-axis tests.</summary>
    internal void BoxCorners(Span<Vector3> c)
    {
        ref WorldShape s = ref Shape;
        Vector3 x = s.Ax * s.Half.X, y = s.Ay * s.Half.Y, z = s.Az * s.Half.Z;
        int k = 0;
        for (int i = -1; i <= 1; i += 2)
        for (int j = -1; j <= 1; j += 2)
        for (int l = -1; l <= 1; l += 2)
            c[k++] = s.Center + x * i + y * j + z * l;
    }

    /// <summary>Axis-aligned box of an oriented box.</summary>
    internal static Bounds OrientedBounds(Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 h)
    {
        Vector3 e = Vector3.Abs(ax * h.X) + Vector3.Abs(ay * h.Y) + Vector3.Abs(az * h.Z);
        return new Bounds(c - e, c + e);
    }

    internal static Bounds CapsuleBounds(Vector3 p0, Vector3 p1, float r) =>
        new(Vector3.Min(p0, p1) - new Vector3(r), Vector3.Max(p0, p1) + new Vector3(r));

    /// <summary>Fills a capsule shape from a local centre, an axis index, height and radius, scaled by the transform.</summary>
    internal void SetCapsuleShape(Vector3 localCenter, int direction, float height, float radius, bool upright)
    {
        var t = Transform;
        Vector3 scale = Vector3.Abs(t.LossyScale);
        Vector3 center = t.TransformPoint(localCenter);
        Vector3 axis;
        float along, across;
        if (upright)
        {
            axis = Vector3.UnitY;
            along = scale.Y; across = MathF.Max(scale.X, scale.Z);
        }
        else
        {
            Vector3 local = direction == 0 ? Vector3.UnitX : direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
            axis = t.TransformDirection(local);
            along = scale[direction];
            across = direction == 0 ? MathF.Max(scale.Y, scale.Z) : direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        }
        float r = radius * across;
        float half = MathF.Max(0f, height * along * 0.5f - r);
        Shape.Kind = ShapeKind.Capsule;
        Shape.P0 = center - axis * half;
        Shape.P1 = center + axis * half;
        Shape.Radius = r;
        WorldBox = CapsuleBounds(Shape.P0, Shape.P1, r);
    }
}

/*
 * Turns each collider's local parameters and its transform into the world-space Shape and WorldBox
 * that physics queries read. Box, sphere and capsule setters check the value, keep the old one if
 * it is refused, and otherwise mark the shape dirty; RefreshShape then rebuilds it. These three
 * answer rays and segment checks through the base class, the sphere as a capsule of zero length.
 * The mesh instead bakes its triangles into a world-space tree and overrides both queries to
 * search it, so its answers are those of the last refresh.
 */
using System.Numerics;

namespace Duskhall.Engine.Physics;

/// <summary>An oriented box: Center and Size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { if (!Geo.IsFinite(value)) { Refuse($"centre {value}"); return; } _center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            // The finite test also stops NaN, which would pass the three sign tests. Zero is
            // allowed and gives a flat box.
            if (!Geo.IsFinite(value) || value.X < 0f || value.Y < 0f || value.Z < 0f) { Refuse($"size {value}"); return; }
            _size = value; ShapeChanged();
        }
    }

    internal override void RefreshShape()
    {
        var t = Transform;
        Quaternion q = t.Rotation;
        Shape.Kind = ShapeKind.Box;
        Shape.Center = t.TransformPoint(_center);
        Shape.Ax = Vector3.Transform(Vector3.UnitX, q);
        Shape.Ay = Vector3.Transform(Vector3.UnitY, q);
        Shape.Az = Vector3.Transform(Vector3.UnitZ, q);
        // Abs keeps the half extents non-negative under a mirrored scale: size 2 with scale -3
        // gives 3.
        Shape.Half = Vector3.Abs(_size * t.LossyScale) * 0.5f;
        WorldBox = OrientedBounds(Shape.Center, Shape.Ax, Shape.Ay, Shape.Az, Shape.Half);
    }
}

/// <summary>A sphere: Center in local space, Radius scaled by the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { if (!Geo.IsFinite(value)) { Refuse($"centre {value}"); return; } _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { if (BadLength(value)) { Refuse($"radius {value}"); return; } _radius = value; ShapeChanged(); }
    }

    internal override void RefreshShape()
    {
        var t = Transform;
        Vector3 s = Vector3.Abs(t.LossyScale);
        Vector3 c = t.TransformPoint(_center);
        Shape.Kind = ShapeKind.Capsule;
        // Equal ends send the base RaycastShape down its sphere branch.
        Shape.P0 = Shape.P1 = c;
        Shape.Radius = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        WorldBox = CapsuleBounds(c, c, Shape.Radius);
    }
}

/// <summary>
/// A capsule: Center, Radius, Height (end to end, including both caps) and Direction, the local
/// axis it runs along (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set { if (!Geo.IsFinite(value)) { Refuse($"centre {value}"); return; } _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { if (BadLength(value)) { Refuse($"radius {value}"); return; } _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { if (BadLength(value)) { Refuse($"height {value}"); return; } _height = value; ShapeChanged(); }
    }

    public int Direction
    {
        get => _direction;
        // SetCapsuleShape indexes the scale vector with this value, so it must stay within 0..2.
        set { if (value is < 0 or > 2) { Refuse($"direction {value}"); return; } _direction = value; ShapeChanged(); }
    }

    /// <summary>
    /// At unit scale the default height 2 and radius 0.5 leave a core segment reaching 0.5 either
    /// side of the centre. A height below the diameter shrinks the core to a point.
    /// </summary>
    internal override void RefreshShape() => SetCapsuleShape(_center, _direction, _height, _radius, upright: false);
}

/// <summary>
/// A static triangle mesh (the level's merged geometry): Vertices and Indices (3 per triangle) in
/// local space. Triangles are solid from both sides. Degenerate triangles and indices out of range
/// are skipped with one warning. Assign new arrays to change the mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    /// <summary>
    /// Triangles in world space, or null until the first refresh; both queries then report a miss.
    /// </summary>
    internal TriangleTree? Tree;

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); ShapeChanged(); }
    }

    public int[] Indices
    {
        get => _indices;
        set { _indices = value ?? Array.Empty<int>(); ShapeChanged(); }
    }

    public int TriangleCount => Tree?.TriangleCount ?? 0;

    protected internal override void OnCopied()
    {
        base.OnCopied();
        // The tree holds the source object's world positions, so the copy must build its own at
        // its next refresh.
        Tree = null;
    }

    internal override void RefreshShape()
    {
        var m = Transform.LocalToWorld;
        var tris = new List<Vector3>(_indices.Length);
        int skipped = 0;
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            // The cast turns a negative index into a huge one, so a single comparison checks both
            // ends of the range.
            if ((uint)a >= (uint)_vertices.Length || (uint)b >= (uint)_vertices.Length || (uint)c >= (uint)_vertices.Length) { skipped++; continue; }
            Vector3 va = Vector3.Transform(_vertices[a], m), vb = Vector3.Transform(_vertices[b], m), vc = Vector3.Transform(_vertices[c], m);
            // Measured after the transform, so a triangle flattened by scale is dropped too.
            // RaycastShape later normalizes this same cross product, which therefore must not be
            // zero.
            if (!Geo.IsFinite(va) || !Geo.IsFinite(vb) || !Geo.IsFinite(vc) || Vector3.Cross(vb - va, vc - va).LengthSquared() < 1e-16f) { skipped++; continue; }
            tris.Add(va); tris.Add(vb); tris.Add(vc);
        }
        // One or two leftover indices count as one skipped triangle: 7 indices give two triangles
        // and one skip.
        if (_indices.Length % 3 != 0) skipped++;
        if (skipped > 0 && GameObject != null!) Log.Warn($"MeshCollider on '{Name}': skipped {skipped} degenerate or out-of-range triangle(s)");
        Tree = new TriangleTree(tris.ToArray());
        Shape.Kind = ShapeKind.Mesh;
        // A mesh with no usable triangles gets a point-sized box at the object's position.
        WorldBox = Tree.TriangleCount > 0 ? Tree.Box : new Bounds(Transform.Position, Transform.Position);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        if (Tree == null || !Tree.Raycast(o, d, maxT, out t, out int tri)) { t = 0f; return false; }
        Tree.Triangle(tri, out var a, out var b, out var c);
        Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // Turned against the ray, so a hit from either side gets a normal facing the ray's origin.
        normal = Vector3.Dot(n, d) > 0f ? -n : n;
        return true;
    }

    /// <summary>
    /// Reused by later calls on the same thread to avoid allocating; its contents last only for one
    /// query.
    /// </summary>
    [ThreadStatic] private static List<int>? _scratch;

    internal override Proximity SegmentProximity(Vector3 a, Vector3 b, float range)
    {
        if (Tree == null) return Proximity.Far;
        var list = _scratch ??= new List<int>();
        list.Clear();
        // ClosestPoint passes an infinite range, which is replaced here to keep the query box
        // finite.
        float reach = float.IsFinite(range) ? range : 1e6f;
        var box = new Bounds(Vector3.Min(a, b) - new Vector3(reach), Vector3.Max(a, b) + new Vector3(reach));
        Tree.Query(box, list);
        Proximity best = Proximity.Far;
        foreach (int tri in list)
        {
            Tree.Triangle(tri, out var v0, out var v1, out var v2);
            var p = Geo.SegmentTriangle(a, b, v0, v1, v2);
            // Penetration is negative, so the deepest triangle beats those merely near.
            if (p.Distance < best.Distance) best = p;
        }
        return best;
    }
}

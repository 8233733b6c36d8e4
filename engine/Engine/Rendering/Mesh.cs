using System.Numerics;

namespace Duskhall.Engine.Rendering;

/// <summary>An axis-aligned box (mesh bounds, culling cells).</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public static readonly Aabb Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;
    public Vector3 Extents => Size * 0.5f;

    public Aabb Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public Aabb Encapsulate(Aabb b) => b.IsEmpty ? this : IsEmpty ? b : new(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    public bool Intersects(Aabb b) =>
        !IsEmpty && !b.IsEmpty && Min.X <= b.Max.X && Max.X >= b.Min.X && Min.Y <= b.Max.Y && Max.Y >= b.Min.Y && Min.Z <= b.Max.Z && Max.Z >= b.Min.Z;

    /// <summary>Squared distance from a point to the box (0 inside).</summary>
    public float DistanceSquared(Vector3 p)
    {
        if (IsEmpty) return float.PositiveInfinity;
        Vector3 d = Vector3.Max(Vector3.Max(Min - p, p - Max), Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>The box around this box after a transform (eight corners).</summary>
    public Aabb Transform(in Matrix4x4 m)
    {
        if (IsEmpty) return this;
        // Arvo's method: centre plus absolute-value extents.
        Vector3 c = Vector3.Transform(Center, m);
        Vector3 e = Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Aabb(c - ext, c + ext);
    }

    public static Aabb FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);
}

/// <summary>
/// Triangles with positions, normals, texture coordinates and optional vertex colours. Front faces
/// wind counter-clockwise as seen on screen from the side the normals point to. The renderer
/// uploads a mesh on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Positions { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] Uvs { get; private set; } = [];
    public Color[]? Colors { get; private set; }
    public int[] Indices { get; private set; } = [];
    public Aabb Bounds { get; private set; } = Aabb.Empty;
    public int Version { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public Mesh() { }

    public Mesh(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null, string name = "")
    {
        Name = name;
        SetData(positions, normals, uvs, indices, colors);
    }

    /// <summary>Replaces the whole mesh; refuses (ArgumentException) mismatched or non-finite data and leaves the mesh as it was.</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        string? error = Validate(positions, normals, uvs, indices, colors);
        if (error != null) throw new ArgumentException($"mesh '{Name}': {error}");
        Positions = positions; Normals = normals; Uvs = uvs; Indices = indices; Colors = colors;
        RecalculateBounds();
        Version++;
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        var b = Aabb.Empty;
        foreach (var p in Positions) b = b.Encapsulate(p);
        Bounds = b;
    }

    /// <summary>Smooth normals from the triangles (area-weighted), for meshes built by hand.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Positions.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            Vector3 fn = FaceNormal(Positions[a], Positions[b], Positions[c], normalize: false);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Version++;
    }

    /// <summary>The front-facing normal of a triangle in this mesh's winding.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c, bool normalize = true)
    {
        // Counter-clockwise on screen in a left-handed world: the front normal is (c-a) x (b-a).
        Vector3 n = Vector3.Cross(c - a, b - a);
        return normalize && n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : n;
    }

    private static string? Validate(Vector3[] p, Vector3[] n, Vector2[] uv, int[] idx, Color[]? col)
    {
        if (p == null || n == null || uv == null || idx == null) return "positions, normals, uvs and indices are required";
        if (n.Length != p.Length) return $"{n.Length} normals for {p.Length} positions";
        if (uv.Length != p.Length) return $"{uv.Length} uvs for {p.Length} positions";
        if (col != null && col.Length != p.Length) return $"{col.Length} colours for {p.Length} positions";
        if (idx.Length % 3 != 0) return $"{idx.Length} indices is not a whole number of triangles";
        foreach (int i in idx) if ((uint)i >= (uint)p.Length) return $"index {i} is outside 0..{p.Length - 1}";
        foreach (var v in p) if (!MathX.IsFinite(v)) return "a position is not finite";
        foreach (var v in n) if (!MathX.IsFinite(v)) return "a normal is not finite";
        foreach (var v in uv) if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return "a uv is not finite";
        return null;
    }
}

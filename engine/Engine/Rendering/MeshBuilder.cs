using System.Numerics;

namespace Duskhall.Engine.Rendering;

/// <summary>
/// Collects triangles and turns them into a <see cref="Mesh"/>. Level pieces get texture
/// coordinates in metres (one texture repeat per metre before the material's tiling), so merged
/// walls and floors tile evenly. The static shape functions build the usual primitives.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();
    private bool _hasColors;

    /// <summary>Colour given to vertices added from now on.</summary>
    public Color VertexColor { get; set; } = Color.White;

    /// <summary>Placement applied to everything added from now on.</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _mirror = value.GetDeterminant() < 0f;
            // Normals follow the inverse transpose so that non-uniform scale keeps them perpendicular.
            _normalMatrix = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : value;
        }
    }

    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirror;

    public int VertexCount => _p.Count;
    public int IndexCount => _i.Count;

    public void Clear()
    {
        _p.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _i.Clear();
        _hasColors = false;
        Transform = Matrix4x4.Identity;
        VertexColor = Color.White;
    }

    /// <summary>Adds one vertex (in builder space, before <see cref="Transform"/>) and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _p.Add(Vector3.Transform(position, _transform));
        _n.Add(TransformNormal(normal));
        _uv.Add(uv);
        if (VertexColor != Color.White) _hasColors = true;
        _c.Add(VertexColor);
        return _p.Count - 1;
    }

    /// <summary>A triangle of vertex indices, counter-clockwise seen from the front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if (_mirror) (b, c) = (c, b);
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    /// <summary>
    /// A flat rectangle: centre, the direction its front faces, its up direction, and its size.
    /// The texture's top row lies along the top edge; coordinates run in metres times uvScale.
    /// </summary>
    public void AddFace(Vector3 center, Vector3 normal, Vector3 up, float width, float height, float uvScale = 1f, Vector2 uvOffset = default)
    {
        CheckSize(width, nameof(width)); CheckSize(height, nameof(height));
        normal = Vector3.Normalize(normal);
        up = Vector3.Normalize(up);
        Vector3 right = Vector3.Normalize(Vector3.Cross(normal, up));
        Vector3 r = right * (width * 0.5f), u = up * (height * 0.5f);
        float w = width * uvScale, h = height * uvScale;
        int a = AddVertex(center - r - u, normal, uvOffset + new Vector2(0, h));
        int b = AddVertex(center + r - u, normal, uvOffset + new Vector2(w, h));
        int c = AddVertex(center + r + u, normal, uvOffset + new Vector2(w, 0));
        int d = AddVertex(center - r + u, normal, uvOffset + new Vector2(0, 0));
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>An axis-aligned box around a centre, faces outward.</summary>
    public void AddBox(Vector3 center, Vector3 size, float uvScale = 1f)
    {
        CheckSize(size.X, "size.X"); CheckSize(size.Y, "size.Y"); CheckSize(size.Z, "size.Z");
        Vector3 h = size * 0.5f;
        AddFace(center + new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, size.Z, size.Y, uvScale);
        AddFace(center - new Vector3(h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, size.Z, size.Y, uvScale);
        AddFace(center + new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, size.X, size.Z, uvScale);
        AddFace(center - new Vector3(0, h.Y, 0), -Vector3.UnitY, Vector3.UnitZ, size.X, size.Z, uvScale);
        AddFace(center + new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, size.X, size.Y, uvScale);
        AddFace(center - new Vector3(0, 0, h.Z), -Vector3.UnitZ, Vector3.UnitY, size.X, size.Y, uvScale);
    }

    /// <summary>Makes room for this many vertices and indices in all, so adding them does not grow the lists step by step.</summary>
    public void Reserve(int vertices, int indices)
    {
        _p.EnsureCapacity(vertices); _n.EnsureCapacity(vertices); _uv.EnsureCapacity(vertices); _c.EnsureCapacity(vertices);
        _i.EnsureCapacity(indices);
    }

    /// <summary>Appends a mesh through a placement (normals follow; mirroring keeps the winding right).</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 placement)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var saved = Transform;
        Transform = placement * saved;
        int baseIndex = _p.Count;
        _p.EnsureCapacity(baseIndex + mesh.VertexCount); _n.EnsureCapacity(baseIndex + mesh.VertexCount);
        _uv.EnsureCapacity(baseIndex + mesh.VertexCount); _c.EnsureCapacity(baseIndex + mesh.VertexCount);
        _i.EnsureCapacity(_i.Count + mesh.Indices.Length);
        var colour = VertexColor;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            if (mesh.Colors != null) VertexColor = mesh.Colors[v];
            AddVertex(mesh.Positions[v], mesh.Normals[v], mesh.Uvs[v]);
        }
        VertexColor = colour;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3) AddTriangle(baseIndex + idx[t], baseIndex + idx[t + 1], baseIndex + idx[t + 2]);
        Transform = saved;
    }

    /// <summary>
    /// Adds a triangle of existing vertices so that its front faces the way its vertex normals
    /// point (curved shapes use this instead of reasoning about each winding).
    /// </summary>
    private void AddOriented(int a, int b, int c)
    {
        Vector3 face = Mesh.FaceNormal(_p[a], _p[b], _p[c], normalize: false);
        if (face.LengthSquared() < 1e-20f) return; // collapsed at a pole
        Vector3 avg = _n[a] + _n[b] + _n[c];
        if (Vector3.Dot(face, avg) < 0f) (b, c) = (c, b);
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    public Mesh ToMesh(string name = "")
    {
        return new Mesh(_p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray(), _hasColors ? _c.ToArray() : null, name);
    }

    // ---- shapes ----

    public static Mesh Box(Vector3 size, float uvScale = 1f)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size, uvScale);
        return b.ToMesh("Box");
    }

    /// <summary>A flat rectangle in the XZ plane facing up, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, float uvScale = 1f)
    {
        var b = new MeshBuilder();
        b.AddFace(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, width, depth, uvScale);
        return b.ToMesh("Plane");
    }

    /// <summary>A rectangle in the XY plane facing the viewer who looks along +Z (sprites, screens); uvs 0..1.</summary>
    public static Mesh Quad(float width, float height)
    {
        CheckSize(width, nameof(width)); CheckSize(height, nameof(height));
        var b = new MeshBuilder();
        b.AddFace(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, width, height, 1f);
        // Whole texture across the face whatever its size.
        for (int i = 0; i < b._uv.Count; i++)
            b._uv[i] = new Vector2(width > 0 ? b._uv[i].X / width : 0, height > 0 ? b._uv[i].Y / height : 0);
        return b.ToMesh("Quad");
    }

    /// <summary>An upright cylinder centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16)
    {
        CheckSize(radius, nameof(radius)); CheckSize(height, nameof(height));
        segments = Math.Clamp(segments, 3, 256);
        var b = new MeshBuilder();
        float hy = height * 0.5f;
        for (int s = 0; s <= segments; s++)
        {
            float t = s / (float)segments, a = t * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.AddVertex(dir * radius + new Vector3(0, -hy, 0), dir, new Vector2(t, 1));
            b.AddVertex(dir * radius + new Vector3(0, hy, 0), dir, new Vector2(t, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int i0 = s * 2;
            b.AddOriented(i0, i0 + 2, i0 + 3);
            b.AddOriented(i0, i0 + 3, i0 + 1);
        }
        foreach (float sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int centre = b.AddVertex(new Vector3(0, sign * hy, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.VertexCount;
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                b.AddVertex(new Vector3(MathF.Sin(a) * radius, sign * hy, MathF.Cos(a) * radius), n,
                    new Vector2(0.5f + 0.5f * MathF.Sin(a), 0.5f + 0.5f * MathF.Cos(a)));
            }
            for (int s = 0; s < segments; s++) b.AddOriented(centre, first + s, first + s + 1);
        }
        return b.ToMesh("Cylinder");
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 12) => Capsule(radius, 2f * radius, segments, rings, "Sphere");

    /// <summary>An upright capsule of total height (at least two radii) centred on the origin.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int rings = 8) => Capsule(radius, height, segments, rings, "Capsule");

    private static Mesh Capsule(float radius, float height, int segments, int rings, string name)
    {
        CheckSize(radius, nameof(radius)); CheckSize(height, nameof(height));
        segments = Math.Clamp(segments, 3, 256);
        rings = Math.Clamp(rings, 2, 128);
        if (rings % 2 == 1) rings++;
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder();
        // Latitude rings from the top pole to the bottom; the middle ring is doubled when the
        // capsule has a straight part, so the two hemispheres are joined by a cylinder.
        var lats = new List<(float phi, float yOffset)>();
        for (int r = 0; r <= rings / 2; r++) lats.Add((r / (float)rings * MathF.PI, half));
        for (int r = rings / 2; r <= rings; r++) lats.Add((r / (float)rings * MathF.PI, -half));
        if (half == 0f) lats.RemoveAt(rings / 2 + 1);
        float totalH = height <= 0 ? 1 : MathF.Max(height, 2 * radius);
        foreach (var (phi, yOff) in lats)
        {
            for (int s = 0; s <= segments; s++)
            {
                float t = s / (float)segments, a = t * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(a));
                var p = n * radius + new Vector3(0, yOff, 0);
                b.AddVertex(p, n, new Vector2(t, 0.5f - p.Y / totalH));
            }
        }
        int row = segments + 1;
        for (int r = 0; r + 1 < lats.Count; r++)
            for (int s = 0; s < segments; s++)
            {
                int i0 = r * row + s, i1 = i0 + 1, i2 = i0 + row, i3 = i2 + 1;
                b.AddOriented(i0, i2, i3);
                b.AddOriented(i0, i3, i1);
            }
        return b.ToMesh(name);
    }

    /// <summary>
    /// A flight of solid steps rising along +Z from the origin: step i covers z in [i*run, (i+1)*run]
    /// and reaches height (i+1)*rise; the flight is centred on x = 0.
    /// </summary>
    public static Mesh Stairs(int steps, float rise, float run, float width, float uvScale = 1f)
    {
        if (steps < 1 || steps > 1000) throw new ArgumentOutOfRangeException(nameof(steps), $"{steps} steps is out of range 1..1000");
        CheckSize(rise, nameof(rise)); CheckSize(run, nameof(run)); CheckSize(width, nameof(width));
        var b = new MeshBuilder();
        for (int i = 0; i < steps; i++)
        {
            float h = (i + 1) * rise;
            b.AddBox(new Vector3(0, h * 0.5f, (i + 0.5f) * run), new Vector3(width, h, run), uvScale);
        }
        return b.ToMesh("Stairs");
    }

    /// <summary>Appends placed meshes into one (static level geometry of one material).</summary>
    public static Mesh Merge(IEnumerable<(Mesh mesh, Matrix4x4 placement)> parts, string name = "Merged")
    {
        var b = new MeshBuilder();
        foreach (var (mesh, placement) in parts) b.AddMesh(mesh, placement);
        return b.ToMesh(name);
    }

    // ---- helpers ----

    private Vector3 TransformNormal(Vector3 n)
    {
        if (_normalMatrix.IsIdentity) return n;
        Vector3 r = Vector3.TransformNormal(n, _normalMatrix);
        return r.LengthSquared() > 1e-20f ? Vector3.Normalize(r) : n;
    }

    private static void CheckSize(float v, string name)
    {
        if (!float.IsFinite(v) || v < 0f) throw new ArgumentOutOfRangeException(name, $"size {v} must be a finite number of at least 0");
    }
}

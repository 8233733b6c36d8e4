using System.Numerics;

namespace Duskhall.Engine.Figures;

public enum SdfKind { Ellipsoid, RoundCone }

/// <summary>
/// How a shape meets the shapes before it: a smooth union, carved out of them (sockets, mouths),
/// or paint only: it colours the surface inside it (stains, the dark of a mouth) and shapes nothing.
/// </summary>
public enum SdfOp { Union, Subtract, Paint }

/// <summary>
/// One signed-distance shape of a body, in the figure's bind pose (metres, +Y up, +Z the face's side).
/// A round cone runs from <see cref="A"/> (radius <see cref="RadiusA"/>) to <see cref="B"/>
/// (<see cref="RadiusB"/>); equal radii make a capsule. An ellipsoid sits at <see cref="A"/> with
/// half-axes <see cref="Radii"/> turned by <see cref="Rotation"/>. <see cref="Blend"/> is how far
/// (metres) it melts into what came before; <see cref="Bone"/> the bone whose skin it is;
/// <see cref="Color"/> the paint of the surface it makes; <see cref="Rag"/> a noise amplitude that
/// tears its surface (cloth hems).
/// </summary>
public sealed record SdfShape
{
    public SdfKind Kind { get; init; }
    public SdfOp Op { get; init; } = SdfOp.Union;
    public Vector3 A { get; init; }
    public Vector3 B { get; init; }
    public float RadiusA { get; init; }
    public float RadiusB { get; init; }
    public Vector3 Radii { get; init; } = Vector3.One;
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public float Blend { get; init; } = 0.03f;
    public int Bone { get; init; } = -1;
    public Color Color { get; init; } = Color.White;
    public float Rag { get; init; }

    /// <summary>How far (metres) its bone's hold on the skin fades beyond it; 0 takes the body's default.</summary>
    public float Falloff { get; init; }

    public static SdfShape Capsule(Vector3 a, Vector3 b, float r, int bone = -1, float blend = 0.03f) =>
        new() { Kind = SdfKind.RoundCone, A = a, B = b, RadiusA = r, RadiusB = r, Bone = bone, Blend = blend };

    public static SdfShape Cone(Vector3 a, float ra, Vector3 b, float rb, int bone = -1, float blend = 0.03f) =>
        new() { Kind = SdfKind.RoundCone, A = a, B = b, RadiusA = ra, RadiusB = rb, Bone = bone, Blend = blend };

    public static SdfShape Ellipsoid(Vector3 centre, Vector3 radii, int bone = -1, float blend = 0.03f, Quaternion? rotation = null) =>
        new() { Kind = SdfKind.Ellipsoid, A = centre, Radii = radii, Bone = bone, Blend = blend, Rotation = rotation ?? Quaternion.Identity };

    public static SdfShape Sphere(Vector3 centre, float r, int bone = -1, float blend = 0.03f) => Ellipsoid(centre, new Vector3(r), bone, blend);

    /// <summary>Distance from a point to this shape alone (negative inside).</summary>
    public float Distance(Vector3 p)
    {
        float d = Kind == SdfKind.Ellipsoid ? EllipsoidDistance(p) : RoundConeDistance(p, A, B, RadiusA, RadiusB);
        if (Rag > 0f) d += Rag * (Noise3.Value(p * 38f) * 2f - 1f);
        return d;
    }

    /// <summary>A box that holds the shape and its blend.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        Vector3 min, max;
        if (Kind == SdfKind.Ellipsoid)
        {
            float r = MathF.Max(Radii.X, MathF.Max(Radii.Y, Radii.Z));
            min = A - new Vector3(r); max = A + new Vector3(r);
        }
        else
        {
            min = Vector3.Min(A - new Vector3(RadiusA), B - new Vector3(RadiusB));
            max = Vector3.Max(A + new Vector3(RadiusA), B + new Vector3(RadiusB));
        }
        var pad = new Vector3(MathF.Abs(Blend) + Rag);
        return (min - pad, max + pad);
    }

    private float EllipsoidDistance(Vector3 p)
    {
        Vector3 q = Vector3.Transform(p - A, Quaternion.Conjugate(Rotation));
        Vector3 r = Vector3.Max(Radii, new Vector3(1e-4f));
        float k0 = (q / r).Length();
        float k1 = (q / (r * r)).Length();
        if (k1 < 1e-9f) return -MathF.Min(r.X, MathF.Min(r.Y, r.Z));
        return k0 * (k0 - 1f) / k1;
    }

    /// <summary>Exact distance to a cone between two spheres (a capsule when the radii agree).</summary>
    public static float RoundConeDistance(Vector3 p, Vector3 a, Vector3 b, float r1, float r2)
    {
        Vector3 ba = b - a;
        float l2 = Vector3.Dot(ba, ba);
        float rr = r1 - r2;
        if (l2 <= rr * rr + 1e-9f)
            // One sphere swallows the other.
            return r1 >= r2 ? Vector3.Distance(p, a) - r1 : Vector3.Distance(p, b) - r2;
        float a2 = l2 - rr * rr;
        float il2 = 1f / l2;
        Vector3 pa = p - a;
        float y = Vector3.Dot(pa, ba);
        float z = y - l2;
        Vector3 xv = pa * l2 - ba * y;
        float x2 = Vector3.Dot(xv, xv);
        float y2 = y * y * l2;
        float z2 = z * z * l2;
        float k = MathF.Sign(rr) * rr * rr * x2;
        if (MathF.Sign(z) * a2 * z2 > k) return MathF.Sqrt(x2 + z2) * il2 - r2;
        if (MathF.Sign(y) * a2 * y2 < k) return MathF.Sqrt(x2 + y2) * il2 - r1;
        return (MathF.Sqrt(x2 * a2 * il2) + y * rr) * il2 - r1;
    }
}

/// <summary>
/// A body as an ordered list of shapes: each one melts into the union of those before it or is
/// carved out of it. <see cref="Detail"/> adds a fine wrinkling of the whole surface.
/// </summary>
public sealed class SdfBody
{
    private readonly List<SdfShape> _shapes = new();
    private Vector3[] _min = [], _max = [];
    private bool _dirty = true;

    public IReadOnlyList<SdfShape> Shapes => _shapes;

    /// <summary>Amplitude (metres) of the skin's wrinkles, 0 for a smooth body.</summary>
    public float Detail { get; set; }

    /// <summary>Spatial frequency of the wrinkles (per metre).</summary>
    public float DetailScale { get; set; } = 60f;

    public SdfBody Add(SdfShape shape)
    {
        if (shape.Kind == SdfKind.RoundCone && !(shape.RadiusA >= 0f && shape.RadiusB >= 0f))
            throw new ArgumentException("a cone's radii must not be negative");
        _shapes.Add(shape);
        _dirty = true;
        return this;
    }

    /// <summary>Puts another shape in the place of one added before (a face tightening the anatomy it covers).</summary>
    internal void Replace(int index, SdfShape shape)
    {
        _shapes[index] = shape;
        _dirty = true;
    }

    public SdfBody AddRange(IEnumerable<SdfShape> shapes)
    {
        foreach (var s in shapes) Add(s);
        return this;
    }

    /// <summary>The box that holds every added shape.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var s in _shapes)
        {
            if (s.Op != SdfOp.Union) continue;
            var (a, b) = s.Bounds();
            min = Vector3.Min(min, a); max = Vector3.Max(max, b);
        }
        return (min - new Vector3(Detail), max + new Vector3(Detail));
    }

    private void Prepare()
    {
        if (!_dirty) return;
        _min = new Vector3[_shapes.Count]; _max = new Vector3[_shapes.Count];
        for (int i = 0; i < _shapes.Count; i++) (_min[i], _max[i]) = _shapes[i].Bounds();
        _dirty = false;
    }

    /// <summary>Signed distance of the whole body at a point (negative inside).</summary>
    public float Distance(Vector3 p)
    {
        Prepare();
        float d = float.PositiveInfinity;
        for (int i = 0; i < _shapes.Count; i++)
        {
            var s = _shapes[i];
            if (s.Op == SdfOp.Paint) continue;
            float k = MathF.Max(s.Blend, 1e-5f);
            // A shape whose box lies farther than the blend beyond what we have cannot change it.
            float box = BoxDistance(p, _min[i], _max[i]);
            if (s.Op == SdfOp.Union)
            {
                if (box >= d + k) continue;
                d = SmoothMin(d, s.Distance(p), k);
            }
            else
            {
                // Carving touches only what lies within the blend of the cut.
                if (box > k - d) continue;
                d = -SmoothMin(-d, s.Distance(p), k);
            }
        }
        if (Detail > 0f && d < Detail * 4f) d += Detail * (Noise3.Value(p * DetailScale) * 2f - 1f);
        return d;
    }

    /// <summary>The outward direction of the surface (the distance's gradient, normalised).</summary>
    public Vector3 Normal(Vector3 p, float h = 1e-3f)
    {
        // Four samples on a tetrahedron.
        var k1 = new Vector3(1, -1, -1); var k2 = new Vector3(-1, -1, 1); var k3 = new Vector3(-1, 1, -1); var k4 = new Vector3(1, 1, 1);
        Vector3 g = k1 * Distance(p + k1 * h) + k2 * Distance(p + k2 * h) + k3 * Distance(p + k3 * h) + k4 * Distance(p + k4 * h);
        float l = g.Length();
        return l > 1e-12f ? g / l : Vector3.UnitY;
    }

    /// <summary>
    /// The paint of the surface at a point: the colours of the shapes whose surfaces pass nearest,
    /// then every paint shape that holds the point laid over them, softly at its edge.
    /// </summary>
    public Color Paint(Vector3 p, float falloff = 0.012f)
    {
        Prepare();
        float best = float.PositiveInfinity;
        Span<float> ds = _shapes.Count <= 256 ? stackalloc float[_shapes.Count] : new float[_shapes.Count];
        for (int i = 0; i < _shapes.Count; i++)
        {
            ds[i] = float.PositiveInfinity;
            if (_shapes[i].Op != SdfOp.Union) continue;
            if (BoxDistance(p, _min[i], _max[i]) > best + falloff * 8f) continue;
            ds[i] = MathF.Abs(_shapes[i].Distance(p));
            best = MathF.Min(best, ds[i]);
        }
        float r = 0, g = 0, b = 0, sum = 0;
        for (int i = 0; i < _shapes.Count; i++)
        {
            if (!float.IsFinite(ds[i])) continue;
            float w = MathF.Exp(-(ds[i] - best) / falloff);
            if (w < 1e-4f) continue;
            var c = _shapes[i].Color;
            r += c.R * w; g += c.G * w; b += c.B * w; sum += w;
        }
        var colour = sum > 0 ? new Color(r / sum, g / sum, b / sum) : Color.White;
        for (int i = 0; i < _shapes.Count; i++)
        {
            var s = _shapes[i];
            if (s.Op != SdfOp.Paint || BoxDistance(p, _min[i], _max[i]) > 0f) continue;
            float d = s.Distance(p);
            float soft = MathF.Max(s.Blend, 1e-4f);
            float t = MathX.Clamp01(0.5f - d / soft);
            if (t <= 0f) continue;
            t *= s.Color.A;
            colour = new Color(colour.R + (s.Color.R - colour.R) * t, colour.G + (s.Color.G - colour.G) * t, colour.B + (s.Color.B - colour.B) * t);
        }
        return colour;
    }

    internal static float BoxDistance(Vector3 p, Vector3 min, Vector3 max)
    {
        Vector3 d = Vector3.Max(Vector3.Max(min - p, p - max), Vector3.Zero);
        return d.Length();
    }

    /// <summary>Polynomial smooth minimum: min(a, b) rounded over a band of width k.</summary>
    public static float SmoothMin(float a, float b, float k)
    {
        if (float.IsPositiveInfinity(a)) return b;
        float h = MathF.Max(k - MathF.Abs(a - b), 0f) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }
}

/// <summary>Smooth three-dimensional value noise in 0..1 (wrinkles, torn hems, stains).</summary>
public static class Noise3
{
    private static float Hash(int x, int y, int z)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    public static float Value(Vector3 p)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = p.X - x0, fy = p.Y - y0, fz = p.Z - z0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy); fz = fz * fz * (3 - 2 * fz);
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        float x00 = Lerp(Hash(x0, y0, z0), Hash(x0 + 1, y0, z0), fx);
        float x10 = Lerp(Hash(x0, y0 + 1, z0), Hash(x0 + 1, y0 + 1, z0), fx);
        float x01 = Lerp(Hash(x0, y0, z0 + 1), Hash(x0 + 1, y0, z0 + 1), fx);
        float x11 = Lerp(Hash(x0, y0 + 1, z0 + 1), Hash(x0 + 1, y0 + 1, z0 + 1), fx);
        return Lerp(Lerp(x00, x10, fy), Lerp(x01, x11, fy), fz);
    }

    /// <summary>A few octaves of <see cref="Value"/>, still in 0..1.</summary>
    public static float Fractal(Vector3 p, int octaves = 3)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++) { sum += Value(p) * amp; norm += amp; amp *= 0.5f; p *= 2.03f; }
        return sum / norm;
    }
}

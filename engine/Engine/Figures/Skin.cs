using System.Numerics;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Figures;

/// <summary>
/// Up to four bones per vertex with weights that sum to one: the skin of a <see cref="SkinnedMeshRenderer"/>.
/// Index <c>4 * vertex + k</c> holds the k-th bone of a vertex and its weight (unused slots weigh 0).
/// </summary>
public sealed class SkinWeights
{
    public const int PerVertex = 4;

    public byte[] Bones { get; }
    public float[] Weights { get; }
    public int VertexCount => Bones.Length / PerVertex;

    public SkinWeights(byte[] bones, float[] weights)
    {
        if (bones.Length != weights.Length || bones.Length % PerVertex != 0)
            throw new ArgumentException("skin weights need four bones and four weights per vertex");
        Bones = bones;
        Weights = weights;
    }

    /// <summary>Every vertex bound wholly to one bone (rigid pieces: eyes, teeth).</summary>
    public static SkinWeights Rigid(int vertexCount, int bone)
    {
        var b = new byte[vertexCount * PerVertex];
        var w = new float[vertexCount * PerVertex];
        for (int i = 0; i < vertexCount; i++) { b[i * PerVertex] = (byte)bone; w[i * PerVertex] = 1f; }
        return new SkinWeights(b, w);
    }

    /// <summary>
    /// Weights from the shapes that made the body: each vertex belongs to the bones of the shapes
    /// nearest to it, fading over <paramref name="falloff"/> metres beyond the nearest, so a knee
    /// where thigh and shin meet bends with both. The four strongest bones are kept; a bone at a
    /// hundredth of the nearest one's pull or less gets nothing.
    /// </summary>
    public static SkinWeights FromShapes(IReadOnlyList<Vector3> positions, SdfBody body, int boneCount, float falloff = 0.035f)
    {
        if (boneCount is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(boneCount));
        var shapes = body.Shapes;
        var bones = new byte[positions.Count * PerVertex];
        var weights = new float[positions.Count * PerVertex];
        Parallel.For(0, positions.Count, () => new float[boneCount], (v, _, acc) =>
        {
            Array.Clear(acc);
            Vector3 p = positions[v];
            float best = float.PositiveInfinity;
            Span<float> d = shapes.Count <= 256 ? stackalloc float[shapes.Count] : new float[shapes.Count];
            for (int i = 0; i < shapes.Count; i++)
            {
                var s = shapes[i];
                // How far the vertex is from this shape's own surface: the shapes that make the skin
                // here own it, not those it merely lies inside.
                d[i] = s.Op == SdfOp.Union && s.Bone >= 0 && s.Bone < boneCount ? MathF.Abs(s.Distance(p)) : float.PositiveInfinity;
                best = MathF.Min(best, d[i]);
            }
            for (int i = 0; i < shapes.Count; i++)
            {
                if (!float.IsFinite(d[i])) continue;
                float f = shapes[i].Falloff > 0f ? shapes[i].Falloff : falloff;
                float w = MathF.Exp(-(d[i] - best) / f);
                // A bone this far off would only make the skin creep; it gets nothing.
                if (w >= 0.01f) acc[shapes[i].Bone] += w;
            }
            Write(acc, v, bones, weights);
            return acc;
        }, _ => { });
        return new SkinWeights(bones, weights);
    }

    /// <summary>Keeps the four largest of a vertex's bone weights, normalised to sum to one.</summary>
    internal static void Write(float[] acc, int v, byte[] bones, float[] weights)
    {
        Span<int> top = stackalloc int[PerVertex];
        top.Fill(-1);
        for (int b = 0; b < acc.Length; b++)
        {
            if (acc[b] <= 0f) continue;
            for (int k = 0; k < PerVertex; k++)
            {
                if (top[k] < 0 || acc[b] > acc[top[k]])
                {
                    for (int m = PerVertex - 1; m > k; m--) top[m] = top[m - 1];
                    top[k] = b;
                    break;
                }
            }
        }
        float sum = 0;
        for (int k = 0; k < PerVertex; k++) if (top[k] >= 0) sum += acc[top[k]];
        int o = v * PerVertex;
        if (sum <= 0f) { bones[o] = 0; weights[o] = 1f; return; }
        for (int k = 0; k < PerVertex; k++)
        {
            bones[o + k] = (byte)Math.Max(top[k], 0);
            weights[o + k] = top[k] >= 0 ? acc[top[k]] / sum : 0f;
        }
        // Whatever rounding left over goes to the strongest bone, so the sum is one.
        float total = weights[o] + weights[o + 1] + weights[o + 2] + weights[o + 3];
        weights[o] += 1f - total;
    }
}

/// <summary>A level of detail: a skinned mesh shown while the camera is nearer than <see cref="MaxDistance"/>.</summary>
public sealed record FigureLod(Mesh Mesh, SkinWeights Skin, float MaxDistance);

/// <summary>A rigid part drawn with a skin (eyes, teeth): its mesh in bind-pose space on one bone, shown up to a distance.</summary>
public sealed record SkinnedPiece(Mesh Mesh, SkinWeights Skin, Material Material, float MaxDistance);

/// <summary>
/// Draws a mesh bent by bones (linear blend skinning on the graphics card). Each bone's matrix is
/// its bind pose's inverse times its transform now, so a figure posed by animation clips, by the
/// look rig or by code draws that pose. <see cref="Lods"/> are tried in order: the first whose
/// distance reaches the camera is drawn; past the last, the last. The material's texture is laid
/// on by the bind-pose position (front, side and top projections), so a meshed body needs no uvs;
/// <see cref="Relief"/> is a height texture that bumps the lighting the same way.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    /// <summary>The most bones a skinned mesh may use.</summary>
    public const int MaxBones = 32;

    /// <summary>The levels of detail, finest first (or none, when <see cref="LodSource"/> gives them).</summary>
    public FigureLod[] Lods
    {
        get => _lods;
        set => _lods = value ?? [];
    }
    private FigureLod[] _lods = [];

    /// <summary>A model that meshes its skins on a worker; the renderer draws the best one meshed so far.</summary>
    public FigureModel? LodSource;

    public Material? Material;

    /// <summary>Grey heights (white raised) that roughen the lighting: pores, veins, folds; optional.</summary>
    public Texture2D? Relief;

    /// <summary>How strongly <see cref="Relief"/> bends the light.</summary>
    public float ReliefStrength = 1f;

    /// <summary>Beyond this distance the relief is too fine to see and is not drawn (it costs every pixel).</summary>
    public float ReliefDistance = 3f;

    /// <summary>Wet shine of the skin under a light (0 matte).</summary>
    public float Specular = 0.35f;

    /// <summary>Texture repeats per metre of the body.</summary>
    public float TextureScale = 2f;

    /// <summary>The bones, in the order the skin's indices name them.</summary>
    public Transform[] Bones = [];

    /// <summary>Each bone's bind pose, inverted (world space of the figure's root at rest, row-vector convention).</summary>
    public Matrix4x4[] BindInverse = [];

    /// <summary>Rigid parts drawn with the skin and its bones (eyes, teeth), each up to its own distance.</summary>
    public List<SkinnedPiece> Pieces = new();

    public bool Visible = true;
    public bool ReceivesLight = true;

    /// <summary>Added around the bones when the drawn box is worked out (the flesh beyond the bones).</summary>
    public float BoundsPadding = 0.3f;

    private Matrix4x4[] _skin = [];

    public bool IsShown => Visible && Material != null && (_lods.Length > 0 || LodSource != null) && Bones.Length > 0 && IsActiveAndEnabled;

    /// <summary>The level of detail for a camera at a distance.</summary>
    public FigureLod? LodFor(float distance)
    {
        if (_lods.Length == 0 && LodSource != null) return LodSource.LodFor(distance);
        if (_lods.Length == 0) return null;
        foreach (var l in Lods) if (distance <= l.MaxDistance) return l;
        return Lods[^1];
    }

    /// <summary>The bones' skinning matrices for the current pose (bind inverse times bone to world).</summary>
    public ReadOnlySpan<Matrix4x4> SkinMatrices()
    {
        int n = Math.Min(Bones.Length, Math.Min(BindInverse.Length, MaxBones));
        if (_skin.Length != n) _skin = new Matrix4x4[n];
        for (int i = 0; i < n; i++) _skin[i] = BindInverse[i] * Bones[i].LocalToWorld;
        return _skin;
    }

    /// <summary>A box around every bone, padded by the flesh.</summary>
    public Aabb WorldBounds()
    {
        var b = Aabb.Empty;
        foreach (var t in Bones) b = b.Encapsulate(t.Position);
        if (b.IsEmpty) return b;
        var pad = new Vector3(BoundsPadding);
        return new Aabb(b.Min - pad, b.Max + pad);
    }

    /// <summary>Where a bind-pose point is drawn now: the weighted blend of its bones (what the vertex shader does).</summary>
    public static Vector3 Deform(Vector3 bindPosition, SkinWeights skin, int vertex, ReadOnlySpan<Matrix4x4> skinMatrices)
    {
        Vector3 sum = Vector3.Zero;
        int o = vertex * SkinWeights.PerVertex;
        for (int k = 0; k < SkinWeights.PerVertex; k++)
        {
            float w = skin.Weights[o + k];
            if (w == 0f) continue;
            sum += Vector3.Transform(bindPosition, skinMatrices[skin.Bones[o + k]]) * w;
        }
        return sum;
    }
}

using System.Numerics;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Figures;

/// <summary>
/// Turns a signed-distance field into one closed triangle mesh by surface nets: one vertex in every
/// grid cell that the surface crosses, pulled onto the surface along the field's gradient, and one
/// quad (two triangles, split along the shorter diagonal) across every grid edge whose ends lie on
/// opposite sides. The grid is padded so a body inside the box always closes; normals come from the
/// field's gradient, so the surface is smooth however coarse the grid.
/// </summary>
public static class SurfaceNets
{
    /// <summary>What the mesher made: positions, smooth normals and counter-clockwise triangles.</summary>
    public sealed class Result
    {
        public required Vector3[] Positions;
        public required Vector3[] Normals;
        public required int[] Indices;
    }

    /// <summary>The most samples a grid may hold (about 64 MB of distances).</summary>
    public const long MaxSamples = 16_000_000;

    public static Result Build(SdfBody body, float cell)
    {
        var (min, max) = body.Bounds();
        return Build(body.Distance, p => body.Normal(p, cell * 0.25f), min, max, cell);
    }

    /// <summary>Meshes the field between two corners with cubes of the given size.</summary>
    public static Result Build(Func<Vector3, float> field, Func<Vector3, Vector3> normal, Vector3 min, Vector3 max, float cell)
    {
        if (!(cell > 0f) || !float.IsFinite(cell)) throw new ArgumentOutOfRangeException(nameof(cell), "the cell size must be a positive number");
        if (!MathX.IsFinite(min) || !MathX.IsFinite(max) || max.X < min.X || max.Y < min.Y || max.Z < min.Z)
            throw new ArgumentException("the box to mesh is empty or not finite");
        // Two cells of padding on each side keep the surface off the grid's border.
        Vector3 origin = min - new Vector3(cell * 2f);
        int nx = (int)MathF.Ceiling((max.X - min.X) / cell) + 5;
        int ny = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 5;
        int nz = (int)MathF.Ceiling((max.Z - min.Z) / cell) + 5;
        if ((long)nx * ny * nz > MaxSamples) throw new ArgumentException($"a grid of {nx}x{ny}x{nz} samples is too fine; use a larger cell");

        var values = Sample(field, origin, cell, nx, ny, nz);
        int Node(int x, int y, int z) => (z * ny + y) * nx + x;
        int cx = nx - 1, cy = ny - 1, cz = nz - 1;
        var cellVertex = new int[cx * cy * cz];
        Array.Fill(cellVertex, -1);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        Span<float> corner = stackalloc float[8];

        for (int z = 0; z < cz; z++)
        for (int y = 0; y < cy; y++)
        for (int x = 0; x < cx; x++)
        {
            int inside = 0;
            for (int c = 0; c < 8; c++)
            {
                corner[c] = values[Node(x + (c & 1), y + ((c >> 1) & 1), z + ((c >> 2) & 1))];
                if (corner[c] < 0f) inside++;
            }
            if (inside == 0 || inside == 8) continue;
            // The mean of the points where the surface crosses the cell's twelve edges.
            Vector3 sum = Vector3.Zero;
            int n = 0;
            for (int c = 0; c < 8; c++)
            for (int axis = 0; axis < 3; axis++)
            {
                int bit = 1 << axis;
                if ((c & bit) != 0) continue;
                int o = c | bit;
                float a = corner[c], b = corner[o];
                if ((a < 0f) == (b < 0f)) continue;
                float t = a / (a - b);
                var pa = new Vector3(c & 1, (c >> 1) & 1, (c >> 2) & 1);
                var pb = new Vector3(o & 1, (o >> 1) & 1, (o >> 2) & 1);
                sum += pa + (pb - pa) * t;
                n++;
            }
            Vector3 cellMin = origin + new Vector3(x, y, z) * cell;
            Vector3 p = cellMin + sum / n * cell;
            // Pull the point onto the surface, kept inside its own cell (so no two cells share a point).
            for (int it = 0; it < 2; it++)
            {
                float d = field(p);
                Vector3 g = normal(p);
                p -= g * d;
                p = Vector3.Clamp(p, cellMin + new Vector3(cell * 0.02f), cellMin + new Vector3(cell * 0.98f));
            }
            cellVertex[(z * cy + y) * cx + x] = positions.Count;
            positions.Add(p);
            normals.Add(normal(p));
        }

        var indices = new List<int>();
        int Cell(int x, int y, int z) => cellVertex[(z * cy + y) * cx + x];
        for (int z = 1; z < cz; z++)
        for (int y = 1; y < cy; y++)
        for (int x = 1; x < cx; x++)
        {
            float v0 = values[Node(x, y, z)];
            bool in0 = v0 < 0f;
            // Edge along +X from this node: the four cells around it.
            if (x < cx && (values[Node(x + 1, y, z)] < 0f) != in0)
                Quad(indices, positions, Cell(x, y - 1, z - 1), Cell(x, y, z - 1), Cell(x, y, z), Cell(x, y - 1, z), in0);
            if (y < cy && (values[Node(x, y + 1, z)] < 0f) != in0)
                Quad(indices, positions, Cell(x - 1, y, z - 1), Cell(x - 1, y, z), Cell(x, y, z), Cell(x, y, z - 1), in0);
            if (z < cz && (values[Node(x, y, z + 1)] < 0f) != in0)
                Quad(indices, positions, Cell(x - 1, y - 1, z), Cell(x, y - 1, z), Cell(x, y, z), Cell(x - 1, y, z), in0);
        }
        return new Result { Positions = positions.ToArray(), Normals = normals.ToArray(), Indices = indices.ToArray() };
    }

    private static void Quad(List<int> indices, List<Vector3> p, int a, int b, int c, int d, bool flip)
    {
        if (a < 0 || b < 0 || c < 0 || d < 0) return;
        if (flip) (b, d) = (d, b);
        // Split along the diagonal whose smaller triangle is larger: no slivers where one will do.
        float ac = MathF.Min(Area2(p[a], p[b], p[c]), Area2(p[a], p[c], p[d]));
        float bd = MathF.Min(Area2(p[a], p[b], p[d]), Area2(p[b], p[c], p[d]));
        if (ac >= bd)
        {
            indices.Add(a); indices.Add(b); indices.Add(c);
            indices.Add(a); indices.Add(c); indices.Add(d);
        }
        else
        {
            indices.Add(a); indices.Add(b); indices.Add(d);
            indices.Add(b); indices.Add(c); indices.Add(d);
        }
    }

    private static float Area2(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).LengthSquared();

    /// <summary>
    /// The field on every node of the grid. Blocks of 4x4x4 cells whose centre lies farther from the
    /// surface than the block reaches cannot hold it: their nodes only take the centre's side.
    /// </summary>
    private static float[] Sample(Func<Vector3, float> field, Vector3 origin, float cell, int nx, int ny, int nz)
    {
        var values = new float[nx * ny * nz];
        const int B = 4;
        int bx = (nx + B - 2) / B, by = (ny + B - 2) / B, bz = (nz + B - 2) / B;
        float reach = cell * B * 0.8660254f * 1.3f + cell;
        var blocks = new List<(int x, int y, int z)>();
        for (int k = 0; k < bz; k++)
        for (int j = 0; j < by; j++)
        for (int i = 0; i < bx; i++)
        {
            var centre = origin + new Vector3(i * B + B * 0.5f, j * B + B * 0.5f, k * B + B * 0.5f) * cell;
            float d = field(centre);
            if (MathF.Abs(d) > reach)
            {
                float fill = d;
                for (int z = k * B; z <= Math.Min(k * B + B, nz - 1); z++)
                for (int y = j * B; y <= Math.Min(j * B + B, ny - 1); y++)
                for (int x = i * B; x <= Math.Min(i * B + B, nx - 1); x++)
                {
                    ref float v = ref values[(z * ny + y) * nx + x];
                    // A node shared with a sampled block keeps the sampled value.
                    if (v == 0f) v = fill;
                }
            }
            else blocks.Add((i, j, k));
        }
        Parallel.ForEach(blocks, b =>
        {
            for (int z = b.z * B; z <= Math.Min(b.z * B + B, nz - 1); z++)
            for (int y = b.y * B; y <= Math.Min(b.y * B + B, ny - 1); y++)
            for (int x = b.x * B; x <= Math.Min(b.x * B + B, nx - 1); x++)
            {
                float v = field(origin + new Vector3(x, y, z) * cell);
                if (v == 0f) v = 1e-7f;
                values[(z * ny + y) * nx + x] = v;
            }
        });
        return values;
    }

    /// <summary>The result as an engine mesh, with uvs from the bind-pose position (front and side).</summary>
    public static Mesh ToMesh(Result r, string name, Color[]? colors = null)
    {
        var uv = new Vector2[r.Positions.Length];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(r.Positions[i].X + r.Positions[i].Z, r.Positions[i].Y);
        return new Mesh(r.Positions, r.Normals, uv, r.Indices, colors, name);
    }
}

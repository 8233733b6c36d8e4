using System.Numerics;
using Duskhall.Engine.Figures;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Tests.Figures;

public class MesherTests
{
    private const float Cell = 0.03f;

    /// <summary>
    /// Shapes with known answers: volume, area (NaN when there is no simple formula) and Euler
    /// characteristic (V - E + F: 2 for each closed piece, 0 for a ring). A saddle, such as the rim of
    /// a tunnel, may fall inside a grid face, where one vertex per cell makes four faces meet at an
    /// edge; such a mesh is still closed, so for it only closedness is checked (euler = -99).
    /// </summary>
    public static TheoryData<string, float, float, int> Shapes => new()
    {
        { "sphere", 4f / 3f * MathF.PI * 0.125f, 4f * MathF.PI * 0.25f, 2 },
        { "capsule", MathF.PI * 0.09f * 0.8f + 4f / 3f * MathF.PI * 0.027f, 2f * MathF.PI * 0.3f * 0.8f + 4f * MathF.PI * 0.09f, 2 },
        { "ellipsoid", 4f / 3f * MathF.PI * 0.5f * 0.3f * 0.2f, float.NaN, 2 },
        { "sphere with a tunnel", float.NaN, float.NaN, -99 },
        { "two spheres apart", 2f * 4f / 3f * MathF.PI * 0.027f, 2f * 4f * MathF.PI * 0.09f, 4 },
    };

    private static SdfBody Body(string name) => name switch
    {
        "sphere" => new SdfBody().Add(SdfShape.Sphere(new Vector3(0.1f, 0.2f, -0.05f), 0.5f)),
        "capsule" => new SdfBody().Add(SdfShape.Capsule(new Vector3(0, -0.4f, 0), new Vector3(0, 0.4f, 0), 0.3f)),
        "ellipsoid" => new SdfBody().Add(SdfShape.Ellipsoid(Vector3.Zero, new Vector3(0.5f, 0.3f, 0.2f), rotation: MathX.Euler(20, 30, 10))),
        "sphere with a tunnel" => new SdfBody()
            .Add(SdfShape.Sphere(Vector3.Zero, 0.5f))
            .Add(SdfShape.Capsule(new Vector3(0, 0, -1), new Vector3(0, 0, 1), 0.15f) with { Op = SdfOp.Subtract, Blend = 0.05f }),
        "two spheres apart" => new SdfBody().Add(SdfShape.Sphere(new Vector3(-0.5f, 0, 0), 0.3f)).Add(SdfShape.Sphere(new Vector3(0.5f, 0, 0), 0.3f)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Meshes_are_closed_outward_and_match_known_volume_area_and_topology(string name, float volume, float area, int euler)
    {
        var body = Body(name);
        var m = SurfaceNets.Build(body, Cell);
        var p = m.Positions;
        var idx = m.Indices;
        Assert.True(idx.Length > 0, "some triangles");

        // Watertight: every directed edge has as many faces on its other side, wound the other way;
        // a manifold mesh uses each directed edge once.
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < idx.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var e = (idx[t + k], idx[t + (k + 1) % 3]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        foreach (var ((a, b), n) in edges)
        {
            Assert.True(euler == -99 || n == 1, $"edge {a}-{b} is used {n} times in one direction");
            Assert.True(edges.GetValueOrDefault((b, a)) == n, $"edge {a}-{b} has no face on its other side");
        }

        double vol = 0, surf = 0;
        int inwards = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            var fn = Mesh.FaceNormal(a, b, c, normalize: false);
            float twice = fn.Length();
            Assert.True(twice > 1e-3f * Cell * Cell, $"triangle {t / 3} is degenerate ({twice / 2} m^2)");
            surf += twice / 2;
            // The front face points away from the inside, as the field's gradient does.
            if (Vector3.Dot(fn, body.Normal((a + b + c) / 3f)) <= 0f) inwards++;
            vol += Vector3.Dot(fn, a) / 6.0;
        }
        // Only the folds at a saddle may turn a face inwards.
        Assert.True(euler == -99 ? inwards <= idx.Length / 3 / 200 : inwards == 0, $"{inwards} of {idx.Length / 3} triangles face inwards");
        Assert.True(vol > 0, "the winding encloses a positive volume");
        if (!float.IsNaN(volume)) Assert.InRange(vol, volume * 0.98, volume * 1.02);
        if (!float.IsNaN(area)) Assert.InRange(surf, area * 0.97, area * 1.03);
        int v = p.Length, e2 = edges.Count / 2, f = idx.Length / 3;
        if (euler != -99) Assert.Equal(euler, v - e2 + f);

        // The vertices sit on the surface and the normals are unit length.
        foreach (var q in p) Assert.InRange(body.Distance(q), -Cell * 0.15f, Cell * 0.15f);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void A_finer_grid_gives_a_closer_sphere_and_refuses_bad_cells()
    {
        var body = Body("sphere");
        double Error(float cell)
        {
            var m = SurfaceNets.Build(body, cell);
            double vol = 0;
            for (int t = 0; t < m.Indices.Length; t += 3)
                vol += Vector3.Dot(Mesh.FaceNormal(m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]], false), m.Positions[m.Indices[t]]) / 6.0;
            return Math.Abs(vol / (4.0 / 3.0 * Math.PI * 0.125) - 1);
        }
        Assert.True(Error(0.02f) < Error(0.08f));
        Assert.Throws<ArgumentOutOfRangeException>(() => SurfaceNets.Build(body, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => SurfaceNets.Build(body, float.NaN));
        Assert.Throws<ArgumentException>(() => SurfaceNets.Build(body, 1e-4f));
    }
}

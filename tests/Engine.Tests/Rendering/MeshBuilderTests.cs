/*
 * Checks the meshes that MeshBuilder makes, how Merge places parts, what Mesh.SetData refuses, and
 * the arithmetic of Aabb. The Shapes table feeds the winding test directly, while the outward and
 * bounds tests take only a shape's name and look its mesh up in the same table. Names in the
 * InlineData rows must therefore match the table's exactly. Vectors are compared through
 * AssertNear, since most corners come out of float arithmetic.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each read builds the whole table anew, so a test that looks up a shape gets meshes of its
    /// own and cannot disturb another test.
    /// </summary>
    public static TheoryData<string, Mesh> Shapes => new()
    {
        { "box", MeshBuilder.Box(new Vector3(1, 2, 3)) },
        { "plane", MeshBuilder.Plane(2, 3) },
        { "quad", MeshBuilder.Quad(1, 2) },
        { "cylinder", MeshBuilder.Cylinder(0.5f, 2, 12) },
        { "sphere", MeshBuilder.Sphere(1, 16, 8) },
        { "capsule", MeshBuilder.Capsule(0.4f, 2, 12, 6) },
        { "stairs", MeshBuilder.Stairs(4, 0.2f, 0.3f, 1.2f) },
    };

    /// <summary>Every triangle winds so that its front faces where its vertex normals point, and normals are unit length.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_face_the_way_their_normals_point(string shape, Mesh mesh)
    {
        // Without this an empty mesh would pass, since both loops below would have nothing to
        // check.
        Assert.True(mesh.TriangleCount > 0, shape);
        var p = mesh.Positions; var n = mesh.Normals; var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var face = Mesh.FaceNormal(p[idx[t]], p[idx[t + 1]], p[idx[t + 2]]);
            // Only the sign of the dot product counts, so the three normals are summed and not
            // averaged. On round shapes the corners' normals differ, and their sum stands for the
            // direction of the whole triangle.
            var avg = n[idx[t]] + n[idx[t + 1]] + n[idx[t + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0, $"{shape}: triangle {t / 3} faces against its normals");
        }
        foreach (var v in n) Assert.InRange(v.Length(), 0.999f, 1.001f);
    }

    /// <summary>Closed shapes centred on the origin have outward normals.</summary>
    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Closed_shapes_point_their_normals_outward(string shape)
    {
        // First throws when no row has the name, so a misspelt shape fails the test instead of
        // passing unnoticed.
        var mesh = Shapes.First(r => (string)r.Data.Item1 == shape).Data.Item2;
        // The origin lies inside these convex shapes, so a vertex's own position serves as its
        // outward direction. This would not hold for the stairs, which start at the origin, nor
        // for the flat plane and quad.
        for (int i = 0; i < mesh.VertexCount; i++)
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Positions[i]) > 0, $"{shape}: vertex {i} normal points inward");
    }

    /// <summary>
    /// The expected corners follow from the sizes in Shapes. Four stairs of rise 0.2 and depth 0.3
    /// reach 0.8 up and 1.2 along Z from the origin, with the width of 1.2 centred on X. The
    /// capsule's height of 2 includes its round ends, so Y runs from -1 to 1 and not further by the
    /// radius.
    /// </summary>
    [Theory]
    [InlineData("box", -0.5f, -1f, -1.5f, 0.5f, 1f, 1.5f)]
    [InlineData("plane", -1f, 0f, -1.5f, 1f, 0f, 1.5f)]
    [InlineData("capsule", -0.4f, -1f, -0.4f, 0.4f, 1f, 0.4f)]
    [InlineData("stairs", -0.6f, 0f, 0f, 0.6f, 0.8f, 1.2f)]
    public void Bounds_match_the_shape(string shape, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var b = Shapes.First(r => (string)r.Data.Item1 == shape).Data.Item2.Bounds;
        AssertNear(new Vector3(x0, y0, z0), b.Min);
        AssertNear(new Vector3(x1, y1, z1), b.Max);
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_a_viewer_looking_along_forward()
    {
        Assert.All(MeshBuilder.Plane(1, 1).Normals, n => AssertNear(Vector3.UnitY, n));
        Assert.All(MeshBuilder.Quad(1, 1).Normals, n => AssertNear(-Vector3.UnitZ, n));
        // The quad's texture is upright: the top edge samples the first row.
        var q = MeshBuilder.Quad(2, 1);
        // The quad is centred on the origin, so the sign of Y tells its top corners from its
        // bottom ones.
        for (int i = 0; i < q.VertexCount; i++) Assert.Equal(q.Positions[i].Y > 0 ? 0f : 1f, q.Uvs[i].Y);
    }

    [Fact]
    public void Merge_places_parts_and_keeps_faces_right_under_mirroring_and_uneven_scale()
    {
        var box = MeshBuilder.Box(Vector3.One);
        // System.Numerics transforms row vectors, so the leftmost matrix applies first: the third
        // box is stretched, then turned, then lifted. The second is mirrored, which reverses its
        // winding unless Merge flips the triangles back.
        var merged = MeshBuilder.Merge([
            (box, Matrix4x4.CreateTranslation(10, 0, 0)),
            (box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0)),
            (box, Matrix4x4.CreateScale(4, 1, 1) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(0, 5, 0)),
        ]);
        Assert.Equal(box.VertexCount * 3, merged.VertexCount);
        Assert.Equal(box.Indices.Length * 3, merged.Indices.Length);
        // Only X is really compared, because Y and Z are overwritten with the expected values. The
        // turned, stretched box reaches further along Z than 0.5.
        AssertNear(new Vector3(-10.5f, -0.5f, -0.5f), merged.Bounds.Min with { Y = -0.5f, Z = -0.5f } );
        Assert.True(merged.Bounds.Max.X >= 10.5f - 1e-4f && merged.Bounds.Max.Y >= 5.5f - 1e-4f);
        // Every triangle still faces along its normals, and each part's normals point away from its centre.
        var p = merged.Positions; var n = merged.Normals; var idx = merged.Indices;
        // Box faces are flat, so the normal of one corner stands for all three.
        for (int t = 0; t < idx.Length; t += 3)
            Assert.True(Vector3.Dot(Mesh.FaceNormal(p[idx[t]], p[idx[t + 1]], p[idx[t + 2]]), n[idx[t]]) > 0.99f, $"triangle {t / 3}");
        var centres = new[] { new Vector3(10, 0, 0), new Vector3(-10, 0, 0), new Vector3(0, 5, 0) };
        // Merge keeps the vertices in the order of its parts, so the division finds the part: with
        // 24 vertices a box, vertex 30 belongs to part 1.
        for (int i = 0; i < merged.VertexCount; i++)
            Assert.True(Vector3.Dot(n[i], p[i] - centres[i / box.VertexCount]) > 0, $"vertex {i} normal points inward");
    }

    [Fact]
    public void Bad_sizes_and_data_are_refused_without_changing_the_mesh()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Box(new Vector3(1, float.NaN, 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Cylinder(-1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Stairs(0, 0.2f, 0.3f, 1));
        var mesh = MeshBuilder.Box(Vector3.One);
        int version = mesh.Version;
        // With a single vertex the only valid index is 0, so the 1 is out of range. The next call
        // has no triangles at all and must fail on its infinite position alone.
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetData([new Vector3(float.PositiveInfinity)], [Vector3.UnitY], [Vector2.Zero], []));
        // A box has 24 vertices, four for each of six faces, because corners are not shared
        // between faces with different normals.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void Aabb_transform_and_distance()
    {
        var b = new Aabb(new Vector3(-1), new Vector3(1));
        var t = b.Transform(Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(5, 0, 0));
        // Turned by 45 degrees, the corners at (1, 1) reach the square root of 2 along X and Z, so
        // the smallest X is about 5 - 1.414 = 3.586.
        AssertNear(new Vector3(5 - MathF.Sqrt(2), -1, -MathF.Sqrt(2)), t.Min);
        Assert.Equal(0f, b.DistanceSquared(Vector3.Zero));
        // The nearest point of the box is (1, 0, 0), a gap of 2, and the result stays squared: 4.
        Assert.Equal(4f, b.DistanceSquared(new Vector3(3, 0, 0)), 4);
        Assert.True(Aabb.Empty.IsEmpty);
        // An empty box is infinitely far from everything, so it can never pass for the nearest
        // one.
        Assert.Equal(float.PositiveInfinity, Aabb.Empty.DistanceSquared(Vector3.Zero));
    }

    /// <summary>
    /// A NaN in either vector fails too, since a comparison with NaN is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

using System.Numerics;

namespace Duskhall.Engine.Navigation;

/// <summary>Helpers that write simple shapes as triangle soups, for baking generated levels.</summary>
public static class NavGeometry
{
    /// <summary>Appends the 12 triangles of an axis-aligned box.</summary>
    public static void AddBox(List<Vector3> triangles, Vector3 min, Vector3 max)
    {
        Vector3 a = new(min.X, min.Y, min.Z), b = new(max.X, min.Y, min.Z), c = new(max.X, min.Y, max.Z), d = new(min.X, min.Y, max.Z);
        Vector3 e = new(min.X, max.Y, min.Z), f = new(max.X, max.Y, min.Z), g = new(max.X, max.Y, max.Z), h = new(min.X, max.Y, max.Z);
        Quad(triangles, a, b, c, d); // bottom
        Quad(triangles, e, h, g, f); // top
        Quad(triangles, a, e, f, b); // -Z
        Quad(triangles, d, c, g, h); // +Z
        Quad(triangles, a, d, h, e); // -X
        Quad(triangles, b, f, g, c); // +X
    }

    /// <summary>Appends a quad (two triangles) given its corners in order round its edge.</summary>
    public static void Quad(List<Vector3> triangles, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        triangles.Add(p0); triangles.Add(p1); triangles.Add(p2);
        triangles.Add(p0); triangles.Add(p2); triangles.Add(p3);
    }
}

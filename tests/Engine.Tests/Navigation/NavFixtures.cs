using System.Numerics;
using Duskhall.Engine.Navigation;

namespace Duskhall.Engine.Tests.Navigation;

/// <summary>Small levels for the navigation tests, as triangle soups.</summary>
internal static class NavFixtures
{
    public const float WallHeight = 3f;

    /// <summary>
    /// A 10 x 10 m floor (top at y 0) split by a wall along z = 5 from x = 0 to x = 7, leaving a 3 m
    /// gap at the +X end; and a platform at x 14..18 (top at y 0.2) that nothing leads to.
    /// </summary>
    public static List<Vector3> RoomWithWall()
    {
        var t = new List<Vector3>();
        NavGeometry.AddBox(t, new Vector3(0, -0.2f, 0), new Vector3(10, 0, 10));
        NavGeometry.AddBox(t, new Vector3(0, 0, 4.9f), new Vector3(7, WallHeight, 5.1f));
        NavGeometry.AddBox(t, new Vector3(14, 0, 0), new Vector3(18, 0.2f, 4));
        return t;
    }

    public const float StoreyHeight = 3f;

    /// <summary>
    /// Two storeys over 10 x 10 m: the ground floor at y 0 and the upper floor at y 3, joined by a
    /// straight stair at x 4..6 rising towards +Z (15 steps of 0.2 m over 0.3 m each, z 2..6.5)
    /// under a hole in the upper floor.
    /// </summary>
    public static List<Vector3> TwoFloors()
    {
        var t = new List<Vector3>();
        NavGeometry.AddBox(t, new Vector3(0, -0.2f, 0), new Vector3(10, 0, 10));
        float top = StoreyHeight, slab = top - 0.2f;
        NavGeometry.AddBox(t, new Vector3(0, slab, 0), new Vector3(4, top, 10));
        NavGeometry.AddBox(t, new Vector3(6, slab, 0), new Vector3(10, top, 10));
        NavGeometry.AddBox(t, new Vector3(4, slab, 6.5f), new Vector3(6, top, 10));
        for (int i = 0; i < 15; i++)
        {
            float z0 = 2f + i * 0.3f;
            NavGeometry.AddBox(t, new Vector3(4, 0, z0), new Vector3(6, (i + 1) * 0.2f, z0 + 0.3f));
        }
        return t;
    }

    public static NavMesh Bake(List<Vector3> tris, NavBakeSettings? settings = null) =>
        NavMesh.Bake(tris, settings) ?? throw new InvalidOperationException("bake failed");

    /// <summary>A world whose scene "nav" bakes the triangles and then runs the given setup.</summary>
    public static (World world, HeadlessHost host, Scene scene) Scene(List<Vector3>? tris, Action<Scene>? setup = null)
    {
        var log = new Log { WriteToStandardError = false };
        var world = new World(log);
        world.Scenes.Register("nav", scene =>
        {
            if (tris != null) Assert.True(scene.GetSystem<NavigationSystem>().Bake(tris));
            setup?.Invoke(scene);
        });
        var host = new HeadlessHost(world, 0.02f);
        var s = host.Start("nav");
        return (world, host, s);
    }

    public static NavMeshAgent Agent(Scene scene, string name, Vector3 at, Action<NavMeshAgent>? tune = null)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        var a = o.AddComponent<NavMeshAgent>();
        tune?.Invoke(a);
        return a;
    }

    /// <summary>True when the segment crosses the wall of <see cref="RoomWithWall"/> (with the agent's radius round it).</summary>
    public static bool CrossesWall(Vector3 a, Vector3 b, float radius = 0.39f)
    {
        if ((a.Z - 5f) * (b.Z - 5f) > 0f) return false;
        if (MathF.Abs(b.Z - a.Z) < 1e-6f) return MathF.Abs(a.Z - 5f) < 0.1f + radius && MathF.Min(a.X, b.X) < 7f + radius;
        float t = (5f - a.Z) / (b.Z - a.Z);
        float x = a.X + (b.X - a.X) * t;
        return x < 7f + radius;
    }
}

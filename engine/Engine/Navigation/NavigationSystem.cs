using System.Numerics;

namespace Duskhall.Engine.Navigation;

/// <summary>
/// The scene's walkable surface and its agents. The level bakes the surface when the scene loads
/// (<c>scene.GetSystem&lt;NavigationSystem&gt;().Bake(triangles, settings)</c>); agents find it here.
/// A refused bake keeps the surface there was.
/// </summary>
public sealed class NavigationSystem : SceneSystem
{
    internal readonly List<NavMeshAgent> Agents = new();

    public NavMesh? Mesh { get; private set; }

    /// <summary>Agents that are switched on, in the order they were switched on.</summary>
    public IReadOnlyList<NavMeshAgent> ActiveAgents => Agents;

    private Log Log => Scene.World.Log;

    /// <summary>Bakes the surface from a triangle soup (three world-space vertices per triangle).</summary>
    public bool Bake(IReadOnlyList<Vector3> triangles, NavBakeSettings? settings = null)
    {
        var mesh = NavMesh.Bake(triangles, settings, Log);
        if (mesh == null) return false;
        return SetMesh(mesh);
    }

    /// <summary>
    /// Bakes from the physics world's static level geometry. Pass the physics world's
    /// CollectStaticTriangles (it fills a list with three vertices per triangle of the static
    /// colliders on the layers of the mask); door leaves are not static and do not block.
    /// </summary>
    public bool BakeFromPhysicsWorld(Action<List<Vector3>, int> collectStaticTriangles, int layerMask, NavBakeSettings? settings = null)
    {
        if (collectStaticTriangles == null) { Log.Warn("navigation bake refused: no source of static triangles"); return false; }
        var triangles = new List<Vector3>();
        collectStaticTriangles(triangles, layerMask);
        return Bake(triangles, settings);
    }

    /// <summary>Uses a surface baked elsewhere (for example kept from an earlier load of the level).</summary>
    public bool SetMesh(NavMesh mesh)
    {
        if (mesh == null) { Log.Warn("navigation: refused an empty surface"); return false; }
        Mesh = mesh;
        Log.Info($"navigation surface ready: {mesh.AreaCount} areas, {mesh.PortalCount} portals, {mesh.WalkableArea:0} m2 walkable");
        return true;
    }

    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        hit = default;
        return Mesh != null && Mesh.SamplePosition(point, maxDistance, out hit);
    }

    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Mesh == null) { path.Clear(NavPathStatus.NoPath); return NavPathStatus.NoPath; }
        return Mesh.CalculatePath(from, to, path);
    }

    internal void Register(NavMeshAgent agent)
    {
        if (!Agents.Contains(agent)) Agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent) => Agents.Remove(agent);

    protected internal override void Unload()
    {
        Agents.Clear();
        Mesh = null;
    }
}

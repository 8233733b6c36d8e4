using System.Runtime.CompilerServices;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Navigation;

/// <summary>
/// Bakes the scene's walkable surface from its static colliders when the scene starts. Colliders
/// join the physics world as they wake, after the scene builder has run, so a builder cannot bake
/// itself: it adds this component, which bakes once every object has woken and before the first
/// agent moves. A surface kept from an earlier load of the same level (same geometry) in the same
/// world is reused. Each world keeps its own: a surface's queries share scratch space, so two
/// worlds running side by side (parallel tests) must never query one surface.
/// </summary>
public sealed class NavMeshBaker : Component
{
    public NavBakeSettings? Settings;
    public int LayerMask = PhysicsWorld.AllLayers;

    /// <summary>Set after the bake: whether a surface is ready.</summary>
    public bool Baked { get; private set; }

    private static readonly ConditionalWeakTable<World, Dictionary<string, (int triangles, int hash, NavMesh mesh)>> KeptByWorld = new();

    protected internal override void Start()
    {
        var nav = Scene.GetSystem<NavigationSystem>();
        var tris = new List<System.Numerics.Vector3>();
        Scene.Physics().CollectStaticTriangles(tris, LayerMask);
        int hash = Fingerprint(tris);
        // A world runs on one thread, so its own table needs no lock.
        var kept = KeptByWorld.GetValue(World, static _ => new(StringComparer.Ordinal));
        // A surface baked with other settings (a coarser grid, another agent) is not the same surface.
        if (kept.TryGetValue(Scene.Name, out var k) && k.triangles == tris.Count && k.hash == hash
            && k.mesh.Settings == (Settings ?? NavBakeSettings.Default))
        {
            Baked = nav.SetMesh(k.mesh);
            return;
        }
        Baked = nav.Bake(tris, Settings);
        if (Baked && nav.Mesh != null) kept[Scene.Name] = (tris.Count, hash, nav.Mesh);
    }

    private static int Fingerprint(List<System.Numerics.Vector3> tris)
    {
        var h = new HashCode();
        for (int i = 0; i < tris.Count; i += 7) h.Add(tris[i]);
        return h.ToHashCode();
    }
}

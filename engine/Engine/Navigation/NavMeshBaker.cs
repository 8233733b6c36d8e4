using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Navigation;

/// <summary>
/// Bakes the scene's walkable surface from its static colliders when the scene starts. Colliders
/// join the physics world as they wake, after the scene builder has run, so a builder cannot bake
/// itself: it adds this component, which bakes once every object has woken and before the first
/// agent moves. A surface kept from an earlier load of the same level (same geometry) is reused.
/// </summary>
public sealed class NavMeshBaker : Component
{
    public NavBakeSettings? Settings;
    public int LayerMask = PhysicsWorld.AllLayers;

    /// <summary>Set after the bake: whether a surface is ready.</summary>
    public bool Baked { get; private set; }

    private static readonly Dictionary<string, (int triangles, int hash, NavMesh mesh)> Kept = new(StringComparer.Ordinal);

    protected internal override void Start()
    {
        var nav = Scene.GetSystem<NavigationSystem>();
        var tris = new List<System.Numerics.Vector3>();
        Scene.Physics().CollectStaticTriangles(tris, LayerMask);
        int hash = Fingerprint(tris);
        lock (Kept)
        {
            // A surface baked with other settings (a coarser grid, another agent) is not the same surface.
            if (Kept.TryGetValue(Scene.Name, out var kept) && kept.triangles == tris.Count && kept.hash == hash
                && kept.mesh.Settings == (Settings ?? NavBakeSettings.Default))
            {
                Baked = nav.SetMesh(kept.mesh);
                return;
            }
        }
        Baked = nav.Bake(tris, Settings);
        if (Baked && nav.Mesh != null)
            lock (Kept) Kept[Scene.Name] = (tris.Count, hash, nav.Mesh);
    }

    private static int Fingerprint(List<System.Numerics.Vector3> tris)
    {
        var h = new HashCode();
        for (int i = 0; i < tris.Count; i += 7) h.Add(tris[i]);
        return h.ToHashCode();
    }
}

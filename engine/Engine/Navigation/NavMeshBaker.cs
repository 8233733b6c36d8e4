using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Navigation;

/// <summary>
/// Bakes the scene's walkable surface from its static colliders when the scene starts. Colliders
/// join the physics world as they wake, after the scene builder has run, so a builder cannot bake
/// itself: it adds this component, which bakes once every object has woken and before the first
/// agent moves. A surface kept from an earlier load of the same level (same geometry) in the same
/// world is reused, and one baked on an earlier run is read back from the game's data folder (filed
/// under a hash of the geometry and the bake settings; a damaged or outdated file is baked over). Each world keeps its own: a surface's queries share scratch space, so two
/// worlds running side by side (parallel tests) must never query one surface. A level built behind
/// a loading screen reads its surface back (or bakes it) on the loading worker, and the start only
/// checks that the geometry is still the same.
/// </summary>
public sealed class NavMeshBaker : Component, IPreparesBehindLoading
{
    public NavBakeSettings? Settings;
    public int LayerMask = PhysicsWorld.AllLayers;

    /// <summary>Set after the bake: whether a surface is ready.</summary>
    public bool Baked { get; private set; }

    /// <summary>Whether the surface was read back or baked on the loading worker (the start only checked the geometry).</summary>
    public bool FromLoadingWorker { get; private set; }

    /// <summary>The write of a fresh bake to the data folder, while it is under way (tests wait for it).</summary>
    internal Task? Writing { get; private set; }

    private static readonly ConditionalWeakTable<World, Dictionary<string, (int triangles, int hash, NavMesh mesh)>> KeptByWorld = new();

    /// <summary>A surface made on the loading worker: the geometry it was made from, and where it came from.</summary>
    private sealed record Staged(System.Numerics.Vector3[] Triangles, NavBakeSettings Settings, NavMesh? Mesh, string? ReadFrom, AtomicFile? File, string? Key);

    private Staged? _staged;

    void IPreparesBehindLoading.PrepareBehindLoading()
    {
        var tris = new List<System.Numerics.Vector3>();
        if (!PhysicsWorld.CollectStaticTrianglesBeforeWake(Scene, tris, LayerMask)) return;
        var settings = Settings ?? NavBakeSettings.Default;
        // One kept in this world already is taken in the start, as it would be anyway.
        if (Kept(tris, Fingerprint(tris), settings) != null) return;
        var (stored, file, key) = ReadStored(tris, settings);
        _staged = stored != null
            ? new Staged(tris.ToArray(), settings, stored, file!.Path, file, key)
            : new Staged(tris.ToArray(), settings, NavMesh.Bake(tris, Settings, Log), null, file, key);
    }

    protected internal override void Start()
    {
        var nav = Scene.GetSystem<NavigationSystem>();
        var tris = new List<System.Numerics.Vector3>();
        Scene.Physics().CollectStaticTriangles(tris, LayerMask);
        int hash = Fingerprint(tris);
        var settings = Settings ?? NavBakeSettings.Default;
        if (Kept(tris, hash, settings) is { } k)
        {
            Baked = nav.SetMesh(k);
            return;
        }
        var staged = _staged;
        _staged = null;
        // What the loading worker made, if the scene woke into the geometry it saw.
        if (staged != null && staged.Settings == settings && CollectionsMarshal.AsSpan(tris).SequenceEqual(staged.Triangles))
        {
            if (staged.Mesh == null) { Baked = false; return; }
            Baked = nav.SetMesh(staged.Mesh);
            if (!Baked) return;
            FromLoadingWorker = true;
            Remember(tris, hash, staged.Mesh);
            if (staged.ReadFrom != null) Log.Info($"walkable surface of '{Scene.Name}' read from {staged.ReadFrom}");
            else if (staged.File != null && staged.Key != null) Writing = Keep(staged.File, staged.Mesh, staged.Key, Log);
            return;
        }
        // Baked on an earlier run of the game: the same geometry baked the same way reads back from disk.
        var (stored, file, key) = ReadStored(tris, settings);
        if (stored != null)
        {
            Baked = nav.SetMesh(stored);
            if (Baked) Remember(tris, hash, stored);
            Log.Info($"walkable surface of '{Scene.Name}' read from {file!.Path}");
            return;
        }
        Baked = nav.Bake(tris, Settings);
        if (Baked && nav.Mesh != null)
        {
            Remember(tris, hash, nav.Mesh);
            if (file != null && key != null) Writing = Keep(file, nav.Mesh, key, Log);
        }
    }

    /// <summary>
    /// The surface this world kept from an earlier load of the same level, if the geometry and the
    /// settings are the same (a coarser grid or another agent is not the same surface). The loading
    /// worker reads the table too, so it is locked.
    /// </summary>
    private NavMesh? Kept(List<System.Numerics.Vector3> tris, int hash, NavBakeSettings settings)
    {
        var kept = KeptTable;
        lock (kept)
            return kept.TryGetValue(Scene.Name, out var k) && k.triangles == tris.Count && k.hash == hash && k.mesh.Settings == settings ? k.mesh : null;
    }

    private Dictionary<string, (int triangles, int hash, NavMesh mesh)> KeptTable => KeptByWorld.GetValue(World, static _ => new(StringComparer.Ordinal));

    private void Remember(List<System.Numerics.Vector3> tris, int hash, NavMesh mesh)
    {
        var kept = KeptTable;
        lock (kept) kept[Scene.Name] = (tris.Count, hash, mesh);
    }

    /// <summary>The surface baked from this geometry on an earlier run, and the file and key a fresh bake is kept under.</summary>
    private (NavMesh? Stored, AtomicFile? File, string? Key) ReadStored(List<System.Numerics.Vector3> tris, NavBakeSettings settings)
    {
        var file = StoredFile();
        string? key = file != null ? NavMesh.KeyFor(tris, settings) : null;
        var stored = file != null && key != null ? file.Load(bytes => NavMesh.FromBytes(bytes, key, settings)).Value : null;
        return (stored, file, key);
    }

    /// <summary>Where this scene's surface is kept between runs: beside the game's other data, when the world has a data folder.</summary>
    private AtomicFile? StoredFile()
    {
        if (World.Services.Get<UserDirs>() is not { } dirs) return null;
        var name = new string(Scene.Name.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray());
        return new AtomicFile(Path.Combine(dirs.Data, "cache", $"walkable-{name}.bin"), Log, "walkable surface");
    }

    /// <summary>Writes the surface crash-safely on a worker thread, so the level's start does not wait for the disk.</summary>
    private static Task Keep(AtomicFile file, NavMesh mesh, string key, Log log)
    {
        byte[] bytes = mesh.ToBytes(key);
        return Task.Run(() =>
        {
            try { file.Write(bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"the walkable surface could not be kept in {file.Path}: {e.Message}; it is baked again next time");
            }
        });
    }

    private static int Fingerprint(List<System.Numerics.Vector3> tris)
    {
        var h = new HashCode();
        for (int i = 0; i < tris.Count; i += 7) h.Add(tris[i]);
        return h.ToHashCode();
    }
}

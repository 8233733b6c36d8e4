using System.Diagnostics;
using Duskhall.Engine.Figures;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;
using static Raylib_cs.Raylib;

namespace Duskhall.Engine.Raylib;

/// <summary>
/// Getting a scene ready to draw while the one before it still shows its loading screen: the
/// static geometry is merged and the figures' skins are meshed on the loading worker, then the
/// meshes, pictures and screen targets go up to the device a slice of time per loading frame, so
/// the new scene's first frame draws from what is already there.
/// </summary>
public sealed partial class RaylibRenderer : IScenePreparer
{
    /// <summary>How long the loading waits for the figures' skins before it shows the scene without them finished.</summary>
    public static readonly TimeSpan FigureWait = TimeSpan.FromSeconds(4);

    private sealed class Prepared(Scene scene, StaticBatcher batcher)
    {
        public readonly Scene Scene = scene;
        public readonly StaticBatcher Batcher = batcher;
        public readonly List<(Mesh Mesh, SkinWeights? Skin)> Meshes = new();
        public readonly List<Texture2D> Textures = new();
        public readonly List<RenderTexture> Targets = new();
        public readonly List<FigureModel> Figures = new();
        public readonly HashSet<Mesh> MeshSet = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<Texture2D> TextureSet = new(ReferenceEqualityComparer.Instance);
        public int NextMesh, NextTexture, NextTarget;
        public bool FiguresDone, Released;
        public Stopwatch? Waiting;
    }

    private Prepared? _prepared;

    /// <summary>Meshes, pictures and targets the last preparation put on the device (for tests and the benchmark).</summary>
    public int PreparedUploads { get; private set; }

    /// <summary>Device copies of the scene in front dropped before the last preparation's uploads (for tests and the benchmark).</summary>
    public int ReleasedBeforePrepare { get; private set; }

    private UploadRate _textureRate, _meshRate;

    /// <summary>How fast uploads of one kind have gone, in stopwatch ticks per unit of size (pixels, vertices).</summary>
    private struct UploadRate
    {
        private double _ticksPerUnit;

        /// <summary>Whether an upload of this size still fits in the frame's budget (the frame's first always does).</summary>
        public readonly bool Fits(Stopwatch watch, TimeSpan budget, long size, bool first)
        {
            if (watch.Elapsed >= budget) return false;
            if (first || _ticksPerUnit == 0) return true;
            return watch.ElapsedTicks + _ticksPerUnit * size <= budget.TotalSeconds * Stopwatch.Frequency;
        }

        public void Saw(long size, long ticks)
        {
            // Small uploads are mostly fixed cost: only sizable ones teach the rate.
            if (size < 4096 || ticks <= 0) return;
            double rate = ticks / (double)size;
            _ticksPerUnit = _ticksPerUnit == 0 ? rate : Math.Max(rate, _ticksPerUnit * 0.8 + rate * 0.2);
        }
    }

    void IScenePreparer.PrepareBuilt(Scene scene)
    {
        var batcher = new StaticBatcher();
        var p = new Prepared(scene, batcher);
        var meshes = p.MeshSet;
        var textures = p.TextureSet;
        void AddMesh(Mesh? m, SkinWeights? skin = null) { if (m != null && meshes.Add(m)) p.Meshes.Add((m, skin)); }
        void AddTexture(Texture2D? t) { if (t != null && textures.Add(t)) p.Textures.Add(t); }
        void AddMaterial(Rendering.Material? m)
        {
            if (m == null) return;
            AddTexture(m.Texture);
            if (m.LiveTexture != null && !p.Targets.Contains(m.LiveTexture)) p.Targets.Add(m.LiveTexture);
        }
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case MeshRenderer r when r.Static:
                        batcher.See(r);
                        break;
                    case MeshRenderer r:
                        // Hidden ones too: doors, keys and lamps switched on later are drawn without a stall.
                        AddMesh(r.Mesh);
                        AddMaterial(r.Material);
                        break;
                    case SkinnedMeshRenderer k:
                        AddMaterial(k.Material);
                        AddTexture(k.Relief);
                        foreach (var lod in k.Lods) AddMesh(lod.Mesh, lod.Skin);
                        foreach (var piece in k.Pieces) { AddMesh(piece.Mesh, piece.Skin); AddMaterial(piece.Material); }
                        if (k.LodSource is { } model && !p.Figures.Contains(model)) p.Figures.Add(model);
                        break;
                    case SpriteRenderer s:
                        AddTexture(s.Sprite?.Texture);
                        break;
                    case Image img:
                        AddTexture(img.Sprite?.Texture);
                        break;
                    case Camera cam when cam.RenderTarget != null && !p.Targets.Contains(cam.RenderTarget):
                        p.Targets.Add(cam.RenderTarget);
                        break;
                }
            }
        }
        batcher.Update();
        _ = batcher.Occluders;
        foreach (var chunk in batcher.Chunks)
        {
            AddMesh(chunk.Mesh);
            AddMaterial(chunk.Material);
        }
        Volatile.Write(ref _prepared, p);
    }

    bool IScenePreparer.PrepareStep(Scene scene, TimeSpan budget)
    {
        var p = Volatile.Read(ref _prepared);
        if (p == null || p.Scene != scene || !IsWindowReady()) return true;
        if (!_ready) Init();
        var gpu = _gpu!;
        var watch = Stopwatch.StartNew();
        if (!p.Released)
        {
            // The scene in front shows only its loading screen now: its 3D copies that the new
            // scene does not share go before the new scene's come up, so the two are never held at once.
            p.Released = true;
            ReleasedBeforePrepare = gpu.ReleaseExcept(p.MeshSet, p.TextureSet);
        }
        int uploaded = 0;
        // Each upload is whole, so one that would pass the budget waits for the next frame (unless
        // it is the frame's first): how long it takes is guessed from its size at the rate the
        // uploads so far went.
        while (p.NextTarget < p.Targets.Count)
        {
            if (watch.Elapsed >= budget) return false;
            gpu.Target(p.Targets[p.NextTarget++]);
            PreparedUploads++;
            uploaded++;
        }
        while (p.NextTexture < p.Textures.Count)
        {
            var tex = p.Textures[p.NextTexture];
            if (!_textureRate.Fits(watch, budget, tex.Width * (long)tex.Height, uploaded == 0)) return false;
            long t0 = watch.ElapsedTicks;
            gpu.Texture(tex);
            _textureRate.Saw(tex.Width * (long)tex.Height, watch.ElapsedTicks - t0);
            p.NextTexture++;
            PreparedUploads++;
            uploaded++;
        }
        while (p.NextMesh < p.Meshes.Count)
        {
            var (mesh, skin) = p.Meshes[p.NextMesh];
            if (!_meshRate.Fits(watch, budget, mesh.VertexCount, uploaded == 0)) return false;
            long t0 = watch.ElapsedTicks;
            gpu.Mesh(mesh, skin);
            _meshRate.Saw(mesh.VertexCount, watch.ElapsedTicks - t0);
            p.NextMesh++;
            PreparedUploads++;
            uploaded++;
        }
        if (!p.FiguresDone)
        {
            // The skins are meshed last: the meshing takes every core, and the uploads go faster without it.
            if (p.Waiting == null) foreach (var f in p.Figures) f.Prepare();
            p.Waiting ??= Stopwatch.StartNew();
            bool meshed = p.Figures.TrueForAll(f => f.IsMeshed);
            if (!meshed && p.Waiting.Elapsed < FigureWait) return false;
            foreach (var f in p.Figures)
                if (f.IsMeshed) foreach (var lod in f.Lods) p.Meshes.Add((lod.Mesh, lod.Skin));
            p.FiguresDone = true;
            return p.NextMesh >= p.Meshes.Count;
        }
        return true;
    }

    /// <summary>
    /// While the next scene loads behind it, a scene shows its interface only (its loading screen)
    /// over black: every change covers the picture first, and the device's time goes to the uploads.
    /// </summary>
    private static bool LoadingBehind(Scene scene) => scene.World.LoadingScene != null;

    /// <summary>The batcher merged for this scene on the loading worker, taken over when its first frame draws.</summary>
    private bool TakePrepared(Scene scene)
    {
        var p = Volatile.Read(ref _prepared);
        if (p == null || p.Scene != scene) return false;
        _batcher = p.Batcher;
        return true;
    }

    /// <summary>
    /// Marks what the preparation put on the device as drawn this frame, so the purge after a new
    /// scene's first frame (and the later ones) keeps it while that scene lasts.
    /// </summary>
    private void KeepPrepared(Scene scene)
    {
        var p = Volatile.Read(ref _prepared);
        if (p == null) return;
        // A scene gone lets go of its preparation (unless the worker has already put the next one in its place).
        if (p.Scene.IsUnloaded) { Interlocked.CompareExchange(ref _prepared, null, p); return; }
        // The shown scene's, or the one being prepared behind it (a long load outlasts the purge's patience).
        if (p.Scene != scene && p.Scene != scene.World.LoadingScene) return;
        var gpu = _gpu!;
        for (int i = 0; i < p.NextTexture; i++) gpu.Texture(p.Textures[i]);
        for (int i = 0; i < p.NextMesh; i++) gpu.Mesh(p.Meshes[i].Mesh, p.Meshes[i].Skin);
        for (int i = 0; i < p.NextTarget; i++) gpu.Target(p.Targets[i]);
    }
}

using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Duskhall.Engine.Rendering;
using EMesh = Duskhall.Engine.Rendering.Mesh;
using ETexture = Duskhall.Engine.Rendering.Texture2D;
using ERenderTexture = Duskhall.Engine.Rendering.RenderTexture;
using SkinWeights = Duskhall.Engine.Figures.SkinWeights;

namespace Duskhall.Engine.Raylib;

/// <summary>Something held on the device, and the frame it was last drawn in.</summary>
internal abstract class GpuItem
{
    public long LastUsed;
    public abstract void Unload();
}

/// <summary>An engine mesh on the device: one or more parts (16-bit indices hold 65535 vertices each).</summary>
internal sealed class GpuMesh : GpuItem
{
    public Raylib_cs.Mesh[] Parts = [];
    public int Version = -1;
    public int Vertices;

    /// <summary>The array of an earlier upload in one part, kept for the next such upload.</summary>
    public Raylib_cs.Mesh[]? Whole;

    public override unsafe void Unload()
    {
        foreach (var p in Parts) UnloadMesh(p);
        if (Parts.Length == 1) Whole = Parts;
        Parts = [];
    }
}

internal sealed class GpuTexture : GpuItem
{
    public Raylib_cs.Texture2D Texture;
    public int Version = -1;
    /// <summary>How often the pixels went up: a texture that keeps changing is not given mipmaps.</summary>
    public int Uploads;

    public override void Unload()
    {
        if (Texture.Id != 0) UnloadTexture(Texture);
        Texture = default;
    }
}

internal sealed class GpuTarget : GpuItem
{
    public RenderTexture2D Target;

    public override void Unload() => UnloadRenderTexture(Target);
}

/// <summary>
/// Uploads meshes, textures and render targets when first drawn and again when their version
/// changes; forgets what has not been drawn for a while.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    public const int MaxPartVertices = 65535;

    private readonly Dictionary<EMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ETexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ERenderTexture, GpuTarget> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();

    // The entries of dropped copies, taken again by the next meshes and pictures that go up: in a
    // scene whose copies come and go as the player walks, they then allocate nothing.
    private readonly Stack<GpuMesh> _spareMeshes = new();
    private readonly Stack<GpuTexture> _spareTextures = new();
    private const int MaxSpares = 1024;
    private readonly Log _log;

    public long Frame;
    public Raylib_cs.Texture2D White;

    public GpuResources(Log log)
    {
        _log = log;
        White = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Stopwatch ticks spent putting meshes and textures on the device since the renderer last took them.</summary>
    public long UploadTicks;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;
    public int TargetCount => _targets.Count;

    /// <summary>A mesh on the device; a skinned one carries its bone weights and indices along (see the lit shader).</summary>
    public GpuMesh? Mesh(EMesh mesh, SkinWeights? skin = null)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            if (_spareMeshes.TryPop(out g)) g.Version = -1;
            else g = new GpuMesh();
            _meshes[mesh] = g;
        }
        if (g.Version != mesh.Version)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            g.Unload();
            g.Parts = Upload(mesh, skin, g.Whole);
            g.Vertices = mesh.VertexCount;
            g.Version = mesh.Version;
            UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        g.LastUsed = Frame;
        return g.Parts.Length == 0 ? null : g;
    }

    public Raylib_cs.Texture2D Texture(ETexture? tex)
    {
        if (tex == null) return White;
        if (!_textures.TryGetValue(tex, out var g))
        {
            if (_spareTextures.TryPop(out g)) { g.Version = -1; g.Uploads = 0; }
            else g = new GpuTexture();
            _textures[tex] = g;
        }
        if (g.Version != tex.Version)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            g.Uploads++;
            bool still = g.Uploads <= StillUploads, mips = still && !tex.PointFilter;
            // A still picture goes up whole with its mipmaps; one that keeps changing is updated in place.
            if (g.Texture.Id != 0 && (mips || g.Texture.Width != tex.Width || g.Texture.Height != tex.Height)) g.Unload();
            if (g.Texture.Id == 0) g.Texture = LoadTexture(tex, mips);
            else UpdateTexture(g.Texture, (ReadOnlySpan<byte>)tex.Pixels);
            SetFilter(g.Texture, tex.PointFilter, still);
            SetTextureWrap(g.Texture, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            g.Version = tex.Version;
            UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        g.LastUsed = Frame;
        return g.Texture;
    }

    /// <summary>Textures uploaded at most this often count as still pictures (walls, notes, props) and get mipmaps.</summary>
    private const int StillUploads = 2;

    /// <summary>
    /// Still pictures get mipmaps (made on the CPU and uploaded with the picture) and trilinear,
    /// anisotropic filtering, so wall writing, floors and notes seen at a slant stay legible instead
    /// of shimmering; pixel art keeps point filtering and textures that change every frame plain
    /// bilinear (their mipmaps would go stale).
    /// </summary>
    private static void SetFilter(Raylib_cs.Texture2D texture, bool point, bool still)
    {
        if (point) { SetTextureFilter(texture, TextureFilter.Point); return; }
        if (!still) { SetTextureFilter(texture, TextureFilter.Bilinear); return; }
        SetTextureFilter(texture, TextureFilter.Trilinear);
        SetTextureFilter(texture, TextureFilter.Anisotropic16X);
    }

    /// <summary>The device target of a render texture, created on first use.</summary>
    public RenderTexture2D Target(ERenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var g))
        {
            var t = LoadRenderTexture(rt.Width, rt.Height);
            SetTextureFilter(t.Texture, rt.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
            SetTextureWrap(t.Texture, TextureWrap.Clamp);
            g = new GpuTarget { Target = t };
            _targets[rt] = g;
        }
        g.LastUsed = Frame;
        return g.Target;
    }

    public bool TryTarget(ERenderTexture rt, out RenderTexture2D target)
    {
        if (!_targets.TryGetValue(rt, out var g)) { target = default; return false; }
        g.LastUsed = Frame;
        target = g.Target;
        return true;
    }

    /// <summary>
    /// Drops device copies not drawn for the given number of frames. Render targets go only with
    /// <paramref name="targets"/> (a change of scene): one not drawn for a while may still hold a
    /// picture drawn once that is shown again later, but the old scene's are nobody's.
    /// </summary>
    public void Purge(long unusedFrames, bool targets = false)
    {
        Drop(_meshes, unusedFrames, null, _spareMeshes);
        Drop(_textures, unusedFrames, null, _spareTextures);
        if (targets) Drop(_targets, unusedFrames, null, null);
    }

    /// <summary>
    /// Drops the device copies of meshes and textures that are not in the given sets and were not
    /// drawn in the last two frames: what a scene showing only its loading screen no longer draws,
    /// and the scene coming in does not use, goes before the new scene's uploads, so the two
    /// scenes' copies are never held at once. Returns how many went.
    /// </summary>
    public int ReleaseExcept(IReadOnlySet<EMesh> keepMeshes, IReadOnlySet<ETexture> keepTextures) =>
        Drop(_meshes, 1, keepMeshes, _spareMeshes) + Drop(_textures, 1, keepTextures, _spareTextures);

    /// <summary>Unloads and forgets the items not drawn for more than the given frames and not kept (their entries go to the spares); returns how many went.</summary>
    private int Drop<TKey, TItem>(Dictionary<TKey, TItem> items, long unusedFrames, IReadOnlySet<TKey>? keep, Stack<TItem>? spares)
        where TKey : class where TItem : GpuItem
    {
        _stale.Clear();
        foreach (var (k, g) in items) if (Frame - g.LastUsed > unusedFrames && (keep == null || !keep.Contains(k))) _stale.Add(k);
        foreach (var k in _stale)
        {
            var g = items[(TKey)k];
            g.Unload();
            items.Remove((TKey)k);
            if (spares != null && spares.Count < MaxSpares) spares.Push(g);
        }
        int n = _stale.Count;
        _stale.Clear();
        return n;
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) g.Unload();
        foreach (var g in _textures.Values) g.Unload();
        foreach (var t in _targets.Values) t.Unload();
        _meshes.Clear(); _textures.Clear(); _targets.Clear();
        _spareMeshes.Clear(); _spareTextures.Clear();
    }

    private static unsafe Raylib_cs.Texture2D LoadTexture(ETexture tex, bool mips)
    {
        if (mips && (tex.Width > 1 || tex.Height > 1))
        {
            // The whole chain in one upload: the driver's own mipmap generation is slow under software GL.
            // Built outside the managed heap: a pooled array would stay held for the rest of the run.
            int bytes = MipChain.Bytes(tex.Width, tex.Height);
            byte* chain = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes);
            try
            {
                int levels = MipChain.Build(tex.Pixels, tex.Width, tex.Height, new Span<byte>(chain, bytes));
                uint id = Rlgl.LoadTexture(chain, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, levels);
                return new Raylib_cs.Texture2D { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            finally { System.Runtime.InteropServices.NativeMemory.Free(chain); }
        }
        fixed (byte* p = tex.Pixels)
        {
            var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return LoadTextureFromImage(img);
        }
    }

    /// <summary>Copies a mesh to the device, split into parts that 16-bit indices can address.</summary>
    /// <param name="whole">An array of one to put a mesh that goes up in one part in (a new one when null).</param>
    public static unsafe Raylib_cs.Mesh[] Upload(EMesh mesh, SkinWeights? skin = null, Raylib_cs.Mesh[]? whole = null)
    {
        if (skin != null && skin.VertexCount != mesh.VertexCount) skin = null;
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0) return [];
        var idx = mesh.Indices;
        if (mesh.VertexCount <= MaxPartVertices)
        {
            whole ??= new Raylib_cs.Mesh[1];
            whole[0] = MakePart(mesh, default, idx, skin);
            return whole;
        }
        // A mesh past what 16-bit indices hold goes up in parts. The scratch lives outside the managed
        // heap and is freed at once: a level's large meshes leave nothing behind for the collector.
        var parts = new List<Raylib_cs.Mesh>();
        int* scratch = (int*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(mesh.VertexCount + MaxPartVertices + idx.Length), sizeof(int));
        try
        {
            var map = new Span<int>(scratch, mesh.VertexCount);
            var verts = new Span<int>(scratch + mesh.VertexCount, MaxPartVertices);
            var tris = new Span<int>(scratch + mesh.VertexCount + MaxPartVertices, idx.Length);
            map.Fill(-1);
            int vertCount = 0, triCount = 0;
            for (int t = 0; t < idx.Length; t += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (map[idx[t + k]] < 0) fresh++;
                if (vertCount + fresh > MaxPartVertices) Flush(map, verts, tris);
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[t + k];
                    if (map[v] < 0) { map[v] = vertCount; verts[vertCount++] = v; }
                    tris[triCount++] = map[v];
                }
            }
            Flush(map, verts, tris);

            void Flush(Span<int> map, Span<int> verts, Span<int> tris)
            {
                if (triCount == 0) return;
                parts.Add(MakePart(mesh, verts[..vertCount], tris[..triCount], skin));
                for (int i = 0; i < vertCount; i++) map[verts[i]] = -1;
                vertCount = 0;
                triCount = 0;
            }
        }
        finally { System.Runtime.InteropServices.NativeMemory.Free(scratch); }
        return parts.ToArray();
    }

    /// <summary>One part: the mesh's vertices listed in <paramref name="vertexIds"/> (all of them, in order, when empty).</summary>
    private static unsafe Raylib_cs.Mesh MakePart(EMesh mesh, ReadOnlySpan<int> vertexIds, ReadOnlySpan<int> localIndices, SkinWeights? skin = null)
    {
        bool all = vertexIds.IsEmpty;
        int n = all ? mesh.VertexCount : vertexIds.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = localIndices.Length / 3 };
        m.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)MemAlloc((uint)(localIndices.Length * sizeof(ushort)));
        var colors = mesh.Colors;
        if (colors != null) m.Colors = (byte*)MemAlloc((uint)(n * 4));
        var pos = mesh.Positions; var nor = mesh.Normals; var uv = mesh.Uvs;
        for (int i = 0; i < n; i++)
        {
            int v = all ? i : vertexIds[i];
            Vector3 p = pos[v], q = nor[v];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = q.X; m.Normals[i * 3 + 1] = q.Y; m.Normals[i * 3 + 2] = q.Z;
            m.TexCoords[i * 2] = uv[v].X; m.TexCoords[i * 2 + 1] = uv[v].Y;
            if (colors != null)
            {
                var (r, g, b, a) = colors[v].ToBytes();
                m.Colors[i * 4] = r; m.Colors[i * 4 + 1] = g; m.Colors[i * 4 + 2] = b; m.Colors[i * 4 + 3] = a;
            }
        }
        for (int i = 0; i < localIndices.Length; i++) m.Indices[i] = (ushort)localIndices[i];
        if (skin != null)
        {
            // Weights in the tangents, indices two to a float in the second uv set.
            m.Tangents = (float*)MemAlloc((uint)(n * 4 * sizeof(float)));
            m.TexCoords2 = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
            var bw = skin.Weights; var bi = skin.Bones;
            for (int i = 0; i < n; i++)
            {
                int o = (all ? i : vertexIds[i]) * SkinWeights.PerVertex;
                for (int k = 0; k < 4; k++) m.Tangents[i * 4 + k] = bw[o + k];
                m.TexCoords2[i * 2] = bi[o] + 64f * bi[o + 1];
                m.TexCoords2[i * 2 + 1] = bi[o + 2] + 64f * bi[o + 3];
            }
        }
        UploadMesh(ref m, false);
        // The device holds its own copy of the vertices; the arrays here would only double them in
        // the heap. The indices stay: raylib draws a mesh indexed only while it has them.
        FreeVertexCopies(ref m);
        return m;
    }

    private static unsafe void FreeVertexCopies(ref Raylib_cs.Mesh m)
    {
        MemFree(m.Vertices); m.Vertices = null;
        MemFree(m.Normals); m.Normals = null;
        MemFree(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { MemFree(m.Colors); m.Colors = null; }
        if (m.Tangents != null) { MemFree(m.Tangents); m.Tangents = null; }
        if (m.TexCoords2 != null) { MemFree(m.TexCoords2); m.TexCoords2 = null; }
    }
}

using System.Numerics;

namespace Duskhall.Engine.Rendering;

/// <summary>Static geometry of one material in one cell, merged into one mesh.</summary>
internal sealed class StaticChunk
{
    public Material Material = null!;
    public Mesh Mesh = null!;
    public Aabb Bounds;
    public bool ReceivesLight;
    /// <summary>Bits of the floor and ceiling levels this chunk's own faces make (it is never hidden behind them).</summary>
    public ulong OccluderLevels;
}

/// <summary>
/// Merges static renderers per cell of a grid and per material, so a level becomes a few meshes per
/// room that can be skipped when out of view. A renderer that changes (moves, changes mesh or
/// material, hides, goes away) makes only its cells merge again.
/// </summary>
internal sealed class StaticBatcher
{
    private sealed class Cell
    {
        public (int x, int y, int z) Key;
        public readonly List<MeshRenderer> Members = new();
        public readonly List<StaticChunk> Chunks = new();
        public bool Dirty = true;
    }

    private readonly Dictionary<(int, int, int), Cell> _cells = new();
    private readonly List<Cell> _cellList = new();
    private readonly List<StaticChunk> _chunks = new();
    private bool _chunksDirty = true;
    private readonly SlabOccluders _occluders = new();
    private bool _occludersDirty = true;

    /// <summary>Cell size in metres across and up (a room or two; one storey).</summary>
    public Vector3 CellSize = new(12f, 4f, 12f);

    public int Rebuilds { get; private set; }

    public IReadOnlyList<StaticChunk> Chunks
    {
        get
        {
            if (_chunksDirty)
            {
                _chunks.Clear();
                foreach (var c in _cellList) _chunks.AddRange(c.Chunks);
                _chunksDirty = false;
                _occludersDirty = true;
            }
            return _chunks;
        }
    }

    /// <summary>The floors and ceilings of the merged chunks, gathered again when the chunks change.</summary>
    public SlabOccluders Occluders
    {
        get
        {
            var chunks = Chunks;
            if (_occludersDirty)
            {
                _occluders.Build(chunks);
                _occludersDirty = false;
                OccluderBuilds++;
            }
            return _occluders;
        }
    }

    public int OccluderBuilds { get; private set; }

    public void Clear()
    {
        _occluders.Clear();
        _occludersDirty = true;
        foreach (var c in _cellList) foreach (var r in c.Members) r.BatchCell = null;
        _cells.Clear();
        _cellList.Clear();
        _chunks.Clear();
        _chunksDirty = true;
    }

    /// <summary>Offers a static renderer found in the scene this frame (new ones join a cell).</summary>
    public void See(MeshRenderer r)
    {
        if (r.BatchCell != null) return;
        var cell = CellFor(r);
        cell.Members.Add(r);
        cell.Dirty = true;
        r.BatchCell = cell;
    }

    /// <summary>Checks every member for changes, then merges the cells that need it.</summary>
    public void Update()
    {
        for (int ci = 0; ci < _cellList.Count; ci++)
        {
            var cell = _cellList[ci];
            var members = cell.Members;
            for (int i = members.Count - 1; i >= 0; i--)
            {
                var r = members[i];
                if (r.IsDestroyed || !r.Static)
                {
                    members.RemoveAt(i);
                    r.BatchCell = null;
                    cell.Dirty = true;
                    continue;
                }
                bool shown = r.IsShown;
                if (shown != r.SeenShown || r.Mesh != r.SeenMesh || r.Material != r.SeenMaterial ||
                    (r.Mesh != null && r.Mesh.Version != r.SeenMeshVersion) || r.Transform.Version != r.SeenTransformVersion)
                {
                    cell.Dirty = true;
                    // It may have moved into another cell.
                    var target = CellFor(r);
                    if (target != cell)
                    {
                        members.RemoveAt(i);
                        target.Members.Add(r);
                        target.Dirty = true;
                        r.BatchCell = target;
                    }
                }
            }
        }
        _dirty.Clear();
        for (int ci = 0; ci < _cellList.Count; ci++)
            if (_cellList[ci].Dirty) _dirty.Add((_cellList[ci], Take(_cellList[ci])));
        if (_dirty.Count == 0) return;
        MergeDirty();
    }

    /// <summary>
    /// Merges the dirty cells (a method of its own: the lambda's captured state would otherwise be
    /// allocated on every <see cref="Update"/>, also when nothing changed).
    /// </summary>
    private void MergeDirty()
    {
        // The cells' meshes are merged side by side (the first start merges them all at once); each
        // cell's chunks come out the same whichever thread merges it.
        var merged = new List<StaticChunk>[_dirty.Count];
        if (_dirty.Count == 1) merged[0] = Merge(_dirty[0].cell.Key, _dirty[0].parts);
        else Parallel.For(0, _dirty.Count, i => merged[i] = Merge(_dirty[i].cell.Key, _dirty[i].parts));
        for (int i = 0; i < _dirty.Count; i++)
        {
            _dirty[i].cell.Chunks.Clear();
            _dirty[i].cell.Chunks.AddRange(merged[i]);
        }
        _dirty.Clear();
    }

    private readonly List<(Cell cell, List<(Material material, bool receives, Mesh mesh, Matrix4x4 world)> parts)> _dirty = new();

    private Cell CellFor(MeshRenderer r)
    {
        Vector3 c = r.Mesh != null ? r.WorldBounds.Center : r.Transform.Position;
        if (!MathX.IsFinite(c)) c = Vector3.Zero;
        var key = ((int)MathF.Floor(c.X / CellSize.X), (int)MathF.Floor(c.Y / CellSize.Y), (int)MathF.Floor(c.Z / CellSize.Z));
        if (!_cells.TryGetValue(key, out var cell))
        {
            cell = new Cell { Key = key };
            _cells[key] = cell;
            _cellList.Add(cell);
        }
        return cell;
    }

    /// <summary>Notes what a dirty cell's members are now and what of them is shown, in order (on the game's thread).</summary>
    private List<(Material material, bool receives, Mesh mesh, Matrix4x4 world)> Take(Cell cell)
    {
        cell.Dirty = false;
        _chunksDirty = true;
        Rebuilds++;
        var parts = new List<(Material, bool, Mesh, Matrix4x4)>(cell.Members.Count);
        foreach (var r in cell.Members)
        {
            r.SeenShown = r.IsShown;
            r.SeenMesh = r.Mesh;
            r.SeenMaterial = r.Material;
            r.SeenMeshVersion = r.Mesh?.Version ?? 0;
            r.SeenTransformVersion = r.Transform.Version;
            if (!r.SeenShown) continue;
            parts.Add((r.Material!, r.ReceivesLight, r.Mesh!, r.Transform.LocalToWorld));
        }
        return parts;
    }

    /// <summary>One chunk per material (and lighting) of a cell's shown members; touches nothing shared.</summary>
    private static List<StaticChunk> Merge((int, int, int) cellKey, List<(Material material, bool receives, Mesh mesh, Matrix4x4 world)> parts)
    {
        // Sized first, so each merged mesh is built without its lists growing (garbage at every load).
        var sizes = new Dictionary<(Material, bool), (int vertices, int indices)>();
        foreach (var (material, receives, mesh, _) in parts)
        {
            var size = sizes.GetValueOrDefault((material, receives));
            sizes[(material, receives)] = (size.vertices + mesh.VertexCount, size.indices + mesh.Indices.Length);
        }
        var groups = new Dictionary<(Material, bool), MeshBuilder>();
        foreach (var (material, receives, mesh, world) in parts)
        {
            var key = (material, receives);
            if (!groups.TryGetValue(key, out var b))
            {
                groups[key] = b = new MeshBuilder();
                b.Reserve(sizes[key].vertices, sizes[key].indices);
            }
            b.AddMesh(mesh, world);
        }
        var chunks = new List<StaticChunk>(groups.Count);
        foreach (var ((mat, receives), b) in groups)
        {
            if (b.VertexCount == 0) continue;
            var mesh = b.ToMesh($"cell {cellKey} {mat}");
            chunks.Add(new StaticChunk { Material = mat, Mesh = mesh, Bounds = mesh.Bounds, ReceivesLight = receives });
        }
        return chunks;
    }
}

/// <summary>
/// The level's floors and ceilings as occluders. The horizontal opaque faces of the merged static
/// geometry are gathered per height and side they face, and each such level large enough to
/// matter is rasterised into a grid of covered cells. A box that lies wholly beyond a level, as
/// seen from the eye, is hidden when its shadow cast from the eye onto the level falls on covered
/// cells only: every sight line to it passes through a floor or ceiling drawn in front of it.
/// Stairwells and holes stay open cells, so what shows through them is still drawn. Cells only
/// partly covered count as open, and the open cells are widened by one, so the test errs on the
/// side of drawing.
/// </summary>
internal sealed class SlabOccluders
{
    /// <summary>Grid step in metres.</summary>
    public const float Step = 0.2f;

    /// <summary>Levels with less face area than this (lamps, steps, sills) are left out.</summary>
    public const float MinArea = 16f;

    private const float Epsilon = 1e-3f;

    private sealed class Level
    {
        public float Y;
        /// <summary>Faces up (a floor, hides what is below from an eye above); else a ceiling.</summary>
        public bool Up;
        public float X0, Z0;
        public int W, H;
        /// <summary>Summed counts of open cells, (W + 1) by (H + 1).</summary>
        public int[] Open = [];
    }

    private readonly List<Level> _levels = new();
    private readonly Dictionary<Texture2DKey, bool> _opaqueTextures = new();

    public int LevelCount => _levels.Count;

    public string Describe() => string.Join("; ", _levels.Select(l => $"y {l.Y:0.00} {(l.Up ? "up" : "down")} {l.W}x{l.H} open {l.Open[^1] * 100 / (l.W * l.H)}%"));

    private readonly record struct Texture2DKey(Rendering.Texture2D Texture, int Version);

    public void Clear() => _levels.Clear();

    /// <summary>Gathers the levels from the opaque chunks (replacing what was there).</summary>
    public void Build(IReadOnlyList<StaticChunk> chunks)
    {
        _levels.Clear();
        var groups = new Dictionary<(int key, bool up), List<(Vector2 a, Vector2 b, Vector2 c)>>();
        var makers = new Dictionary<(int key, bool up), HashSet<StaticChunk>>();
        foreach (var chunk in chunks)
        {
            chunk.OccluderLevels = 0;
            if (!Blocks(chunk)) continue;
            var m = chunk.Mesh;
            var pos = m.Positions; var idx = m.Indices; var col = m.Colors;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                Vector3 a = pos[idx[t]], b = pos[idx[t + 1]], c = pos[idx[t + 2]];
                if (MathF.Abs(a.Y - b.Y) > Epsilon || MathF.Abs(a.Y - c.Y) > Epsilon) continue;
                if (col != null && (col[idx[t]].A < 0.999f || col[idx[t + 1]].A < 0.999f || col[idx[t + 2]].A < 0.999f)) continue;
                Vector3 n = Rendering.Mesh.FaceNormal(a, b, c, normalize: false);
                if (MathF.Abs(n.Y) < 1e-8f) continue;
                int key = (int)MathF.Round(a.Y * 1000f);
                bool up = n.Y > 0;
                var tri = (new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z));
                Add(groups, makers, (key, up), tri, chunk);
                if (chunk.Material.DoubleSided) Add(groups, makers, (key, !up), tri, chunk);
            }
        }
        // The largest levels, at most one per bit of a chunk's mask, in a stable order.
        var kept = new List<(float area, (int key, bool up) id)>();
        foreach (var (id, tris) in groups)
        {
            float area = 0;
            foreach (var (a, b, c) in tris) area += MathF.Abs(Cross(b - a, c - a)) * 0.5f;
            if (area >= MinArea) kept.Add((area, id));
        }
        kept.Sort((x, y) => y.area.CompareTo(x.area));
        if (kept.Count > 64) kept.RemoveRange(64, kept.Count - 64);
        kept.Sort((x, y) => x.id.key != y.id.key ? x.id.key.CompareTo(y.id.key) : x.id.up.CompareTo(y.id.up));
        // Each level is rasterised on its own, side by side.
        var levels = new Level[kept.Count];
        Parallel.For(0, kept.Count, i => levels[i] = Rasterise(kept[i].id.key / 1000f, kept[i].id.up, groups[kept[i].id]));
        foreach (var (_, id) in kept)
        {
            foreach (var c in makers[id]) c.OccluderLevels |= 1UL << _levels.Count;
            _levels.Add(levels[_levels.Count]);
        }
    }

    private static void Add(Dictionary<(int, bool), List<(Vector2, Vector2, Vector2)>> groups, Dictionary<(int, bool), HashSet<StaticChunk>> makers,
        (int, bool) key, (Vector2, Vector2, Vector2) tri, StaticChunk chunk)
    {
        if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new(); makers[key] = new(); }
        list.Add(tri);
        makers[key].Add(chunk);
    }

    private bool Blocks(StaticChunk chunk)
    {
        var mat = chunk.Material;
        if (mat.Transparent || mat.Color.A < 0.999f || mat.LiveTexture != null) return false;
        var tex = mat.Texture;
        if (tex == null) return true;
        var key = new Texture2DKey(tex, tex.Version);
        if (!_opaqueTextures.TryGetValue(key, out bool opaque))
        {
            opaque = true;
            var px = tex.Pixels;
            for (int i = 3; i < px.Length; i += 4) if (px[i] != 255) { opaque = false; break; }
            _opaqueTextures[key] = opaque;
        }
        return opaque;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static Level Rasterise(float y, bool up, List<(Vector2 a, Vector2 b, Vector2 c)> tris)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var (a, b, c) in tris)
        {
            minX = MathF.Min(minX, MathF.Min(a.X, MathF.Min(b.X, c.X))); maxX = MathF.Max(maxX, MathF.Max(a.X, MathF.Max(b.X, c.X)));
            minZ = MathF.Min(minZ, MathF.Min(a.Y, MathF.Min(b.Y, c.Y))); maxZ = MathF.Max(maxZ, MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        }
        var lv = new Level { Y = y, Up = up };
        lv.X0 = MathF.Floor(minX / Step) * Step - Step;
        lv.Z0 = MathF.Floor(minZ / Step) * Step - Step;
        lv.W = (int)MathF.Ceiling((maxX - lv.X0) / Step) + 1;
        lv.H = (int)MathF.Ceiling((maxZ - lv.Z0) / Step) + 1;
        int pw = lv.W + 1, ph = lv.H + 1;
        // Lattice points (cell corners) inside some face, edges included.
        var point = new bool[pw * ph];
        foreach (var (a, b, c) in tris)
        {
            float area = Cross(b - a, c - a);
            if (MathF.Abs(area) < 1e-8f) continue;
            float s = area > 0 ? 1f : -1f, eps = 1e-4f * MathF.Abs(area) + 1e-6f;
            int i0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) - lv.X0) / Step));
            int i1 = Math.Min(pw - 1, (int)MathF.Ceiling((MathF.Max(a.X, MathF.Max(b.X, c.X)) - lv.X0) / Step));
            int j0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - lv.Z0) / Step));
            int j1 = Math.Min(ph - 1, (int)MathF.Ceiling((MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) - lv.Z0) / Step));
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    var p = new Vector2(lv.X0 + i * Step, lv.Z0 + j * Step);
                    if (s * Cross(b - a, p - a) >= -eps && s * Cross(c - b, p - b) >= -eps && s * Cross(a - c, p - c) >= -eps)
                        point[j * pw + i] = true;
                }
        }
        // A cell is covered when its four corners are; open cells then grow by one all round.
        var open = new bool[lv.W * lv.H];
        for (int j = 0; j < lv.H; j++)
            for (int i = 0; i < lv.W; i++)
                open[j * lv.W + i] = !(point[j * pw + i] && point[j * pw + i + 1] && point[(j + 1) * pw + i] && point[(j + 1) * pw + i + 1]);
        var grown = new bool[open.Length];
        for (int j = 0; j < lv.H; j++)
            for (int i = 0; i < lv.W; i++)
            {
                if (!open[j * lv.W + i]) continue;
                for (int dj = -1; dj <= 1; dj++)
                    for (int di = -1; di <= 1; di++)
                    {
                        int x = i + di, z = j + dj;
                        if (x >= 0 && z >= 0 && x < lv.W && z < lv.H) grown[z * lv.W + x] = true;
                    }
            }
        lv.Open = new int[pw * ph];
        for (int j = 0; j < lv.H; j++)
        {
            int row = 0;
            for (int i = 0; i < lv.W; i++)
            {
                if (grown[j * lv.W + i]) row++;
                lv.Open[(j + 1) * pw + i + 1] = lv.Open[j * pw + i + 1] + row;
            }
        }
        return lv;
    }

    /// <summary>Whether a floor or ceiling hides the whole box from the eye (a chunk passes its <see cref="StaticChunk.OccluderLevels"/>).</summary>
    public bool Hidden(in Aabb box, Vector3 eye, ulong own = 0)
    {
        if (_levels.Count == 0 || box.IsEmpty || !MathX.IsFinite(eye) || !MathX.IsFinite(box.Min) || !MathX.IsFinite(box.Max)) return false;
        for (int l = 0; l < _levels.Count; l++)
        {
            var lv = _levels[l];
            float y = lv.Y;
            // The level must lie between the eye and the whole box, facing the eye; a chunk is
            // never behind a level its own faces make.
            // A box may touch the level (walls standing on it) but must reach beyond it.
            if ((own & (1UL << l)) != 0) continue;
            if (lv.Up) { if (!(eye.Y > y + Epsilon) || !(box.Max.Y <= y + Epsilon) || !(box.Min.Y < y - Epsilon)) continue; }
            else if (!(eye.Y < y - Epsilon) || !(box.Min.Y >= y - Epsilon) || !(box.Max.Y > y + Epsilon)) continue;
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            float h = y - eye.Y;
            for (int k = 0; k < 8; k++)
            {
                float qx = (k & 1) == 0 ? box.Min.X : box.Max.X;
                float qy = (k & 2) == 0 ? box.Min.Y : box.Max.Y;
                float qz = (k & 4) == 0 ? box.Min.Z : box.Max.Z;
                float t = h / (qy - eye.Y);
                float x = eye.X + t * (qx - eye.X), z = eye.Z + t * (qz - eye.Z);
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minZ = MathF.Min(minZ, z); maxZ = MathF.Max(maxZ, z);
            }
            // A shadow reaching past the grid reaches open ground.
            if (!(minX >= lv.X0 && minZ >= lv.Z0 && maxX < lv.X0 + lv.W * Step && maxZ < lv.Z0 + lv.H * Step)) continue;
            int i0 = (int)((minX - lv.X0) / Step), i1 = Math.Min(lv.W - 1, (int)((maxX - lv.X0) / Step));
            int j0 = (int)((minZ - lv.Z0) / Step), j1 = Math.Min(lv.H - 1, (int)((maxZ - lv.Z0) / Step));
            int pw = lv.W + 1;
            var o = lv.Open;
            int open = o[(j1 + 1) * pw + i1 + 1] - o[j0 * pw + i1 + 1] - o[(j1 + 1) * pw + i0] + o[j0 * pw + i0];
            if (open == 0) return true;
        }
        return false;
    }
}

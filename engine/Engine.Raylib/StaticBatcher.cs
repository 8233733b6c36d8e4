using System.Numerics;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Raylib;

/// <summary>Static geometry of one material in one cell, merged into one mesh.</summary>
internal sealed class StaticChunk
{
    public Material Material = null!;
    public Mesh Mesh = null!;
    public Aabb Bounds;
    public bool ReceivesLight;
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
            }
            return _chunks;
        }
    }

    public void Clear()
    {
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
        for (int ci = 0; ci < _cellList.Count; ci++)
            if (_cellList[ci].Dirty) Merge(_cellList[ci]);
    }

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

    private void Merge(Cell cell)
    {
        cell.Dirty = false;
        cell.Chunks.Clear();
        _chunksDirty = true;
        Rebuilds++;
        var groups = new Dictionary<(Material, bool), MeshBuilder>();
        foreach (var r in cell.Members)
        {
            r.SeenShown = r.IsShown;
            r.SeenMesh = r.Mesh;
            r.SeenMaterial = r.Material;
            r.SeenMeshVersion = r.Mesh?.Version ?? 0;
            r.SeenTransformVersion = r.Transform.Version;
            if (!r.SeenShown) continue;
            var key = (r.Material!, r.ReceivesLight);
            if (!groups.TryGetValue(key, out var b)) groups[key] = b = new MeshBuilder();
            b.AddMesh(r.Mesh!, r.Transform.LocalToWorld);
        }
        foreach (var ((mat, receives), b) in groups)
        {
            if (b.VertexCount == 0) continue;
            var mesh = b.ToMesh($"cell {cell.Key} {mat}");
            cell.Chunks.Add(new StaticChunk { Material = mat, Mesh = mesh, Bounds = mesh.Bounds, ReceivesLight = receives });
        }
    }
}

using System.Numerics;
using Duskhall.Engine.Content;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Figures;

/// <summary>A bone of a figure's skeleton: its name, its parent's index (-1 for the first) and its bind position.</summary>
public sealed record BoneDef(string Name, int Parent, Vector3 Position);

/// <summary>
/// A rigid part carried by a bone (eyes, lids, teeth): its mesh around <see cref="Origin"/> (a
/// bind-pose point, where the piece's object sits and about which it turns and scales) and its material.
/// </summary>
public sealed record FigurePiece(string Name, int Bone, Mesh Mesh, Material Material)
{
    public Vector3 Origin { get; init; }

    /// <summary>
    /// A piece that only code moves as a whole (eyes, teeth) is drawn with the skin, rigidly on its
    /// bone, and only while the camera is nearer than this; a piece with its own object (a lid that
    /// is scaled to blink) has <see cref="OwnObject"/> set and is always drawn.
    /// </summary>
    public float MaxDistance { get; init; } = float.PositiveInfinity;

    /// <summary>The piece gets an object of its own under its bone (so code can turn or scale it).</summary>
    public bool OwnObject { get; init; }
}

/// <summary>
/// What a figure is made of: a skeleton in its bind pose (every bone unturned, so a bone's local
/// rotation is its turn away from rest), a body of distance shapes that is meshed into one closed
/// skin for each level of detail the first time it is drawn, and the rigid pieces the bones carry.
/// Build the model once and place it as often as needed: every copy shares the meshes.
/// </summary>
public sealed class FigureModel
{
    public string Name { get; }
    public IReadOnlyList<BoneDef> Bones { get; }
    public SdfBody Body { get; }
    public List<FigurePiece> Pieces { get; } = new();

    /// <summary>Grid cell (metres) of each level of detail, finest first.</summary>
    public float[] LodCells { get; init; } = [0.011f, 0.024f, 0.05f];

    /// <summary>How far each level of detail is shown (the last one reaches on for ever).</summary>
    public float[] LodDistances { get; init; } = [5f, 14f, float.PositiveInfinity];

    /// <summary>Paint blend (metres) between neighbouring shapes' colours.</summary>
    public float PaintFalloff { get; init; } = 0.012f;

    private FigureLod?[]? _ready;
    private Task? _meshing;
    private readonly object _gate = new();

    public FigureModel(string name, IReadOnlyList<BoneDef> bones, SdfBody body)
    {
        if (bones.Count is 0 or > SkinnedMeshRenderer.MaxBones) throw new ArgumentException($"a figure needs 1 to {SkinnedMeshRenderer.MaxBones} bones, not {bones.Count}");
        for (int i = 0; i < bones.Count; i++)
            if (bones[i].Parent >= i || (i > 0 && bones[i].Parent < 0))
                throw new ArgumentException($"bone '{bones[i].Name}' must name an earlier bone as its parent");
        Name = name;
        Bones = bones;
        Body = body;
    }

    public int BoneIndex(string name)
    {
        for (int i = 0; i < Bones.Count; i++) if (Bones[i].Name == name) return i;
        throw new ArgumentException($"figure '{Name}' has no bone '{name}'");
    }

    /// <summary>
    /// Starts meshing every level of detail on a worker, coarsest first, so the figure can be drawn
    /// (coarsely) within moments and the game never waits for it. Calling it again does nothing.
    /// </summary>
    public void Prepare()
    {
        lock (_gate)
        {
            if (_meshing != null) return;
            _ready = new FigureLod?[LodCells.Length];
            _meshing = Task.Run(() =>
            {
                for (int i = LodCells.Length - 1; i >= 0; i--) Volatile.Write(ref _ready[i], MakeLod(i));
            });
        }
    }

    /// <summary>Meshes every level of detail now (waits for the worker when one runs) and returns them finest first.</summary>
    public FigureLod[] Lods
    {
        get
        {
            Prepare();
            _meshing!.GetAwaiter().GetResult();
            return _ready!.Select(l => l!).ToArray();
        }
    }

    /// <summary>Every level of detail is meshed.</summary>
    public bool IsMeshed => _meshing is { IsCompleted: true };

    /// <summary>
    /// The level of detail for a camera at a distance, among those meshed so far: the one made for
    /// that distance, else the nearest coarser one, else the nearest finer one; null before any is.
    /// </summary>
    public FigureLod? LodFor(float distance)
    {
        Prepare();
        var ready = _ready!;
        int want = ready.Length - 1;
        for (int i = 0; i < ready.Length; i++)
            if (distance <= (i < LodDistances.Length ? LodDistances[i] : float.PositiveInfinity)) { want = i; break; }
        for (int i = want; i < ready.Length; i++) if (Volatile.Read(ref ready[i]) is { } l) return l;
        for (int i = want - 1; i >= 0; i--) if (Volatile.Read(ref ready[i]) is { } l) return l;
        return null;
    }

    /// <summary>A level of detail, read back from the made-content cache when an earlier run kept it.</summary>
    private FigureLod MakeLod(int i)
    {
        float cell = LodCells[i];
        float reach = i < LodDistances.Length ? LodDistances[i] : float.PositiveInfinity;
        string key = $"{Name} {i} {MadeContent.Bits(cell)} {MadeContent.Bits(reach)} {MadeContent.Bits(PaintFalloff)} {Bones.Count} {MadeContent.Fingerprint(Body)}";
        return MadeContent.Lod(key, () => MeshLod(i));
    }

    private FigureLod MeshLod(int i)
    {
        float cell = LodCells[i];
        // A coarse grid loses what is thinner than its cells (fingers, strips of cloth): swell the
        // body a little for it, so a far figure keeps its hands instead of dropping crumbs of them.
        float swell = MathF.Max(0f, (cell - 0.012f) * 0.3f);
        var (min, max) = Body.Bounds();
        var r = SurfaceNets.Build(p => Body.Distance(p) - swell, p => Body.Normal(p, cell * 0.25f), min - new Vector3(swell), max + new Vector3(swell), cell);
        var colors = new Color[r.Positions.Length];
        Parallel.For(0, colors.Length, v => colors[v] = Body.Paint(r.Positions[v], PaintFalloff));
        var mesh = SurfaceNets.ToMesh(r, $"{Name} skin {i}", colors);
        var skin = SkinWeights.FromShapes(r.Positions, Body, Bones.Count);
        return new FigureLod(mesh, skin, i < LodDistances.Length ? LodDistances[i] : float.PositiveInfinity);
    }

    private readonly Dictionary<FigurePiece, SkinnedPiece> _rigid = new();

    /// <summary>A piece as the skin draws it: its mesh moved to bind-pose space, wholly on its bone (made once).</summary>
    internal SkinnedPiece RigidPiece(FigurePiece p)
    {
        lock (_rigid)
        {
            if (_rigid.TryGetValue(p, out var done)) return done;
            var src = p.Mesh;
            var pos = new Vector3[src.VertexCount];
            for (int i = 0; i < pos.Length; i++) pos[i] = src.Positions[i] + p.Origin;
            var mesh = new Mesh(pos, src.Normals, src.Uvs, src.Indices, src.Colors, src.Name);
            return _rigid[p] = new SkinnedPiece(mesh, SkinWeights.Rigid(pos.Length, p.Bone), p.Material, p.MaxDistance);
        }
    }

    /// <summary>Meshes a small body of shapes as one rigid piece (teeth, lids), around a bind-pose origin.</summary>
    public static Mesh PieceMesh(SdfBody body, float cell, string name, Vector3 origin = default) =>
        MadeContent.Mesh($"piece {name} {MadeContent.Bits(cell)} {MadeContent.Bits(origin)} {MadeContent.Fingerprint(body)}", () => MeshPiece(body, cell, name, origin));

    private static Mesh MeshPiece(SdfBody body, float cell, string name, Vector3 origin)
    {
        var r = SurfaceNets.Build(body, cell);
        var colors = new Color[r.Positions.Length];
        for (int v = 0; v < colors.Length; v++) colors[v] = body.Paint(r.Positions[v]);
        for (int v = 0; v < r.Positions.Length; v++) r.Positions[v] -= origin;
        return SurfaceNets.ToMesh(r, name, colors);
    }
}

/// <summary>A placed figure: its bone transforms by name and the renderer of its skin.</summary>
public sealed class FigureInstance
{
    public required GameObject Root;
    public required Transform[] Bones;
    public required SkinnedMeshRenderer Skin;
    public required FigureModel Model;

    public Transform Bone(string name) => Bones[Model.BoneIndex(name)];
    public Transform? TryBone(string name)
    {
        for (int i = 0; i < Bones.Length; i++) if (Model.Bones[i].Name == name) return Bones[i];
        return null;
    }
}

public static class Figure
{
    /// <summary>
    /// Places a figure's skeleton under <paramref name="root"/>: one object per bone, named as the
    /// bone and nested as the skeleton (so animation clips reach a bone by its path, such as
    /// "Hips/Spine/Chest/Neck/Head"), the skin on the root and each piece on its bone.
    /// </summary>
    /// <param name="meshNow">Start meshing the skins on a worker at once; otherwise the renderer starts
    /// it when it first draws the scene, so a scene that is never drawn (headless) never meshes.</param>
    public static FigureInstance Build(GameObject root, FigureModel model, Material skin, Texture2D? relief = null, bool meshNow = false)
    {
        var scene = root.Scene;
        var bones = new Transform[model.Bones.Count];
        var bind = new Matrix4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var def = model.Bones[i];
            var parent = def.Parent < 0 ? root : bones[def.Parent].GameObject;
            var o = scene.CreateObject(def.Name, parent);
            o.Transform.LocalPosition = def.Position - (def.Parent < 0 ? Vector3.Zero : model.Bones[def.Parent].Position);
            bones[i] = o.Transform;
            bind[i] = Matrix4x4.CreateTranslation(-def.Position);
        }
        var r = root.AddComponent(new SkinnedMeshRenderer
        {
            Material = skin,
            Relief = relief,
            Bones = bones,
            BindInverse = bind,
        });
        r.LodSource = model;
        if (meshNow) model.Prepare();
        foreach (var piece in model.Pieces)
        {
            if (!piece.OwnObject)
            {
                r.Pieces.Add(model.RigidPiece(piece));
                continue;
            }
            var o = scene.CreateObject(piece.Name, bones[piece.Bone].GameObject);
            // The piece's mesh lies around its origin, a bind-pose point: place it from its bone's rest position.
            o.Transform.LocalPosition = piece.Origin - model.Bones[piece.Bone].Position;
            o.AddComponent(new MeshRenderer(piece.Mesh, piece.Material));
        }
        return new FigureInstance { Root = root, Bones = bones, Skin = r, Model = model };
    }
}

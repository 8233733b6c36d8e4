namespace Duskhall.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's placement. Static renderers are merged with their
/// neighbours of the same material when the scene is first drawn; one that moves, changes or is
/// switched off later makes its chunk rebuild, so marking a door leaf static costs speed, not
/// correctness.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;

    /// <summary>Level geometry that never moves: merged per room and material.</summary>
    public bool Static;

    /// <summary>Shown or hidden without switching the component (the renderer reads both).</summary>
    public bool Visible = true;

    /// <summary>Lit by the scene's lights (false: ambient and emission only).</summary>
    public bool ReceivesLight = true;

    public MeshRenderer() { }

    public MeshRenderer(Mesh mesh, Material material, bool isStatic = false)
    {
        Mesh = mesh;
        Material = material;
        Static = isStatic;
    }

    /// <summary>World bounds of the mesh at the object's current placement (empty without a mesh).</summary>
    public Aabb WorldBounds => Mesh == null ? Aabb.Empty : Mesh.Bounds.Transform(Transform.LocalToWorld);

    // What the renderer saw when it last merged this static renderer into a chunk.
    internal object? BatchCell;
    internal int SeenMeshVersion;
    internal Mesh? SeenMesh;
    internal Material? SeenMaterial;
    internal int SeenTransformVersion;
    internal bool SeenShown;

    /// <summary>Will be drawn this frame.</summary>
    public bool IsShown => Visible && Mesh != null && Material != null && IsActiveAndEnabled;
}

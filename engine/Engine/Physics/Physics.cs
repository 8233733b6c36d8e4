using System.Numerics;

namespace Duskhall.Engine.Physics;

/// <summary>Layer constants shared by all physics queries.</summary>
public static class Physics
{
    /// <summary>The layer that rays cast with the default mask pass through.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer but the ignore-ray layer 2.</summary>
    public const int DefaultLayers = ~(1 << IgnoreRaycastLayer);

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>A mask holding the given layers.</summary>
    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers) if (l is >= 0 and <= 31) m |= 1 << l;
        return m;
    }
}

/// <summary>Finds the scene's physics world.</summary>
public static class PhysicsExtensions
{
    public static PhysicsWorld Physics(this Scene scene) => scene.GetSystem<PhysicsWorld>();

    public static PhysicsWorld Physics(this Component component) => component.Scene.GetSystem<PhysicsWorld>();
}

/// <summary>One hit of a ray.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public float Distance { get; internal set; }
    public Collider Collider { get; internal set; }

    /// <summary>The object that owns the collider that was hit (not its parent or root).</summary>
    public readonly GameObject GameObject => Collider.GameObject;

    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override readonly string ToString() => $"{Collider} at {Distance:0.###} m";
}

/// <summary>Which parts of a character controller's capsule touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

namespace Duskhall.Engine.Physics;

/// <summary>Base of the 3D colliders (box, sphere, capsule, mesh). The physics world owns the rest.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}

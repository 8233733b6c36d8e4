namespace Duskhall.Engine.Physics;

/// <summary>Base of the 2D colliders (box, circle).</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger;
}

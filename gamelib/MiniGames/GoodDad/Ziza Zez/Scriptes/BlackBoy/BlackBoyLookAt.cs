using System.Numerics;
using Duskhall.Engine;

/// <summary>
/// The stalker always faces the player: every frame his forward axis points at the player, with
/// the world's up as up. A player on the same spot, or straight above or below him, gives no
/// direction to face, and he keeps the one he has.
/// </summary>
public class BlackBoyLookAt : Component
{
    public Transform? Player_Transform;

    protected override void Update()
    {
        if (Player_Transform == null || Player_Transform.GameObject.IsDestroyed) return;
        Vector3 dir = Player_Transform.Position - Transform.Position;
        if (dir.LengthSquared() < 1e-10f) return;
        if (Vector3.Cross(Vector3.UnitY, Vector3.Normalize(dir)).LengthSquared() < 1e-8f) return;
        Transform.Rotation = MathX.LookRotation(dir, Vector3.UnitY);
    }
}

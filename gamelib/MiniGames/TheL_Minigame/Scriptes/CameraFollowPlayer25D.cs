using System.Numerics;
using Duskhall.Engine;

/// <summary>The play camera: it follows the player within its limits and keeps its own depth.</summary>
public class CameraFollowPlayer25D : Component
{
    public Transform? Target;
    public float CameraXLimitMin, CameraXLimitMax;
    public float CameraYLimitMin, CameraYLimitMax;

    protected override void Update()
    {
        if (Target == null || Target.GameObject.IsDestroyed) return;
        var t = Target.Position;
        Transform.Position = new Vector3(Limit(t.X, CameraXLimitMin, CameraXLimitMax), Limit(t.Y, CameraYLimitMin, CameraYLimitMax), Transform.Position.Z);
    }

    /// <summary>Below the minimum gives the minimum, else above the maximum gives the maximum.</summary>
    public static float Limit(float v, float min, float max) => v < min ? min : v > max ? max : v;
}

using System.Numerics;
using Duskhall.Engine;

/// <summary>The walk's camera: it follows Vizuv within its limits and keeps its own depth.</summary>
public class CameraFollowPlayer2D : Component
{
    public Transform? Target;
    public float CameraXLimitMin, CameraXLimitMax;
    public float CameraYLimitMin, CameraYLimitMax;

    protected override void Update()
    {
        if (Target == null || Target.GameObject.IsDestroyed) return;
        var t = Target.Position;
        Transform.Position = new Vector3(
            CameraFollowPlayer25D.Limit(t.X, CameraXLimitMin, CameraXLimitMax),
            CameraFollowPlayer25D.Limit(t.Y, CameraYLimitMin, CameraYLimitMax), Transform.Position.Z);
    }
}

using System.Numerics;
using Duskhall.Engine;

/// <summary>The side-on camera: it copies its target's horizontal place and keeps its own height and depth.</summary>
public class FlapyBurgarCamera : Component
{
    public GameObject? Target;

    protected override void Update()
    {
        if (!GameObject.Alive(Target)) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(Target!.Transform.Position.X, p.Y, p.Z);
    }
}

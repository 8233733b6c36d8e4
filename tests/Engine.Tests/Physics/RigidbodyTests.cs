using System.Numerics;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Tests.PhysicsTests;

public class RigidbodyTests
{
    [Fact]
    public void A_simple_body_falls_lands_and_slides_while_a_kinematic_one_stays_put()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        rig.Box("thin-shelf", new Vector3(5, 2, 0), new Vector3(2, 0.05f, 2)); // top at 2.025
        var ball = rig.Scene.CreateObject("ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        var body = ball.AddComponent(new Rigidbody());
        ball.AddComponent(new SphereCollider { Radius = 0.25f });
        var fast = rig.Scene.CreateObject("fast");
        fast.Transform.Position = new Vector3(5, 6, 0);
        fast.AddComponent(new Rigidbody { Velocity = new Vector3(0, -60, 0) }); // 1.2 m per step onto a 5 cm shelf
        fast.AddComponent(new SphereCollider { Radius = 0.2f });
        var agent = rig.Agent("agent", new Vector3(-5, 2, 0));

        rig.Host.Step();
        Assert.True(ball.Transform.Position.Y < 3f);
        rig.Host.Run(100);
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.27f);
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.5f, $"at rest, velocity {body.Velocity}");
        Assert.InRange(fast.Transform.Position.Y, 2.2f, 2.25f);
        Assert.Equal(new Vector3(-5, 2, 0), agent.Transform.Position);

        body.Velocity = new Vector3(2, 0, 0); // rolls along the floor without sinking
        rig.Host.Run(25);
        Assert.InRange(ball.Transform.Position.X, 0.9f, 1.1f);
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.27f);

        body.Velocity = new Vector3(float.NaN, 0, 0);
        body.Mass = -1f;
        Assert.Equal(1f, body.Mass);
        Assert.True(Geo_IsFinite(body.Velocity));
        Assert.Equal(2, rig.Warnings.Count);
    }

    private static bool Geo_IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

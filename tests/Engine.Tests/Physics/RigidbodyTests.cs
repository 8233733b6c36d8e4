/*
 * Tests how 3D rigid bodies move over fixed steps of 0.02 s: free bodies fall and come to rest on
 * solid boxes, while kinematic ones stay where they are until told to move. A test sets up a
 * PhysicsRig, runs a number of host steps and checks positions against ranges worked out from
 * shape sizes. Bad values are fed in midway, and the scene must carry on as if they had not been
 * given.
 */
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
        // 100 steps are 2 s, enough for both to land. The ball rests with its centre one radius
        // above the floor, at 0.25, and the fast one at 2.025 + 0.2 = 2.225.
        rig.Host.Run(100);
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.27f);
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.5f, $"at rest, velocity {body.Velocity}");
        Assert.InRange(fast.Transform.Position.Y, 2.2f, 2.25f);
        Assert.Equal(new Vector3(-5, 2, 0), agent.Transform.Position);

        body.Velocity = new Vector3(2, 0, 0); // rolls along the floor without sinking
        // 25 steps at 2 m/s cover about 1 m.
        rig.Host.Run(25);
        Assert.InRange(ball.Transform.Position.X, 0.9f, 1.1f);
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.27f);

        body.Velocity = new Vector3(float.NaN, 0, 0);
        body.Mass = -1f;
        rig.Physics.Gravity = new Vector3(0, float.NaN, 0);
        agent.GetComponent<Rigidbody>()!.MovePosition(new Vector3(float.PositiveInfinity, 0, 0));
        Assert.Equal(1f, body.Mass);
        Assert.True(Geo_IsFinite(body.Velocity));
        Assert.Equal(Duskhall.Engine.Physics.Physics.DefaultGravity, rig.Physics.Gravity);
        // One warning each for the velocity, mass, gravity and target position; the earlier values
        // stay in force.
        Assert.Equal(4, rig.Warnings.Count);
        rig.Host.Run(5);
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.27f);
        Assert.Equal(new Vector3(-5, 2, 0), agent.Transform.Position);
    }

    [Fact]
    public void MovePosition_places_a_kinematic_body_in_the_next_step_and_triggers_see_it_there()
    {
        var rig = new PhysicsRig();
        var volume = rig.Box("volume", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var log = volume.AddComponent(new TriggerLog());
        var agent = rig.Agent("agent", new Vector3(-6, 0, 0));
        agent.GetComponent<Rigidbody>()!.MovePosition(Vector3.Zero);
        // The call only stores the target. The transform changes in the step, and the same step
        // must already report the contact at the new place.
        Assert.Equal(new Vector3(-6, 0, 0), agent.Transform.Position);
        rig.Host.Step();
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.Equal(["enter agent"], log.Events);
    }

    private static bool Geo_IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

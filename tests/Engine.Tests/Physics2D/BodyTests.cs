/*
 * Verifies how 2D bodies move, land and answer to walls, forces, layers and each other. A World2D
 * is filled with grounds, boxes and balls, run for a number of 0.02 s steps, and the positions and
 * velocities are compared with values worked out by hand. Boxes made without a size are 1 by 1, so
 * a resting centre is 0.5 above the surface. Resting contacts may overlap slightly, which is why
 * many ranges reach down by twice Physics2DWorld.Slop.
 */
using System.Numerics;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Tests.Physics2D;

public class BodyTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("circle")]
    public void A_falling_body_lands_on_a_platform_and_rests_without_sinking_or_jitter(string shape)
    {
        var w = new World2D();
        w.Ground("Platform", new Vector2(0, 0), new Vector2(10, 1)); // top at 0.5
        var body = shape == "box" ? w.Box("Body", new Vector2(0, 5)) : w.Ball("Body", new Vector2(0, 5));
        var log = body.GameObject.AddComponent<ContactLog>();

        // Two seconds let the body land and settle first, so the spread measured over the next 200
        // steps holds no part of the fall.
        w.Run(100);
        var ys = new List<float>();
        for (int i = 0; i < 200; i++) { w.Run(1); ys.Add(body.Position.Y); }

        float bottom = ys[^1] - 0.5f;
        Assert.InRange(bottom, 0.5f - 2 * Physics2DWorld.Slop, 0.5f + 0.001f);
        Assert.True(ys.Max() - ys.Min() < 1e-4f, $"rest moved by {ys.Max() - ys.Min()}");
        Assert.Equal(0f, body.Velocity.Y, 3);
        // A single hit over 300 steps: a contact that flickered while resting would add further
        // Part and Hit events.
        Assert.Equal(["Hit:Platform"], log.Events);
    }

    [Fact]
    public void A_body_slides_off_the_edge_and_falls_and_the_contact_ends()
    {
        var w = new World2D();
        w.Ground("Platform", new Vector2(0, 0), new Vector2(4, 1)); // edge at x = 2
        var body = w.Box("Body", new Vector2(0, 1.0f));
        var log = body.GameObject.AddComponent<ContactLog>();
        w.Run(10);
        body.Velocity = new Vector2(3, 0);
        w.Run(100);
        // The edge is at 2 and half the body is 0.5 wide, so beyond 2.5 nothing is left under it.
        Assert.True(body.Position.X > 2.5f);
        Assert.True(body.Position.Y < -1f, $"still at {body.Position.Y}");
        Assert.Equal(["Hit:Platform", "Part:Platform"], log.Events);
    }

    [Fact]
    public void A_body_driven_along_a_floor_of_tiles_is_not_caught_at_the_seams()
    {
        var w = new World2D();
        // Unit tiles centred at 0 to 5 form a flat top at 0.5 with seams at 0.5, 1.5 and so on.
        for (int i = 0; i < 6; i++) w.Ground("Tile" + i, new Vector2(i, 0), Vector2.One);
        var body = w.Box("Runner", new Vector2(0, 1.0f), new Vector2(0.8f, 0.8f));
        w.Run(20);
        // Setting only x each step keeps the vertical speed that gravity and the floor give. 100
        // steps at 2 m/s make 4 m, and a catch at a seam would leave the body short of that.
        for (int i = 0; i < 100; i++) { body.Velocity = new Vector2(2, body.Velocity.Y); w.Run(1); }
        Assert.Equal(4f, body.Position.X, 1);
        Assert.InRange(body.Position.Y, 0.89f, 0.91f);
    }

    [Fact]
    public void A_wall_stops_a_body_moving_into_it()
    {
        var w = new World2D();
        w.Physics.Gravity = Vector2.Zero;
        w.Ground("Wall", new Vector2(3, 0), new Vector2(1, 10)); // face at x = 2.5
        var body = w.Box("Body", Vector2.Zero);
        body.Velocity = new Vector2(20, 0); // fast enough to pass through in one step
        w.Run(30);
        // Position is the centre, so adding 0.5 gives the leading edge that meets the wall's face.
        Assert.InRange(body.Position.X + 0.5f, 2.499f, 2.5f + 2 * Physics2DWorld.Slop); // resting contacts keep the slop
        Assert.Equal(0f, body.Velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_through_walls_and_is_not_pushed()
    {
        var w = new World2D();
        w.Ground("Wall", new Vector2(2, 0), new Vector2(0.5f, 10));
        var mover = w.Box("Mover", Vector2.Zero, type: RigidbodyType2D.Kinematic);
        mover.Velocity = new Vector2(4, 0);
        var rock = w.Box("Rock", new Vector2(-3, 0));
        w.Physics.Gravity = Vector2.Zero;
        // The gap between the two is 2 m and closes at 6 m/s, so the hit comes after about a third
        // of the one second run.
        rock.Velocity = new Vector2(10, 0); // catches up and hits it from behind
        w.Run(50);
        // 4 m/s for one second gives exactly 4 m, so neither the wall on the way nor the push from
        // the rock changed the path.
        Assert.Equal(4f, mover.Position.X, 3);
        Assert.Equal(0f, mover.Position.Y, 5);
        Assert.Equal(new Vector2(4, 0), mover.Velocity);
    }

    [Fact]
    public void A_kinematic_body_carries_a_dynamic_one_resting_on_it_up()
    {
        var w = new World2D();
        var lift = w.Box("Lift", Vector2.Zero, new Vector2(4, 1), RigidbodyType2D.Kinematic);
        var load = w.Box("Load", new Vector2(0, 1.2f));
        // The load starts 0.2 above its resting height and needs these steps to settle before the
        // lift moves.
        w.Run(30);
        lift.Velocity = new Vector2(0, 1);
        w.Run(50);
        Assert.Equal(1f, lift.Position.Y, 3);
        // The lift rises 1 m in 50 steps. The two centres stay 1 apart, half of each height, if
        // the load is carried along without sinking in.
        Assert.InRange(load.Position.Y - lift.Position.Y, 1f - 2 * Physics2DWorld.Slop, 1.001f);
    }

    [Fact]
    public void A_static_body_never_moves()
    {
        var w = new World2D();
        var rock = w.Box("Rock", Vector2.Zero, type: RigidbodyType2D.Static);
        rock.Velocity = new Vector2(5, 5);
        rock.AddForce(new Vector2(100, 100));
        rock.AddImpulse(new Vector2(100, 100));
        var faller = w.Box("Faller", new Vector2(0, 3));
        w.Run(100);
        Assert.Equal(Vector2.Zero, rock.Position);
        // The velocity reads zero although one was set and both a force and an impulse were given.
        Assert.Equal(Vector2.Zero, rock.Velocity);
        // The faller shows that the static box is still solid: it comes to rest 1 above the box's
        // centre.
        Assert.InRange(faller.Position.Y, 1f - 2 * Physics2DWorld.Slop, 1.001f);
    }

    [Fact]
    public void Making_a_moving_body_static_stops_it_where_it_is()
    {
        var w = new World2D();
        var body = w.Box("Burger", Vector2.Zero);
        w.Run(10);
        body.Velocity = Vector2.Zero;
        body.BodyType = RigidbodyType2D.Static;
        var at = body.Position;
        w.Run(20);
        // Compared exactly, since once static the body must not feel even one step of gravity.
        Assert.Equal(at, body.Position);
    }

    [Fact]
    public void Gravity_integrates_semi_implicitly_and_gravity_scale_scales_it()
    {
        // The three bodies start 5 apart so that they fall side by side without touching.
        var w = new World2D();
        var normal = w.Box("Normal", new Vector2(0, 0));
        var floating = w.Box("Floating", new Vector2(5, 0));
        floating.GravityScale = 0f;
        var heavy = w.Box("Heavy", new Vector2(10, 0));
        heavy.GravityScale = 2f;
        w.Run(50); // one second
        Assert.Equal(-9.81f, normal.Velocity.Y, 3);
        // Semi-implicit Euler: the velocity is updated before the position, so the fall is g * dt^2 * n(n+1)/2.
        float expected = -9.81f * 0.02f * 0.02f * 50 * 51 / 2f;
        Assert.Equal(expected, normal.Position.Y, 3);
        Assert.Equal(0f, floating.Position.Y);
        Assert.Equal(2 * expected, heavy.Position.Y, 3);

        w.Physics.Gravity = new Vector2(1, 0);
        w.Run(50);
        // One second at 1 m/s² sideways adds 1 m/s, so the new gravity vector is used from the
        // next step on.
        Assert.Equal(1f, normal.Velocity.X, 3);
    }

    [Fact]
    public void Impulse_changes_velocity_at_once_and_force_acts_over_one_step()
    {
        var w = new World2D();
        w.Physics.Gravity = Vector2.Zero;
        var body = w.Box("Burger", Vector2.Zero);
        body.Mass = 2f;
        body.AddImpulse(new Vector2(0, 5));
        // Impulse divided by mass, 5 / 2, and visible before any step has run.
        Assert.Equal(new Vector2(0, 2.5f), body.Velocity);

        body.Velocity = Vector2.Zero;
        body.AddForce(new Vector2(0, 120));
        Assert.Equal(Vector2.Zero, body.Velocity);
        w.Run(1);
        // Force divided by mass times the step length: 60 * 0.02 = 1.2. The five steps that follow
        // must not add to it.
        Assert.Equal(120f / 2f * 0.02f, body.Velocity.Y, 4);
        w.Run(5);
        Assert.Equal(1.2f, body.Velocity.Y, 4); // the force did not stay on
    }

    [Fact]
    public void Bad_values_are_refused_with_a_warning_and_change_nothing()
    {
        var w = new World2D();
        var body = w.Box("Body", Vector2.Zero);
        body.Velocity = new Vector2(1, 2);
        body.Velocity = new Vector2(float.NaN, 0);
        body.AddForce(new Vector2(float.PositiveInfinity, 0));
        body.AddImpulse(new Vector2(0, float.NaN));
        body.Mass = 0f;
        body.GravityScale = float.NaN;
        w.Physics.Gravity = new Vector2(float.NaN, 0);
        var box = body.GetComponent<BoxCollider2D>()!;
        box.Size = new Vector2(-1, 1);
        box.Offset = new Vector2(float.NaN, 0);
        var early = new CircleCollider2D { Radius = -2f }; // refused before it is on an object
        w.Scene.CreateObject("Ball").AddComponent(early);

        Assert.Equal(new Vector2(1, 2), body.Velocity);
        Assert.Equal(1f, body.Mass);
        Assert.Equal(1f, body.GravityScale);
        Assert.Equal(Vector2.One, box.Size);
        Assert.Equal(Vector2.Zero, box.Offset);
        Assert.Equal(0.5f, early.Radius);
        // Nine refusals, one warning each: velocity, force, impulse, mass, gravity scale, gravity,
        // size, offset and the circle's radius. The last was set before the circle had a world to
        // report to, and its warning must still arrive.
        Assert.Equal(9, w.Warnings.Count);
        w.Run(5);
        Assert.True(float.IsFinite(body.Position.X) && float.IsFinite(body.Position.Y));
    }

    /// <summary>
    /// Both fall for 1.2 s, about 7 m if nothing stops them. The ghost on layer 4 ignores the
    /// ground on layer 3, while the solid one keeps its default layer and lands at about 1.
    /// </summary>
    [Fact]
    public void Layers_that_ignore_each_other_pass_through()
    {
        var w = new World2D();
        var ground = w.Ground("Ground", Vector2.Zero, new Vector2(10, 1));
        ground.Layer = 3;
        var ghost = w.Box("Ghost", new Vector2(0, 2));
        ghost.GameObject.Layer = 4;
        var solid = w.Box("Solid", new Vector2(3, 2));
        w.Physics.IgnoreLayerCollision(3, 4);
        w.Run(60);
        Assert.True(ghost.Position.Y < -1f);
        Assert.True(solid.Position.Y > 0.9f);
    }

    [Fact]
    public void A_one_way_platform_lets_a_body_up_through_and_holds_it_from_above()
    {
        var w = new World2D();
        var plank = w.Ground("Plank", new Vector2(0, 2), new Vector2(4, 0.2f)); // top at 2.1
        plank.GetComponent<BoxCollider2D>()!.OneWay = true;
        var jumper = w.Box("Jumper", Vector2.Zero);
        // At 9 m/s the jumper rises about 4 m, so its lower edge clears the plank's top at 2.1 on
        // the way up and it can be caught on the way down.
        jumper.Velocity = new Vector2(0, 9);
        w.Run(150);
        Assert.InRange(jumper.Position.Y - 0.5f, 2.1f - 2 * Physics2DWorld.Slop, 2.101f);
    }

    [Fact]
    public void Two_dynamic_bodies_stack_and_rest()
    {
        var w = new World2D();
        w.Ground("Ground", Vector2.Zero, new Vector2(10, 1));
        var low = w.Box("Low", new Vector2(0, 1.5f));
        var high = w.Box("High", new Vector2(0.2f, 3f));
        w.Run(200);
        Assert.InRange(low.Position.Y, 0.98f, 1.001f);
        // The upper box may sit 0.04 low where the lower one may sit 0.02 low, because the small
        // overlaps of the two contacts add up.
        Assert.InRange(high.Position.Y, 1.96f, 2.001f);
    }
}

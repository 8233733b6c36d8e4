/*
 * Checks how a character controller moves against floors, walls, steps, slopes and other
 * colliders. A test builds its level in a fresh PhysicsRig, adds a player and calls Move, which
 * takes effect at once: position, IsGrounded, CollisionFlags and Velocity can be read straight
 * after it and describe that last move. Longer walks go through Walk, which adds gravity and steps
 * the host after each move. Expected resting places are the obstacle's face less the capsule's
 * radius and a skin of 0.02.
 */
using System.Numerics;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Tests.PhysicsTests;

public class CharacterControllerTests
{
    /// <summary>
    /// Seconds per step. The velocity checks divide by it, so it has to agree with the frame time
    /// the controller sees.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>Moves in steps of the given per-step displacement, with gravity pulling down like the player does.</summary>
    private static void Walk(CharacterController cc, Vector3 perStep, int steps, PhysicsRig rig)
    {
        float vy = 0f;
        for (int i = 0; i < steps; i++)
        {
            // Fall speed builds up only while off the ground and is not cleared on landing, so
            // later steps go on pressing down with it. The first airborne step gives -0.4 m/s, a
            // drop of 0.008.
            if (!cc.IsGrounded) vy -= 20f * Dt;
            cc.Move(perStep + new Vector3(0, vy * Dt, 0));
            rig.Host.Step();
        }
    }

    [Fact]
    public void Slides_along_a_wall_and_stops_in_a_corner_without_passing_either()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        rig.Box("wall-z", new Vector3(0, 1.5f, 3.25f), new Vector3(20, 3, 0.5f));   // face at z = 3
        rig.Box("wall-x", new Vector3(5.25f, 1.5f, 0), new Vector3(0.5f, 3, 20));   // face at x = 5
        var cc = rig.Player(Vector3.Zero, radius: 0.4f);
        rig.Host.Step();

        Walk(cc, new Vector3(0.05f, 0, 0.1f), 40, rig); // diagonally into the first wall
        Vector3 p = cc.Transform.Position;
        // The face at 3 less the radius 0.4 and the skin 0.02 gives 2.58.
        Assert.InRange(p.Z, 2.5f, 2.6f);          // against the wall, radius and skin off it
        // 40 steps of 0.05 ask for 2.0 along x, so nearly all of the sideways motion must survive
        // the contact with the wall.
        Assert.True(p.X > 1.9f, $"slid along the wall to x {p.X}");
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.IsGrounded);

        // Asks for 10 m along both axes, far past the two walls, which leaves the corner at about
        // x 4.58, z 2.58 as the only place to end.
        Walk(cc, new Vector3(0.1f, 0, 0.1f), 100, rig); // into the corner
        p = cc.Transform.Position;
        Assert.InRange(p.Z, 2.5f, 2.6f);
        Assert.InRange(p.X, 4.5f, 4.6f);
        Assert.InRange(p.Y, -0.01f, 0.05f);
        Vector3 before = p;
        Walk(cc, new Vector3(0.1f, 0, 0.1f), 10, rig); // pushing on stays put, no jitter
        Assert.True(Vector3.Distance(before, cc.Transform.Position) < 0.01f);
    }

    public static TheoryData<float, bool> Steps => new() { { 0.1f, true }, { 0.3f, true }, { 0.45f, false }, { 0.6f, false } };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Climbs_steps_up_to_the_step_offset_and_no_higher(float rise, bool climbs)
    {
        var rig = new PhysicsRig();
        rig.Floor();
        // Centred at half its height, the box stands on the floor with its top at exactly the rise
        // under test.
        rig.Box("step", new Vector3(0, rise / 2, 3), new Vector3(4, rise, 2)); // from z = 2 to 4
        var cc = rig.Player(Vector3.Zero, radius: 0.4f);
        Walk(cc, new Vector3(0, 0, 0.08f), 38, rig); // to z = 3, the middle of the step
        Vector3 p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 2.5f, $"reached z {p.Z}");
            Assert.True(MathF.Abs(p.Y - rise - 0.02f) < 0.01f, $"stands on the step (a skin above it) at y {p.Y}");
        }
        else
        {
            // Refused at the step's face: 2 - 0.4 - 0.02 = 1.58.
            Assert.InRange(p.Z, 1.5f, 1.65f);
            Assert.True(p.Y < 0.05f, $"stays below at y {p.Y}");
        }
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Climbs_a_staircase_of_step_offset_risers()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        // Each stair is a full block from the floor up, 0.25 higher than the one before. Stair 8
        // tops out at 2 and ends at z = 4.55, where the landing takes over at the same height. The
        // treads are 0.3 deep, less than the capsule's radius, so it meets the next riser before
        // its centre is over the tread.
        for (int i = 1; i <= 8; i++) rig.Box($"stair{i}", new Vector3(0, i * 0.25f / 2, 2 + i * 0.3f), new Vector3(2, i * 0.25f, 0.3f));
        rig.Box("landing", new Vector3(0, 1, 6.55f), new Vector3(2, 2, 4)); // from z = 4.55 on
        var cc = rig.Player(Vector3.Zero, radius: 0.35f);
        Walk(cc, new Vector3(0, 0, 0.06f), 100, rig);
        Assert.True(cc.Transform.Position.Y > 1.9f, $"at the top, y {cc.Transform.Position.Y}");
    }

    [Fact]
    public void Walking_down_stairs_keeps_the_ground_but_a_higher_edge_is_a_fall()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        rig.Box("top", new Vector3(0, 1, -3), new Vector3(4, 2, 6));    // a landing 2 m high up to z = 0
        // The first stair is level with the landing and the last, 0.25 high, ends at z = 2.4, so
        // the walk finishes on the plain floor.
        for (int i = 0; i < 8; i++) rig.Box($"stair{i}", new Vector3(0, (8 - i) * 0.25f / 2, 0.15f + i * 0.3f), new Vector3(4, (8 - i) * 0.25f, 0.3f));
        rig.Box("ledge", new Vector3(0, 1, 8), new Vector3(4, 2, 4));   // a second block from z = 6 to 10, 2 m high
        var cc = rig.Player(new Vector3(0, 2.2f, -2), radius: 0.3f);
        cc.Move(new Vector3(0, -0.5f, 0));
        Assert.True(cc.IsGrounded);
        int airborne = 0;
        for (int i = 0; i < 65; i++) // walk down the flight at 4 m/s to z = 3.2
        {
            // Asks for only 0.65 of descent over the whole walk, while the flight drops 2. The
            // rest has to come from the controller keeping itself on the ground, without one
            // airborne step.
            cc.Move(new Vector3(0, -0.01f, 0.08f));
            if (!cc.IsGrounded) airborne++;
            rig.Host.Step();
        }
        Assert.True(cc.Transform.Position.Y < 0.05f, $"down at y {cc.Transform.Position.Y}");
        Assert.Equal(0, airborne);

        // Setting the position does not ground the player; the short move down that follows does.
        cc.Transform.Position = new Vector3(0, 2.02f, 9f);
        cc.Move(new Vector3(0, -0.1f, 0));
        Assert.True(cc.IsGrounded);
        // Ends at z = 10.5, clear of the block's edge at 10 even with the radius of 0.3, so
        // nothing but the floor 2 m below is left to stand on.
        cc.Move(new Vector3(0, -0.01f, 1.5f)); // off the far edge of the block: no snap down 2 m
        Assert.False(cc.IsGrounded);
        Assert.True(cc.Transform.Position.Y > 1.9f);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Walks_up_gentle_slopes_and_is_refused_by_steep_ones(float degrees, bool climbs)
    {
        var rig = new PhysicsRig();
        rig.Floor();
        // a long ramp rising towards +Z, its foot at z = 2
        var ramp = rig.Scene.CreateObject("ramp");
        float len = 10f, rad = degrees * MathX.Deg2Rad;
        ramp.Transform.Rotation = MathX.Euler(-degrees, 0, 0);
        // Places the box so that the lower edge of its top face lies at y 0, z 2. The centre of
        // that face is half the length up the slope, and the box's centre is half the thickness,
        // 0.25, behind it. At 30 degrees this gives y = 2.5 - 0.217 = 2.283 and z = 2 + 4.33 +
        // 0.125 = 6.455.
        ramp.Transform.Position = new Vector3(0, MathF.Sin(rad) * len / 2 - MathF.Cos(rad) * 0.25f, 2 + MathF.Cos(rad) * len / 2 + MathF.Sin(rad) * 0.25f);
        ramp.AddComponent(new BoxCollider { Size = new Vector3(4, 0.5f, len) });
        var cc = rig.Player(Vector3.Zero, radius: 0.4f);
        // 80 steps ask for 6.4 m forward, enough to get well onto the ramp if it can be climbed.
        Walk(cc, new Vector3(0, 0, 0.08f), 80, rig);
        float y = cc.Transform.Position.Y;
        if (climbs) Assert.True(y > 1.5f, $"went up to y {y}");
        else Assert.True(y < 0.35f, $"stayed at the foot, y {y}");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(2f)]    // running speed at a third-of-a-second frame
    public void A_long_move_does_not_tunnel_through_a_thin_wall(float distance)
    {
        var rig = new PhysicsRig();
        rig.Floor();
        rig.Box("thin", new Vector3(0, 1, 1f), new Vector3(4, 3, 0.1f)); // face at z = 0.95
        var cc = rig.Player(Vector3.Zero, radius: 0.3f);
        rig.Host.Step();
        // Both distances end beyond the wall, where nothing overlaps, so testing the end position
        // alone would miss it. The right stop is 0.95 - 0.3 - 0.02 = 0.63.
        cc.Move(new Vector3(0, -0.01f, distance));
        Assert.InRange(cc.Transform.Position.Z, 0.6f, 0.66f);
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Grounded_flags_and_velocity_follow_the_last_move()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        rig.Box("ceiling", new Vector3(0, 3.5f, 0), new Vector3(10, 1, 10)); // underside at 3
        var cc = rig.Player(new Vector3(0, 0.5f, 0));
        rig.Host.Step();

        var flags = cc.Move(new Vector3(0, -0.1f, 0)); // falling, not there yet
        Assert.Equal(CollisionFlags.None, flags);
        Assert.False(cc.IsGrounded);
        // 0.1 m down in 0.02 s is -5 m/s.
        Assert.Equal(new Vector3(0, -0.1f / Dt, 0).Y, cc.Velocity.Y, 3); // outside a physics step the frame time counts

        cc.Move(new Vector3(0, -1f, 0));
        Assert.True(cc.IsGrounded);
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.03f);

        cc.Move(new Vector3(0, 2f, 0)); // jump into the ceiling
        // Exactly Above: the flags are replaced by each move, so Below from the landing must not
        // linger.
        Assert.Equal(CollisionFlags.Above, cc.CollisionFlags);
        Assert.False(cc.IsGrounded);
        // The ceiling at 3 less the height of 2 and the skin leaves the feet at 0.98.
        Assert.InRange(cc.Transform.Position.Y, 0.95f, 1f);

        cc.Move(new Vector3(0.5f, 0, 0)); // a sideways move in the air touches nothing
        Assert.Equal(CollisionFlags.None, cc.CollisionFlags);
        Assert.Equal(0.5f / Dt, cc.Velocity.X, 3);
    }

    [Fact]
    public void Changing_height_keeps_the_feet_in_place()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        var cc = rig.Player(Vector3.Zero, height: 2f);
        cc.Move(new Vector3(0, -0.1f, 0));
        float feet = cc.Bounds.Min.Y;
        cc.Height = 1f;
        Assert.Equal(feet, cc.Bounds.Min.Y, 4);
        Assert.Equal(feet + 1f, cc.Bounds.Max.Y, 4);
        // The centre must drop from 1 to 0.5 along with the height. Shrinking about a fixed centre
        // would lift the feet by half a metre and leave the player hanging.
        Assert.Equal(0.5f, cc.Center.Y, 4);
        cc.Move(new Vector3(0, -0.1f, 0));
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Ignores_triggers_and_its_own_colliders_but_is_blocked_by_agents()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        rig.Box("volume", new Vector3(0, 1, 2), new Vector3(3, 3, 1), trigger: true);
        var cc = rig.Player(Vector3.Zero, radius: 0.3f);
        cc.GameObject.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1), Center = new Vector3(0, 0.3f, 0) }); // pokes into the floor
        // A child of the player that overlaps the capsule: if it counted as an obstacle, the moves
        // below would be blocked or pushed aside.
        rig.Box("held", new Vector3(0, 1, 0.5f), new Vector3(0.3f, 0.3f, 0.3f), parent: cc.Transform);
        cc.Move(new Vector3(0, -0.05f, 0));
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, -0.001f, 0.03f); // stands on the floor, not on its own box
        cc.Move(new Vector3(0, 0, 3f)); // through the trigger
        Assert.InRange(cc.Transform.Position.Z, 2.99f, 3.01f);

        rig.Agent("agent", new Vector3(0, 0, 5));
        cc.Move(new Vector3(0, 0, 3f));
        // Unhindered, the move would reach z = 6; it stops short of the agent standing at 5.
        Assert.InRange(cc.Transform.Position.Z, 4.35f, 4.41f);
    }

    [Fact]
    public void A_bad_move_is_refused_and_nothing_moves()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        var cc = rig.Player(Vector3.Zero);
        cc.Move(new Vector3(0, -0.1f, 0));
        Vector3 before = cc.Transform.Position;
        cc.Move(new Vector3(float.NaN, 0, 0));
        cc.Move(new Vector3(0, float.NegativeInfinity, 0));
        Assert.Equal(before, cc.Transform.Position);
        // One warning for each refused move, the NaN one and the infinite one.
        Assert.Equal(2, rig.Warnings.Count(w => w.Contains("non-finite move")));
        cc.Height = -1f;
        // A negative height is ignored and the old value of 2 stays.
        Assert.Equal(2f, cc.Height);
        // An ordinary move still works afterwards, so the bad values left nothing behind in the
        // controller's state.
        cc.Move(new Vector3(1, 0, 0));
        Assert.Equal(1f, cc.Transform.Position.X, 3);
    }

    [Fact]
    public void Starting_inside_a_wall_pushes_out_instead_of_sticking()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        // The wall's near face is at x 0.3 and the capsule reaches 0.4.
        rig.Box("wall", new Vector3(0.5f, 1, 0), new Vector3(0.4f, 3, 4)); // overlaps the capsule by 0.1
        var cc = rig.Player(Vector3.Zero, radius: 0.4f);
        // Only a downward move is asked for, so the shift along x comes from the push out of the
        // overlap alone.
        cc.Move(new Vector3(0, -0.05f, 0));
        Assert.True(cc.Transform.Position.X < -0.09f, $"pushed out to x {cc.Transform.Position.X}");
        cc.Move(new Vector3(1f, 0, 0)); // and it cannot walk back in
        Assert.True(cc.Transform.Position.X < -0.09f);
    }
}

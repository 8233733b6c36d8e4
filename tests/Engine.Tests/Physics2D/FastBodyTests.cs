/*
 * Checks that small bodies moving further in a step than their own size still meet what lies on
 * their path. Bullet builds the body, and Phases supplies start positions so that the end of a
 * step falls at different places relative to the target. Trigger volumes must be entered and left
 * once, solid walls must stop or reflect dynamic bodies, and kinematic ones must fly on. With a
 * step of 0.02 s, 45 m/s is 0.9 m a step and 1000 m/s is 20 m.
 */
using System.Numerics;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Tests.Physics2D;

/// <summary>Bullets: small bodies that cover more than their own size in one physics step.</summary>
public class FastBodyTests
{
    /// <summary>
    /// Both shapes reach 0.1 from the centre, so tests can take Position.X + 0.1 as the front
    /// whichever shape is used. Gravity is scaled to zero to keep the path straight.
    /// </summary>
    private static Rigidbody2D Bullet(World2D w, string name, bool circle, Vector2 at, RigidbodyType2D type, Vector2 velocity)
    {
        var o = w.Scene.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0f);
        if (circle) o.AddComponent(new CircleCollider2D { Radius = 0.1f });
        else o.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 0.2f) });
        var body = o.AddComponent(new Rigidbody2D { BodyType = type, GravityScale = 0f });
        body.Velocity = velocity;
        return body;
    }

    // Where the bullet starts is shifted through a whole step's travel, so every phase of the
    // step against the target is tried.
    private static IEnumerable<float> Phases(float speed) =>
        Enumerable.Range(0, 10).Select(i => -1f - i * speed * GameTime.FixedStep / 10f);

    /// <summary>
    /// Values are circle, body type, speed and frame time. The frame time varies how frames and
    /// steps line up: 0.005 s needs four frames for a step, 0.1 s holds five steps, and a third of
    /// a second holds more than sixteen.
    /// </summary>
    public static TheoryData<bool, RigidbodyType2D, float, float> Shots => new()
    {
        { false, RigidbodyType2D.Kinematic, 45f, 0.02f },
        { true, RigidbodyType2D.Kinematic, 45f, 0.02f },
        { false, RigidbodyType2D.Dynamic, 45f, 0.1f },
        { true, RigidbodyType2D.Dynamic, 200f, 0.005f },
        { false, RigidbodyType2D.Kinematic, 1000f, 1f / 3f },
        { true, RigidbodyType2D.Kinematic, 1000f, 0.02f },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_fast_small_body_through_a_thin_volume_enters_and_leaves_it_once(bool circle, RigidbodyType2D type, float speed, float frameTime)
    {
        foreach (float x in Phases(speed))
        {
            var w = new World2D(frameTime: frameTime);
            // The volume spans x from 0 to 0.3, while the bullet starts at -1 or further left and
            // so begins outside it.
            var target = w.Volume("Target", new Vector2(0.15f, 0.05f), new Vector2(0.3f, 2f));
            var log = target.AddComponent<ContactLog>();
            var bullet = Bullet(w, "Bullet", circle, new Vector2(x, 0f), type, new Vector2(speed, 0f));
            var bulletLog = bullet.GameObject.AddComponent<ContactLog>();
            // Enough frames to cover 0.2 s, rounded up so that a long frame still runs once. The
            // slowest shot covers 9 m in that time, and its furthest start is x = -1.81, so it
            // ends well past 2.
            w.Run((int)MathF.Ceiling(0.2f / frameTime));
            Assert.True(bullet.Position.X > 2f, "the bullet did not fly on");
            // Stays are left out because their number depends on the phase. Bullet and volume
            // overlap along 0.5 m of travel, so a 0.9 m step may end inside or jump right across.
            Assert.True(log.Events.Where(e => !e.StartsWith("Stay")).SequenceEqual(["Enter:Bullet", "Exit:Bullet"]),
                $"from x {x}: {string.Join(", ", log.Events)}");
            Assert.Equal(["Enter:Target", "Exit:Target"], bulletLog.Events.Where(e => !e.StartsWith("Stay")));
        }
    }

    [Theory]
    [InlineData(false, 45f)]
    [InlineData(true, 45f)]
    [InlineData(false, 200f)]
    [InlineData(true, 1000f)]
    public void A_fast_dynamic_body_is_stopped_at_the_first_thin_wall_it_meets(bool circle, float speed)
    {
        foreach (float x in Phases(speed))
        {
            var w = new World2D();
            w.Physics.Gravity = Vector2.Zero;
            var wall = w.Ground("Wall", new Vector2(0.15f, 0f), new Vector2(0.3f, 2f)); // face at x = 0
            var wallLog = wall.AddComponent<ContactLog>();
            // This second wall begins at x = 0.4, just 0.1 behind the back of the first. Any event
            // in its log means the bullet got through or was matched to the wrong wall.
            var behind = w.Ground("Behind", new Vector2(0.55f, 0f), new Vector2(0.3f, 2f));
            var behindLog = behind.AddComponent<ContactLog>();
            var bullet = Bullet(w, "Bullet", circle, new Vector2(x, 0f), RigidbodyType2D.Dynamic, new Vector2(speed, 0f));
            w.Run(20);
            float front = bullet.Position.X + 0.1f;
            // The front may stop just short of the face at x = 0 or sink in by up to twice the
            // slop, the overlap tolerated here.
            Assert.InRange(front, -0.01f, 2 * Physics2DWorld.Slop);
            // An upper bound alone lets the bullet rest or drift back, but not keep pressing into
            // the wall.
            Assert.True(bullet.Velocity.X <= 1e-3f, $"from x {x} it still moves at {bullet.Velocity.X}");
            Assert.Equal(["Hit:Bullet"], wallLog.Events);
            Assert.Empty(behindLog.Events);
        }
    }

    [Fact]
    public void Volumes_passed_in_one_step_are_entered_in_the_order_met_and_none_beyond_a_wall()
    {
        var w = new World2D();
        w.Physics.Gravity = Vector2.Zero;
        // 1000 m/s: 20 m a step, past all of it in one.
        foreach (var (name, at) in new[] { ("Far", 9f), ("Near", 3f), ("Middle", 5f) })
            w.Volume(name, new Vector2(at, 0f), new Vector2(0.3f, 1f));
        w.Ground("Wall", new Vector2(7f, 0f), new Vector2(0.3f, 2f));
        var bullet = Bullet(w, "Bullet", false, Vector2.Zero, RigidbodyType2D.Dynamic, new Vector2(1000f, 0f));
        var log = bullet.GameObject.AddComponent<ContactLog>();
        // Everything has to happen in this one step. The volumes were created as Far, Near,
        // Middle, so the expected order can come from distance along the path but not from
        // creation.
        w.Run(1);
        Assert.Equal(["Enter:Near", "Enter:Middle", "Hit:Wall"], log.Events.Take(3));
        w.Run(10);
        Assert.DoesNotContain("Enter:Far", log.Events);
        // The wall's near face is at 7 - 0.15 = 6.85, and Far starts at 8.85, out of reach for a
        // bullet stopped there.
        Assert.InRange(bullet.Position.X + 0.1f, 6.85f - 0.01f, 6.85f + 2 * Physics2DWorld.Slop);
    }

    [Fact]
    public void A_fast_kinematic_body_is_reported_by_the_thin_dynamic_body_it_passes_through()
    {
        var w = new World2D();
        w.Physics.Gravity = Vector2.Zero;
        // Neither side is a trigger, so the meeting is reported as a collision, Hit and Part, not
        // as Enter and Exit.
        var target = w.Box("Target", new Vector2(3f, 0f), new Vector2(0.3f, 1f));
        var log = target.GameObject.AddComponent<ContactLog>();
        var bullet = Bullet(w, "Bullet", true, Vector2.Zero, RigidbodyType2D.Kinematic, new Vector2(1000f, 0f));
        w.Run(3);
        Assert.Equal(["Hit:Bullet", "Part:Bullet"], log.Events);
        // Three steps of 20 m give exactly the free flight distance: the kinematic body is not
        // slowed by what it hits.
        Assert.Equal(60f, bullet.Position.X, 2);
    }

    [Fact]
    public void A_fast_body_slides_over_the_seams_of_a_tiled_floor_and_bounces_back_off_a_wall()
    {
        var w = new World2D();
        for (int i = 0; i < 40; i++) w.Ground("Tile" + i, new Vector2(i, 0), Vector2.One); // top at 0.5
        var slider = Bullet(w, "Slider", false, new Vector2(0, 0.6f + Physics2DWorld.Slop), RigidbodyType2D.Dynamic, new Vector2(60f, 0f));
        // Gravity is put back so that the slider presses on the floor and could catch on a tile
        // edge.
        slider.GravityScale = 1f;
        // At 1.2 m a step the slider covers up to 30 m and crosses a seam in every step. The tiles
        // reach x = 39.5, so it does not run off the end.
        w.Run(25);
        Assert.True(slider.Position.X > 25f, $"caught at x {slider.Position.X}");
        Assert.InRange(slider.Position.Y, 0.6f - 2 * Physics2DWorld.Slop, 0.601f);

        var v = new World2D();
        v.Physics.Gravity = Vector2.Zero;
        var wall = v.Ground("Wall", new Vector2(0.15f, 0f), new Vector2(0.3f, 2f));
        // Bounciness is set on the wall alone, and that is enough to return the ball at its full
        // 300 m/s.
        wall.GetComponent<BoxCollider2D>()!.Bounciness = 1f;
        var wallLog = wall.AddComponent<ContactLog>();
        var ball = Bullet(v, "Ball", true, new Vector2(-3f, 0f), RigidbodyType2D.Dynamic, new Vector2(300f, 0f));
        v.Run(3);
        Assert.Equal(-300f, ball.Velocity.X, 1);
        Assert.True(ball.Position.X < -3f);
        Assert.Equal(["Hit:Ball", "Part:Ball"], wallLog.Events);
    }
}

/*
 * Checks which 2D contact callbacks are sent, to whom and how often, for trigger volumes and for
 * solid collisions. A test builds a World2D, attaches a ContactLog to the objects of interest,
 * runs some steps and compares the recorded strings. Logs are attached before the first step,
 * since an enter is reported once and would otherwise be missed. Where a test changes a body or
 * collider between steps, it runs further steps before looking for the result.
 */
using System.Numerics;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Tests.Physics2D;

public class ContactTests
{
    /// <summary>A kinematic body parked inside a trigger volume, both sides logging.</summary>
    private static (World2D w, Rigidbody2D body, ContactLog bodyLog, ContactLog volumeLog, GameObject volume) Inside()
    {
        // The 1 x 1 player sits wholly inside the 2 x 2 volume and has no velocity, so contact
        // starts by itself during the three steps. Callers get logs that already hold one Enter,
        // and an ending they cause is the only change.
        var w = new World2D();
        var volume = w.Volume("Coin", Vector2.Zero, new Vector2(2, 2));
        var volumeLog = volume.AddComponent<ContactLog>();
        var body = w.Box("Player", Vector2.Zero, type: RigidbodyType2D.Kinematic);
        var bodyLog = body.GameObject.AddComponent<ContactLog>();
        w.Run(3);
        return (w, body, bodyLog, volumeLog, volume);
    }

    [Fact]
    public void A_body_passing_through_a_volume_enters_stays_and_leaves_on_both_sides()
    {
        var w = new World2D();
        var volume = w.Volume("Coin", new Vector2(3, 0), new Vector2(1, 1));
        var volumeLog = volume.AddComponent<ContactLog>();
        var body = w.Box("Player", Vector2.Zero, type: RigidbodyType2D.Kinematic);
        var bodyLog = body.GameObject.AddComponent<ContactLog>();
        body.Velocity = new Vector2(5, 0);
        // Sixty steps of 0.02 s at 5 m/s carry the body from x = 0 to 6. It overlaps the volume
        // while its centre is between 2 and 4, about 20 steps at 0.1 m each, which leaves ample
        // room for more than five stays and a finished exit.
        w.Run(60);

        Assert.Equal(1, volumeLog.Count("Enter"));
        Assert.Equal(1, volumeLog.Count("Exit"));
        Assert.True(volumeLog.Count("Stay") > 5);
        Assert.Equal("Enter:Player", volumeLog.Events[0]);
        Assert.Equal("Exit:Player", volumeLog.Events[^1]);
        // Swapping the name turns one log into the other, so both sides must receive the same
        // events in the same order, stays included.
        Assert.Equal(volumeLog.Events.Select(e => e.Replace("Player", "Coin")), bodyLog.Events);
        Assert.Equal(0, w.Physics.ContactCount);
    }

    /// <summary>
    /// Ways to end a contact: by moving away, or by removing one side from the simulation without
    /// any movement.
    /// </summary>
    public enum Ending { Parting, ColliderDisabled, VolumeDeactivated, BodyDestroyed, BodyMadeStatic, BodyNotSimulated }

    [Theory]
    [InlineData(Ending.Parting)]
    [InlineData(Ending.ColliderDisabled)]
    [InlineData(Ending.VolumeDeactivated)]
    [InlineData(Ending.BodyDestroyed)]
    [InlineData(Ending.BodyMadeStatic)]
    [InlineData(Ending.BodyNotSimulated)]
    public void A_contact_that_ends_for_any_reason_reports_its_leave(Ending how)
    {
        var (w, body, bodyLog, volumeLog, volume) = Inside();
        Assert.Equal(1, volumeLog.Count("Enter"));
        switch (how)
        {
            // Writing Position moves the body at once from the centre to x = 10, so the contact
            // ends without the body crossing the edge of the volume.
            case Ending.Parting: body.Position = new Vector2(10, 0); break;
            case Ending.ColliderDisabled: body.GetComponent<BoxCollider2D>()!.Enabled = false; break;
            case Ending.VolumeDeactivated: volume.SetActive(false); break;
            case Ending.BodyDestroyed: w.Scene.Destroy(body.GameObject); break;
            case Ending.BodyMadeStatic: body.BodyType = RigidbodyType2D.Static; break;
            case Ending.BodyNotSimulated: body.Simulated = false; break;
        }
        // The change was made between steps, and the physics world has to step again before the
        // leave is checked.
        w.Run(3);
        // The side that is gone or switched off hears nothing; the other side always does.
        if (how == Ending.VolumeDeactivated) Assert.Equal(1, bodyLog.Count("Exit"));
        else Assert.Equal(1, volumeLog.Count("Exit"));
        // In these four endings both objects stay alive and active, so the body's own log must
        // hear the exit too.
        if (how is Ending.Parting or Ending.ColliderDisabled or Ending.BodyMadeStatic or Ending.BodyNotSimulated)
            Assert.Equal(1, bodyLog.Count("Exit"));
        Assert.Equal(0, w.Physics.ContactCount);
        Assert.Equal(1, volumeLog.Count("Enter")); // no second enter either
    }

    [Fact]
    public void A_disabled_listener_still_hears_and_a_collider_switched_back_on_enters_again()
    {
        var (w, body, _, volumeLog, _) = Inside();
        // Switching off the listener component does not silence it, unlike switching off a
        // collider, which ends the contact.
        volumeLog.Enabled = false;
        var collider = body.GetComponent<BoxCollider2D>()!;
        collider.Enabled = false;
        // One step with the collider off yields the exit, and one with it on again yields a fresh
        // enter. Without this step between the two writes, no step would run with the collider
        // off.
        w.Run(1);
        collider.Enabled = true;
        w.Run(1);
        Assert.Equal(["Enter:Player", "Exit:Player", "Enter:Player"], volumeLog.Events.Where(e => !e.StartsWith("Stay")));
    }

    [Fact]
    public void Volumes_and_colliders_without_a_moving_body_never_report()
    {
        var w = new World2D();
        var volume = w.Volume("Opener", Vector2.Zero, new Vector2(2, 2));
        var log = volume.AddComponent<ContactLog>();
        // The wall covers x from 0 to 1 and the parked box x from -1 to 0, so both overlap the
        // volume, which reaches from -1 to 1. The empty log therefore comes from the lack of a
        // moving body and not from a lack of overlap; a static body does not count as one.
        w.Ground("Wall", new Vector2(0.5f, 0), new Vector2(1, 4));
        w.Box("Parked", new Vector2(-0.5f, 0), type: RigidbodyType2D.Static);
        w.Run(10);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Either_side_may_be_the_trigger_and_two_triggers_meet()
    {
        var w = new World2D();
        w.Physics.Gravity = Vector2.Zero;
        var obstacle = w.Ground("Sus", Vector2.Zero, Vector2.One); // solid, no body
        var obstacleLog = obstacle.AddComponent<ContactLog>();
        // Here the moving body carries the trigger. It starts clear of both targets, then meets
        // the coin at x = -1, trigger against trigger, and the solid obstacle at the origin.
        var burger = w.Box("Burger", new Vector2(-2, 0), trigger: true);
        burger.Velocity = new Vector2(4, 0);
        var burgerLog = burger.GameObject.AddComponent<ContactLog>();
        var coin = w.Volume("Coin", new Vector2(-1, 0), new Vector2(0.5f, 0.5f));
        // Forty steps at 4 m/s make 3.2 m, from x = -2 to about 1.2, beyond the obstacle's centre.
        w.Run(40);
        Assert.Contains("Enter:Sus", burgerLog.Events);
        Assert.Contains("Enter:Coin", burgerLog.Events);
        Assert.Contains("Enter:Burger", obstacleLog.Events);
        Assert.True(burger.Position.X > 0f); // a trigger body is not stopped
    }

    [Fact]
    public void Collision_enter_and_exit_reach_both_solid_sides_once()
    {
        var w = new World2D();
        var ground = w.Ground("Ground", Vector2.Zero, new Vector2(10, 1));
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = w.Ball("Ball", new Vector2(0, 3));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        // The ball's underside starts at y = 2.5 and the ground's top is at 0.5, so it falls 2 m
        // and then rests for the remaining steps. A single Hit shows that lying in contact is not
        // reported again.
        w.Run(100);
        Assert.Equal(["Hit:Ball"], groundLog.Events);
        Assert.Equal(["Hit:Ground"], ballLog.Events);
        // The upward impulse lifts the ball off the ground, and the five steps are few enough to
        // look at the parting before it lands again.
        ball.AddImpulse(new Vector2(0, 5));
        w.Run(5);
        Assert.Equal(["Hit:Ball", "Part:Ball"], groundLog.Events);
    }

    [Fact]
    public void Callbacks_reach_the_body_object_of_a_collider_on_a_child()
    {
        var w = new World2D();
        var volume = w.Volume("Lamp", new Vector2(0, 0), new Vector2(2, 2));
        var root = w.Scene.CreateObject("Vizuv");
        root.Transform.Position = new Vector3(0, 0, 0);
        var body = root.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
        // The collider is on the child while the Rigidbody2D and the log are on the root, so the
        // events have to travel from the collider to the object that owns the body.
        var feet = w.Scene.CreateObject("Feet", root);
        feet.AddComponent(new CircleCollider2D { Radius = 0.3f });
        var rootLog = root.AddComponent<ContactLog>();
        w.Run(2);
        Assert.Equal(["Enter:Lamp"], rootLog.Events.Take(1));
        body.Position = new Vector2(0, 5);
        w.Run(1);
        Assert.Equal("Exit:Lamp", rootLog.Events[^1]);
    }

    /// <summary>
    /// Fails on the enter callback. It is added to the volume ahead of the log, so the log's Enter
    /// shows that the failure did not cut off the rest.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        var w = new World2D();
        var volume = w.Volume("Trap", Vector2.Zero, new Vector2(2, 2));
        volume.AddComponent<Thrower>();
        var log = volume.AddComponent<ContactLog>();
        w.Box("Player", Vector2.Zero, type: RigidbodyType2D.Kinematic);
        w.Run(2);
        Assert.Equal(1, log.Count("Enter"));
        // The exception is counted by the world instead of leaving Run, and the count of one
        // matches the single enter.
        Assert.Equal(1, w.Host.World.ExceptionCount);
    }
}

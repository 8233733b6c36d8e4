/*
 * Exercises the enter, stay and exit callbacks between trigger volumes and things that move.
 * Fixture prepares the common case, a volume at the origin and a kinematic agent 6 m away, each
 * with a TriggerLog, and Enter puts the agent inside and runs one step. Tests then end, alter or
 * add contacts and compare the logged events in order. Contacts are worked out during a host step,
 * so a change to a transform or collider shows in the logs only after the next one.
 */
using System.Numerics;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Tests.PhysicsTests;

public class TriggerTests
{
    /// <summary>
    /// The volume reaches from -1 to 1 in x and the agent's radius is 0.3, so this point is well
    /// clear of it.
    /// </summary>
    private static readonly Vector3 Outside = new(-6f, 0f, 0f);

    /// <summary>A trigger volume at the origin and a kinematic agent standing outside it, both logging.</summary>
    private sealed class Fixture
    {
        public readonly PhysicsRig Rig = new();
        public readonly GameObject Volume;
        public readonly GameObject Agent;
        public readonly TriggerLog VolumeLog, AgentLog;

        public Fixture()
        {
            Volume = Rig.Box("volume", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
            VolumeLog = Volume.AddComponent(new TriggerLog());
            Agent = Rig.Agent("agent", Outside);
            AgentLog = Agent.AddComponent(new TriggerLog());
            // A first step with the two apart gives a known start: no contact and empty logs.
            Rig.Host.Step();
        }

        /// <summary>
        /// Runs exactly one step, so on return the logs hold the enter event and no stay yet.
        /// Expected event counts in the tests rely on this.
        /// </summary>
        public void Enter()
        {
            Agent.Transform.Position = Vector3.Zero;
            Rig.Host.Step();
        }
    }

    /// <summary>
    /// The step of entering reports enter alone, the two after it one stay each, and the step of
    /// leaving exit alone. The extra step outside shows that exit is not repeated.
    /// </summary>
    [Fact]
    public void Enter_then_stay_once_per_step_then_exit_on_parting_reaches_both_sides()
    {
        var f = new Fixture();
        Assert.Empty(f.VolumeLog.Events);
        f.Enter();
        f.Rig.Host.Step();
        f.Rig.Host.Step();
        f.Agent.Transform.Position = Outside;
        f.Rig.Host.Step();
        f.Rig.Host.Step();
        Assert.Equal(["enter agent", "stay agent", "stay agent", "exit agent"], f.VolumeLog.Events);
        Assert.Equal(["enter volume", "stay volume", "stay volume", "exit volume"], f.AgentLog.Events);

        // a frame of 0.1 s runs five physics steps: five stays
        var slow = new HeadlessHost(f.Rig.World, 0.1f);
        // Enter is taken with the normal host and then cleared away, so the long frame adds stays
        // only: 0.1 / 0.02 = 5.
        f.Agent.Transform.Position = Vector3.Zero;
        f.Rig.Host.Step();
        f.VolumeLog.Events.Clear();
        slow.Step();
        Assert.Equal(5, f.VolumeLog.Count("stay"));
    }

    /// <summary>
    /// These names drive the switch in the test below, and the ending "-off" also marks the cases
    /// that can be switched back on. A new name needs a case there and must follow that pattern.
    /// </summary>
    public static TheoryData<string> Endings => new()
    {
        "part", "volume-collider-off", "agent-collider-off", "volume-object-off", "agent-object-off", "volume-destroyed", "agent-destroyed",
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_way_a_contact_ends_reports_exit_once_and_never_calls_the_dead(string ending)
    {
        var f = new Fixture();
        f.Enter();
        f.VolumeLog.Events.Clear();
        f.AgentLog.Events.Clear();
        switch (ending)
        {
            case "part": f.Agent.Transform.Position = Outside; break;
            case "volume-collider-off": f.Volume.GetComponent<Collider>()!.Enabled = false; break;
            case "agent-collider-off": f.Agent.GetComponent<Collider>()!.Enabled = false; break;
            case "volume-object-off": f.Volume.SetActive(false); break;
            case "agent-object-off": f.Agent.SetActive(false); break;
            case "volume-destroyed": f.Rig.Scene.Destroy(f.Volume); break;
            case "agent-destroyed": f.Rig.Scene.Destroy(f.Agent); break;
        }
        // Three steps rather than one, so that an exit sent twice would be seen.
        for (int i = 0; i < 3; i++) f.Rig.Host.Step();

        // An object that is inactive or destroyed hears nothing, so its own log must be empty.
        // Switching off just the collider leaves the object active, and both sides then hear exit.
        bool volumeGone = ending is "volume-object-off" or "volume-destroyed";
        bool agentGone = ending is "agent-object-off" or "agent-destroyed";
        Assert.Equal(volumeGone ? [] : new[] { "exit agent" }, f.VolumeLog.Events.Where(e => !e.StartsWith("stay")));
        Assert.Equal(agentGone ? [] : new[] { "exit volume" }, f.AgentLog.Events.Where(e => !e.StartsWith("stay")));
        // The contact must be forgotten even where one side could not be told.
        Assert.Equal(0, f.Rig.Physics.ContactCount);
        // TriggerLog throws when called after its destruction, and that would be counted here.
        Assert.Equal(0, f.Rig.World.ExceptionCount);

        if (ending.EndsWith("-off"))
        {
            // switched back on while still overlapping: a fresh contact
            if (ending == "volume-collider-off") f.Volume.GetComponent<Collider>()!.Enabled = true;
            if (ending == "agent-collider-off") f.Agent.GetComponent<Collider>()!.Enabled = true;
            if (ending == "volume-object-off") f.Volume.SetActive(true);
            if (ending == "agent-object-off") f.Agent.SetActive(true);
            f.VolumeLog.Events.Clear();
            // The agent has not moved since entering. The event must be enter and not stay, which
            // shows that the old contact was really closed.
            f.Rig.Host.Step();
            Assert.Equal(["enter agent"], f.VolumeLog.Events);
        }
    }

    /// <summary>
    /// The wall and the volume overlap from the start, but neither has a body, so the pair stays
    /// silent. The player counts as a mover through its controller, and the crate through the body
    /// on its parent.
    /// </summary>
    [Fact]
    public void Static_geometry_never_reports_but_every_kind_of_mover_does()
    {
        var f = new Fixture();
        var wall = f.Rig.Box("wall", new Vector3(0.5f, 1, 0), new Vector3(0.2f, 3, 3)); // cuts through the volume
        var wallLog = wall.AddComponent(new TriggerLog());
        var player = f.Rig.Player(new Vector3(-4, 0, 0), radius: 0.3f);
        var playerLog = player.GameObject.AddComponent(new TriggerLog());
        // a body on a parent: its child's collider moves with it, and the parent hears too
        var cart = f.Rig.Scene.CreateObject("cart");
        cart.Transform.Position = new Vector3(0, 0, 6);
        cart.AddComponent(new Rigidbody { IsKinematic = true });
        var cartLog = cart.AddComponent(new TriggerLog());
        // The position is in world space: the crate sits right above the cart at z = 6 and comes
        // to (0, 0.5, 0) when the cart moves to the origin.
        f.Rig.Box("crate", new Vector3(0, 0.5f, 6), new Vector3(0.5f, 0.5f, 0.5f), parent: cart.Transform);
        for (int i = 0; i < 3; i++) f.Rig.Host.Step();
        Assert.Empty(f.VolumeLog.Events);
        Assert.Empty(wallLog.Events);

        // From x = -4 this ends at -0.5, inside the volume but short of the wall, whose near face
        // is at 0.4.
        player.Move(new Vector3(3.5f, 0, 0)); // only its own move takes the controller in
        cart.Transform.Position = Vector3.Zero;
        f.Rig.Host.Step();
        // The volume is told of the collider that touched it, the crate, while the matching
        // callback also reaches the cart that holds the body.
        Assert.Equal(["enter player", "enter crate"], f.VolumeLog.Events);
        Assert.Equal(["enter volume"], playerLog.Events);
        Assert.Equal(["enter volume"], cartLog.Events);
        Assert.Empty(wallLog.Events);
    }

    [Fact]
    public void A_volume_turned_solid_keeps_its_contact_until_the_mover_leaves()
    {
        var f = new Fixture();
        var volume = f.Volume.GetComponent<Collider>()!;
        f.Enter();
        // The flag matters for starting a contact, not for keeping one: the pair goes on reporting
        // stay, and later exit, after the volume has become solid.
        volume.IsTrigger = false;
        for (int i = 0; i < 3; i++) f.Rig.Host.Step();
        Assert.Equal(["enter agent", "stay agent", "stay agent", "stay agent"], f.VolumeLog.Events);
        f.Agent.Transform.Position = Outside;
        f.Rig.Host.Step();
        Assert.Equal("exit agent", f.VolumeLog.Events[^1]);
        // solid now: walking in again is no contact at all
        f.Enter();
        f.Rig.Host.Step();
        // The five are one enter, three stays and one exit; walking in again added nothing.
        Assert.Equal(5, f.VolumeLog.Events.Count);
        volume.IsTrigger = true;
        // The agent is still inside, so making the volume a trigger again is enough to open a
        // contact without any movement.
        f.Rig.Host.Step();
        Assert.Equal("enter agent", f.VolumeLog.Events[^1]);
    }

    /// <summary>
    /// Clearing Enabled on the log component does not silence it. The child's log stays empty
    /// because callbacks go to the touching collider's side and not down to objects below it.
    /// </summary>
    [Fact]
    public void Disabled_components_hear_triggers_but_inactive_objects_do_not()
    {
        var f = new Fixture();
        f.VolumeLog.Enabled = false;
        var child = f.Rig.Scene.CreateObject("child", f.Agent); // no collider: hears nothing
        var childLog = child.AddComponent(new TriggerLog());
        f.Enter();
        Assert.Equal(["enter agent"], f.VolumeLog.Events);
        Assert.Empty(childLog.Events);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        var f = new Fixture();
        // Added between two logs on the same object: the later one must still be called after the
        // exception, which the world counts instead of letting it end the step.
        f.Volume.AddComponent(new Thrower());
        var late = f.Volume.AddComponent(new TriggerLog());
        f.Enter();
        Assert.Equal(["enter agent"], late.Events);
        Assert.Equal(1, f.Rig.World.ExceptionCount);
    }

    /// <summary>
    /// The detector is a trigger without a body of its own and moves because its parent is the
    /// player. Two triggers can meet if one of them is carried like this, whereas the two fixed
    /// volumes, which overlap by 0.75 m in z, must not report each other.
    /// </summary>
    [Fact]
    public void A_trigger_carried_by_the_player_meets_static_volumes_but_not_its_own_capsule()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        var closet = rig.Box("closet-inside", new Vector3(0, 1, 3), new Vector3(1.5f, 2, 1.5f), trigger: true);
        var closetLog = closet.AddComponent(new TriggerLog());
        var lonely = rig.Box("static-volume", new Vector3(0, 1, 3.5f), new Vector3(1, 1, 1), trigger: true); // overlaps the closet volume
        var lonelyLog = lonely.AddComponent(new TriggerLog());
        var player = rig.Player(Vector3.Zero, radius: 0.3f);
        var detector = rig.Box("detector", new Vector3(0, 1, 0), new Vector3(0.8f, 1.8f, 0.8f), trigger: true, parent: player.Transform);
        var detectorLog = detector.AddComponent(new TriggerLog());
        rig.Host.Step();
        Assert.DoesNotContain(detectorLog.Events, e => e.EndsWith("player"));
        // Cleared so that the enter checked below can only come from the move.
        detectorLog.Events.Clear();

        // Only the player is moved; the detector must be found at its new place through its
        // parent.
        player.Move(new Vector3(0, -0.01f, 3f));
        rig.Host.Step();
        Assert.Contains("enter closet-inside", detectorLog.Events);
        Assert.Contains("enter detector", closetLog.Events);
        Assert.Contains("enter player", closetLog.Events);
        Assert.DoesNotContain(closetLog.Events, e => e.EndsWith("static-volume"));
        Assert.DoesNotContain(lonelyLog.Events, e => e.EndsWith("closet-inside"));
    }

    /// <summary>
    /// The leaf has a body and overlaps the volume, so without the ignored pair it would be
    /// reported. The same setting must also let a controller on layer 8 walk through the solid leaf
    /// on layer 9.
    /// </summary>
    [Fact]
    public void Ignored_layer_pairs_neither_touch_as_triggers_nor_block_movement()
    {
        // a door leaf with a kinematic body stands inside its own opener volume
        var f = new Fixture();
        f.Rig.Physics.IgnoreLayerCollision(8, 9);
        f.Volume.Layer = 8;
        var leaf = f.Rig.Box("leaf", new Vector3(0, 1, 0), new Vector3(1, 2, 0.1f), layer: 9);
        leaf.AddComponent(new Rigidbody { IsKinematic = true });
        f.Rig.Host.Step();
        f.Rig.Host.Step();
        Assert.Empty(f.VolumeLog.Events);
        f.Enter(); // other layers still do
        Assert.Equal(["enter agent"], f.VolumeLog.Events);
        f.Agent.Transform.Position = Outside;

        var cc = f.Rig.Player(new Vector3(0, 0, -3), radius: 0.3f);
        cc.GameObject.Layer = 8;
        cc.Move(new Vector3(0, 0, 6f)); // through the leaf
        Assert.Equal(3f, cc.Transform.Position.Z, 3);
        Assert.True(f.Rig.Physics.Raycast(new Vector3(0, 1, -1), Vector3.UnitZ, 5f), "rays go by their masks alone");
        // Passing false restores the pair, and the next move obeys it without a step in between.
        f.Rig.Physics.IgnoreLayerCollision(8, 9, false);
        cc.Move(new Vector3(0, 0, -6f));
        // Coming back from z = 3, the controller stops at the leaf's face at 0.05 plus its radius
        // of 0.3, about 0.35.
        Assert.InRange(cc.Transform.Position.Z, 0.3f, 0.4f);
    }

    /// <summary>
    /// The old scene goes away while the agent is still inside the volume. No exit is sent for
    /// contacts dropped this way, and the new scene's physics holds just its own box.
    /// </summary>
    [Fact]
    public void A_scene_change_with_open_contacts_ends_quietly()
    {
        var f = new Fixture();
        f.Enter();
        f.Rig.World.Scenes.Register("next", s => s.CreateObject("box").AddComponent(new BoxCollider()));
        f.Rig.World.LoadScene("next");
        f.Rig.Host.Step();
        f.Rig.Host.Step();
        Assert.Equal("next", f.Rig.World.CurrentScene!.Name);
        Assert.Equal(0, f.Rig.World.Log.ErrorCount);
        Assert.Equal(0, f.Rig.World.ExceptionCount);
        Assert.Equal(1, f.Rig.World.CurrentScene.Physics().ColliderCount);
        Assert.DoesNotContain("exit agent", f.VolumeLog.Events);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}

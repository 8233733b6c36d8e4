/*
 * Walks agents over small baked levels and checks where they go, how fast, and which requests they
 * refuse. The fixture bakes the triangles before it runs the setup callback, which creates the
 * agent and hands it to the test's local variable, so that variable is usable once Scene returns.
 * The host steps 0.02 s per frame, so 50 frames are one second. Walking and turning need steps,
 * while a new destination, a reset or switching the agent on shows at once. Levels keep agent
 * centres about 0.4 m from walls and floor edges, which is where many expected positions come
 * from.
 */
using System.Numerics;
using Duskhall.Engine.Navigation;
using static Duskhall.Engine.Tests.Navigation.NavFixtures;

namespace Duskhall.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// Distance on the floor plane; height is ignored, so BaseOffset and stairs do not count.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Agent_walks_round_the_wall_and_stops_within_its_stopping_distance(float stopping)
    {
        NavMeshAgent agent = null!;
        var (_, host, _) = Scene(RoomWithWall(), s => agent = Agent(s, "walker", new Vector3(2, 0, 2), a =>
        {
            a.Speed = 3f;
            a.StoppingDistance = stopping;
        }));
        var target = new Vector3(2, 0, 8);
        Assert.True(agent.SetDestination(target));
        // No frame has run yet, so the path must be found within the SetDestination call itself.
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);

        Vector3 last = agent.Transform.Position;
        int frames = host.RunUntil(() =>
        {
            var now = agent.Transform.Position;
            // Tests the segment between two frames, not just the points, so a jump across the wall
            // is caught too. The radius of 0.3 is below the 0.4 m clearance, which leaves room for
            // slightly cut corners.
            Assert.False(CrossesWall(last, now, 0.3f), $"stepped through the wall from {last} to {now}");
            last = now;
            // The distance alone could be met while the agent is still braking, so it must have
            // come to a halt as well.
            return agent.HasPath && agent.RemainingDistance <= stopping + 1e-3f && agent.Velocity == Vector3.Zero;
        }, 600, "the agent has arrived");

        // a path of about 12.6 m at 3 m/s with starting and braking
        Assert.InRange(frames * host.FrameTime, 3.5f, 6f);
        // The last leg from the wall's end to the target is straight, so stopping 1.5 m short
        // along the path also means 1.5 m in a straight line.
        Assert.InRange(Flat(agent.Transform.Position, target), stopping - 0.1f, stopping + 0.05f);
        var stopped = agent.Transform.Position;
        host.Run(30);
        // Exact equality: an agent that has arrived must not creep.
        Assert.Equal(stopped, agent.Transform.Position);
    }

    [Fact]
    public void RemainingDistance_starts_at_the_path_length_and_falls_with_the_walk()
    {
        NavMeshAgent agent = null!;
        var (_, host, scene) = Scene(RoomWithWall(), s => agent = Agent(s, "walker", new Vector3(2, 0, 2), a =>
        {
            a.Speed = 2f;
            // At this rate one frame is enough to reach full speed, so the distance walked is
            // simply speed times time.
            a.Acceleration = 1000f;
        }));
        // Without a destination the remaining distance is 0, so 0 alone does not mean the agent
        // has arrived.
        Assert.Equal(0f, agent.RemainingDistance);
        agent.SetDestination(new Vector3(2, 0, 8));
        var path = new NavPath();
        scene.GetSystem<NavigationSystem>().CalculatePath(new Vector3(2, 0, 2), new Vector3(2, 0, 8), path);
        // A separate query between the same points gives the expected length, before the agent has
        // moved.
        Assert.Equal(path.Length, agent.RemainingDistance, 0.01f);

        host.Run(50); // one second
        // 50 frames of 0.02 s at 2 m/s use up 2 m of the path.
        Assert.Equal(path.Length - 2f, agent.RemainingDistance, 0.1f);
        Assert.Equal(2f, agent.Velocity.Length(), 0.05f);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void Agent_climbs_the_stairs_following_the_floor_height()
    {
        NavMeshAgent agent = null!;
        var (_, host, _) = Scene(TwoFloors(), s => agent = Agent(s, "walker", new Vector3(1, 0, 1), a =>
        {
            a.Speed = 4f;
            // Lifts the transform 1 m above the surface; destinations are still given at floor
            // height.
            a.BaseOffset = 1f;
        }));
        Assert.Equal(1f, agent.Transform.Position.Y, 0.01f);
        Assert.True(agent.SetDestination(new Vector3(1, StoreyHeight, 9)));
        float maxRise = 0f, lastY = agent.Transform.Position.Y;
        host.RunUntil(() =>
        {
            float y = agent.Transform.Position.Y;
            // Keeps the largest climb in a single frame; going down does not count.
            maxRise = MathF.Max(maxRise, y - lastY);
            lastY = y;
            return agent.RemainingDistance < 0.01f;
        }, 1000, "the agent is upstairs");
        Assert.Equal(StoreyHeight + 1f, agent.Transform.Position.Y, 0.02f);
        Assert.Equal(1f, agent.Transform.Position.X, 0.05f);
        // A stair step is 0.2 m high, so popping up a whole step in one frame fails. At 4 m/s the
        // agent covers 0.08 m a frame, and the 0.2 in 0.3 slope turns that into roughly 0.05 m of
        // climb.
        Assert.True(maxRise < 0.2f, $"height jumped by {maxRise} in one frame");
    }

    [Fact]
    public void Agent_turns_towards_its_motion_at_its_angular_speed()
    {
        NavMeshAgent agent = null!;
        var (_, host, _) = Scene(RoomWithWall(), s => agent = Agent(s, "walker", new Vector3(1, 0, 2), a => a.AngularSpeed = 90f));
        agent.SetDestination(new Vector3(9, 0, 2)); // along +X; the object faces +Z
        host.Run(25); // half a second: 45 degrees at most
        // 25 frames are 0.5 s, and 90 degrees per second gives 45.
        Assert.Equal(45f, MathX.Angle(agent.Transform.Forward, Vector3.UnitZ), 2f);
        // Another second would allow 90 degrees more, but the turn must end at +X and not run past
        // it.
        host.Run(50);
        Assert.True(MathX.Angle(agent.Transform.Forward, Vector3.UnitX) < 1f);
    }

    [Fact]
    public void Switched_off_agent_keeps_its_place_and_ignores_requests_and_snaps_back_on_when_switched_on()
    {
        NavMeshAgent agent = null!;
        var (world, host, _) = Scene(RoomWithWall(), s => agent = Agent(s, "walker", new Vector3(2, 0, 2), a => a.Speed = 3f));
        agent.SetDestination(new Vector3(9, 0, 2));
        host.Run(20);
        agent.Enabled = false;
        var held = agent.Transform.Position;
        // Taken after switching off, so the check further down shows that requests to a disabled
        // agent are ignored without a warning.
        int warnings = world.Log.WarningCount;

        host.Run(20);
        Assert.Equal(held, agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.False(agent.SetDestination(new Vector3(2, 0, 8)));
        agent.Speed = 0f;
        // The setter is ignored while the agent is off, so the 3 from the setup stays.
        Assert.Equal(3f, agent.Speed);
        Assert.False(agent.Warp(new Vector3(5, 0, 8)));
        // a cutscene puts the object inside the wall, a little off the floor
        agent.Transform.Position = new Vector3(3, 0.5f, 5f);
        // With the agent off nothing pulls the object back to the surface, even from inside the
        // wall.
        host.Run(5);
        Assert.Equal(new Vector3(3, 0.5f, 5f), agent.Transform.Position);
        Assert.Equal(warnings, world.Log.WarningCount);

        agent.Enabled = true;
        // Read without a step in between, so the snap must happen as part of setting Enabled.
        var p = agent.Transform.Position;
        Assert.Equal(0f, p.Y, 0.01f);
        Assert.Equal(3f, p.X, 0.01f);
        // The wall fills z 4.9 to 5.1 and the surface stops 0.4 m short of it, at 4.5 and 5.5.
        // From z = 5 both are equally near, so either side is accepted.
        Assert.True(MathF.Abs(p.Z - 4.5f) < 0.06f || MathF.Abs(p.Z - 5.5f) < 0.06f, $"not snapped to the wall's edge: {p}");
        Assert.True(agent.SetDestination(new Vector3(8, 0, 8)));
        host.RunUntil(() => agent.RemainingDistance < 0.01f, 500, "the agent walks again");
    }

    [Fact]
    public void Object_moved_from_outside_while_on_walks_on_from_where_it_was_put()
    {
        NavMeshAgent agent = null!;
        var (_, host, _) = Scene(RoomWithWall(), s => agent = Agent(s, "walker", new Vector3(2, 0, 2)));
        agent.SetDestination(new Vector3(2, 0, 4));
        host.Run(5);
        // Puts the agent on the far side of the wall in mid-walk. No new destination is given, so
        // reaching (2, 0, 4) means it kept the old one and found a way back through the gap.
        agent.Transform.Position = new Vector3(8, 0, 8);
        host.RunUntil(() => agent.RemainingDistance < 0.01f, 500, "the agent arrives");
        Assert.Equal(new Vector3(2, 0, 4), agent.Transform.Position, new Vec3Near(0.05f));
    }

    [Fact]
    public void Two_agents_sent_to_one_point_do_not_overlap()
    {
        NavMeshAgent a = null!, b = null!;
        var (_, host, _) = Scene(RoomWithWall(), s =>
        {
            a = Agent(s, "a", new Vector3(1, 0, 1));
            b = Agent(s, "b", new Vector3(9, 0, 1));
        });
        var target = new Vector3(5, 0, 2);
        a.SetDestination(target);
        b.SetDestination(target);
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            // Checked after each frame, since a brief overlap on the way would not show in the
            // final positions. The 0.01 is tolerance.
            Assert.True(Flat(a.Transform.Position, b.Transform.Position) >= a.Radius + b.Radius - 0.01f, $"overlap at frame {i}");
        }
        // both end beside the spot, side by side, and stand still there
        Assert.True(MathF.Max(Flat(a.Transform.Position, target), Flat(b.Transform.Position, target)) < 1f, $"{a.Transform.Position} {b.Transform.Position}");
        var (pa, pb) = (a.Transform.Position, b.Transform.Position);
        host.Run(10);
        // Neither can have the shared spot without the other giving way, so this makes sure they
        // settle instead of pushing each other for ever.
        Assert.True(Flat(pa, a.Transform.Position) < 0.01f && Flat(pb, b.Transform.Position) < 0.01f, "the agents keep jostling");
    }

    [Fact]
    public void Two_agents_meeting_head_on_pass_each_other()
    {
        // a corridor 2 m wide (1.2 m walkable)
        var t = new List<Vector3>();
        NavGeometry.AddBox(t, new Vector3(0, -0.2f, 0), new Vector3(12, 0, 2));
        NavGeometry.AddBox(t, new Vector3(0, 0, -0.2f), new Vector3(12, 3, 0));
        NavGeometry.AddBox(t, new Vector3(0, 0, 2), new Vector3(12, 3, 2.2f));
        NavMeshAgent a = null!, b = null!;
        var (_, host, _) = Scene(t, s =>
        {
            // Both start on the centre line, so the meeting is symmetric and neither side is
            // favoured. Their centres can get at most 1.2 m apart sideways.
            a = Agent(s, "a", new Vector3(1, 0, 1));
            b = Agent(s, "b", new Vector3(11, 0, 1));
        });
        a.SetDestination(new Vector3(11, 0, 1));
        b.SetDestination(new Vector3(1, 0, 1));
        host.RunUntil(() =>
        {
            // Sits inside the condition so that it runs on each frame, including those where they
            // pass.
            Assert.True(Flat(a.Transform.Position, b.Transform.Position) >= a.Radius + b.Radius - 0.01f);
            return a.RemainingDistance < 0.05f && b.RemainingDistance < 0.05f;
        }, 1500, "both agents are through");
    }

    [Fact]
    public void Bad_requests_are_refused_with_a_warning_and_change_nothing()
    {
        NavMeshAgent agent = null!;
        var (world, host, scene) = Scene(RoomWithWall(), s => agent = Agent(s, "walker", new Vector3(2, 0, 2), a => a.Speed = 2f));
        agent.SetDestination(new Vector3(8, 0, 2));
        host.Run(10);
        var dest = agent.Destination;
        int warnings = world.Log.WarningCount;

        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        agent.Speed = float.NaN;
        agent.Speed = -1f;
        agent.Acceleration = float.PositiveInfinity;
        agent.StoppingDistance = -2f;
        agent.BaseOffset = float.NaN;
        Assert.False(agent.Warp(new Vector3(0, float.NegativeInfinity, 0)));
        Assert.False(agent.Warp(new Vector3(30, 0, 30))); // nowhere near the floor
        // Eight bad requests since the count was taken, one warning each: a destination, five
        // property values and two warps.
        Assert.Equal(warnings + 8, world.Log.WarningCount);

        // Speed is the value from the setup; the other three were never set validly here, so they
        // must still hold their defaults.
        Assert.Equal(2f, agent.Speed);
        Assert.Equal(8f, agent.Acceleration);
        Assert.Equal(0f, agent.StoppingDistance);
        Assert.Equal(0f, agent.BaseOffset);
        Assert.True(agent.HasPath);
        Assert.Equal(dest, agent.Destination);

        // a refused bake keeps the surface there was
        var nav = scene.GetSystem<NavigationSystem>();
        var mesh = nav.Mesh;
        // An empty triangle list gives nothing to bake. The call returns false and must leave the
        // old surface in place, because the agent is still walking on it.
        Assert.False(nav.Bake(new List<Vector3>()));
        Assert.Same(mesh, nav.Mesh);
        host.RunUntil(() => agent.RemainingDistance < 0.01f, 500, "the agent still arrives");
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void Agent_without_a_surface_refuses_destinations_and_takes_the_surface_once_baked()
    {
        NavMeshAgent agent = null!;
        // Null triangles make the fixture skip the bake, so the scene starts with no surface. The
        // agent stands at y = 1 so that a later snap to the floor can be seen.
        var (world, host, scene) = Scene(null, s => agent = Agent(s, "walker", new Vector3(2, 1, 2)));
        Assert.False(agent.SetDestination(new Vector3(8, 0, 2)));
        host.Run(3);
        Assert.Equal(new Vector3(2, 1, 2), agent.Transform.Position);
        Assert.False(agent.IsOnNavMesh);

        var collected = new List<int>();
        // The callback stands in for the physics world: it notes the layer mask it is given and
        // supplies the triangles. The list checked next shows one call with the mask passed
        // through unchanged.
        Assert.True(scene.GetSystem<NavigationSystem>().BakeFromPhysicsWorld((list, mask) => { collected.Add(mask); list.AddRange(RoomWithWall()); }, 1 << 3));
        Assert.Equal(new[] { 1 << 3 }, collected);
        // One step is enough for the waiting agent to pick up the new surface and drop from y = 1
        // to 0.
        host.Step();
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(2, 0, 2), agent.Transform.Position, new Vec3Near(0.01f));
        Assert.True(agent.SetDestination(new Vector3(8, 0, 2)));
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void Agent_sent_to_an_unreachable_point_goes_to_the_nearest_reachable_one()
    {
        NavMeshAgent agent = null!;
        var (_, host, _) = Scene(RoomWithWall(), s => agent = Agent(s, "walker", new Vector3(2, 0, 2)));
        // The target is on the platform at x 14 to 18, which nothing leads to. The request is
        // still accepted, and only PathStatus tells that the path stops short.
        Assert.True(agent.SetDestination(new Vector3(16, 0.2f, 2)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        host.RunUntil(() => agent.RemainingDistance < 0.01f, 500, "the agent reaches the edge");
        // The floor ends at x = 10 and the surface 0.4 m before that, so 9.6 at the same z is the
        // reachable point nearest the platform.
        Assert.Equal(new Vector3(9.6f, 0, 2), agent.Transform.Position, new Vec3Near(0.06f));
    }
}

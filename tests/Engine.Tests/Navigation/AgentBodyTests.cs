/*
 * Checks how navigation ties in with physics and with scene loading. The first class walks an
 * agent through a trigger box and counts the callbacks it causes. The second lets a scene bake its
 * own surface from box colliders, then reloads the scene to see that the same surface instance
 * comes back. It also runs two worlds on one level side by side, comparing path answers given in
 * parallel with answers worked out beforehand on a single thread. Frames advance only when a test
 * steps the host.
 */
using System.Numerics;
using Duskhall.Engine.Navigation;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Tests.Navigation;

public class AgentBodyTests
{
    private sealed class Volume : Component
    {
        /// <summary>
        /// Counts rather than flags, so a repeated enter during one crossing shows up.
        /// </summary>
        public int Enters, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void AnAgentWalkingThroughATriggerVolumeIsReported()
    {
        Volume? volume = null;
        NavMeshAgent? agent = null;
        var (world, host, scene) = NavFixtures.Scene(NavFixtures.RoomWithWall(), s =>
        {
            var v = s.CreateObject("doorway");
            v.Transform.Position = new Vector3(8.5f, 1f, 2f);
            // The box spans z 1.75 to 2.25 and y 0 to 2. The agent walks straight from z = 0.5 to
            // z = 4, so it starts clear of the box, crosses it and ends clear on the far side.
            v.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f, 2f, 0.5f) });
            volume = v.AddComponent(new Volume());
            var a = s.CreateObject("stalker");
            a.Transform.Position = new Vector3(8.5f, 0f, 0.5f);
            agent = a.AddComponent(new NavMeshAgent { Speed = 3f });
        });
        // The setup added only a NavMeshAgent, so the body and the capsule must have come with it;
        // the trigger callbacks depend on them.
        Assert.NotNull(agent!.GameObject.GetComponent<Rigidbody>());
        Assert.True(agent.GameObject.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.NotNull(agent.GameObject.GetComponent<CapsuleCollider>());
        host.Step();
        Assert.True(agent.SetDestination(new Vector3(8.5f, 0f, 4f)));
        host.RunUntil(() => volume!.Enters > 0, 200, "the agent enters the doorway volume");
        host.RunUntil(() => volume!.Exits > 0, 200, "the agent leaves the doorway volume");
        // Checked after the exit, so the whole crossing, many frames long, must have counted as
        // one enter.
        Assert.Equal(1, volume!.Enters);
    }
}

public class NavMeshBakerTests
{
    [Fact]
    public void BakesFromTheStaticCollidersOnceTheSceneIsAwakeAndKeepsTheSurfaceForAReload()
    {
        var world = new World(new Log { WriteToStandardError = false });
        world.Scenes.Register("baked", s =>
        {
            // The baker is created before the floor, so a bake made at the moment it is added
            // would find no colliders.
            s.CreateObject("baker").AddComponent(new NavMeshBaker());
            var floor = s.CreateObject("floor");
            floor.Transform.Position = new Vector3(5, -0.25f, 5);
            floor.AddComponent(new BoxCollider { Size = new Vector3(10, 0.5f, 10) });
            var leaf = s.CreateObject("leaf");
            leaf.Transform.Position = new Vector3(5, 1, 5);
            // The leaf spans the full 10 m width at z = 5. Were it baked in, the two halves would
            // be cut off and the path below could not be Complete.
            leaf.AddComponent(new BoxCollider { Size = new Vector3(10, 2, 0.1f), BlocksNavigation = false });
            var a = s.CreateObject("agent");
            a.Transform.Position = new Vector3(2, 0, 2);
            a.AddComponent(new NavMeshAgent());
        });
        var host = new HeadlessHost(world);
        host.Start("baked");
        host.Step();
        var nav = world.CurrentScene!.GetSystem<NavigationSystem>();
        Assert.NotNull(nav.Mesh);
        var agent = world.CurrentScene.FindFirst<NavMeshAgent>()!;
        Assert.True(agent.SetDestination(new Vector3(8, 0, 8)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus); // the leaf across the room does not block
        var first = nav.Mesh;
        world.LoadScene("baked");
        host.Step();
        host.Step();
        // The system is fetched again from the current scene, since nav belongs to the scene from
        // before the reload. The same instance shows that the surface was kept, not baked anew.
        Assert.Same(first, world.CurrentScene!.GetSystem<NavigationSystem>().Mesh);
    }

    /// <summary>A world on the level "walled": a 10 x 10 m floor split by a wall with a gap at its +X end, baked by the scene.</summary>
    private static (World world, HeadlessHost host) WalledLevel()
    {
        var world = new World(new Log { WriteToStandardError = false });
        world.Scenes.Register("walled", s => StoredSurfaceTests.BuildWalled(s));
        var host = new HeadlessHost(world);
        host.Start("walled");
        host.Step();
        return (world, host);
    }

    [Fact]
    public void TwoWorldsOnOneLevelEachHaveTheirOwnSurfaceAndQueryItInParallel()
    {
        var (a, hostA) = WalledLevel();
        var (b, _) = WalledLevel();
        var navA = a.CurrentScene!.GetSystem<NavigationSystem>();
        var navB = b.CurrentScene!.GetSystem<NavigationSystem>();
        Assert.NotNull(navA.Mesh);
        Assert.NotSame(navA.Mesh, navB.Mesh);

        // The answers one world gives on its own are what both must give while the other queries too.
        var rand = new Random(11);
        // The fixed seed repeats the same pairs on each run. ToArray matters: a lazy sequence
        // would draw new points on each pass and have both threads calling one Random.
        var queries = Enumerable.Range(0, 4000).Select(_ =>
            (new Vector3(rand.NextSingle() * 10f, 0f, rand.NextSingle() * 10f), new Vector3(rand.NextSingle() * 10f, 0f, rand.NextSingle() * 10f))).ToArray();
        // Worked out before any thread starts. World b is held to it as well, so two separate
        // bakes of the level must give equal paths.
        var expected = Answers(navA);
        // Each thread writes only its own slot and the slots are read after Join, so no lock is
        // needed.
        var results = new (string[] answers, Exception? error)[2];
        using var together = new Barrier(2);
        // ToArray keeps one set of threads; a lazy query would create new ones in the second loop
        // and join threads that never started.
        var threads = new[] { navA, navB }.Select((nav, i) => new Thread(() =>
        {
            // Holds both threads until the other is ready, so that their queries overlap.
            together.SignalAndWait();
            // An exception that escaped a thread would bring down the test process, so it is
            // stored and asserted on the main thread.
            try { results[i] = (Answers(nav), null); }
            catch (Exception e) { results[i] = (Array.Empty<string>(), e); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        foreach (var (answers, error) in results)
        {
            Assert.Null(error);
            Assert.Equal(expected, answers);
        }

        // A reload of one world still takes its own bake, not the other world's.
        var mine = navA.Mesh;
        a.LoadScene("walled");
        hostA.Step();
        hostA.Step();
        Assert.Same(mine, a.CurrentScene!.GetSystem<NavigationSystem>().Mesh);

        string[] Answers(NavigationSystem nav)
        {
            // The path is reused from query to query but is local to the call, so the threads do
            // not share it. Its corners are turned into text before the next query refills it.
            var path = new NavPath();
            return queries.Select(q => $"{nav.CalculatePath(q.Item1, q.Item2, path)} {string.Join(" ", path.Corners)}").ToArray();
        }
    }
}

using System.Numerics;
using Duskhall.Engine.Navigation;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Tests.Navigation;

/// <summary>A baked surface kept on disk answers as the bake did, and only for the geometry and settings it was baked from.</summary>
public class StoredSurfaceTests
{
    private static readonly (Vector3 from, Vector3 to)[] Queries =
    [
        (new(1, 0, 1), new(9, 0, 9)),          // across the ground floor
        (new(1, 0, 9), new(8, 3, 8)),          // up the stair
        (new(2, 3, 2), new(8, 3, 1)),          // along the upper floor round the stair's hole
        (new(5, 0, 0.5f), new(5, 3, 8)),
    ];

    private static string Answers(NavMesh mesh)
    {
        var path = new NavPath();
        return string.Join(" | ", Queries.Select(q =>
            $"{mesh.CalculatePath(q.from, q.to, path)} {string.Join(" ", path.Corners.Select(c => c.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)))}"));
    }

    [Fact]
    public void A_surface_read_back_answers_as_baked_only_under_its_own_key_and_refuses_damaged_bytes()
    {
        var tris = NavFixtures.TwoFloors();
        var mesh = NavFixtures.Bake(tris);
        string key = NavMesh.KeyFor(tris, NavBakeSettings.Default);
        byte[] bytes = mesh.ToBytes(key);

        var back = NavMesh.FromBytes(bytes, key, NavBakeSettings.Default)!;
        Assert.Equal((mesh.AreaCount, mesh.PortalCount, mesh.WalkableArea), (back.AreaCount, back.PortalCount, back.WalkableArea));
        Assert.Equal(Answers(mesh), Answers(back));

        // Other geometry or other settings file under another key, and a stored surface does not answer for them.
        var moved = new List<Vector3>(tris) { [0] = tris[0] + new Vector3(0.01f, 0, 0) };
        Assert.NotEqual(key, NavMesh.KeyFor(moved, NavBakeSettings.Default));
        Assert.NotEqual(key, NavMesh.KeyFor(tris, NavBakeSettings.Default with { AgentRadius = 0.3f }));
        Assert.Null(NavMesh.FromBytes(bytes, NavMesh.KeyFor(moved, NavBakeSettings.Default), NavBakeSettings.Default));

        var cut = bytes[..(bytes.Length / 2)];
        var wrongCount = (byte[])bytes.Clone();
        wrongCount[^(mesh.AreaCount * 4 + 4)] ^= 0x40; // the count of the last list
        foreach (var bad in new[] { cut, wrongCount, "not a surface"u8.ToArray() })
            Assert.Throws<InvalidDataException>(() => NavMesh.FromBytes(bad, key, NavBakeSettings.Default));
    }

    [Fact]
    public async Task The_baker_keeps_its_bake_in_the_data_folder_reads_it_next_run_and_bakes_over_a_damaged_one()
    {
        var dir = Directory.CreateTempSubdirectory("duskhall-nav-");
        try
        {
            var dirs = UserDirs.UnderRoot(dir.FullName);
            async Task<(NavMeshBaker baker, NavMesh mesh, List<string> log)> Run()
            {
                var (world, lines) = LoggedWorld(dirs);
                NavMeshBaker baker = null!;
                world.Scenes.Register("walled", s => baker = BuildWalled(s));
                var host = new HeadlessHost(world);
                host.Start("walled");
                host.Step();
                if (baker.Writing != null) await baker.Writing;
                return (baker, world.CurrentScene!.GetSystem<NavigationSystem>().Mesh!, lines);
            }

            var first = await Run();
            Assert.True(first.baker.Baked);
            Assert.NotNull(first.baker.Writing);
            string file = Path.Combine(dirs.Data, "cache", "walkable-walled.bin");
            Assert.True(File.Exists(file));

            var second = await Run();
            Assert.Null(second.baker.Writing);
            Assert.Contains(second.log, l => l.Contains("read from"));
            var path = new NavPath();
            Assert.Equal(first.mesh.CalculatePath(new(1, 0, 1), new(1, 0, 9), path), second.mesh.CalculatePath(new(1, 0, 1), new(1, 0, 9), path));
            Assert.Equal(NavPathStatus.Complete, second.mesh.CalculatePath(new(1, 0, 1), new(1, 0, 9), path));

            // Damaged, and its last good copy too: baked again and kept afresh.
            File.WriteAllText(file, "garbage");
            File.WriteAllText(file + ".bak", "garbage");
            var third = await Run();
            Assert.True(third.baker.Baked);
            Assert.NotNull(third.baker.Writing);
            Assert.Contains(third.log, l => l.Contains("damaged"));
            Assert.Contains((await Run()).log, l => l.Contains("read from"));
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>A world keeping its data under <paramref name="dirs"/>, and the lines its log writes.</summary>
    private static (World world, List<string> lines) LoggedWorld(UserDirs dirs)
    {
        var lines = new List<string>();
        var log = new Log { WriteToStandardError = false };
        log.Written += (_, text) => lines.Add(text);
        var world = new World(log);
        world.Services.Set(dirs);
        return (world, lines);
    }

    /// <summary>A 10 x 10 m floor split by a wall with a gap at its +X end, and the baker of its walkable surface.</summary>
    internal static NavMeshBaker BuildWalled(Scene s)
    {
        var baker = s.CreateObject("baker").AddComponent(new NavMeshBaker());
        var floor = s.CreateObject("floor");
        floor.Transform.Position = new Vector3(5, -0.25f, 5);
        floor.AddComponent(new BoxCollider { Size = new Vector3(10, 0.5f, 10) });
        var wall = s.CreateObject("wall");
        wall.Transform.Position = new Vector3(3.5f, 1.5f, 5);
        wall.AddComponent(new BoxCollider { Size = new Vector3(7, 3, 0.2f) });
        return baker;
    }

    /// <summary>Moves the wall in its waking, so the geometry the loading worker saw is no longer the level's.</summary>
    private sealed class WallMover : Component
    {
        protected internal override void Awake() => Scene.Find("wall")!.Transform.Position += new Vector3(0, 0, 2);
    }

    [Fact]
    public async Task Behind_a_loading_screen_the_worker_makes_the_surface_and_the_start_takes_it_only_for_the_geometry_it_saw()
    {
        var dir = Directory.CreateTempSubdirectory("duskhall-nav-");
        try
        {
            var dirs = UserDirs.UnderRoot(dir.FullName);
            async Task<(NavMeshBaker baker, string answers, List<string> log)> Run(bool background, bool moveWall)
            {
                var (world, lines) = LoggedWorld(dirs);
                NavMeshBaker baker = null!;
                world.Scenes.Register("empty", _ => { });
                world.Scenes.Register("walled", s =>
                {
                    baker = BuildWalled(s);
                    if (moveWall) s.CreateObject("mover").AddComponent(new WallMover());
                });
                var host = new HeadlessHost(world);
                host.Start("empty");
                var workers = new List<Thread>();
                world.BackgroundLoads = background;
                world.StartWorker = work => { var t = new Thread(work); workers.Add(t); t.Start(); };
                world.LoadScene("walled");
                for (int i = 0; i < 10 && world.CurrentScene!.Name != "walled"; i++)
                {
                    host.Step();
                    foreach (var t in workers) t.Join();
                }
                host.Step();
                if (baker.Writing != null) await baker.Writing;
                var mesh = world.CurrentScene!.GetSystem<NavigationSystem>().Mesh!;
                return (baker, Answers(mesh), lines);
            }

            foreach (bool moved in new[] { false, true })
            {
                var within = await Run(background: false, moved);
                Assert.False(within.baker.FromLoadingWorker);
                // First in a fresh folder for this geometry? The within-frame run above kept it; read back behind the screen.
                var behind = await Run(background: true, moved);
                Assert.True(behind.baker.Baked);
                Assert.Equal(within.answers, behind.answers);
                // A wall moved in its waking: the start sees other geometry than the worker did and makes its own.
                Assert.Equal(!moved, behind.baker.FromLoadingWorker);
                Assert.Contains(behind.log, l => l.Contains("read from"));
            }

            // A first start ever behind the screen: the worker bakes, and the start keeps the bake on disk.
            foreach (var f in Directory.GetFiles(Path.Combine(dirs.Data, "cache"))) File.Delete(f);
            var fresh = await Run(background: true, moveWall: false);
            Assert.True(fresh.baker.FromLoadingWorker);
            Assert.NotNull(fresh.baker.Writing);
            Assert.Contains((await Run(background: false, moveWall: false)).log, l => l.Contains("read from"));
        }
        finally { dir.Delete(recursive: true); }
    }
}

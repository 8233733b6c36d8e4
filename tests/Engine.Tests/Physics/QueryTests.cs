/*
 * Checks the scene queries of the 3D physics world: single rays, sorted ray lists, sphere overlaps
 * and the static triangle list. A typical test builds a fresh PhysicsRig, places colliders at
 * positions whose hit distances can be worked out by hand, and compares the answers. Queries are
 * mostly made straight after a change, without a host step, so they also show that moves and
 * switches take effect at once. The last test instead compares the world's ray answer with a plain
 * loop over the colliders.
 */
using System.Numerics;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Tests.PhysicsTests;

public class QueryTests
{
    /// <summary>
    /// The shapes are centred at z = 5, so the distance is 5 minus the depth towards the ray: 0.5
    /// for the unit box, 1 for the box scaled by 2, 1 for the sphere, 0.25 for the capsule lying
    /// across the ray, and 0 for the flat quad.
    /// </summary>
    public static TheoryData<string, float, Vector3> Shapes => new()
    {
        // a ray from the origin along +Z; each shape sits ahead of it
        { "box", 4.5f, -Vector3.UnitZ },
        { "rotated-scaled-box", 5f - 1f, -Vector3.UnitZ },
        { "sphere", 4f, -Vector3.UnitZ },
        { "capsule-x", 4.75f, -Vector3.UnitZ },
        { "mesh-quad", 5f, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Ray_hits_each_shape_at_its_surface(string shape, float distance, Vector3 normal)
    {
        var rig = new PhysicsRig();
        var o = rig.Scene.CreateObject(shape);
        o.Transform.Position = new Vector3(0f, 0f, 5f);
        switch (shape)
        {
            case "box": o.AddComponent(new BoxCollider()); break;
            case "rotated-scaled-box":
                // a unit cube scaled 2x and turned 90 degrees about Y still presents a face 1 m before its centre
                o.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                o.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
                o.AddComponent(new BoxCollider());
                break;
            case "sphere": o.AddComponent(new SphereCollider { Radius = 1f }); break;
            case "capsule-x": o.AddComponent(new CapsuleCollider { Radius = 0.25f, Height = 3f, Direction = 0 }); break;
            case "mesh-quad":
                // The ray meets the diagonal shared by the two triangles, so a gap along that edge
                // would show as a miss. By the right-hand rule the winding faces +Z, away from the
                // ray's origin, yet the expected normal is -Z: the mesh must answer from behind
                // with a normal turned against the ray.
                o.AddComponent(new MeshCollider
                {
                    Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
                    Indices = [0, 1, 2, 0, 2, 3],
                });
                break;
        }
        Assert.True(rig.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(o, hit.GameObject);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.True(Vector3.Distance(new Vector3(0, 0, distance), hit.Point) < 1e-3f);
        // The length limit counts: a ray ending 1 cm before the surface must miss.
        Assert.False(rig.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, distance - 0.01f), "too short to reach");
        Assert.False(rig.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f), "behind the origin");
    }

    [Fact]
    public void Masks_skip_layers_and_triggers_never_answer()
    {
        // The boxes stand on one line, so the mask alone decides which answers. The trigger at z =
        // 1 is nearest to the origin and would win the rays cast from there if triggers counted.
        var rig = new PhysicsRig();
        var far = rig.Box("far", new Vector3(0, 0, 10), Vector3.One);
        var six = rig.Box("six", new Vector3(0, 0, 4), Vector3.One, layer: 6);
        rig.Box("ignore", new Vector3(0, 0, 12), Vector3.One, layer: PhysicsWorld.IgnoreRaycastLayer);
        rig.Box("trigger", new Vector3(0, 0, 1), Vector3.One, trigger: true);

        // -65 is ~(1 << 6), the mask with just layer 6 cleared, so the ray passes the box at 4 and
        // reaches the one at 10.
        Assert.True(rig.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f, -65));
        Assert.Equal(far, hit.GameObject);
        Assert.True(rig.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f));
        Assert.Equal(six, hit.GameObject); // default layers pass the ignore-ray layer
        Assert.True(rig.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, 1 << PhysicsWorld.IgnoreRaycastLayer));
        Assert.Equal("ignore", hit.GameObject.Name);
        // Starting at z = 11 leaves the far box behind, so the box at 12 is the sole candidate
        // ahead.
        Assert.False(rig.Physics.Raycast(new Vector3(0, 0, 11), Vector3.UnitZ, 50f), "the default mask passes the ignore-ray layer");
        Assert.False(rig.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, 1 << 5));

        // a trigger switched solid starts answering, and back
        var trig = rig.Scene.Find("trigger")!.GetComponent<BoxCollider>()!;
        trig.IsTrigger = false;
        Assert.True(rig.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f));
        Assert.Equal("trigger", hit.GameObject.Name);
        trig.IsTrigger = true;
        var results = new List<Collider>();
        // The sphere sits at the trigger's centre with all layers allowed, so a result of zero
        // comes from the trigger flag and not from distance or mask.
        Assert.Equal(0, rig.Physics.OverlapSphere(new Vector3(0, 0, 1), 0.2f, PhysicsWorld.AllLayers, results));
    }

    [Fact]
    public void RaycastAll_is_sorted_by_distance_and_capped()
    {
        var rig = new PhysicsRig();
        // Created out of order on purpose: creation order would give z9 first, so the expected
        // lists can only come from sorting by distance.
        foreach (float z in new[] { 9f, 3f, 6f, 12f }) rig.Box($"z{z}", new Vector3(0, 0, z), Vector3.One);
        rig.Box("off-line", new Vector3(5, 0, 4), Vector3.One);
        var hits = new List<RaycastHit>();
        // The near faces lie at 8.5, 2.5, 5.5 and 11.5, so a length of 10 leaves out the last box.
        Assert.Equal(3, rig.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10f, PhysicsWorld.AllLayers, hits));
        Assert.Equal(["z3", "z6", "z9"], hits.Select(h => h.GameObject.Name));
        // The cap must keep the two nearest hits, not the first two found. The list is reused, and
        // its exact content afterwards shows that earlier hits were dropped.
        Assert.Equal(2, rig.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, PhysicsWorld.AllLayers, hits, max: 2));
        Assert.Equal(["z3", "z6"], hits.Select(h => h.GameObject.Name));
    }

    [Fact]
    public void A_ray_does_not_see_a_collider_it_starts_inside()
    {
        // the head-room ray starts at the eye, inside the player's own capsule
        var rig = new PhysicsRig();
        var player = rig.Player(Vector3.Zero);
        rig.Box("ceiling", new Vector3(0, 2.3f, 0), new Vector3(4, 0.2f, 4));
        // The capsule reaches from 0 to 2 and the eye is at 1.6. The ceiling's underside is at
        // 2.2, so the hit lies 0.6 m up, within the 0.8 m limit, once the capsule around the
        // origin is passed over.
        Assert.True(rig.Physics.Raycast(new Vector3(0, 1.6f, 0), Vector3.UnitY, out var hit, 0.8f));
        Assert.Equal("ceiling", hit.GameObject.Name);
        Assert.False(rig.Physics.Raycast(new Vector3(0, 1.6f, 0), -Vector3.UnitY, 1f), "inside the capsule, nothing below within 1 m but the capsule");
        Assert.NotNull(player);
    }

    [Fact]
    public void Colliders_follow_their_transform_and_their_switches()
    {
        var rig = new PhysicsRig();
        var parent = rig.Scene.CreateObject("parent");
        var box = rig.Box("box", new Vector3(0, 0, 5), Vector3.One, parent: parent.Transform);
        var col = box.GetComponent<BoxCollider>()!;
        // Each call casts a new ray with no host step in between, so a pose or switch that reached
        // the physics world only during a step would fail the checks below.
        bool Hit() => rig.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f);

        Assert.True(Hit());
        parent.Transform.Position = new Vector3(3, 0, 0); // moving the parent moves the child collider
        Assert.False(Hit());
        parent.Transform.Position = Vector3.Zero;
        Assert.True(Hit());
        col.Enabled = false;
        Assert.False(Hit());
        col.Enabled = true;
        Assert.True(Hit());
        // The switch is on the parent while the collider is on the child, so this also needs the
        // active state to carry down the hierarchy.
        parent.SetActive(false);
        Assert.False(Hit());
        parent.SetActive(true);
        Assert.True(Hit());
        col.Size = new Vector3(1, 1, 4); // a changed size is seen at once
        Assert.True(rig.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        // A depth of 4 centred at z = 5 brings the near face to 5 - 2 = 3.
        Assert.Equal(3f, hit.Distance, 3);
        rig.Scene.Destroy(parent);
        rig.Host.Step();
        Assert.False(Hit());
        // Destroying the parent takes the child's collider with it; a leftover registration would
        // keep the count above zero.
        Assert.Equal(0, rig.Physics.ColliderCount);
    }

    /// <summary>
    /// With a radius of 1, the nearest points are at 0.9 for "b", 0.95 for "s", 0 for "layer6" and
    /// 2.5 for "far". The expected order is that of creation, not of distance, which would put
    /// "layer6" first.
    /// </summary>
    [Fact]
    public void OverlapSphere_finds_touching_solid_colliders_in_creation_order()
    {
        var rig = new PhysicsRig();
        rig.Box("b", new Vector3(1.4f, 0, 0), Vector3.One);                 // face at 0.9
        var s = rig.Scene.CreateObject("s"); s.Transform.Position = new Vector3(-1.5f, 0, 0); s.AddComponent(new SphereCollider { Radius = 0.55f });
        rig.Box("far", new Vector3(0, 0, 3), Vector3.One);
        rig.Box("layer6", new Vector3(0, 0.5f, 0), Vector3.One, layer: 6);
        var results = new List<Collider>();
        Assert.Equal(3, rig.Physics.OverlapSphere(Vector3.Zero, 1f, PhysicsWorld.AllLayers, results));
        Assert.Equal(["b", "s", "layer6"], results.Select(c => c.Name));
        // Clearing the bit of layer 6 leaves "b" and "s".
        Assert.Equal(2, rig.Physics.OverlapSphere(Vector3.Zero, 1f, -65, results));
        // At radius 0.5 both of those are out of reach and the mask shuts out "layer6". The list
        // still holds results from the call before, so the returned count is what matters here.
        Assert.Equal(0, rig.Physics.OverlapSphere(Vector3.Zero, 0.5f, 1 << 0, results));
        // a sphere wholly inside a box overlaps it
        Assert.Equal(1, rig.Physics.OverlapSphere(new Vector3(0, 0, 3), 0.1f, PhysicsWorld.AllLayers, results));
    }

    [Fact]
    public void Bad_input_is_refused_with_a_warning_and_changes_nothing()
    {
        var rig = new PhysicsRig();
        rig.Box("box", new Vector3(0, 0, 5), Vector3.One);
        var results = new List<Collider>();
        Assert.False(rig.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 10f));
        Assert.False(rig.Physics.Raycast(Vector3.Zero, Vector3.Zero, 10f));
        Assert.False(rig.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, float.PositiveInfinity), 10f));
        Assert.Equal(0, rig.Physics.OverlapSphere(Vector3.Zero, -1f, -1, results));
        // One warning for each refused call: a NaN origin, a zero direction, an infinite direction
        // and a negative radius.
        Assert.Equal(4, rig.Warnings.Count);

        // This sphere surrounds the origin, so the later rays start inside it and pass it over;
        // the box behind it still answers at 4.5.
        var sphere = rig.Scene.CreateObject("s").AddComponent(new SphereCollider { Radius = 0.5f });
        sphere.Radius = -2f;
        sphere.Radius = float.NaN;
        Assert.Equal(0.5f, sphere.Radius);
        var box = rig.Scene.Find("box")!.GetComponent<BoxCollider>()!;
        box.Size = new Vector3(1, -1, 1);
        Assert.Equal(Vector3.One, box.Size);
        // Three more refusals, two radii and one size, and the setters kept the old values.
        Assert.Equal(7, rig.Warnings.Count);
        Assert.True(rig.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(4.5f, hit.Distance, 3);

        // a degenerate and an out-of-range triangle are skipped; the good one still works
        var m = rig.Scene.CreateObject("mesh");
        m.Transform.Position = new Vector3(0, 0, 2);
        // The second triangle repeats vertex 0 and has no area; the third names index 9 where four
        // vertices exist. The first contains the ray's crossing point (0, 0), so the hit is at the
        // mesh's z = 2, in front of the box.
        var mesh = m.AddComponent(new MeshCollider
        {
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(0, 1, 0), new(2, 2, 0)],
            Indices = [0, 1, 2, 0, 0, 3, 1, 2, 9],
        });
        Assert.Equal(1, mesh.TriangleCount);
        Assert.Contains(rig.Warnings, w => w.Contains("skipped 2"));
        Assert.True(rig.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Equal(2f, hit.Distance, 3);
    }

    /// <summary>
    /// Beside the wall, each object placed here has one reason to be left out: a trigger, a
    /// kinematic body, a collider under a parent with a body, a character controller, a masked
    /// layer and a cleared BlocksNavigation.
    /// </summary>
    [Fact]
    public void CollectStaticTriangles_gives_the_surface_of_what_does_not_move()
    {
        var rig = new PhysicsRig();
        rig.Box("wall", new Vector3(0, 1, 0), new Vector3(2, 2, 0.5f));
        rig.Box("volume", new Vector3(5, 0, 0), Vector3.One, trigger: true);
        rig.Agent("agent", new Vector3(9, 0, 0));
        var door = rig.Scene.CreateObject("door");
        door.AddComponent(new Rigidbody { IsKinematic = true });
        // The leaf has no body of its own; the one on its parent is what makes it count as moving.
        rig.Box("leaf", new Vector3(-5, 1, 0), new Vector3(1, 2, 0.1f), parent: door.Transform);
        rig.Player(new Vector3(3, 0, 3));
        rig.Box("other-layer", new Vector3(0, 5, 0), Vector3.One, layer: 9);
        // A static door leaf blocks the player but is left out of the walkable surface.
        rig.Box("static-leaf", new Vector3(-8, 1, 0), new Vector3(1, 2, 0.1f)).GetComponent<BoxCollider>()!.BlocksNavigation = false;

        var tris = new List<Vector3>();
        rig.Physics.CollectStaticTriangles(tris, ~(1 << 9));
        // The list holds three corner points per triangle, so 12 triangles give 36 entries.
        Assert.Equal(36, tris.Count); // the wall alone, as 12 triangles
        float area = 0f;
        // Half the length of the cross product of two edges is a triangle's area. The sum must be
        // 2 * (4 + 1 + 1) = 12, which a missing or doubled face would change even if the number of
        // points were right.
        for (int i = 0; i < tris.Count; i += 3) area += Vector3.Cross(tris[i + 1] - tris[i], tris[i + 2] - tris[i]).Length() / 2f;
        Assert.Equal(2f * (2 * 2 + 2 * 0.5f + 2 * 0.5f), area, 3);
        // The corners must be in world space: the wall is centred at y = 1, so y runs from 0 to 2
        // rather than from -1 to 1.
        Assert.All(tris, v => Assert.True(MathF.Abs(v.X) <= 1.0001f && v.Y >= -1e-4f && v.Y <= 2.0001f && MathF.Abs(v.Z) <= 0.2501f));
    }

    [Fact]
    public void Tree_answers_as_brute_force_while_colliders_move_and_come_and_go()
    {
        var rig = new PhysicsRig();
        // The fixed seed makes a failing run repeatable. Adding or reordering calls to rnd changes
        // the whole scene that follows.
        var rnd = new Random(7);
        var objects = new List<GameObject>();
        // Each axis falls between -s/2 and s/2, so R(40f) spreads positions over a 40 m cube
        // around the origin.
        Vector3 R(float s) => new((float)rnd.NextDouble() * s - s / 2, (float)rnd.NextDouble() * s - s / 2, (float)rnd.NextDouble() * s - s / 2);
        for (int i = 0; i < 300; i++)
        {
            var o = rig.Box($"b{i}", R(40f), new Vector3(0.2f) + Vector3.Abs(R(3f)));
            o.Transform.Rotation = MathX.Euler(R(360f));
            objects.Add(o);
        }
        for (int round = 0; round < 6; round++)
        {
            // Small nudges, switches and long jumps are mixed so that the lookup structure is
            // tested after different kinds of change, not only when freshly built.
            for (int i = 0; i < 60; i++)
            {
                var o = objects[rnd.Next(objects.Count)];
                int what = rnd.Next(3);
                if (what == 0) o.Transform.Position += R(4f);
                else if (what == 1) o.GetComponent<BoxCollider>()!.Enabled = !o.GetComponent<BoxCollider>()!.Enabled;
                else o.Transform.Position = R(40f);
            }
            for (int k = 0; k < 200; k++)
            {
                // The small offset keeps the vector from being zero in practice, since normalizing
                // zero gives NaN and such a ray would be refused.
                Vector3 origin = R(50f), dir = Vector3.Normalize(R(2f) + new Vector3(0.001f));
                bool got = rig.Physics.Raycast(origin, dir, out var hit, 60f, PhysicsWorld.AllLayers);
                float best = float.PositiveInfinity;
                // The reference answer asks each collider's shape directly and keeps the smallest
                // distance; infinity left in best means a miss. Distances are compared rather than
                // colliders, so a tie between two boxes cannot fail the test.
                foreach (var c in rig.Physics.Colliders())
                    if (c.RaycastShape(origin, dir, 60f, out float t, out _) && t < best) best = t;
                Assert.Equal(float.IsFinite(best), got);
                if (got) Assert.Equal(best, hit.Distance, 4);
            }
        }
    }
}

/*
 * Checks the point, circle and ray queries of Physics2DWorld against one fixed level. Level builds
 * a floor, a crate on layer 5, a trigger zone and a round post, and the expected distances follow
 * from their positions. The level is not stepped before it is queried.
 */
using System.Numerics;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Tests.Physics2D;

public class QueryTests
{
    private static World2D Level()
    {
        var w = new World2D();
        w.Ground("Floor", new Vector2(0, -1), new Vector2(20, 1)); // top at -0.5
        // Spans x from 2.5 to 3.5. It alone is given layer 5, so the mask ~(1 << 5) hides it and
        // leaves the floor visible.
        w.Ground("Crate", new Vector2(3, 0), new Vector2(1, 1)).Layer = 5;
        w.Volume("Zone", new Vector2(-3, 0), new Vector2(2, 2));
        var post = w.Scene.CreateObject("Post");
        post.Transform.Position = new Vector3(6, 0, 0);
        post.AddComponent(new CircleCollider2D { Radius = 0.5f });
        return w;
    }

    [Theory]
    [InlineData(3f, 0f, Physics2DWorld.AllLayers, "Crate")]
    [InlineData(3f, 0f, ~(1 << 5), null)]          // its layer masked out
    [InlineData(-3f, 0f, Physics2DWorld.AllLayers, null)] // triggers are not found
    [InlineData(6.3f, 0.3f, Physics2DWorld.AllLayers, "Post")]
    [InlineData(6.45f, 0.45f, Physics2DWorld.AllLayers, null)] // outside the circle, inside its bounds
    [InlineData(0f, -1f, Physics2DWorld.AllLayers, "Floor")]
    public void Overlap_point_finds_the_solid_collider_under_it(float x, float y, int mask, string? expected)
    {
        var w = Level();
        Assert.Equal(expected, w.Physics.OverlapPoint(new Vector2(x, y), mask)?.Name);
    }

    [Fact]
    public void Overlap_circle_finds_what_it_touches()
    {
        var w = Level();
        // The closest point of the crate is (3.5, 0.5), 0.7 from the centre and within the radius
        // of 0.8. On the next line the centre is about 1.22 from the crate's corner, beyond 0.5.
        Assert.Equal("Crate", w.Physics.OverlapCircle(new Vector2(4.2f, 0.5f), 0.8f)?.Name);
        Assert.Null(w.Physics.OverlapCircle(new Vector2(4.2f, 1.5f), 0.5f));
        // The floor is 0.1 below the centre and the crate 0.3 to its right, so both are touched.
        Assert.Equal(["Floor", "Crate"], w.Physics.OverlapCircleAll(new Vector2(2.2f, -0.4f), 0.5f).Select(c => c.Name));
    }

    [Fact]
    public void Raycast_returns_the_nearest_solid_hit_with_point_normal_and_distance()
    {
        var w = Level();
        Assert.True(w.Physics.Raycast(new Vector2(-6, 0), Vector2.UnitX, out var hit));
        Assert.Equal("Crate", hit.Collider.Name); // the trigger zone on the way is ignored
        // From x = -6 to the crate's left face at 2.5.
        Assert.Equal(8.5f, hit.Distance, 4);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);

        // The direction has length 2, yet the distance is 2.5, from y = 3 to the post's top at
        // 0.5: it is measured in world units and not in multiples of the direction.
        Assert.True(w.Physics.Raycast(new Vector2(6, 3), new Vector2(0, -2), out hit));
        Assert.Equal("Post", hit.Collider.Name);
        Assert.Equal(2.5f, hit.Distance, 4);
        Assert.Equal(new Vector2(0, 1), hit.Normal);

        // The same ray as the first, cut off at 5, ends before the crate at 8.5.
        Assert.False(w.Physics.Raycast(new Vector2(-6, 0), Vector2.UnitX, out _, distance: 5f));
        Assert.True(w.Physics.Raycast(new Vector2(0, 3), -Vector2.UnitY, out hit, layerMask: ~(1 << 5)));
        Assert.Equal("Floor", hit.Collider.Name);
        Assert.Equal(3.5f, hit.Distance, 4);
    }

    [Fact]
    public void Bad_query_input_is_refused_with_a_warning()
    {
        var w = Level();
        Assert.Null(w.Physics.OverlapPoint(new Vector2(float.NaN, 0)));
        Assert.Null(w.Physics.OverlapCircle(Vector2.Zero, -1f));
        Assert.False(w.Physics.Raycast(Vector2.Zero, Vector2.Zero, out _));
        Assert.False(w.Physics.Raycast(Vector2.Zero, Vector2.UnitX, out _, float.NaN));
        // One warning for each of the four refused calls, and none from building the level.
        Assert.Equal(4, w.Warnings.Count);
    }
}

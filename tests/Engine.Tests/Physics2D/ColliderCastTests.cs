/*
 * Checks Collider2D.Linecast directly on one trigger box, first for the distance at which a
 * segment meets it and then for the states in which it must not be met. The world is built but not
 * stepped, so both tests rely on the query working before any physics step.
 */
using System.Numerics;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Tests.Physics2D;

public class ColliderCastTests
{
    [Theory]
    // from, to, expected distance (NaN: no hit)
    [InlineData(-5f, 0f, 5f, 0f, 4.99f)]    // straight through a thin volume: met at its near face
    [InlineData(5f, 0f, -5f, 0f, 4.99f)]    // from the other side
    [InlineData(-5f, 0f, -1f, 0f, float.NaN)] // stops short
    [InlineData(0f, 0f, 3f, 0f, 0f)]        // starts inside
    [InlineData(-5f, 2f, 5f, 2f, float.NaN)] // passes above
    public void A_segment_meets_a_thin_trigger_volume_where_it_first_touches(float fx, float fy, float tx, float ty, float expected)
    {
        var w = new World2D();
        // The volume is 0.02 wide and 1 high, so its faces lie at x = ±0.01 and its top at y =
        // 0.5. A segment from x = -5 therefore travels 4.99 to the near face, and one at y = 2
        // passes clear.
        var volume = w.Volume("Target", Vector2.Zero, new Vector2(0.02f, 1f));
        var col = volume.GetComponent<Collider2D>()!;
        bool hit = col.Linecast(new Vector2(fx, fy), new Vector2(tx, ty), out float d);
        Assert.Equal(!float.IsNaN(expected), hit);
        if (hit) Assert.Equal(expected, d, 3);
    }

    [Fact]
    public void A_switched_off_or_inactive_collider_is_never_met()
    {
        var w = new World2D();
        var volume = w.Volume("Target", Vector2.Zero, new Vector2(1f, 1f));
        var col = volume.GetComponent<Collider2D>()!;
        col.Enabled = false;
        Assert.False(col.Linecast(new Vector2(-3, 0), new Vector2(3, 0), out _));
        // Enabled goes back on before the object is deactivated, so the second miss can come from
        // the inactive object alone.
        col.Enabled = true;
        volume.SetActive(false);
        Assert.False(col.Linecast(new Vector2(-3, 0), new Vector2(3, 0), out _));
        volume.SetActive(true);
        Assert.True(col.Linecast(new Vector2(-3, 0), new Vector2(3, 0), out _));
    }
}

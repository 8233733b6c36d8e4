/*
 * Checks canvas scaling, rectangle layout and the routing of presses, mostly by running a headless
 * world through UiRig. The build callback runs while the rig's constructor starts the scene, so
 * locals assigned in it can be used once the constructor returns. Tests then add click listeners
 * that bump counters, send the pointer or touches through the rig, and read the counters to see
 * which control answered. Each rig pointer helper steps a frame, so a press and its release are
 * seen in separate frames.
 */
using System.Numerics;
using Duskhall.Engine.UI;

namespace Duskhall.Engine.Tests.UI;

public class LayoutAndPointerTests
{
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 0.6667f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(3840, 1080, 1.4142f)] // wide: halfway (in log terms) between matching width (2) and height (1)
    [InlineData(1080, 1920, 1f)]      // upright: the narrower width and taller height cancel out
    public void Canvas_scales_to_the_window_matching_width_and_height_halfway(int w, int h, float scale)
    {
        // The expected values follow sqrt(w / 1920 * h / 1080): 3840x1080 gives sqrt(2 * 1) =
        // 1.4142, and 1080x1920 gives sqrt(0.5625 * 1.7778) = 1. An arithmetic mean of the two
        // ratios would give 1.5 for the wide window.
        Assert.Equal(scale, new Canvas().ScaleFor(new Vector2(w, h)), 3);
    }

    [Fact]
    public void Rects_follow_anchors_pivot_and_scale()
    {
        UiRect corner = null!, stretch = null!, child = null!;
        var rig = new UiRig(r =>
        {
            var c = r.Scene.CreateObject("corner", r.Root);
            corner = c.AddComponent(UiRect.Anchored(Vector2.One, new Vector2(-20, -20), new Vector2(200, 100)));
            var s = r.Scene.CreateObject("stretch", r.Root);
            stretch = s.AddComponent(UiRect.Fill(50));
            var k = r.Scene.CreateObject("child", s);
            child = k.AddComponent(UiRect.Anchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)));
        }, screen: new Vector2(1280, 720));
        // 1280x720 has the same shape as the reference size, so both ratios are 0.6667. The corner
        // rect's left edge is then 1280 - (20 + 200) * 0.6667 = 1133.33: offset and size both
        // scale, and the rect hangs from its own bottom-right corner.
        float s = 1280 / 1920f;
        // bottom-right corner, 20 reference pixels in
        Assert.Equal(new ScreenRect(1280 - 220 * s, 720 - 120 * s, 200 * s, 100 * s), corner.Rect, new RectComparer());
        // The margin of 50 scales to 33.33 pixels and comes off both sides, hence 100 * s from the
        // width and the height.
        Assert.Equal(new ScreenRect(50 * s, 50 * s, 1280 - 100 * s, 720 - 100 * s), stretch.Rect, new RectComparer());
        Assert.Equal(new Vector2(640, 360), child.Rect.Center);

        // A panel scaled to zero by its open animation takes no room and no presses.
        child.Transform.LocalScale = new Vector3(0, 0, 1);
        rig.Step();
        Assert.Equal(0f, child.Rect.Width);
    }

    /// <summary>
    /// Compares each edge value to within 0.01 pixel, because scaled positions are floats and the
    /// order of the arithmetic can change their last digits.
    /// </summary>
    private sealed class RectComparer : IEqualityComparer<ScreenRect>
    {
        public bool Equals(ScreenRect a, ScreenRect b) =>
            MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;
        /// <summary>
        /// Rects that Equals accepts must share a hash code, and two values within the tolerance
        /// could hash apart, so the hash is constant.
        /// </summary>
        public int GetHashCode(ScreenRect r) => 0;
    }

    [Fact]
    public void Presses_reach_the_top_most_control_only()
    {
        Button under = null!, over = null!, covered = null!, passThrough = null!;
        Text label = null!;
        var rig = new UiRig(r =>
        {
            // Buttons are 200x80 by default: this one covers x 100 to 300 and y 100 to 180, the
            // next one x 150 to 350 and y 120 to 200.
            under = r.Button("under", 100, 100);
            over = r.Button("over", 150, 120); // later sibling: drawn on top
            covered = r.Button("covered", 600, 100);
            r.At("panel", 550, 50, 400, 300).AddComponent<Panel>();
            passThrough = r.Button("passThrough", 1000, 100);
            var ghost = r.At("ghost", 950, 50, 400, 300);
            ghost.AddComponent<Panel>();
            ghost.AddComponent(new CanvasGroup { BlocksRaycasts = false });
            // Created last and as large as the canvas, so it would swallow every press below if
            // text counted as a target.
            label = r.At("label", 0, 0, 1920, 1080).AddComponent(new Text { Value = "over everything" });
        });
        int u = 0, o = 0, c = 0, p = 0;
        under.OnClick.AddListener(() => u++);
        over.OnClick.AddListener(() => o++);
        covered.OnClick.AddListener(() => c++);
        passThrough.OnClick.AddListener(() => p++);

        rig.Click(160, 130); // where both overlap (the full-screen text takes no presses)
        rig.Click(110, 110); // only the lower one
        rig.Click(650, 150); // under the panel
        rig.Click(1050, 150); // under a group that lets presses through
        // The first click goes to "over" alone and the second to "under", the panel stops the
        // third, and the ghost group lets the fourth pass.
        Assert.Equal((1, 1, 0, 1), (u, o, c, p));

        rig.MouseMove(new Vector2(650, 150));
        Assert.True(rig.Ui.IsPointerOverUi);
        // This point lies outside the buttons and panels but inside the full-screen label, so a
        // false here shows that text does not count as UI under the pointer.
        rig.MouseMove(new Vector2(1800, 1000));
        Assert.False(rig.Ui.IsPointerOverUi);
        Assert.False(label.IsRaycastTarget);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button_and_respects_interactable()
    {
        Button a = null!, b = null!;
        var rig = new UiRig(r => { a = r.Button("a", 100, 100); b = r.Button("b", 400, 100); });
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        // Added before the counting listener, so that one can only run if the exception is caught
        // for each listener on its own.
        b.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        b.OnClick.AddListener(() => clicks += 10); // still runs after the faulty one

        rig.MouseDown(new Vector2(150, 140));
        Assert.Equal(SelectionState.Pressed, a.State);
        // The release lands on b, whose listener would add 10, so a count of 0 shows that neither
        // button took it as a click.
        rig.MouseUp(new Vector2(450, 140)); // released elsewhere: no click
        Assert.Equal(0, clicks);
        rig.Click(450, 140);
        Assert.Equal(10, clicks);
        // The exception ends up as one logged error instead of escaping through the frame step.
        Assert.Equal(1, rig.World.Log.ErrorCount);
        a.Interactable = false;
        rig.Click(150, 140);
        Assert.Equal(10, clicks);
        Assert.Equal(SelectionState.Disabled, a.State);
    }

    [Fact]
    public void Canvas_sort_order_decides_which_canvas_takes_the_press()
    {
        Button low = null!, high = null!;
        var rig = new UiRig(r =>
        {
            // The first canvas gets the higher order although Canvas2 is created later, so
            // creation order alone would give the opposite result.
            r.Canvas.SortOrder = 5;
            low = r.Button("low", 100, 100);
            var other = r.Scene.CreateObject("Canvas2");
            other.AddComponent(new Canvas { SortOrder = 1 });
            // Same rectangle as "low", which leaves the canvas order as the only thing that can
            // decide the press.
            high = r.Button("high", 100, 100, parent: other);
        });
        int l = 0, h = 0;
        low.OnClick.AddListener(() => l++);
        high.OnClick.AddListener(() => h++);
        rig.Click(150, 150);
        Assert.Equal((1, 0), (l, h));
        Assert.Same(low, rig.Ui.DrawList[^1]); // drawn last, on top
    }

    [Fact]
    public void Touches_press_buttons_even_while_the_cursor_is_locked_but_the_mouse_does_not()
    {
        Button b = null!;
        var rig = new UiRig(r => b = r.Button("b", 100, 100));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        rig.World.Input.CursorLock = CursorLockMode.Locked;
        rig.Click(150, 150);
        Assert.Equal(0, clicks);
        // The rig's input sends this list again in each frame until the test changes it, so the
        // test itself must move the touch from Began to Ended and then clear it.
        rig.In.Touches.Add(new Touch(3, new Vector2(150, 150), Vector2.Zero, TouchPhase.Began));
        rig.Step();
        // The changed copy has to be stored back in the list, since a with expression leaves the
        // touch it starts from as it was.
        rig.In.Touches[0] = rig.In.Touches[0] with { Phase = TouchPhase.Ended };
        rig.Step();
        rig.In.Touches.Clear();
        rig.Step();
        Assert.Equal(1, clicks);
    }
}

using Duskhall.Engine;

namespace Duskhall.Window.Tests;

/// <summary>The picture after a catch, in a real window: rendered from its 3D set, filling any window.</summary>
public sealed class AfterJumpWindowTests
{
    private sealed class AfterJumpSession : GameWindow
    {
        public AfterJumpSession(int w, int h) : base(StoryScenes.Register, new TapKeys(), w, h) => World.StartScene("AfterJump");

        public void Show(string picture)
        {
            World.Frame(1f / 30f); // the aftermath picks its picture as it starts
            var m = Scene.FindFirst<AfterJumpManager>()!;
            m.ScreenText!.Sprite = m.image.First(s => s.Name == picture);
        }
    }

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 720, 900 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_face_is_lit_from_below_behind_a_red_flash_and_the_picture_fills_the_window(int w, int h)
    {
        using var s = new AfterJumpSession(w, h);
        s.Show("face");
        s.Seconds(0.7f);
        var flash = s.Shot($"afterjump-flash-{w}x{h}");
        // The flash reaches every edge: nothing is boxed.
        foreach (var (x0, x1) in new[] { (0.0, 0.04), (0.96, 1.0) })
        {
            var (r, g, b) = flash.Mean(x0, 0.3, x1, 0.7);
            Assert.True(r > 2 * g + 10 && r > 40, $"{w}x{h}: the flash misses the edge at x {x0:F2} ({r:F0},{g:F0},{b:F0})");
        }
        s.Seconds(1.4f);
        var face = s.Shot($"afterjump-face-{w}x{h}");
        double middle = face.Brightness(0.35, 0.25, 0.65, 0.75), edges = (face.Brightness(0, 0, 0.1, 1) + face.Brightness(0.9, 0, 1, 1)) / 2;
        Assert.True(middle > edges + 8, $"{w}x{h}: the lit face should stand out in the middle ({middle:F1} against {edges:F1})");
        // The light comes from below: the lower half of the face is brighter than the top of the head.
        Assert.True(face.Brightness(0.4, 0.5, 0.6, 0.75) > face.Brightness(0.4, 0.05, 0.6, 0.2), "the face should be lit from below");
        // Film grain: neighbouring pixels of the dark edge differ.
        int changes = 0;
        for (int y = h / 4; y < 3 * h / 4; y++) if (face.At(2, y) != face.At(2, y + 1)) changes++;
        Assert.True(changes > h / 8, $"{w}x{h}: no grain at the edge ({changes} changes)");
    }

    [Theory]
    [InlineData("hand")]
    [InlineData("corridor")]
    public void The_other_pictures_are_other_views_of_the_same_set(string picture)
    {
        using var s = new AfterJumpSession(1280, 720);
        s.Show(picture);
        s.Seconds(1.6f);
        var p = s.Shot("afterjump-" + picture);
        Assert.True(p.Brightness(0.3, 0.2, 0.7, 0.8) > 6, $"{picture}: nothing shows");
    }
}

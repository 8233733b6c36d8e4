using Duskhall.Engine.Rendering;

namespace Duskhall.Window.Tests;

public class RendererWindowTests
{
    private static bool Red(int r, int g, int b) => r > 90 && r > 2.5 * g && r > 2.5 * b;
    private static bool Blue(int r, int g, int b) => b > 90 && b > 2 * r && b > 1.5 * g;

    [Fact]
    public void Corridor_is_drawn_with_the_world_the_right_way_round()
    {
        using var s = WindowSession.Open();
        s.Frames(3);
        var pic = s.Shot("corridor");
        Assert.True(pic.Brightness(0, 0, 1, 1) > 8, "the picture is all black");
        double red = pic.CentreX(Red), blue = pic.CentreX(Blue);
        Assert.True(red > 0.55, $"the red cube at +X should be right of centre, found at {red:0.00}");
        Assert.True(blue < 0.45, $"the blue cube at -X should be left of centre, found at {blue:0.00}");
    }
}

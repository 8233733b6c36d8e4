using System.Numerics;

namespace Duskhall.Window.Tests;

/// <summary>The route's end in a real window: the fire exit reads as the way out, and its note can be read.</summary>
public sealed class RouteWindowTests
{
    /// <summary>Pixels whose green channel leads red and blue clearly: the lit EXIT sign.</summary>
    private static int Green(Picture p)
    {
        int n = 0;
        for (int y = 0; y < p.Height; y += 2)
            for (int x = 0; x < p.Width; x += 2)
            {
                var (r, g, b) = p.At(x, y);
                if (g > 60 && g > r + 25 && g > b + 15) n++;
            }
        return n;
    }

    [Fact]
    public void The_fire_exit_stands_under_a_lit_green_sign_at_the_corridors_west_end()
    {
        using var s = new LevelWindow(new MainSceneWiring.Options { Stalkers = false, Intro = false });
        var plan = s.Scene.FindFirst<LevelBounds>()!.Plan!;
        var exit = s.Scene.Find("ExitDoor")!.Transform.Position;
        s.StandAndLook(plan.CellCenter(0, 3, 13), exit + new Vector3(0f, 1.4f, 0f), settle: 0.5f);
        var far = s.Shot("route-fire-exit");
        Assert.True(Green(far) > 150, $"no lit sign over the exit ({Green(far)} green pixels)");
        // Up close the note on the leaf says where the key is.
        s.StandAndLook(exit + new Vector3(1.6f, 0f, 0f), exit + new Vector3(0f, 1.5f, 0f), settle: 0.3f);
        var near = s.Shot("route-fire-exit-note");
        Assert.True(near.Brightness(0.4, 0.3, 0.6, 0.6) > 20, "the note on the leaf is not lit enough to read");
    }
}

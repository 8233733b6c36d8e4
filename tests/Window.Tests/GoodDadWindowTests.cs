using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Window.Tests;

/// <summary>Ziza Zez in a real window: the old-console look over the storm and the stalker.</summary>
public sealed class GoodDadWindowTests
{
    /// <summary>How far a channel lies from the nearest of the look's levels, in bytes.</summary>
    private static double OffLevel(int v, int levels)
    {
        double step = 255.0 / (levels - 1);
        double k = Math.Round(v / step);
        return Math.Abs(v - k * step);
    }

    [Fact]
    public void TheStalkerInTheStormIsDrawnInFewDitheredColoursAndHardPixels()
    {
        using var w = new GameWindow(world =>
        {
            world.Scenes.Register("MainScene", s => s.CreateObject("Level"));
            GoodDadScene.Register(world);
        }, new TapKeys(), 960, 540);
        w.World.StartScene(GoodDadScene.Name);
        w.Seconds(0.2f);
        var player = w.Scene.Find("Player")!;
        player.Transform.Position = new Vector3(0f, GoodDadScene.FeetToOrigin, -15f);
        for (int i = 0; i < 150 && !w.Scene.Find("BlackBoy", includeInactive: true)!.ActiveSelf; i++) w.Seconds(1f / 30f);
        w.Scene.FindFirst<StormLightning>(includeInactive: true)!.Enabled = false; // no flash in the picture
        w.Seconds(1.2f);
        var look = w.Scene.GetSystem<Duskhall.Engine.Rendering.RenderSettings>().Retro!;
        var pic = w.Shot("gooddad-storm");
        Assert.Equal((960, 540), (pic.Width, pic.Height));

        // Between the interface's lines: every channel sits on one of the look's levels.
        int off = 0, total = 0;
        for (int y = (int)(pic.Height * 0.2); y < pic.Height * 0.85; y += 3)
            for (int x = 0; x < pic.Width; x += 3)
            {
                var (r, g, b) = pic.At(x, y);
                total++;
                if (OffLevel(r, look.ColorLevels) > 1.5 || OffLevel(g, look.ColorLevels) > 1.5 || OffLevel(b, look.ColorLevels) > 1.5) off++;
            }
        Assert.True(off < total / 50, $"{off} of {total} pixels lie between the colour levels");

        // 240 rows stretched to 540: most vertical neighbours are the same low-resolution pixel.
        int same = 0, pairs = 0;
        for (int x = 5; x < pic.Width; x += 11)
            for (int y = (int)(pic.Height * 0.2); y < pic.Height * 0.85; y++) { pairs++; if (pic.At(x, y) == pic.At(x, y + 1)) same++; }
        Assert.True(same > pairs * 0.5, $"only {same} of {pairs} vertical neighbours match");

        // The smooth sky is dithered between neighbouring levels, not drawn in one flat band.
        var sky = new HashSet<(int, int, int)>();
        for (int y = (int)(pic.Height * 0.22); y < pic.Height * 0.3; y++)
            for (int x = (int)(pic.Width * 0.05); x < pic.Width * 0.3; x++) sky.Add(pic.At(x, y));
        Assert.True(sky.Count >= 2, "the sky should be dithered");

        // He stands in the middle of the view: a black figure with two white eyes.
        static bool Black(int r, int g, int b) => r + g + b < 40;
        static bool White(int r, int g, int b) => r > 170 && g > 170 && b > 170; // white, under a little fog
        Assert.True(pic.Count(Black, 0.4, 0.25, 0.6, 0.85) > 1500, "the stalker's body should be in view");
        Assert.True(pic.Count(White, 0.4, 0.2, 0.6, 0.6) > 4, "his eyes should show");
    }
}

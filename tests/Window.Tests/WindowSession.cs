using Duskhall.Engine;
using Duskhall.Engine.Raylib;

namespace Duskhall.Window.Tests;

/// <summary>
/// One real window on the test's own thread (the GL context lives there), running the render
/// test scene. Without a display the test skips, or fails when CI=true.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    public World World { get; }
    public WindowHost Host { get; }
    public Scene Scene { get; }

    public static string ShotDirectory => Path.Combine(AppContext.BaseDirectory, "shots");

    private WindowSession(World world, WindowHost host, Scene scene)
    {
        World = world; Host = host; Scene = scene;
    }

    public static WindowSession Open(int width = 640, int height = 360, string scene = RenderTestScene.Name)
    {
        var world = new World();
        world.Log.WriteToStandardError = false;
        RenderTestScene.Register(world);
        var s = world.StartScene(scene);
        var host = new WindowHost(world, new WindowOptions { Width = width, Height = height, VSync = false, TargetFps = 0 });
        try
        {
            host.Open();
        }
        catch (DisplayUnavailableException e)
        {
            host.Dispose();
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail($"CI needs a window: {e.Message}");
            Assert.Skip($"no window here: {e.Message}");
        }
        return new WindowSession(world, host, s);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame(1f / 60f);
    }

    /// <summary>Draws one frame and returns its pixels; the picture is also saved under shots/ to look at.</summary>
    public Picture Shot(string name)
    {
        Directory.CreateDirectory(ShotDirectory);
        Host.Renderer.CaptureNext = true;
        Host.Renderer.RequestScreenshot(Path.Combine(ShotDirectory, name + ".png"));
        World.Frame(1f / 60f);
        var data = Host.Renderer.Captured ?? throw new InvalidOperationException("no frame was captured");
        var (w, h) = Host.Renderer.CapturedSize;
        return new Picture(w, h, data);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>RGBA pixels, row 0 at the top.</summary>
internal sealed record Picture(int Width, int Height, byte[] Rgba)
{
    public (int r, int g, int b) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Average colour over a rectangle given in fractions of the picture.</summary>
    public (double r, double g, double b) Mean(double x0, double y0, double x1, double y1)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                var p = At(x, y); r += p.r; g += p.g; b += p.b; n++;
            }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    public double Brightness(double x0, double y0, double x1, double y1)
    {
        var (r, g, b) = Mean(x0, y0, x1, y1);
        return (r + g + b) / 3;
    }

    /// <summary>Pixels matching a test, over a rectangle in fractions.</summary>
    public int Count(Func<int, int, int, bool> test, double x0 = 0, double y0 = 0, double x1 = 1, double y1 = 1)
    {
        int n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                var p = At(x, y);
                if (test(p.r, p.g, p.b)) n++;
            }
        return n;
    }

    /// <summary>Mean x (as a fraction) of the pixels that pass a test, or NaN.</summary>
    public double CentreX(Func<int, int, int, bool> test)
    {
        double sx = 0; int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = At(x, y);
                if (test(p.r, p.g, p.b)) { sx += x; n++; }
            }
        return n == 0 ? double.NaN : sx / n / Width;
    }
}

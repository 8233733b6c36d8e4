/*
 * Passes each display option straight to the window host, its input or its renderer, and works out
 * which resolutions to offer by cutting a fixed table down to the current monitor.
 */
using Duskhall.Engine.Raylib;

/// <summary>The options' display changes carried out on the game's real window.</summary>
public sealed class WindowDisplayControl(WindowHost host) : IDisplayControl
{
    private static readonly (int, int)[] Common =
    [
        (800, 600), (1024, 768), (1280, 720), (1280, 800), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160),
    ];

    /// <summary>
    /// At most one of the two flags is true; a mode that is neither fullscreen nor borderless sends
    /// false for both.
    /// </summary>
    public void SetWindowMode(WindowMode mode) => host.SetWindowMode(mode == WindowMode.Fullscreen, mode == WindowMode.Borderless);
    public void SetResolution(int width, int height) => host.Resize(width, height);
    public void SetVSync(bool on) => host.SetVSync(on);
    public void SetFrameCap(int fps) => host.SetFrameRate(fps);
    public void SetBrightness(float brightness) => host.Brightness = brightness;
    public void SetStickLookSpeed(float speed) => host.Input.StickLookSpeed = speed;
    public void SetPixelBudget(float megapixels) => host.Renderer.PixelBudget = megapixels;

    public IReadOnlyList<(int Width, int Height)> Resolutions
    {
        get
        {
            var (mw, mh) = host.MonitorSize;
            // A monitor width of zero or less turns the filter off, so the whole table is offered.
            // Otherwise both sides must fit: 1366x768 drops 1280x800 because 800 exceeds 768.
            var list = Common.Where(r => mw <= 0 || (r.Item1 <= mw && r.Item2 <= mh)).ToList();
            // Adds the monitor's own size when the table lacks it, so even a monitor smaller than
            // 800x600 gets one entry.
            if (mw > 0 && !list.Contains((mw, mh))) list.Add((mw, mh));
            return list;
        }
    }
}

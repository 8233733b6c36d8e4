using System.Runtime.InteropServices;

// raylib keeps one window per process: window tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: AssemblyFixture(typeof(Duskhall.Window.Tests.DisplayHold))]

namespace Duskhall.Window.Tests;

/// <summary>
/// Holds one connection to the X display for the whole run. An X server (Xvfb without -noreset)
/// resets when its last client leaves, and refuses connections while it does: between one test's
/// window closing and the next one's opening there would be no client, and now and then the next
/// window found the display gone ("Failed to open display").
/// </summary>
public sealed class DisplayHold : IDisposable
{
    private readonly nint _display;

    public DisplayHold()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try { _display = XOpenDisplay(0); }
        catch (DllNotFoundException) { }
    }

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Duskhall.Engine.Raylib;

/// <summary>
/// Finds out, before raylib is asked for a window, whether one can open here. raylib carries on
/// after its window library fails to start (no X display, no OpenGL 3.3 context) and then crashes
/// the process inside its first GL call, so the game asks the same questions first, through the
/// same X11 and GLX libraries the window library loads: can the display be opened, does it speak
/// GLX, and will it give an OpenGL 3.3 core context. A probe takes a few milliseconds.
/// </summary>
public static unsafe partial class DisplayProbe
{
    /// <summary>Why no window can open on Linux here, or null when one can.</summary>
    /// <param name="env">The environment to read (tests hand in their own).</param>
    public static string? Problem(Func<string, string?> env)
    {
        string? x = env("DISPLAY");
        string? wl = env("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x))
        {
            if (!string.IsNullOrWhiteSpace(wl))
                return "no X display: this is a Wayland session without DISPLAY, and the game's window needs X11 (start Xwayland or set DISPLAY)";
            return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under a desktop session or xvfb-run)";
        }
        try { return ProbeX11(x); }
        catch (DllNotFoundException e) { return $"no usable display: a system library is missing ({e.Message.Split(':')[0]})"; }
        catch (EntryPointNotFoundException e) { return $"no usable display: the X11 or OpenGL library is incomplete ({e.Message})"; }
    }

    private static int s_xErrors;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint errorEvent)
    {
        // Xlib's own handler would end the process; a refused context is an answer, not a crash.
        Interlocked.Increment(ref s_xErrors);
        return 0;
    }

    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxDoubleBuffer = 5;
    private const int GlxWindowBit = 1, GlxRgbaBit = 1;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxContextCoreProfileBit = 1;

    private static string? ProbeX11(string displayName)
    {
        nint dpy = XOpenDisplay(displayName);
        if (dpy == 0) return $"no usable display: the X display '{displayName}' cannot be opened";
        nint oldHandler = 0;
        bool handlerSet = false;
        try
        {
            int err, ev;
            if (glXQueryExtension(dpy, &err, &ev) == 0)
                return $"no OpenGL on the X display '{displayName}' (no GLX; install the Mesa OpenGL drivers)";
            int* attribs = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
            int count = 0;
            nint configs = glXChooseFBConfig(dpy, XDefaultScreen(dpy), attribs, &count);
            if (configs == 0 || count == 0)
                return "no OpenGL driver offers a window framebuffer on this display (install the Mesa OpenGL drivers)";
            try
            {
                nint create;
                fixed (byte* name = "glXCreateContextAttribsARB"u8) create = glXGetProcAddressARB(name);
                if (create == 0) return "OpenGL 3.3 is not available: the driver cannot create modern contexts";
                int* ctxAttribs = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
                s_xErrors = 0;
                oldHandler = XSetErrorHandler(&OnXError);
                handlerSet = true;
                var fn = (delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)create;
                nint ctx = fn(dpy, *(nint*)configs, 0, 1, ctxAttribs);
                XSync(dpy, 0);
                if (ctx == 0 || s_xErrors > 0)
                {
                    if (ctx != 0) glXDestroyContext(dpy, ctx);
                    return "OpenGL 3.3 is not available: the graphics driver offers an older version";
                }
                glXDestroyContext(dpy, ctx);
                XSync(dpy, 0);
                return null;
            }
            finally { XFree(configs); }
        }
        finally
        {
            if (handlerSet) XSetErrorHandler((delegate* unmanaged[Cdecl]<nint, nint, int>)oldHandler);
            XCloseDisplay(dpy);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, int* errorBase, int* eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXChooseFBConfig(nint display, int screen, int* attribs, int* count);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetProcAddressARB(byte* name);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(nint display, nint context);
}

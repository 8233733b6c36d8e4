using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duskhall.Engine.Raylib;

/// <summary>
/// Clears that take the stencil bits along with the depth. raylib clears colour and depth only,
/// and a driver whose window has a packed depth-stencil buffer must then keep the stencil, which a
/// software rasteriser does pixel by pixel: over half a frame's processor time on a bare window.
/// The game draws no stencil, so clearing it too changes nothing on screen. On a target without
/// stencil bits the extra bit is ignored.
/// </summary>
internal static unsafe class GlClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    private static delegate* unmanaged<uint, void> _clear;
    private static bool _loaded;

    /// <summary>
    /// Finds glClear in the system's OpenGL library, once, with a window's context current; when
    /// it cannot be found the clears stay raylib's and one log line says so.
    /// </summary>
    public static void Load(Log log)
    {
        if (_loaded) return;
        _loaded = true;
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out nint handle) && NativeLibrary.TryGetExport(handle, "glClear", out nint clear))
            _clear = (delegate* unmanaged<uint, void>)clear;
        else
            log.Warn($"glClear not found in {library}; clearing through raylib, which keeps the stencil (slower on a software renderer)");
    }

    /// <summary>Fills the bound target (within the scissor, if on) with a colour and clears its depth and stencil.</summary>
    public static void ColorAndDepth(Raylib_cs.Color color)
    {
        if (_clear == null) { ClearBackground(color); return; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        _clear(ColorBit | DepthBit | StencilBit);
    }

    /// <summary>Clears the bound target's depth and stencil (within the scissor, if on), leaving its colour.</summary>
    public static void DepthOnly()
    {
        if (_clear == null)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        _clear(DepthBit | StencilBit);
    }
}

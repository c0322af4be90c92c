using System.Runtime.InteropServices;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The largest window worth drawing: no larger than the monitor it is on and no larger than the GPU's
/// viewport. A window resized past it (a window manager may not hold the maximum hint, and without one
/// nothing does) is put back to it before the next picture, so the driver never allocates buffers for
/// a window nobody can see whole: a 20000x20000 window took gigabytes and a two-second frame.
/// On X11 the window's size is asked of the server itself before the frame's first draw: a software
/// GL driver asks the server the same question once a frame, at the first draw or clear into the
/// window's framebuffer after the last picture was shown, and sizes its buffers by the answer; the
/// resize event the game would otherwise wait for can arrive after it. Asking first is not enough: another
/// client can resize between the two questions. So both are asked inside one server grab, the
/// driver's forced at once by a clear that writes nothing, and no resize can land between them.
/// Main thread, with the window's GL context current.
/// </summary>
internal static unsafe class WindowBound
{
    private const int MaxViewportDims = 0x0D3A;
    private const int ColorWritemask = 0x0C23;
    private const uint ColorBufferBit = 0x4000;

    // Process-wide on purpose: the window library keeps one window per process.
    private static int s_gpuSide;
    private static bool s_told;
    private static int s_seenWidth;
    private static int s_seenHeight;
    private static nint s_display;
    private static nuint s_window;
    private static delegate* unmanaged[Cdecl]<nint, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int> s_getGeometry;
    private static delegate* unmanaged[Cdecl]<nint, int> s_grabServer;
    private static delegate* unmanaged[Cdecl]<nint, int> s_ungrabServer;
    private static delegate* unmanaged[Cdecl]<nint, int> s_flush;
    private static delegate* unmanaged<uint, void> s_clear;
    private static delegate* unmanaged<byte, byte, byte, byte, void> s_colorMask;
    private static delegate* unmanaged<uint, byte*, void> s_getBooleanv;

    /// <summary>Reads the GPU's limit and sets the window's maximum size hint; after the window opened.</summary>
    public static void Apply()
    {
        s_gpuSide = GpuViewportSide();
        s_seenWidth = 0;
        s_seenHeight = 0;
        s_told = false;
        OpenX11();
        var (width, height) = Largest();
        Raylib_cs.Raylib.SetWindowMaxSize(width, height);
    }

    /// <summary>
    /// Puts a window grown past the bound back within it; before the frame's first draw, once a frame.
    /// On X11 the server is held for two round trips (the game's question and the driver's); elsewhere
    /// only after a resize event.
    /// </summary>
    public static void Enforce()
    {
        if (s_getGeometry == null)
        {
            if (Raylib_cs.Raylib.IsWindowResized())
            {
                Hold(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            }

            return;
        }

        _ = s_grabServer(s_display);
        nuint root;
        int x;
        int y;
        uint w;
        uint h;
        uint border;
        uint depth;
        if (s_getGeometry(s_display, s_window, &root, &x, &y, &w, &h, &border, &depth) != 0)
        {
            Hold((int)Math.Min(w, int.MaxValue), (int)Math.Min(h, int.MaxValue));
        }

        AskDriverNow();
        _ = s_ungrabServer(s_display);
        _ = s_flush(s_display);
    }

    // The driver asks when the window's framebuffer is first drawn into or cleared after a picture
    // was shown. A clear of it with every colour write off draws nothing but asks now, while the
    // server still holds every other client.
    private static void AskDriverNow()
    {
        Raylib_cs.Rlgl.DisableFramebuffer();
        var mask = stackalloc byte[4];
        s_getBooleanv(ColorWritemask, mask);
        s_colorMask(0, 0, 0, 0);
        s_clear(ColorBufferBit);
        s_colorMask(mask[0], mask[1], mask[2], mask[3]);
    }

    // Resizes a window past the bound back within it; the resize goes out before the driver asks.
    private static void Hold(int width, int height)
    {
        // The monitor's size costs round trips of its own: asked only when the window's size changed.
        if (width == s_seenWidth && height == s_seenHeight)
        {
            return;
        }

        s_seenWidth = width;
        s_seenHeight = height;
        var (maxWidth, maxHeight) = Largest();
        if (width <= maxWidth && height <= maxHeight)
        {
            return;
        }

        if (!s_told)
        {
            s_told = true;
            Log.Info($"The window ({width}x{height}) is held to {maxWidth}x{maxHeight}, what this display and GPU can show.");
        }

        // Seen as the size it is put back to: the same too large size asked again is held again.
        s_seenWidth = Math.Min(width, maxWidth);
        s_seenHeight = Math.Min(height, maxHeight);
        Raylib_cs.Raylib.SetWindowMaxSize(maxWidth, maxHeight);
        Raylib_cs.Raylib.SetWindowSize(s_seenWidth, s_seenHeight);
    }

    // The monitor's size (the one the window is on) within the GPU's viewport, in screen units.
    private static (int Width, int Height) Largest()
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var width = Raylib_cs.Raylib.GetMonitorWidth(monitor);
        var height = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        var gpu = s_gpuSide > 0 ? s_gpuSide : 16384;
        return (width > 0 ? Math.Min(width, gpu) : gpu, height > 0 ? Math.Min(height, gpu) : gpu);
    }

    // GLFW's own display and the window on it, to ask the server the window's size; nothing off X11.
    private static void OpenX11()
    {
        s_getGeometry = null;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var currentDisplay)
            || !NativeLibrary.TryGetExport(gl, "glClear", out var clear)
            || !NativeLibrary.TryGetExport(gl, "glColorMask", out var colorMask)
            || !NativeLibrary.TryGetExport(gl, "glGetBooleanv", out var getBooleanv)
            || !NativeLibrary.TryLoad("libX11.so.6", out var xlib)
            || !NativeLibrary.TryGetExport(xlib, "XGrabServer", out var grab)
            || !NativeLibrary.TryGetExport(xlib, "XUngrabServer", out var ungrab)
            || !NativeLibrary.TryGetExport(xlib, "XFlush", out var flush)
            || !X11Window.TryLoad(out var x11))
        {
            return;
        }

        s_clear = (delegate* unmanaged<uint, void>)clear;
        s_colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)colorMask;
        s_getBooleanv = (delegate* unmanaged<uint, byte*, void>)getBooleanv;
        s_grabServer = (delegate* unmanaged[Cdecl]<nint, int>)grab;
        s_ungrabServer = (delegate* unmanaged[Cdecl]<nint, int>)ungrab;
        s_flush = (delegate* unmanaged[Cdecl]<nint, int>)flush;

        s_display = ((delegate* unmanaged[Cdecl]<nint>)currentDisplay)();
        s_window = s_display == 0 ? 0 : x11.FindOwnTopWindow(s_display);
        if (s_window != 0)
        {
            s_getGeometry = x11.GetGeometry;
        }
    }

    // GL_MAX_VIEWPORT_DIMS of the current context, or 0 when the GL library cannot be asked.
    private static int GpuViewportSide()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetIntegerv", out var getIntegerv))
        {
            return 0;
        }

        var dims = stackalloc int[2];
        ((delegate* unmanaged<int, int*, void>)getIntegerv)(MaxViewportDims, dims);
        return Math.Min(dims[0], dims[1]);
    }
}

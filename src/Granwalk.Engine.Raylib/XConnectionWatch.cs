using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The X server's connection dying (the server killed, the session ended) reaches Xlib's I/O error
/// handler, whose default prints Xlib's own message and exits. Ours says it in one line of the game's
/// log, lets the app save what it can (without a window: nothing may call Xlib or GL again) and ends
/// the process with exit code 1. Xlib never returns to the caller after this handler, so it must exit.
/// </summary>
internal static unsafe class XConnectionWatch
{
    // Process-wide on purpose: the process has one display connection.
    private static Action? s_lost;

    /// <summary>Installs the handler (X11 only; elsewhere nothing); <paramref name="lost"/> runs once before the exit.</summary>
    public static void Install(Action lost)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var setHandler))
        {
            return;
        }

        s_lost = lost;
        _ = ((delegate* unmanaged[Cdecl]<nint, nint>)setHandler)((nint)(delegate* unmanaged[Cdecl]<nint, int>)&OnIOError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(nint display)
    {
        var lost = Interlocked.Exchange(ref s_lost, null);
        if (lost is null)
        {
            // A second error while the app saved: the first call is already on its way out.
            return 0;
        }

        Log.Error("The connection to the X display was lost: the game saves its progress and ends.");
        try
        {
            lost();
        }
        catch (Exception e)
        {
            Log.Error($"saving after the display was lost failed: {e.Message}");
        }

        Environment.Exit(1);
        return 0;
    }
}

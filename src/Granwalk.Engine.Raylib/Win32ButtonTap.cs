using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The button tap on Windows: GLFW's window procedure is wrapped by one of ours that notes each left
/// button message, in the order the window receives them, and hands every message on unchanged.
/// </summary>
internal sealed unsafe partial class Win32ButtonTap : IButtonTap
{
    private const int WindowProcedure = -4;
    private const uint LeftButtonDown = 0x0201;
    private const uint LeftButtonUp = 0x0202;

    // One window, one tap: the procedure is a plain function, so what it writes to is static.
    private static readonly ButtonEventRing s_ring = new();
    private static nint s_previous;

    private readonly nint _window;

    private Win32ButtonTap(nint window) => _window = window;

    /// <summary>Wraps the window's procedure; null with the reason when that fails.</summary>
    public static Win32ButtonTap? Open(out string? reason)
    {
        var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (window == 0)
        {
            reason = "the window has no handle";
            return null;
        }

        s_previous = SetWindowLongPtr(window, WindowProcedure, (nint)(delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)&OnMessage);
        if (s_previous == 0)
        {
            reason = $"the window procedure could not be wrapped (error {Marshal.GetLastPInvokeError()})";
            return null;
        }

        reason = null;
        return new Win32ButtonTap(window);
    }

    public bool TryTake(out ButtonEvent buttonEvent) => s_ring.TryTake(out buttonEvent);

    /// <summary>Gives GLFW its procedure back; call before the window closes.</summary>
    public void Dispose() => _ = SetWindowLongPtr(_window, WindowProcedure, s_previous);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint OnMessage(nint window, uint message, nint wParam, nint lParam)
    {
        if (message is LeftButtonDown or LeftButtonUp)
        {
            // Client pixels in lParam's two low words, each signed: a captured press can end outside the window.
            s_ring.Add(message == LeftButtonDown, (short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
        }

        return CallWindowProc(s_previous, window, message, wParam, lParam);
    }

    [LibraryImport("user32.dll", EntryPoint = "SetWindowLongPtrW", SetLastError = true)]
    private static partial nint SetWindowLongPtr(nint window, int index, nint value);

    [LibraryImport("user32.dll", EntryPoint = "CallWindowProcW")]
    private static partial nint CallWindowProc(nint previous, nint window, uint message, nint wParam, nint lParam);
}

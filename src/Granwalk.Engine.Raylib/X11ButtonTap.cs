using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The button tap on X11: Xlib converts each event from the wire as it reads it, in the order the
/// server sent them, before GLFW takes it from the queue; a converter of ours for button presses and
/// releases chains to the one it replaces and notes button 1's. It sits on GLFW's own display (the
/// one its GL context is current on): a second connection cannot see the presses, as only one client
/// may select them on a window and the release of a grabbed press goes to the grabbing client only.
/// </summary>
internal sealed unsafe class X11ButtonTap : IButtonTap
{
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const uint LeftButton = 1;

    // One window, one tap: the converters are plain functions, so what they write to is static.
    private static readonly ButtonEventRing s_ring = new();
    private static delegate* unmanaged[Cdecl]<nint, XButtonEvent*, nint, int> s_previousPress;
    private static delegate* unmanaged[Cdecl]<nint, XButtonEvent*, nint, int> s_previousRelease;

    private readonly nint _display;
    private readonly Xlib _xlib;

    private X11ButtonTap(nint display, Xlib xlib)
    {
        _display = display;
        _xlib = xlib;
    }

    /// <summary>Installs the converters on GLFW's display; null with the reason when there is none (Wayland, no GLX).</summary>
    public static X11ButtonTap? Open(out string? reason)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var currentDisplay))
        {
            reason = "no GLX library";
            return null;
        }

        var display = ((delegate* unmanaged[Cdecl]<nint>)currentDisplay)();
        if (display == 0)
        {
            reason = "the window has no X display (not X11)";
            return null;
        }

        if (!Xlib.TryLoad(out var xlib))
        {
            reason = "no Xlib";
            return null;
        }

        xlib.Lock(display);
        s_previousPress = (delegate* unmanaged[Cdecl]<nint, XButtonEvent*, nint, int>)xlib.SetWireToEvent(display, ButtonPress, (nint)(delegate* unmanaged[Cdecl]<nint, XButtonEvent*, nint, int>)&OnPress);
        s_previousRelease = (delegate* unmanaged[Cdecl]<nint, XButtonEvent*, nint, int>)xlib.SetWireToEvent(display, ButtonRelease, (nint)(delegate* unmanaged[Cdecl]<nint, XButtonEvent*, nint, int>)&OnRelease);
        xlib.Unlock(display);
        reason = null;
        return new X11ButtonTap(display, xlib);
    }

    public bool TryTake(out ButtonEvent buttonEvent) => s_ring.TryTake(out buttonEvent);

    /// <summary>Puts Xlib's converters back; call before the window (and its display) closes.</summary>
    public void Dispose()
    {
        _xlib.Lock(_display);
        _ = _xlib.SetWireToEvent(_display, ButtonPress, (nint)s_previousPress);
        _ = _xlib.SetWireToEvent(_display, ButtonRelease, (nint)s_previousRelease);
        _xlib.Unlock(_display);
    }

    // Xlib calls these with the display locked: they may call nothing of Xlib's but the converter
    // they replaced. A converter returning 0 drops the event, so only kept events are noted.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnPress(nint display, XButtonEvent* converted, nint wire)
    {
        var kept = s_previousPress(display, converted, wire);
        Note(kept, converted, pressed: true);
        return kept;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnRelease(nint display, XButtonEvent* converted, nint wire)
    {
        var kept = s_previousRelease(display, converted, wire);
        Note(kept, converted, pressed: false);
        return kept;
    }

    private static void Note(int kept, XButtonEvent* converted, bool pressed)
    {
        if (kept != 0 && converted->Button == LeftButton)
        {
            s_ring.Add(pressed, converted->X, converted->Y);
        }
    }

    /// <summary>Xlib's XButtonEvent, as laid out on a 64-bit system.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XButtonEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint Root;
        public nuint Subwindow;
        public nuint Time;
        public int X;
        public int Y;
        public int XRoot;
        public int YRoot;
        public uint State;
        public uint Button;
        public int SameScreen;
    }

    /// <summary>The three Xlib calls the tap makes, looked up in the library GLFW loaded.</summary>
    private readonly struct Xlib
    {
        private readonly delegate* unmanaged[Cdecl]<nint, void> _lock;
        private readonly delegate* unmanaged[Cdecl]<nint, void> _unlock;
        private readonly delegate* unmanaged[Cdecl]<nint, int, nint, nint> _setWireToEvent;

        private Xlib(nint lockDisplay, nint unlockDisplay, nint setWireToEvent)
        {
            _lock = (delegate* unmanaged[Cdecl]<nint, void>)lockDisplay;
            _unlock = (delegate* unmanaged[Cdecl]<nint, void>)unlockDisplay;
            _setWireToEvent = (delegate* unmanaged[Cdecl]<nint, int, nint, nint>)setWireToEvent;
        }

        public static bool TryLoad(out Xlib xlib)
        {
            xlib = default;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
                || !NativeLibrary.TryGetExport(x11, "XLockDisplay", out var lockDisplay)
                || !NativeLibrary.TryGetExport(x11, "XUnlockDisplay", out var unlockDisplay)
                || !NativeLibrary.TryGetExport(x11, "XESetWireToEvent", out var setWireToEvent))
            {
                return false;
            }

            xlib = new Xlib(lockDisplay, unlockDisplay, setWireToEvent);
            return true;
        }

        public void Lock(nint display) => _lock(display);

        public void Unlock(nint display) => _unlock(display);

        /// <summary>Installs <paramref name="converter"/> for an event type; returns the one it replaced.</summary>
        public nint SetWireToEvent(nint display, int eventType, nint converter) => _setWireToEvent(display, eventType, converter);
    }
}

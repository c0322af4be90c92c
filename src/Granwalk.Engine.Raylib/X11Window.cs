/*
 * Resolves six Xlib functions at run time and uses them to match a window to this process. TryLoad
 * comes first: it runs the private constructor only once the library and its exports are found.
 * FindOwnTopWindow then lists the root's children and hands them to PidOf one at a time until a
 * process id matches. The struct holds only function pointers, so the caller passes the display on
 * each call, and the default value left by a failed TryLoad must not be used.
 */
using System.Runtime.InteropServices;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Finds the game's own X window (raylib hands out GLFW's window, not the X one): the top-level
/// window whose _NET_WM_PID, which GLFW sets, is this process. Once, after the window opened.
/// </summary>
internal readonly unsafe struct X11Window
{
    private const int XaCardinal = 6;

    private readonly delegate* unmanaged[Cdecl]<nint, nint> _defaultRoot;
    private readonly delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, nuint**, uint*, int> _queryTree;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int, nuint> _internAtom;
    private readonly delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> _getProperty;
    private readonly delegate* unmanaged[Cdecl]<void*, int> _free;

    private X11Window(nint x11)
    {
        _defaultRoot = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        _queryTree = (delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)NativeLibrary.GetExport(x11, "XQueryTree");
        _internAtom = (delegate* unmanaged[Cdecl]<nint, byte*, int, nuint>)NativeLibrary.GetExport(x11, "XInternAtom");
        _getProperty = (delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)NativeLibrary.GetExport(x11, "XGetWindowProperty");
        _free = (delegate* unmanaged[Cdecl]<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        GetGeometry = (delegate* unmanaged[Cdecl]<nint, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int>)NativeLibrary.GetExport(x11, "XGetGeometry");
    }

    /// <summary>Xlib's XGetGeometry.</summary>
    public delegate* unmanaged[Cdecl]<nint, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int> GetGeometry { get; }

    public static bool TryLoad(out X11Window x11)
    {
        x11 = default;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            return false;
        }

        // These names must match the constructor's: GetExport throws on a missing export, while
        // this check turns it into a plain false.
        foreach (var name in new[] { "XDefaultRootWindow", "XQueryTree", "XInternAtom", "XGetWindowProperty", "XFree", "XGetGeometry" })
        {
            if (!NativeLibrary.TryGetExport(library, name, out _))
            {
                return false;
            }
        }

        x11 = new X11Window(library);
        return true;
    }

    /// <summary>This process's window among the root's children, or 0 (under a window manager it sits in a frame, and the manager holds its size).</summary>
    public nuint FindOwnTopWindow(nint display)
    {
        var pidAtom = InternAtom(display, "_NET_WM_PID"u8);
        nuint root;
        nuint parent;
        nuint* children;
        uint count;
        // A zero status means the query failed and the outputs hold nothing to read or free.
        if (_queryTree(display, (nuint)_defaultRoot(display), &root, &parent, &children, &count) == 0)
        {
            return 0;
        }

        var pid = (nuint)Environment.ProcessId;
        nuint found = 0;
        // XQueryTree lists children from bottom to top, so counting down finds the topmost match
        // first; with no children, i starts at -1 and found stays 0.
        for (var i = (int)count - 1; i >= 0 && found == 0; i--)
        {
            if (PidOf(display, children[i], pidAtom) == pid)
            {
                found = children[i];
            }
        }

        // Xlib allocated the list, so it is freed here, after the last read.
        if (children != null)
        {
            _ = _free(children);
        }

        return found;
    }

    private nuint InternAtom(nint display, ReadOnlySpan<byte> name)
    {
        // A u8 span's length leaves out the terminator, but XInternAtom reads up to a zero byte:
        // the 11 bytes of _NET_WM_PID need 12.
        Span<byte> zeroEnded = stackalloc byte[name.Length + 1];
        name.CopyTo(zeroEnded);
        fixed (byte* text = zeroEnded)
        {
            return _internAtom(display, text, 0);
        }
    }

    private nuint PidOf(nint display, nuint window, nuint pidAtom)
    {
        nuint type;
        int format;
        nuint items;
        nuint after;
        byte* data = null;
        // Reads at most one 32-bit item from offset 0 without deleting it. A property of another
        // type still succeeds but returns no items, hence the later check on items.
        if (_getProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, &type, &format, &items, &after, &data) != 0 || data == null)
        {
            return 0;
        }

        // Format-32 properties come as longs on the client.
        var value = items == 1 && format == 32 ? *(nuint*)data : 0;
        _ = _free(data);
        return value;
    }
}

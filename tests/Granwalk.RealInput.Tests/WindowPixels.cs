using System.Globalization;
using System.Runtime.InteropServices;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// The window's pixels as the X server holds them (what a person sees), read with XGetImage. Only the
/// 24-bit TrueColor visual Xvfb is started with is understood: 32 bits a pixel, blue in the low byte.
/// </summary>
internal sealed partial class WindowPixels
{
    private readonly uint[] _pixels;

    private WindowPixels(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at a window point (top-left origin) as (r, g, b).</summary>
    public (int R, int G, int B) At(int x, int y)
    {
        var p = _pixels[(y * Width) + x];
        return ((int)((p >> 16) & 0xff), (int)((p >> 8) & 0xff), (int)(p & 0xff));
    }

    /// <summary>
    /// Reads the window until <paramref name="shows"/> holds for its pixels, and returns them; fails
    /// when the game draws nothing that shows it within <see cref="Patience"/>. The game draws what it took in a frame or more later, and on a
    /// loaded machine frames are slow, so a test waits for the picture it expects: the X server's damage
    /// report wakes it when anything is drawn into the window, and it reads the pixels again then.
    /// </summary>
    public static unsafe WindowPixels WaitUntil(string display, string window, Func<WindowPixels, bool> shows, string what)
    {
        var patience = Patience.Start();
        var connection = Open(display);
        try
        {
            var drawable = nuint.Parse(window, CultureInfo.InvariantCulture);
            if (XDamageQueryExtension(connection, out _, out _) == 0)
            {
                throw new InvalidOperationException("the X server on " + display + " has no DAMAGE extension");
            }

            var damage = XDamageCreate(connection, drawable, XDamageReportNonEmpty);
            while (true)
            {
                // Cleared before each read: whatever is drawn after it raises a new report.
                XDamageSubtract(connection, damage, 0, 0);
                _ = XSync(connection, 0);
                var pixels = Read(connection, drawable);
                if (shows(pixels))
                {
                    return pixels;
                }

                WaitForDrawing(connection, patience, what);
            }
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    /// <summary>Reads the whole window <paramref name="window"/> (an id in decimal) on <paramref name="display"/> at its present size.</summary>
    public static WindowPixels Read(string display, string window)
    {
        var connection = Open(display);
        try
        {
            return Read(connection, nuint.Parse(window, CultureInfo.InvariantCulture));
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    private static unsafe nint Open(string display)
    {
        // Xlib's default handler ends the process on any protocol error; this one lets the call fail.
        _ = XSetErrorHandler(&IgnoreError);
        var connection = XOpenDisplay(display);
        return connection != 0 ? connection : throw new InvalidOperationException("cannot open display " + display);
    }

    /// <summary>Blocks until an event (a damage report) is queued on <paramref name="connection"/>, then drains them.</summary>
    private static unsafe void WaitForDrawing(nint connection, Patience patience, string what)
    {
        var poll = new PollFd { Fd = XConnectionNumber(connection), Events = PollIn };
        while (XPending(connection) == 0)
        {
            var left = (int)Math.Ceiling(patience.Left.TotalMilliseconds);
            if (left <= 0 || Poll(&poll, 1, left) == 0)
            {
                throw new InvalidOperationException($"the window never showed {what} {Patience.Within}");
            }
        }

        var skip = stackalloc byte[XEventSize];
        while (XPending(connection) > 0)
        {
            _ = XNextEvent(connection, skip);
        }
    }

    private static unsafe WindowPixels Read(nint connection, nuint drawable)
    {
        if (XGetGeometry(connection, drawable, out _, out _, out _, out var w, out var h, out _, out _) == 0)
        {
            throw new InvalidOperationException("no geometry for window " + drawable);
        }

        var (width, height) = ((int)w, (int)h);
        var image = XGetImage(connection, drawable, 0, 0, w, h, nuint.MaxValue, ZPixmap);
        if (image == null)
        {
            throw new InvalidOperationException("XGetImage failed for window " + drawable);
        }

        try
        {
            if (image->BitsPerPixel != 32)
            {
                throw new InvalidOperationException($"a {image->BitsPerPixel}-bit image; the tests start Xvfb at 24-bit depth");
            }

            var pixels = new uint[width * height];
            for (var y = 0; y < height; y++)
            {
                new ReadOnlySpan<uint>(image->Data + ((long)y * image->BytesPerLine), width).CopyTo(pixels.AsSpan(y * width, width));
            }

            return new WindowPixels(width, height, pixels);
        }
        finally
        {
            image->DestroyImage(image);
        }
    }

    private const int ZPixmap = 2;
    private const int XDamageReportNonEmpty = 3;
    private const short PollIn = 1;

    // An XEvent is a union of 24 longs.
    private const int XEventSize = 24 * 8;

    [LibraryImport("libXdamage.so.1")]
    private static partial int XDamageQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport("libXdamage.so.1")]
    private static partial nuint XDamageCreate(nint display, nuint drawable, int level);

    [LibraryImport("libXdamage.so.1")]
    private static partial void XDamageSubtract(nint display, nuint damage, nuint repair, nuint parts);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XNextEvent(nint display, byte* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static unsafe partial int Poll(PollFd* fds, nuint count, int timeout);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    [LibraryImport("libX11.so.6")]
    private static unsafe partial XImage* XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    /// <summary>Xlib's XImage, as far as these reads need it (the LP64 layout).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XImage
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public byte* Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
        public int BitsPerPixel;
        public nuint RedMask;
        public nuint GreenMask;
        public nuint BlueMask;
        public nint ObData;
        public nint CreateImage;
        public delegate* unmanaged<XImage*, int> DestroyImage;
    }
}

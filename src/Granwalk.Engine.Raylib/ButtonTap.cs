using System.Numerics;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The left button's presses and releases as the window system delivered them, every one in order,
/// taken before GLFW folds them into raylib's state. Raylib keeps only the button's state at each
/// poll, so a press and its release that both arrive between two polls would leave no trace.
/// </summary>
internal interface IButtonTap : IDisposable
{
    /// <summary>Takes the oldest event not yet taken; false when there is none.</summary>
    bool TryTake(out ButtonEvent buttonEvent);
}

/// <summary>One press (or release) of the left button at a point in window pixels (top-left origin).</summary>
internal readonly record struct ButtonEvent(bool Pressed, Vector2 At);

/// <summary>Opens the tap this platform has, or none: then the window reads raylib's state alone.</summary>
internal static class ButtonTaps
{
    /// <summary>Call once, on the main thread, after the window has opened.</summary>
    public static IButtonTap? Open()
    {
        IButtonTap? tap = null;
        string? reason;
        if (OperatingSystem.IsLinux())
        {
            tap = X11ButtonTap.Open(out reason);
        }
        else if (OperatingSystem.IsWindows())
        {
            tap = Win32ButtonTap.Open(out reason);
        }
        else
        {
            reason = "this system has no button tap";
        }

        if (tap is null)
        {
            Log.Info($"Input: {reason}; a click shorter than a frame may be missed.");
        }

        return tap;
    }
}

/// <summary>
/// A fixed ring of button events between the window system's callback (the writer, on whichever
/// thread reads the display) and the frame's read (the reader, on the main thread). When the reader
/// falls a whole ring behind, newer events are dropped: the press tracker then mends the held state.
/// </summary>
internal sealed class ButtonEventRing
{
    private const int Capacity = 64;

    private readonly ButtonEvent[] _events = new ButtonEvent[Capacity];
    private int _written;
    private int _read;

    /// <summary>Writer side: no allocation, no lock, safe inside the window system's callback.</summary>
    public void Add(bool pressed, float x, float y)
    {
        var written = _written;
        if (written - Volatile.Read(ref _read) >= Capacity)
        {
            return;
        }

        _events[(uint)written % Capacity] = new ButtonEvent(pressed, new Vector2(x, y));
        Volatile.Write(ref _written, written + 1);
    }

    /// <summary>Reader side.</summary>
    public bool TryTake(out ButtonEvent buttonEvent)
    {
        var read = _read;
        if (read == Volatile.Read(ref _written))
        {
            buttonEvent = default;
            return false;
        }

        buttonEvent = _events[(uint)read % Capacity];
        Volatile.Write(ref _read, read + 1);
        return true;
    }
}

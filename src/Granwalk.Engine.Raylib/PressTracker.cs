using System.Numerics;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Turns the tap's ordered button events into each frame's reading of the left button. A frame can
/// carry one press and one release (either order); a further press or release waits for the next
/// frame, so several clicks inside one frame are seen one a frame instead of folding into one.
/// </summary>
internal sealed class PressTracker
{
    // Raylib's state lags the tap by up to a poll (Xlib may read an event ahead of GLFW's poll), so a
    // held press is ended only when raylib has said released for this many frames with no event.
    private const int FramesToMendAHeldPress = 2;

    private const int Capacity = 32;

    private readonly ButtonEvent[] _waiting = new ButtonEvent[Capacity];
    private int _head;
    private int _count;
    private int _framesReleased;
    private bool _held;

    /// <summary>Queues one event from the tap. Past the queue's capacity newer events are dropped.</summary>
    public void Add(ButtonEvent buttonEvent)
    {
        if (_count < Capacity)
        {
            _waiting[(_head + _count) % Capacity] = buttonEvent;
            _count++;
        }
    }

    /// <summary>
    /// This frame's button: <paramref name="raylibHeld"/> is raylib's state, which alone shows a release
    /// GLFW made itself (on focus loss, where the tap sees no event); <paramref name="pointer"/> is where
    /// the pointer is now. Points are window pixels.
    /// </summary>
    public PressReading Read(bool raylibHeld, Vector2 pointer)
    {
        var reading = new PressReading { At = pointer };
        var hadEvents = _count > 0;
        while (_count > 0)
        {
            var next = _waiting[_head];
            if (next.Pressed == _held)
            {
                // A second press with no release between (or the reverse) says nothing new.
                Take();
                continue;
            }

            if (next.Pressed ? reading.Down : reading.Up)
            {
                break;
            }

            Take();
            _held = next.Pressed;
            if (next.Pressed)
            {
                reading.Down = true;
                reading.DownAt = next.At;
            }
            else
            {
                reading.Up = true;
                reading.UpAt = next.At;
            }
        }

        _framesReleased = _held && !raylibHeld && !hadEvents ? _framesReleased + 1 : 0;
        if (_framesReleased >= FramesToMendAHeldPress)
        {
            _held = false;
            _framesReleased = 0;
            reading.Up = true;
            reading.UpAt = pointer;
        }

        reading.Held = _held;
        return reading;
    }

    private void Take()
    {
        _head = (_head + 1) % Capacity;
        _count--;
    }
}

/// <summary>One frame's left button in window pixels: its press and release, if any, and where each happened.</summary>
internal struct PressReading
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 At;

    public bool Held;
    public bool Down;
    public Vector2 DownAt;
    public bool Up;
    public Vector2 UpAt;
}

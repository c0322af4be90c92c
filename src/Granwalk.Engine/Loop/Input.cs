using System.Numerics;
using Granwalk.Engine.Backends;

namespace Granwalk.Engine.Loop;

/// <summary>Static access to this frame's input. Main thread only.</summary>
public static class Input
{
    private static InputState State => PlayerLoop.Current.Input;

    /// <summary>The pointer position in game pixels, origin bottom left, y up (z is 0).</summary>
    public static Vector3 MousePosition => new(State.PointerPosition, 0f);

    /// <summary>True in the frame the button went down. Only button 0 (the primary pointer) exists.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && State.PrimaryDown;

    /// <summary>True while the button is held.</summary>
    public static bool GetMouseButton(int button) => button == 0 && State.PrimaryHeld;

    /// <summary>True in the frame the button was released.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && State.PrimaryUp;

    /// <summary>True while any key or button is held.</summary>
    public static bool AnyKey => State.AnyKey;

    /// <summary>True in the frame any key or button went down.</summary>
    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <summary>The steering direction from keys or a gamepad stick (x right, y up, length at most 1).</summary>
    public static Vector2 Steer => State.Steer;

    /// <summary>True in the frame the confirm key (Enter, Space, a gamepad's south button) went down.</summary>
    public static bool SubmitDown => State.SubmitDown;

    /// <summary>True in the frame the back key (Esc, a gamepad's back button) went down.</summary>
    public static bool CancelDown => State.CancelDown;

    /// <summary>True in the frame the mute key (M) went down.</summary>
    public static bool MuteDown => State.MuteDown;

    /// <summary>Whether more than one touch is tracked.</summary>
    public static bool MultiTouchEnabled
    {
        get => State.MultiTouchEnabled;
        set => State.MultiTouchEnabled = value;
    }
}

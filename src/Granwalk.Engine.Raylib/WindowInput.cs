using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The window's input as the game sees it: the mouse as the touch (mapped into game pixels), a scripted
/// finger for the player bot, arrow keys, WASD and gamepads as steering, Enter, Space or a gamepad's
/// south button as confirm, Esc or a gamepad's back button as back, and the window's own keys (F11,
/// Alt+Enter, F3). Gamepads are looked for every frame, so one plugged in while running works.
/// The left button's presses come from the platform's button tap where there is one, so a click
/// shorter than a frame still counts. Create after the window has opened; main thread only.
/// </summary>
internal sealed class WindowInput(GameWindow window, DebugOverlay overlay, WindowCommands commands) : IDisposable
{
    private const int Gamepads = 4;

    private readonly IButtonTap? _tap = ButtonTaps.Open();
    private readonly PressTracker _presses = new();
    private readonly PictureOnlyPresses _onPicture = new();
    private readonly List<KeyboardKey> _heldKeys = [];
    private bool _scripted;
    private bool _scriptHeld;
    private bool _scriptDown;
    private bool _scriptUp;
    private Vector2 _scriptPosition;
    private Vector2 _scriptDownPosition;
    private bool _submit;
    private bool _cancel;
    private bool _mute;

    /// <summary>The scripted finger touches at <paramref name="gamePosition"/>; from then on the mouse is ignored.</summary>
    public void PointerDown(Vector2 gamePosition)
    {
        _scripted = true;
        _scriptPosition = gamePosition;
        if (!_scriptHeld)
        {
            _scriptDown = true;
            _scriptDownPosition = gamePosition;
        }

        _scriptHeld = true;
    }

    /// <summary>The scripted finger moves.</summary>
    public void PointerMove(Vector2 gamePosition)
    {
        _scripted = true;
        _scriptPosition = gamePosition;
    }

    /// <summary>The scripted finger lifts.</summary>
    public void PointerUp()
    {
        _scriptUp |= _scriptHeld;
        _scriptHeld = false;
    }

    /// <summary>Writes this frame's pointer, steering and keys into <paramref name="input"/>.</summary>
    public void Read(InputState input)
    {
        _submit = false;
        _cancel = false;
        _mute = false;
        var keyDown = ReadKeys();
        ReadGamepadButtons(ref keyDown);
        input.SetKeys(ReadSteering(), _submit, _cancel, _mute);

        if (_scripted)
        {
            DropTappedEvents();
            input.Set(_scriptPosition, _scriptHeld, _scriptDown, _scriptUp, _heldKeys.Count > 0, keyDown, _scriptDownPosition);
            _scriptDown = false;
            _scriptUp = false;
            return;
        }

        // This frame's edges; the input state keeps them until a physics step takes them.
        var pointer = Raylib_cs.Raylib.GetMousePosition();
        if (_tap is not null)
        {
            ReadTapped(_tap, input, pointer, keyDown);
            return;
        }

        var pressed = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
        var pressedAt = window.Letterbox.ToGame(PressPoint(pointer));
        var (held, down, up) = _onPicture.Filter(
            Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left),
            pressed,
            Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left),
            window.Letterbox.Contains(pressedAt));
        input.Set(window.Letterbox.ToGame(pointer), held, down, up, _heldKeys.Count > 0, keyDown, down ? pressedAt : null);
    }

    /// <summary>Takes the button tap out of the window system before the window closes.</summary>
    public void Dispose() => _tap?.Dispose();

    /// <summary>
    /// The left button from the tap, the one ordered record of it: raylib's edges are not added on top,
    /// or a press Xlib read ahead of GLFW's poll would count twice. Raylib's held state only mends a
    /// press GLFW released itself.
    /// </summary>
    private void ReadTapped(IButtonTap tap, InputState input, Vector2 pointer, bool keyDown)
    {
        // With the high-DPI flag raylib scales the cursor by the window's size over its drawable's;
        // the tap's pixels take the same scale.
        var scale = new Vector2(
            Raylib_cs.Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib_cs.Raylib.GetRenderWidth()),
            Raylib_cs.Raylib.GetScreenHeight() / (float)Math.Max(1, Raylib_cs.Raylib.GetRenderHeight()));
        while (tap.TryTake(out var tapped))
        {
            _presses.Add(tapped with { At = tapped.At * scale });
        }

        var press = _presses.Read(Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left), pointer);

        // A frame that ends released takes the release point, so a click's release is judged where it
        // happened even when the pointer moved on inside the frame.
        var letterbox = window.Letterbox;
        var downAt = letterbox.ToGame(press.DownAt);
        var (held, down, up) = _onPicture.Filter(press.Held, press.Down, press.Up, letterbox.Contains(downAt));
        input.Set(
            letterbox.ToGame(press.Up && !press.Held ? press.UpAt : press.At),
            held,
            down,
            up,
            _heldKeys.Count > 0,
            keyDown,
            down ? downAt : null);
    }

    /// <summary>The scripted finger drives the pointer: the mouse's tapped events are dropped as they come.</summary>
    private void DropTappedEvents()
    {
        while (_tap is not null && _tap.TryTake(out _))
        {
        }
    }

    /// <summary>
    /// Where this frame's press went down: the pointer may have moved on within the frame, and raylib's
    /// gesture tracker keeps the drag from the press point (normalised to the window) when the pointer
    /// only gives where it is now.
    /// </summary>
    private static Vector2 PressPoint(Vector2 pointer) => pointer - (Raylib_cs.Raylib.GetGestureDragVector() * GameWindow.Size);

    private static bool Held(KeyboardKey a, KeyboardKey b) => Raylib_cs.Raylib.IsKeyDown(a) || Raylib_cs.Raylib.IsKeyDown(b);

    private static Vector2 ReadSteering()
    {
        var stick = Vector2.Zero;
        for (var pad = 0; pad < Gamepads; pad++)
        {
            if (Raylib_cs.Raylib.IsGamepadAvailable(pad))
            {
                var reading = new Vector2(
                    Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
                    Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
                if (reading.LengthSquared() > stick.LengthSquared())
                {
                    stick = reading;
                }
            }
        }

        return Steering.Combine(
            Held(KeyboardKey.Left, KeyboardKey.A),
            Held(KeyboardKey.Right, KeyboardKey.D),
            Held(KeyboardKey.Up, KeyboardKey.W),
            Held(KeyboardKey.Down, KeyboardKey.S),
            stick);
    }

    private void ReadGamepadButtons(ref bool keyDown)
    {
        for (var pad = 0; pad < Gamepads; pad++)
        {
            if (!Raylib_cs.Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }

            if (Raylib_cs.Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown))
            {
                _submit = true;
                keyDown = true;
            }

            if (Raylib_cs.Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleLeft))
            {
                _cancel = true;
                keyDown = true;
            }
        }
    }

    /// <summary>Drains this frame's key presses: window keys are handled here, the rest are the game's.</summary>
    private bool ReadKeys()
    {
        var anyNew = false;
        for (var i = _heldKeys.Count - 1; i >= 0; i--)
        {
            if (!Raylib_cs.Raylib.IsKeyDown(_heldKeys[i]))
            {
                _heldKeys.RemoveAt(i);
            }
        }

        while (true)
        {
            var key = (KeyboardKey)Raylib_cs.Raylib.GetKeyPressed();
            if (key == KeyboardKey.Null)
            {
                break;
            }

            if (HandleWindowKey(key))
            {
                continue;
            }

            if (!_heldKeys.Contains(key))
            {
                _heldKeys.Add(key);
            }

            anyNew = true;
        }

        return anyNew;
    }

    /// <summary>Takes the window's keys only (the game reads none this frame: a paused replay).</summary>
    public void ReadWindowKeys() => ReadKeys();

    private bool HandleWindowKey(KeyboardKey key)
    {
        if (commands.Handle(key))
        {
            return true;
        }

        var alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        switch (key)
        {
            case KeyboardKey.F11:
            case KeyboardKey.Enter when alt:
            case KeyboardKey.KpEnter when alt:
                GameWindow.ToggleFullscreen();
                return true;
            case KeyboardKey.F3:
                overlay.Visible = !overlay.Visible;
                return true;
            case KeyboardKey.Enter:
            case KeyboardKey.KpEnter:
            case KeyboardKey.Space:
                _submit = true;
                return false;
            case KeyboardKey.Escape:
                _cancel = true;
                return false;
            case KeyboardKey.M:
                _mute = true;
                return false;
            default:
                return false;
        }
    }
}

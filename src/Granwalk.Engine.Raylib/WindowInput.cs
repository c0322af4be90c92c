using System.Numerics;
using Granwalk.Engine.Loop;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The window's input as the game sees it: the mouse as the touch (mapped into game pixels), a scripted
/// finger for the player bot, arrow keys or WASD as a joystick drag, and the window's own keys (F11,
/// Alt+Enter, F3, Esc). Main thread only.
/// </summary>
internal sealed class WindowInput(GameWindow window, DebugOverlay overlay, QuitPrompt quitPrompt, Action quit)
{
    private static readonly KeyboardKey[] s_left = [KeyboardKey.Left, KeyboardKey.A];
    private static readonly KeyboardKey[] s_right = [KeyboardKey.Right, KeyboardKey.D];
    private static readonly KeyboardKey[] s_up = [KeyboardKey.Up, KeyboardKey.W];
    private static readonly KeyboardKey[] s_down = [KeyboardKey.Down, KeyboardKey.S];

    private readonly KeyboardJoystick _joystick = new();
    private readonly List<KeyboardKey> _heldKeys = [];
    private bool _realHeld;
    private bool _scripted;
    private bool _scriptHeld;
    private bool _scriptDown;
    private bool _scriptUp;
    private Vector2 _scriptPosition;

    /// <summary>The scripted finger touches at <paramref name="gamePosition"/>; from then on the mouse is ignored.</summary>
    public void PointerDown(Vector2 gamePosition)
    {
        _scripted = true;
        _scriptPosition = gamePosition;
        _scriptDown |= !_scriptHeld;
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

    /// <summary>Writes this frame's pointer and keys into <paramref name="input"/>.</summary>
    public void Read(InputState input)
    {
        var keyDown = ReadKeys();
        var mouse = window.Letterbox.ToGame(Raylib_cs.Raylib.GetMousePosition());
        var realDown = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
        var realHeld = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        var realUp = Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left);

        if (quitPrompt.Open)
        {
            // The prompt swallows the pointer; a press held when it opened is released.
            input.Set(mouse, false, false, _realHeld, false, false);
            _realHeld = false;
            return;
        }

        if (_scripted)
        {
            input.Set(_scriptPosition, _scriptHeld, _scriptDown, _scriptUp, _heldKeys.Count > 0, keyDown);
            _scriptDown = false;
            _scriptUp = false;
            return;
        }

        if (realDown)
        {
            _joystick.NoteRealPress(mouse);
        }

        var direction = realHeld || realDown ? Vector2.Zero : KeyDirection();
        if (_joystick.Active || direction != Vector2.Zero)
        {
            var (position, held, down, up) = _joystick.Step(direction, window.GameSize);
            input.Set(position, held, down, up, _heldKeys.Count > 0, keyDown);
            return;
        }

        _realHeld = realHeld;
        input.Set(mouse, realHeld, realDown, realUp, _heldKeys.Count > 0, keyDown);
    }

    private static bool AnyDown(KeyboardKey[] keys)
    {
        foreach (var key in keys)
        {
            if (Raylib_cs.Raylib.IsKeyDown(key))
            {
                return true;
            }
        }

        return false;
    }

    private static Vector2 KeyDirection()
    {
        var x = (AnyDown(s_right) ? 1f : 0f) - (AnyDown(s_left) ? 1f : 0f);
        var y = (AnyDown(s_up) ? 1f : 0f) - (AnyDown(s_down) ? 1f : 0f);
        return new Vector2(x, y);
    }

    /// <summary>Drains this frame's key presses: window keys are handled here, the rest count as game keys.</summary>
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

        return anyNew && !quitPrompt.Open;
    }

    private bool HandleWindowKey(KeyboardKey key)
    {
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
            default:
                return quitPrompt.Handle(key, quit);
        }
    }
}

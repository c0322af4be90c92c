using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.UI;

/// <summary>
/// Turns the primary pointer into mouse events, polled once per physics step by the hub. A touch gives
/// Up and Down on the step that sees it begin, Press while held, Up on release and Click on the next
/// step without a touch (only after at least one Press). Nothing is delivered while over UI. The
/// steering keys and a gamepad stick drive the same events as a finger that presses at
/// <see cref="KeySteering"/>'s anchor and leans its reach that way; they never touch the UI, and they
/// do nothing while a popup is up.
/// </summary>
public sealed class InputManager
{
    /// <summary>Runs on every step while any key or button is held.</summary>
    public Action? KeyAction;

    /// <summary>Receives the pointer events.</summary>
    public Action<Define.MouseEvent>? MouseAction;

    /// <summary>
    /// Where a key-driven press lands (screen pixels) and how far it leans; set by the steering
    /// control, null where nothing is steered (then the keys do nothing).
    /// </summary>
    public Func<(Vector2 Anchor, float Reach)>? KeySteering;

    private bool _pressed;
    private bool _keyHeld;
    private Vector2 _keyAnchor;
    private float _keyReach;
    private Vector2 _keyPointer;

    /// <summary>Where the pointer the events describe is: the keys' virtual finger while they steer, else the pointer.</summary>
    public Vector2 PointerPosition
    {
        get
        {
            if (_keyHeld)
            {
                return _keyPointer;
            }

            var mouse = Input.MousePosition;
            return new Vector2(mouse.X, mouse.Y);
        }
    }

    /// <summary>True while the pointer, or the keys' virtual finger, is held.</summary>
    public bool PointerHeld => _keyHeld || Input.GetMouseButton(0);

    /// <summary>The pointer poll; runs inside each physics step.</summary>
    public void OnUpdate()
    {
        if (SteerWithKeys())
        {
            return;
        }

        // The UI raycast only decides whether something is delivered: without a key for KeyAction or
        // a button edge, hold or pending click for MouseAction, this step has nothing to deliver.
        var keys = Input.AnyKey && KeyAction is not null;
        var mouse = MouseAction is not null && (_pressed || Input.GetMouseButton(0) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0));
        if (!keys && !mouse)
        {
            return;
        }

        if (EventSystem.Current is { } events && events.IsPointerOverGameObject())
        {
            return;
        }

        if (Input.AnyKey && KeyAction is not null)
        {
            KeyAction.Invoke();
        }

        if (MouseAction is null)
        {
            return;
        }

        if (Input.GetMouseButtonDown(0))
        {
            MouseAction.Invoke(Define.MouseEvent.Up);
            MouseAction.Invoke(Define.MouseEvent.Down);
            return;
        }

        if (Input.GetMouseButton(0))
        {
            MouseAction.Invoke(Define.MouseEvent.Press);
            _pressed = true;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            MouseAction.Invoke(Define.MouseEvent.Up);
        }
        else
        {
            if (_pressed)
            {
                MouseAction.Invoke(Define.MouseEvent.Click);
            }

            _pressed = false;
        }
    }

    /// <summary>Drops every subscriber.</summary>
    public void Clear()
    {
        KeyAction = null;
        MouseAction = null;
        KeySteering = null;
        _keyHeld = false;
    }

    /// <summary>Runs this step's key steering; true when the keys own the step's events.</summary>
    private bool SteerWithKeys()
    {
        var steer = Input.Steer;
        var pointerBusy = Input.GetMouseButton(0) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0);
        var steering = steer != Vector2.Zero && !pointerBusy && KeySteering is not null && !Managers.UI.IsPopupUp;
        if (!steering)
        {
            if (!_keyHeld)
            {
                return false;
            }

            // The keys let go (or a finger took over, or a popup opened): the virtual finger lifts.
            _keyHeld = false;
            MouseAction?.Invoke(Define.MouseEvent.Up);
            return true;
        }

        if (!_keyHeld)
        {
            (_keyAnchor, _keyReach) = KeySteering!();
            _keyHeld = true;
            _keyPointer = _keyAnchor;
            MouseAction?.Invoke(Define.MouseEvent.Up);
            MouseAction?.Invoke(Define.MouseEvent.Down);
            return true;
        }

        _keyPointer = _keyAnchor + (steer * _keyReach);
        MouseAction?.Invoke(Define.MouseEvent.Press);
        _pressed = true;
        return true;
    }
}

using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.UI;

/// <summary>
/// Turns the primary pointer into mouse events, polled once per physics step by the hub. A touch gives
/// Up and Down on the step that sees it begin, Press while held, Up on release and Click on the next
/// step without a touch (only after at least one Press). Nothing is delivered while over UI. The
/// steering keys and a gamepad stick drive the same events as a finger that presses at
/// <see cref="KeySteering"/>'s anchor and leans its reach that way; they never touch the UI, and they
/// do nothing while a popup is up. A press or key held through a <see cref="LetGo"/> (a popup opening,
/// the window losing focus, the stage ending) steers no more until it is lifted.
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

    /// <summary>The share of full speed a key press starts at.</summary>
    public const float KeyStartShare = 0.1f;

    /// <summary>Seconds of holding a key until it drives at full speed (the share grows with the square of the time held).</summary>
    public const float KeyRampSeconds = 1.2f;

    private bool _pressed;
    private bool _heldThrough;
    private bool _keyHeld;
    private float _keySeconds;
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

    /// <summary>True while the pointer, or the keys' virtual finger, is held (not one held through a let-go).</summary>
    public bool PointerHeld => _keyHeld || (!_heldThrough && Input.GetMouseButton(0));

    /// <summary>
    /// The share of full speed the press drives at: a finger's drag at once, keys and a stick from
    /// <see cref="KeyStartShare"/> up to full over <see cref="KeyRampSeconds"/> held, so a tap moves a little.
    /// </summary>
    public float SpeedShare
    {
        get
        {
            if (!_keyHeld)
            {
                return 1f;
            }

            var ramp = Math.Min(1f, _keySeconds / KeyRampSeconds);
            return KeyStartShare + ((1f - KeyStartShare) * ramp * ramp);
        }
    }

    /// <summary>True while the keys or a stick steer; the joystick's back then stays under him at <see cref="KeyAnchor"/>.</summary>
    public bool KeysSteer => _keyHeld;

    /// <summary>Where the keys' press is anchored this step: the bodyguard's spot on screen.</summary>
    public Vector2 KeyAnchor => _keyAnchor;

    /// <summary>
    /// Lets go of whatever steers now: the subscribers see the press end, and a press or key still
    /// held is ignored until it is lifted. Runs when a popup opens, the window loses focus or the
    /// stage ends.
    /// </summary>
    public void LetGo()
    {
        if (_keyHeld || _pressed || Input.GetMouseButton(0))
        {
            MouseAction?.Invoke(Define.MouseEvent.Up);
        }

        _keyHeld = false;
        _pressed = false;
        _heldThrough = true;
    }

    /// <summary>The pointer poll; runs inside each physics step.</summary>
    public void OnUpdate()
    {
        if (_heldThrough)
        {
            // A new press ends the wait; the one held through it, or a key still down, does nothing.
            if (!Input.GetMouseButtonDown(0) && (Input.GetMouseButton(0) || Input.Steer != Vector2.Zero))
            {
                return;
            }

            _heldThrough = false;
        }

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
        _heldThrough = false;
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
            _keySeconds = 0f;
            _keyPointer = _keyAnchor;
            MouseAction?.Invoke(Define.MouseEvent.Up);
            MouseAction?.Invoke(Define.MouseEvent.Down);
            return true;
        }

        // The anchor follows him as he runs, so the joystick is drawn at him, not where he was.
        _keySeconds += Time.FixedDeltaTime;
        (_keyAnchor, _keyReach) = KeySteering!();
        _keyPointer = _keyAnchor + (steer * _keyReach);
        MouseAction?.Invoke(Define.MouseEvent.Press);
        _pressed = true;
        return true;
    }
}

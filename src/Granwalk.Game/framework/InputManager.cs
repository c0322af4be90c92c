using Granwalk.Engine.Loop;
using Granwalk.Engine.UI;

/// <summary>
/// Turns the primary pointer into mouse events, polled once per physics step by the hub. A touch gives
/// Up and Down on the step that sees it begin, Press while held, Up on release and Click on the next
/// step without a touch (only after at least one Press). Nothing is delivered while over UI.
/// </summary>
public sealed class InputManager
{
    /// <summary>Runs on every step while any key or button is held.</summary>
    public Action? KeyAction;

    /// <summary>Receives the pointer events.</summary>
    public Action<Define.MouseEvent>? MouseAction;

    private bool _pressed;

    /// <summary>The pointer poll; runs inside each physics step.</summary>
    public void OnUpdate()
    {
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
    }
}

using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.UI;

/// <summary>
/// Routes the primary pointer to the UI. Each frame, in its <c>Update</c>, it reads the pointer from
/// <see cref="Input"/> and delivers to the top-most graphic that catches it (highest canvas order, then
/// latest in hierarchy order): pointer down, up and click (down and up on the same object), and drags
/// (begin once the pointer moved <see cref="DragThreshold"/> pixels while held, drag on each move, end
/// on release). Each event goes to the handler components on the hit object or, failing that, its
/// nearest ancestor that has one; every such handler on that object receives it. A drag taken over by
/// another object than the pressed one cancels the press (it gets its up, and no click follows), and
/// so does a release the system did not see because the game was held. Only the first enabled event system (<see cref="Current"/>) routes. Main thread only.
/// </summary>
[DisallowMultipleComponent]
public sealed class EventSystem : Behaviour
{
    private static readonly Action<IPointerDownHandler, PointerEventData> s_down = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> s_up = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> s_click = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> s_beginDrag = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> s_drag = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> s_endDrag = static (h, e) => h.OnEndDrag(e);

    private readonly PointerEventData _pointer = new();
    private bool _pressing;
    private bool _hasLastPosition;
    private Vector2 _lastPosition;

    /// <summary>Pixels the pointer must move while held before a drag begins.</summary>
    public float DragThreshold = 10f;

    /// <summary>The event system that routes the pointer (the first enabled one); null when there is none.</summary>
    public static EventSystem? Current => PlayerLoop.HasCurrent ? PlayerLoop.Current.UI.CurrentEventSystem : null;

    /// <summary>The pointer state of the press in progress (or the last one), for inspection.</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>
    /// True when the pointer is over a graphic that catches it, on an active canvas, outside any canvas
    /// group that lets the pointer through. Computed now from this frame's pointer position, so it is
    /// valid in physics steps too. Costs a walk of the canvases' subtrees; allocation-free.
    /// </summary>
    public bool IsPointerOverGameObject() => RaycastAt(Loop.Input.PointerPosition) is not null;

    /// <summary>The top-most UI object that catches the pointer at a screen point (pixels, bottom-left origin); null when none.</summary>
    public GameObject? RaycastAt(Vector2 screenPosition) => Loop.UI.Raycast(screenPosition)?.GameObject;

    /// <inheritdoc />
    protected internal override void OnEnable() => Loop.UI.AddEventSystem(this);

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Loop.UI.RemoveEventSystem(this);
        Cancel();
        _hasLastPosition = false;
    }

    /// <summary>Routes this frame's pointer while game time is held (the loop calls it; no game <c>Update</c> runs then).</summary>
    internal void RouteWhileHeld() => Update();

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (Current != this || !IsActiveAndEnabled)
        {
            return;
        }

        var input = Loop.Input;
        var position = input.PointerPosition;
        _pointer.Delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _pointer.Position = position;
        _lastPosition = position;
        _hasLastPosition = true;

        // A release this system did not see (the game was held or unfocused): end the press without a click.
        if (_pressing && (input.PrimaryDown || (!input.PrimaryHeld && !input.PrimaryUp)))
        {
            Cancel();
        }

        if (input.PrimaryDown)
        {
            Press(input.PrimaryDownPosition);
        }

        if (_pressing && input.PrimaryHeld)
        {
            Drag(position);
        }

        if (_pressing && input.PrimaryUp)
        {
            Release(position);
        }
    }

    private void Press(Vector2 position)
    {
        var hit = RaycastAt(position);
        _pointer.PressPosition = position;
        _pointer.Hovered = hit;
        _pointer.RawPointerPress = hit;
        _pointer.IsDragging = false;
        _pointer.EligibleForClick = true;
        _pointer.PointerPress = null;
        _pointer.PointerDrag = FindHandler<IDragHandler>(hit);
        _pressing = true;

        var pressed = FindHandler<IPointerDownHandler>(hit);
        if (pressed is not null)
        {
            _pointer.PointerPress = pressed;
            Execute(pressed, s_down);
        }
        else
        {
            _pointer.PointerPress = FindHandler<IPointerClickHandler>(hit);
        }
    }

    private void Drag(Vector2 position)
    {
        var dragged = _pointer.PointerDrag;
        if (dragged is null || !Usable(dragged))
        {
            return;
        }

        if (!_pointer.IsDragging)
        {
            if (Vector2.DistanceSquared(position, _pointer.PressPosition) < DragThreshold * DragThreshold)
            {
                return;
            }

            _pointer.IsDragging = true;
            Execute(dragged, s_beginDrag);
            if (_pointer.PointerPress is { } pressed && pressed != dragged)
            {
                Execute(pressed, s_up);
                _pointer.PointerPress = null;
                _pointer.EligibleForClick = false;
            }
        }

        if (_pointer.Delta != Vector2.Zero)
        {
            Execute(dragged, s_drag);
        }
    }

    private void Release(Vector2 position)
    {
        var hit = RaycastAt(position);
        _pointer.Hovered = hit;
        if (_pointer.PointerPress is { } pressed)
        {
            Execute(pressed, s_up);
            if (_pointer.EligibleForClick && FindHandler<IPointerClickHandler>(hit) == pressed)
            {
                Execute(pressed, s_click);
            }
        }

        if (_pointer.IsDragging && _pointer.PointerDrag is { } dragged)
        {
            Execute(dragged, s_endDrag);
        }

        ResetPress();
    }

    /// <summary>Ends a press without a click: the pressed object gets its up, a drag its end.</summary>
    private void Cancel()
    {
        if (!_pressing)
        {
            return;
        }

        if (_pointer.PointerPress is { } pressed)
        {
            Execute(pressed, s_up);
        }

        if (_pointer.IsDragging && _pointer.PointerDrag is { } dragged)
        {
            Execute(dragged, s_endDrag);
        }

        ResetPress();
    }

    private void ResetPress()
    {
        _pressing = false;
        _pointer.PointerPress = null;
        _pointer.PointerDrag = null;
        _pointer.IsDragging = false;
        _pointer.EligibleForClick = false;
    }

    /// <summary>The hit object or its nearest ancestor with a usable handler of type T; null when none.</summary>
    private static GameObject? FindHandler<T>(GameObject? from)
        where T : class
    {
        for (var node = from?.Transform; node is not null; node = node.Parent)
        {
            var components = node.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && IsUsable(components[i]))
                {
                    return node.GameObject;
                }
            }
        }

        return null;
    }

    private static bool IsUsable(Component component)
        => component.IsAlive && (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled);

    private static bool Usable(GameObject gameObject) => gameObject.IsAlive && gameObject.ActiveInHierarchy;

    /// <summary>Delivers an event to every usable handler of type T on the object; an exception is logged.</summary>
    private void Execute<T>(GameObject target, Action<T, PointerEventData> call)
        where T : class
    {
        if (!Usable(target))
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && IsUsable(components[i]))
            {
                try
                {
                    call(handler, _pointer);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }
}

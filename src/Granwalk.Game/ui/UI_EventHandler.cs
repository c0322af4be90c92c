using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

/// <summary>Forwards the UI system's pointer events on its object to the attached actions.</summary>
public sealed class UI_EventHandler : Behaviour, IPointerClickHandler, IDragHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Runs on a click, after <see cref="OnClickHandler"/>.</summary>
    [NonSerializedField]
    public Action? OnClickAction;

    /// <summary>Runs on a click.</summary>
    [NonSerializedField]
    public Action<PointerEventData>? OnClickHandler;

    /// <summary>Runs on every drag event.</summary>
    [NonSerializedField]
    public Action<PointerEventData>? OnDragHandler;

    /// <summary>Runs when a pointer is pressed on the object.</summary>
    [NonSerializedField]
    public Action<PointerEventData>? OnDownHandler;

    /// <summary>Runs when a pointer is released.</summary>
    [NonSerializedField]
    public Action<PointerEventData>? OnUpHandler;

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        OnClickHandler?.Invoke(eventData);
        OnClickAction?.Invoke();
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData) => OnDragHandler?.Invoke(eventData);

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData) => OnDownHandler?.Invoke(eventData);

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData) => OnUpHandler?.Invoke(eventData);
}

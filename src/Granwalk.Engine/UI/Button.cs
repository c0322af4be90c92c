using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.UI;

/// <summary>
/// A pressable UI element: a click (the pointer down and up on it) runs <see cref="OnClick"/> while the
/// button is interactable. Its target graphic (the graphic on the same object by default) is tinted by
/// state: normal, pressed while held, disabled when not interactable (itself or through a canvas group).
/// A button that is not interactable still catches the pointer.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Whether the button reacts to the pointer.</summary>
    public bool Interactable = true;

    /// <summary>The graphic tinted by state; null takes the graphic on the same object when enabled.</summary>
    public Graphic? TargetGraphic;

    /// <summary>Tint while idle.</summary>
    public Color NormalColor = Color.White;

    /// <summary>Tint while pressed.</summary>
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The click event. Each copy of a template has its own (listeners are not copied).</summary>
    public ClickEvent OnClick { get; } = new();

    /// <summary>True from a press on the button until the pointer is released.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True when enabled and active, <see cref="Interactable"/>, and every enclosing canvas group is interactable.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.Combined(Transform, includeSelf: true).Interactable;

    /// <summary>Presses the button as a click does (for keys and gamepads); false when it is not interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable())
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }

    /// <inheritdoc />
    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => IsPressed = IsInteractable();

    /// <inheritdoc />
    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => IsPressed = false;

    /// <inheritdoc />
    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>The tint for the current state.</summary>
    internal Color StateTint(bool groupsInteractable)
    {
        if (!Interactable || !groupsInteractable)
        {
            return DisabledColor;
        }

        return IsPressed ? PressedColor : NormalColor;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic is not null)
        {
            TargetGraphic.TintSource = this;
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (TargetGraphic is not null && TargetGraphic.TintSource == this)
        {
            TargetGraphic.TintSource = null;
        }
    }
}

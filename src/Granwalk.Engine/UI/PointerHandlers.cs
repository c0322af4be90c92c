namespace Granwalk.Engine.UI;

/// <summary>Receives the press of the pointer on its object (or a descendant without a handler of its own).</summary>
public interface IPointerDownHandler
{
    /// <summary>Runs in the event system's update in the frame the pointer went down.</summary>
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a press that its object received.</summary>
public interface IPointerUpHandler
{
    /// <summary>Runs in the frame the pointer went up (or when a drag by another object takes the press over).</summary>
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Receives a click: the pointer went down and up on the same object.</summary>
public interface IPointerClickHandler
{
    /// <summary>Runs in the frame the pointer went up, after the up event.</summary>
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Receives the start of a drag (the pointer moved past the drag threshold while held).</summary>
public interface IBeginDragHandler
{
    /// <summary>Runs once per drag, before the first drag event.</summary>
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Receives the pointer's movement while dragging.</summary>
public interface IDragHandler
{
    /// <summary>Runs in every frame of a drag in which the pointer moved.</summary>
    void OnDrag(PointerEventData eventData);
}

/// <summary>Receives the end of a drag.</summary>
public interface IEndDragHandler
{
    /// <summary>Runs in the frame the pointer went up, after up and click.</summary>
    void OnEndDrag(PointerEventData eventData);
}

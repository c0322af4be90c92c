using System.Numerics;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.UI;

/// <summary>
/// The pointer as the event system saw it when it delivered an event. The event system reuses one
/// instance: read it inside the handler, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The pointer position in screen pixels (bottom-left origin).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>How far the pointer moved since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began, in screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The top-most UI object under the pointer now (null over nothing).</summary>
    public GameObject? Hovered { get; internal set; }

    /// <summary>The UI object the press landed on (the hit, before handler lookup).</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object that received the press (and will receive up and click); null once a drag took over.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>True between begin-drag and end-drag.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>True while releasing over the pressed object would click it.</summary>
    public bool EligibleForClick { get; internal set; }
}

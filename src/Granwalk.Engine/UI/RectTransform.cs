using System.Numerics;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.UI;

/// <summary>
/// The layout of a UI object, beside its <see cref="Transform"/>: a rectangle placed in the parent's
/// rectangle by anchors (fractions of the parent's size), a pivot (a fraction of its own size), an
/// anchored position (the pivot's offset from the anchor reference point) and a size delta (its size
/// minus the anchors' span). Values are in layout units of the root canvas (reference 1080x1920). The
/// transform's local scale scales the rectangle and its children about the pivot; rotation and the
/// transform's position are not used by UI layout. A root canvas fills the whole reference area
/// whatever its own values. Geometry is computed on demand from the values (a walk up the ancestors,
/// no allocation); main thread only.
/// </summary>
[DisallowMultipleComponent]
public sealed class RectTransform : Component
{
    /// <summary>The lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    /// <summary>The upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>The point, as a fraction of the own rectangle, that the position places and scale pivots about.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor reference point, in layout units.</summary>
    public Vector2 AnchoredPosition;

    /// <summary>The size minus the span between the anchors, in layout units (the size itself when both anchors meet).</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>The rectangle in its own space (relative to the pivot, before scale), in layout units.</summary>
    public Rect Rect => Frame.Local;

    /// <summary>The size of <see cref="Rect"/> in layout units.</summary>
    public Vector2 Size => Frame.Local.Size;

    /// <summary>The rectangle in the root canvas's layout units, scale included (origin bottom left).</summary>
    public Rect CanvasRect => Frame.CanvasRect;

    /// <summary>The rectangle on screen in pixels, bottom-left origin, scale and letterbox included.</summary>
    public Rect ScreenRect
    {
        get
        {
            var frame = Frame;
            return ScreenMapping.For(frame.Reference).ToScreen(frame.CanvasRect);
        }
    }

    /// <summary>
    /// The pivot point on screen in pixels, bottom-left origin. Setting it moves
    /// <see cref="AnchoredPosition"/> so the pivot lands on that screen point.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var frame = Frame;
            return ScreenMapping.For(frame.Reference).ToScreen(frame.Offset);
        }

        set
        {
            var parentFrame = ParentFrame;
            var layout = ScreenMapping.For(parentFrame.Reference).ToLayout(value);
            AnchoredPosition = parentFrame.FromCanvas(layout) - parentFrame.AnchorReference(this);
        }
    }

    /// <summary>The pivot point in the root canvas's layout units.</summary>
    public Vector2 CanvasPosition => Frame.Offset;

    /// <summary>The size of one layout unit of this rectangle on screen, in pixels (canvas scale times local scales).</summary>
    public Vector2 PixelsPerUnit
    {
        get
        {
            var frame = Frame;
            return frame.Scale * ScreenMapping.For(frame.Reference).Scale;
        }
    }

    /// <summary>True when the screen point (pixels, bottom-left origin) lies inside <see cref="ScreenRect"/>.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>Sets both anchors, the pivot and the position/size in one call (a centred or stretched layout).</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
    }

    /// <summary>Stretches the rectangle over the whole parent rectangle.</summary>
    public void Stretch()
    {
        SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }

    internal UIFrame Frame => UIFrame.Of(Transform);

    private UIFrame ParentFrame => Transform.Parent is null
        ? UIFrame.Root(Canvas.DefaultReferenceResolution)
        : UIFrame.Of(Transform.Parent);
}

using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.UI;

/// <summary>
/// Where a UI node sits: the map from its own space (origin at its pivot) to the root canvas's layout
/// units, its rectangle in its own space, and the root canvas's reference resolution.
/// </summary>
internal readonly struct UIFrame(Vector2 scale, Vector2 offset, Rect local, Vector2 reference)
{
    /// <summary>Layout units of the root canvas per unit of this node's space (the product of the local scales).</summary>
    public Vector2 Scale { get; } = scale;

    /// <summary>This node's origin in the root canvas's layout units.</summary>
    public Vector2 Offset { get; } = offset;

    /// <summary>The node's rectangle in its own space (relative to its pivot, unscaled).</summary>
    public Rect Local { get; } = local;

    /// <summary>The root canvas's reference resolution.</summary>
    public Vector2 Reference { get; } = reference;

    /// <summary>The node's rectangle in the root canvas's layout units (scale included).</summary>
    public Rect CanvasRect
    {
        get
        {
            var a = ToCanvas(Local.Min);
            var b = ToCanvas(Local.Max);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>The frame of a root canvas: the whole reference area, unscaled.</summary>
    public static UIFrame Root(Vector2 reference) => new(Vector2.One, Vector2.Zero, new Rect(0, 0, reference.X, reference.Y), reference);

    /// <summary>A point of this node's space in canvas layout units.</summary>
    public Vector2 ToCanvas(Vector2 local) => Offset + (Scale * local);

    /// <summary>A point in canvas layout units in this node's space (a zero scale maps everything to the origin).</summary>
    public Vector2 FromCanvas(Vector2 canvas) => new(SafeDivide(canvas.X - Offset.X, Scale.X), SafeDivide(canvas.Y - Offset.Y, Scale.Y));

    /// <summary>
    /// The frame of a child laid out in this frame. A child without a rect transform shares this frame;
    /// one with a rect transform is placed by its anchors, pivot, anchored position and size and scaled
    /// about its pivot by its local scale.
    /// </summary>
    public UIFrame Child(RectTransform? rect, Vector3 localScale)
    {
        if (rect is null)
        {
            return this;
        }

        var parent = Local;
        var anchorMin = parent.Min + (parent.Size * rect.AnchorMin);
        var anchorMax = parent.Min + (parent.Size * rect.AnchorMax);
        var size = anchorMax - anchorMin + rect.SizeDelta;
        var pivotPosition = anchorMin + ((anchorMax - anchorMin) * rect.Pivot) + rect.AnchoredPosition;
        var local = new Rect(-size.X * rect.Pivot.X, -size.Y * rect.Pivot.Y, size.X, size.Y);
        var scale = new Vector2(localScale.X, localScale.Y);
        return new UIFrame(Scale * scale, ToCanvas(pivotPosition), local, Reference);
    }

    /// <summary>The anchor reference point of a child in this frame (where an anchored position of zero puts its pivot).</summary>
    public Vector2 AnchorReference(RectTransform rect)
    {
        var parent = Local;
        var anchorMin = parent.Min + (parent.Size * rect.AnchorMin);
        var anchorMax = parent.Min + (parent.Size * rect.AnchorMax);
        return anchorMin + ((anchorMax - anchorMin) * rect.Pivot);
    }

    /// <summary>
    /// The frame of any scene node, found by walking up to its root canvas. A node outside every canvas
    /// is laid out as if its top-level ancestor filled a canvas of the default reference resolution.
    /// Costs a walk up the ancestors (twice for each canvas met); allocation-free.
    /// </summary>
    public static UIFrame Of(Transform node)
    {
        var canvas = node.GameObject.GetComponent<Canvas>();
        if (canvas is not null && Canvas.ParentCanvasOf(node) is null)
        {
            return Root(canvas.ReferenceResolution);
        }

        var rect = node.GameObject.GetComponent<RectTransform>();
        var parentFrame = node.Parent is null ? Root(Canvas.DefaultReferenceResolution) : Of(node.Parent);
        return parentFrame.Child(rect, node.LocalScale);
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}

/// <summary>
/// The map between a root canvas's layout units and screen pixels: the reference area scaled uniformly
/// to fit the screen and centred, leaving bars on the two sides that are too long (letterboxing).
/// </summary>
internal readonly struct ScreenMapping(float scale, Vector2 offset)
{
    /// <summary>Screen pixels per layout unit.</summary>
    public float Scale { get; } = scale;

    /// <summary>The screen position of the reference area's bottom-left corner.</summary>
    public Vector2 Offset { get; } = offset;

    /// <summary>The mapping for a reference resolution on the current loop's screen.</summary>
    public static ScreenMapping For(Vector2 reference)
    {
        var screen = PlayerLoop.HasCurrent ? PlayerLoop.Current.Backend.ScreenSize : reference;
        return For(reference, screen);
    }

    /// <summary>The mapping for a reference resolution on a screen of the given size.</summary>
    public static ScreenMapping For(Vector2 reference, Vector2 screen)
    {
        if (reference.X <= 0 || reference.Y <= 0)
        {
            return new ScreenMapping(1f, Vector2.Zero);
        }

        var scale = MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
        return new ScreenMapping(scale, (screen - (reference * scale)) * 0.5f);
    }

    /// <summary>A layout point in screen pixels.</summary>
    public Vector2 ToScreen(Vector2 layout) => Offset + (layout * Scale);

    /// <summary>A screen point in layout units.</summary>
    public Vector2 ToLayout(Vector2 screen) => Scale <= 0 ? Vector2.Zero : (screen - Offset) / Scale;

    /// <summary>A layout rectangle in screen pixels.</summary>
    public Rect ToScreen(Rect layout) => new(Offset.X + (layout.X * Scale), Offset.Y + (layout.Y * Scale), layout.Width * Scale, layout.Height * Scale);
}

using Granwalk.Engine.Rendering;

namespace Granwalk.Engine.UI;

/// <summary>What a draw list item shows.</summary>
public enum UIDrawKind
{
    /// <summary>A sprite or a plain coloured rectangle, maybe with rounded corners or a radial fill.</summary>
    Image,

    /// <summary>A string in a rectangle.</summary>
    Text,
}

/// <summary>
/// One graphic as the backend should draw it this frame, everything resolved to screen pixels with a
/// bottom-left origin. Items come in draw order (first drawn first).
/// </summary>
public readonly struct UIDrawItem
{
    /// <summary>Image or text.</summary>
    public UIDrawKind Kind { get; init; }

    /// <summary>The graphic this item was made from.</summary>
    public Graphic Graphic { get; init; }

    /// <summary>The rectangle to draw into, in screen pixels (bottom-left origin, y up).</summary>
    public Rect ScreenRect { get; init; }

    /// <summary>The final colour: the graphic's colour, the button state tint and the canvas groups' alpha.</summary>
    public Color Color { get; init; }

    /// <summary>The sorting order of the canvas the item belongs to.</summary>
    public int SortingOrder { get; init; }

    /// <summary>The picture to draw; null draws a plain rectangle in <see cref="Color"/>.</summary>
    public Sprite? Sprite { get; init; }

    /// <summary>
    /// The part of the sprite to show, normalised with a bottom-left origin ((0,0,1,1) = the whole
    /// picture; a backend with top-left texture rows uses y from 1 - YMax).
    /// </summary>
    public Rect UvRect { get; init; }

    /// <summary>Corner radius in screen pixels (0 = square corners).</summary>
    public float CornerRadius { get; init; }

    /// <summary>
    /// For a radial fill, the fraction of the full turn shown, starting at the top and running clockwise
    /// (counter-clockwise when <see cref="FillReversed"/>); 1 when the image is not radially filled.
    /// Horizontal and vertical fills are already applied to the rectangle and UVs.
    /// </summary>
    public float RadialFill { get; init; }

    /// <summary>The radial fill runs counter-clockwise.</summary>
    public bool FillReversed { get; init; }

    /// <summary>The string (text items).</summary>
    public string? Text { get; init; }

    /// <summary>Font size in screen pixels (text items).</summary>
    public float FontSize { get; init; }

    /// <summary>Where the text sits in the rectangle (text items).</summary>
    public TextAlignment Alignment { get; init; }

    /// <summary>The font's store path; empty for the game's default font (text items).</summary>
    public string Font { get; init; }
}

namespace Granwalk.Engine.UI;

/// <summary>How an image shows only part of itself by <see cref="Image.FillAmount"/>.</summary>
public enum ImageFillMethod
{
    /// <summary>The whole image.</summary>
    None,

    /// <summary>From the left edge (the right when reversed).</summary>
    Horizontal,

    /// <summary>From the bottom edge (the top when reversed).</summary>
    Vertical,

    /// <summary>A pie from the top, clockwise (counter-clockwise when reversed).</summary>
    Radial360,
}

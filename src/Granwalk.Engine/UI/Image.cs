using Granwalk.Engine.Rendering;

namespace Granwalk.Engine.UI;

/// <summary>
/// Draws a sprite (tinted by <see cref="Graphic.Color"/>) or, without one, a plain rectangle in that
/// colour, optionally with rounded corners, kept at the sprite's aspect, showing a sub-rectangle of the
/// sprite (<see cref="UvRect"/>, used by the video player) or partly filled.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws a plain coloured rectangle.</summary>
    public Sprite? Sprite;

    /// <summary>Corner radius in layout units (0 = square).</summary>
    public float CornerRadius;

    /// <summary>Fit the sprite inside the rectangle at its own aspect, centred, instead of stretching it.</summary>
    public bool PreserveAspect;

    /// <summary>The part of the sprite to show, normalised, bottom-left origin; (0,0,1,1) is the whole picture.</summary>
    public Rect UvRect = Rect.Unit;

    /// <summary>How <see cref="FillAmount"/> cuts the image; None shows it whole.</summary>
    public ImageFillMethod FillMethod;

    /// <summary>The shown fraction, 0..1, for a fill method other than None.</summary>
    public float FillAmount = 1f;

    /// <summary>Fill from the other side (right, top, or counter-clockwise).</summary>
    public bool FillReversed;

    internal override void Emit(List<UIDrawItem> items, in UIFrame frame, in ScreenMapping mapping, float groupAlpha, bool groupsInteractable, int sortingOrder)
    {
        var rect = mapping.ToScreen(frame.CanvasRect);
        var uv = UvRect;
        if (PreserveAspect && Sprite is { Width: > 0, Height: > 0 } sprite && uv.Height > 0 && rect.Height > 0)
        {
            var aspect = sprite.Width * uv.Width / (sprite.Height * uv.Height);
            var width = rect.Width;
            var height = width / aspect;
            if (height > rect.Height)
            {
                height = rect.Height;
                width = height * aspect;
            }

            rect = new Rect(rect.X + ((rect.Width - width) * 0.5f), rect.Y + ((rect.Height - height) * 0.5f), width, height);
        }

        var amount = Math.Clamp(FillAmount, 0f, 1f);
        var radial = 1f;
        switch (FillMethod)
        {
            case ImageFillMethod.Horizontal:
                {
                    var cut = rect.Width * (1 - amount);
                    var uvCut = uv.Width * (1 - amount);
                    rect = FillReversed ? rect with { X = rect.X + cut, Width = rect.Width - cut } : rect with { Width = rect.Width - cut };
                    uv = FillReversed ? uv with { X = uv.X + uvCut, Width = uv.Width - uvCut } : uv with { Width = uv.Width - uvCut };
                    break;
                }

            case ImageFillMethod.Vertical:
                {
                    var cut = rect.Height * (1 - amount);
                    var uvCut = uv.Height * (1 - amount);
                    rect = FillReversed ? rect with { Y = rect.Y + cut, Height = rect.Height - cut } : rect with { Height = rect.Height - cut };
                    uv = FillReversed ? uv with { Y = uv.Y + uvCut, Height = uv.Height - uvCut } : uv with { Height = uv.Height - uvCut };
                    break;
                }

            case ImageFillMethod.Radial360:
                radial = amount;
                break;
        }

        var pixelScale = mapping.Scale * MathF.Min(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Y));
        items.Add(new UIDrawItem
        {
            Kind = UIDrawKind.Image,
            Graphic = this,
            ScreenRect = rect,
            Color = DrawColor(groupAlpha, groupsInteractable),
            SortingOrder = sortingOrder,
            Sprite = Sprite,
            UvRect = uv,
            CornerRadius = MathF.Max(0, CornerRadius) * pixelScale,
            RadialFill = radial,
            FillReversed = FillReversed,
            Font = "",
        });
    }
}

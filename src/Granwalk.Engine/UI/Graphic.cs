using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.UI;

/// <summary>
/// Something a canvas draws on its object's rectangle: an <see cref="Image"/> or a <see cref="Text"/>.
/// Drawn only below an active canvas, while enabled; caught by the pointer when
/// <see cref="RaycastTarget"/> is set (whatever its alpha).
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : Behaviour
{
    /// <summary>The colour, multiplied with the sprite (images) and with the alpha of enclosing canvas groups.</summary>
    public Color Color = Color.White;

    /// <summary>Whether this graphic catches the pointer (and so counts as "over UI").</summary>
    public bool RaycastTarget = true;

    /// <summary>The button whose state tints this graphic, if any.</summary>
    internal Button? TintSource { get; set; }

    /// <summary>The object's rect transform (added with the graphic).</summary>
    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The colour drawn: <see cref="Color"/> times the button state tint times the group alpha.</summary>
    internal Color DrawColor(float groupAlpha, bool groupsInteractable)
    {
        var color = TintSource is { } button && button.IsAlive ? Color * button.StateTint(groupsInteractable) : Color;
        return color with { A = color.A * groupAlpha };
    }

    /// <summary>Appends what this graphic draws for its frame; called while collecting a frame's draw list.</summary>
    internal abstract void Emit(List<UIDrawItem> items, in UIFrame frame, in ScreenMapping mapping, float groupAlpha, bool groupsInteractable, int sortingOrder);
}

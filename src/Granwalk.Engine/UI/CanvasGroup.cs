using Granwalk.Engine.Scene;

namespace Granwalk.Engine.UI;

/// <summary>
/// Settings for a whole UI subtree: <see cref="Alpha"/> multiplies the alpha of every graphic below
/// (nested groups multiply), <see cref="BlocksRaycasts"/> false lets the pointer pass through the
/// subtree, <see cref="Interactable"/> false turns its buttons off. Read while drawing and routing.
/// </summary>
[DisallowMultipleComponent]
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity factor for the subtree, 0..1.</summary>
    public float Alpha = 1f;

    /// <summary>Whether the subtree's graphics catch the pointer.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>Whether the subtree's buttons react.</summary>
    public bool Interactable = true;

    /// <summary>The combined state of every group on <paramref name="node"/> and its ancestors.</summary>
    internal static (float Alpha, bool BlocksRaycasts, bool Interactable) Combined(Transform node, bool includeSelf)
    {
        var alpha = 1f;
        var blocks = true;
        var interactable = true;
        for (var current = includeSelf ? node : node.Parent; current is not null; current = current.Parent)
        {
            var group = current.GameObject.GetComponent<CanvasGroup>();
            if (group is not null)
            {
                alpha *= Math.Clamp(group.Alpha, 0f, 1f);
                blocks &= group.BlocksRaycasts;
                interactable &= group.Interactable;
            }
        }

        return (alpha, blocks, interactable);
    }
}

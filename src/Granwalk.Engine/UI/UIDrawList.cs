using Granwalk.Engine.Loop;

namespace Granwalk.Engine.UI;

/// <summary>The backend's view of the UI: every visible graphic of the current loop in draw order.</summary>
public static class UIDrawList
{
    /// <summary>
    /// Clears <paramref name="items"/> and fills it with the visible graphics of every active canvas,
    /// lowest sorting order first and, within a canvas, in hierarchy order (later siblings on top).
    /// Called by the backend while rendering, on the main thread; allocation-free once the list has
    /// grown to the frame's size. Costs one walk of each canvas's subtree.
    /// </summary>
    public static void Collect(List<UIDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        PlayerLoop.Current.UI.Collect(items);
    }
}

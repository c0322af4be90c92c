using System.Numerics;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.UI;

/// <summary>
/// The UI of one player loop: the enabled canvases, the event systems, the draw-order walk that the
/// backend's draw list and the pointer's hit test share. Main thread only; allocation-free per frame.
/// </summary>
internal sealed class UISystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<Canvas> _drawOrder = [];
    private readonly List<Canvas> _hitOrder = [];
    private readonly List<EventSystem> _eventSystems = [];
    private int _sequence;

    /// <summary>The first enabled event system; null when none.</summary>
    public EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

    public void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.Sequence = ++_sequence;
            _canvases.Add(canvas);
        }
    }

    public void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    public void AddEventSystem(EventSystem eventSystem)
    {
        if (!_eventSystems.Contains(eventSystem))
        {
            _eventSystems.Add(eventSystem);
        }
    }

    public void RemoveEventSystem(EventSystem eventSystem) => _eventSystems.Remove(eventSystem);

    /// <summary>
    /// The sorting canvases in draw order (by sorting order, then enable order), sorted now into a list
    /// that the next call reuses.
    /// </summary>
    public IReadOnlyList<Canvas> SortedCanvases() => Sort(_sorted);

    /// <summary>Fills <paramref name="items"/> with every visible graphic in draw order.</summary>
    public void Collect(List<UIDrawItem> items)
    {
        items.Clear();
        foreach (var canvas in Sort(_drawOrder))
        {
            var frame = UIFrame.Of(canvas.Transform);
            var mapping = ScreenMapping.For(frame.Reference);
            var (alpha, _, interactable) = CanvasGroup.Combined(canvas.Transform, includeSelf: false);
            CollectNode(items, canvas.GameObject, frame, mapping, alpha, interactable, canvas.SortingOrder);
        }
    }

    /// <summary>The top-most graphic that catches the pointer at a screen point; null when none.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var canvases = Sort(_hitOrder);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            var (_, blocks, _) = CanvasGroup.Combined(canvas.Transform, includeSelf: false);
            if (!blocks)
            {
                continue;
            }

            var frame = UIFrame.Of(canvas.Transform);
            var point = ScreenMapping.For(frame.Reference).ToLayout(screen);
            Graphic? hit = null;
            RaycastNode(canvas.GameObject, frame, point, ref hit);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    private List<Canvas> Sort(List<Canvas> sorted)
    {
        sorted.Clear();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsSortingCanvas)
            {
                continue;
            }

            // Insertion sort: a handful of canvases, mostly already in order.
            var index = sorted.Count;
            while (index > 0 && Before(canvas, sorted[index - 1]))
            {
                index--;
            }

            sorted.Insert(index, canvas);
        }

        return sorted;
    }

    private static bool Before(Canvas a, Canvas b)
        => a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.Sequence < b.Sequence;

    /// <summary>A child with an enabled override-sorting canvas is drawn and hit-tested with its own canvas.</summary>
    private static bool SortsOnItsOwn(GameObject child)
        => child.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true };

    private static void CollectNode(List<UIDrawItem> items, GameObject node, in UIFrame frame, in ScreenMapping mapping, float alpha, bool interactable, int order)
    {
        if (node.GetComponent<CanvasGroup>() is { } group)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            interactable &= group.Interactable;
        }

        if (node.GetComponent<Graphic>() is { IsActiveAndEnabled: true } graphic)
        {
            graphic.Emit(items, frame, mapping, alpha, interactable, order);
        }

        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy || SortsOnItsOwn(child))
            {
                continue;
            }

            var childFrame = frame.Child(child.GetComponent<RectTransform>(), child.Transform.LocalScale);
            CollectNode(items, child, childFrame, mapping, alpha, interactable, order);
        }
    }

    private static void RaycastNode(GameObject node, in UIFrame frame, Vector2 point, ref Graphic? hit)
    {
        if (node.GetComponent<CanvasGroup>() is { BlocksRaycasts: false })
        {
            return;
        }

        if (node.GetComponent<Graphic>() is { IsActiveAndEnabled: true, RaycastTarget: true } graphic && frame.CanvasRect.Contains(point))
        {
            // Later in draw order is on top, so the last match wins.
            hit = graphic;
        }

        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy || SortsOnItsOwn(child))
            {
                continue;
            }

            var childFrame = frame.Child(child.GetComponent<RectTransform>(), child.Transform.LocalScale);
            RaycastNode(child, childFrame, point, ref hit);
        }
    }
}

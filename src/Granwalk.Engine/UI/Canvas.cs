using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.UI;

/// <summary>
/// A screen-space overlay canvas: its object's subtree is drawn over the 3D view. A root canvas lays
/// its children out in a reference area (1080x1920 layout units by default) scaled uniformly to fit
/// the screen and centred (letterboxed). Canvases draw by <see cref="SortingOrder"/>, lowest first; a
/// canvas inside another draws as part of it unless it sets <see cref="OverrideSorting"/>. Equal
/// orders draw in the order the canvases were enabled. Main thread only.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class Canvas : Behaviour
{
    /// <summary>The reference resolution of every canvas unless it sets its own.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    /// <summary>The drawing order among sorting canvases; higher draws over lower.</summary>
    public int SortingOrder;

    /// <summary>For a canvas inside another: draw by its own <see cref="SortingOrder"/> instead of as part of the parent.</summary>
    public bool OverrideSorting;

    /// <summary>The layout area of a root canvas in layout units (ignored on nested canvases).</summary>
    public Vector2 ReferenceResolution = DefaultReferenceResolution;

    internal int Sequence { get; set; }

    /// <summary>The active, enabled canvases that sort on their own (root and override-sorting canvases), in draw order.</summary>
    /// <remarks>Sorted on each call (a handful of canvases, no allocation).</remarks>
    public static IReadOnlyList<Canvas> All => PlayerLoop.Current.UI.SortedCanvases();

    /// <summary>True when this canvas draws by its own order (it is a root canvas or overrides sorting).</summary>
    public bool IsSortingCanvas => OverrideSorting || ParentCanvasOf(Transform) is null;

    /// <summary>True when no enabled canvas encloses this one.</summary>
    public bool IsRootCanvas => ParentCanvasOf(Transform) is null;

    /// <summary>The root canvas this canvas belongs to (itself for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var parent = ParentCanvasOf(Transform); parent is not null; parent = ParentCanvasOf(parent.Transform))
            {
                root = parent;
            }

            return root;
        }
    }

    /// <summary>The order this canvas draws at: its own for a sorting canvas, else its parent canvas's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            var canvas = this;
            while (!canvas.IsSortingCanvas)
            {
                canvas = ParentCanvasOf(canvas.Transform)!;
            }

            return canvas.SortingOrder;
        }
    }

    /// <summary>Screen pixels per layout unit of the root canvas on the current screen.</summary>
    public float ScaleFactor => Mapping.Scale;

    /// <summary>The screen position, in pixels, of the reference area's bottom-left corner (the letterbox bar sizes).</summary>
    public Vector2 LetterboxOffset => Mapping.Offset;

    /// <summary>The reference area on screen in pixels.</summary>
    public Rect ScreenArea
    {
        get
        {
            var reference = RootCanvas.ReferenceResolution;
            return ScreenMapping.For(reference).ToScreen(new Rect(0, 0, reference.X, reference.Y));
        }
    }

    private ScreenMapping Mapping => ScreenMapping.For(RootCanvas.ReferenceResolution);

    /// <summary>Screen pixels per layout unit for a reference resolution on a screen size (no canvas needed).</summary>
    public static float ScaleFactorFor(Vector2 reference, Vector2 screen) => ScreenMapping.For(reference, screen).Scale;

    /// <summary>A point of the root canvas's layout units (bottom-left origin) in screen pixels.</summary>
    public Vector2 LayoutToScreen(Vector2 layout) => Mapping.ToScreen(layout);

    /// <summary>A screen point in pixels (bottom-left origin) in the root canvas's layout units.</summary>
    public Vector2 ScreenToLayout(Vector2 screen) => Mapping.ToLayout(screen);

    /// <summary>The nearest enabled canvas on a strict ancestor of <paramref name="node"/>; null when none.</summary>
    public static Canvas? ParentCanvasOf(Transform node)
    {
        for (var parent = node.Parent; parent is not null; parent = parent.Parent)
        {
            var canvas = parent.GameObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.Enabled)
            {
                return canvas;
            }
        }

        return null;
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Loop.UI.AddCanvas(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => Loop.UI.RemoveCanvas(this);
}

/*
 * Supplies the UI tests with object builders, a scripted tap and a common event log. Record
 * attaches a PointerRecorder and points it at the test's own Events list, so entries from several
 * objects keep their true order. The test framework creates a new instance for each test case, so
 * that list starts empty. Builders return the component or object that callers attach further
 * parts to, which lets trees be nested call by call.
 */
using System.Numerics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;
using Granwalk.Engine.UI;

namespace Granwalk.Engine.Tests.UI;

/// <summary>Builders for small UI trees on the headless 1080x1920 screen (one layout unit = one pixel).</summary>
public abstract class UITest : EngineTest
{
    protected List<string> Events { get; } = [];

    protected static Canvas MakeCanvas(string name, int order = 0, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>A child rectangle placed by its bottom-left corner in the parent's rectangle.</summary>
    protected static GameObject MakeRect(string name, Component parent, float x, float y, float width, float height)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<RectTransform>();
        // Zero anchors and a zero pivot make the position an offset between the two bottom-left
        // corners: (100, 100, 200, 200) covers 100 to 300 on both axes. Tests that need another
        // pivot change it afterwards.
        rect.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return go;
    }

    protected static Image MakeImage(string name, Component parent, float x, float y, float width, float height)
        => MakeRect(name, parent, x, y, width, height).AddComponent<Image>();

    protected PointerRecorder Record(GameObject go)
    {
        var recorder = go.AddComponent<PointerRecorder>();
        // Replaces the recorder's private list. This has to happen before the first pointer event,
        // or that entry would be missing from the test's log.
        recorder.Events = Events;
        return recorder;
    }

    protected static EventSystem MakeEventSystem() => new GameObject("@EventSystem").AddComponent<EventSystem>();

    /// <summary>
    /// Press and release get a tick each, so the press is handled before the release. The pointer
    /// ends up released, ready for another tap.
    /// </summary>
    protected void Tap(Vector2 position)
    {
        Backend.PointerDown(position);
        Tick();
        Backend.PointerUp();
        Tick();
    }
}

/// <summary>Writes every pointer event it receives as "name:kind".</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; set; } = [];

    public void OnPointerDown(PointerEventData eventData) => Events.Add(Name + ":down");

    public void OnPointerUp(PointerEventData eventData) => Events.Add(Name + ":up");

    public void OnPointerClick(PointerEventData eventData) => Events.Add(Name + ":click");

    /// <summary>
    /// Because the recorder takes drags as well, a drag that starts on a recorded object goes to it
    /// and not to an ancestor.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) => Events.Add(Name + ":begin");

    public void OnDrag(PointerEventData eventData) => Events.Add($"{Name}:drag{eventData.Delta.X:0}");

    public void OnEndDrag(PointerEventData eventData) => Events.Add(Name + ":end");
}

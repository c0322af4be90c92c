/*
 * Builds a fixed popup scene on a headless backend and takes its measurements in order: draw-list
 * collection, a plain recursive walk, the pointer hit test, then whole frames during a drag. Each
 * repeat starts with a new loop and a scene from Build, and ends in Shutdown. The order matters,
 * since the hit test needs the press made just before it and the drag relies on that press still
 * being held. Checks between the steps throw if the scene or pointer is not as expected, before
 * any row is yielded.
 */
using System.Diagnostics;
using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.Bench;

/// <summary>
/// The UI's per-frame work over five popup-like canvases of 40 graphics each (200 graphics, nested
/// rectangles, canvas groups, buttons, text): collecting the draw list, against a bare walk of the same
/// objects that only looks the graphics up; the "over UI" hit test; and the bytes a whole headless frame
/// allocates while the event system routes a drag.
/// </summary>
public sealed class UIBench : IBench
{
    private const int Canvases = 5;
    private const int PanelsPerCanvas = 10;

    public string Name => "ui";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var iterations = options.Quick ? 2_000 : 10_000;
        var collect = new List<double>();
        var walk = new List<double>();
        var collectBytes = new List<double>();
        var hit = new List<double>();
        var hitBytes = new List<double>();
        var frameBytes = new List<double>();
        for (var r = 0; r < options.Repeats; r++)
        {
            var backend = new HeadlessBackend();
            var loop = new PlayerLoop(backend);
            var roots = Build();
            var items = new List<UIDrawItem>();
            // This unmeasured collect lets the list grow first, so the timed ones can reuse its
            // capacity.
            UIDrawList.Collect(items);
            // Four graphics per panel (panel, button, label, icon) make 5 * 10 * 4 = 200. Collect
            // is handed no scene, so canvases surviving from an earlier repeat would push the
            // count above that.
            if (items.Count != Canvases * PanelsPerCanvas * 4)
            {
                throw new InvalidOperationException($"Expected {Canvases * PanelsPerCanvas * 4} items, collected {items.Count}.");
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < iterations; i++)
            {
                UIDrawList.Collect(items);
            }

            watch.Stop();
            collectBytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations);
            collect.Add(watch.Elapsed.TotalMicroseconds / iterations);

            watch.Restart();
            var found = 0;
            for (var i = 0; i < iterations; i++)
            {
                foreach (var root in roots)
                {
                    found += CountGraphics(root);
                }
            }

            watch.Stop();
            walk.Add(watch.Elapsed.TotalMicroseconds / iterations);
            // By now items has been through thousands of collects, so the check also demands that
            // Collect replaces the contents instead of appending. A full run expects 200 * 10,000
            // = 2,000,000.
            if (found != items.Count * iterations)
            {
                throw new InvalidOperationException("The bare walk missed graphics.");
            }

            var events = new GameObject("@EventSystem").AddComponent<EventSystem>();
            backend.PointerDown(new Vector2(640, 1160));
            // One frame runs between the press and the timed calls, so the event system can take
            // in the pointer before it is asked about it.
            loop.RunFrame();
            var over = 0;
            before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            for (var i = 0; i < iterations; i++)
            {
                over += events.IsPointerOverGameObject() ? 1 : 0;
            }

            watch.Stop();
            hitBytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations);
            hit.Add(watch.Elapsed.TotalMicroseconds / iterations);
            // A single miss fails the run, so the figure covers only calls that found UI under the
            // pointer.
            if (over != iterations)
            {
                throw new InvalidOperationException("The pointer should be over UI.");
            }

            var frames = iterations / 10;
            // Sixty uncounted frames with the pointer still down, x going from 640 to 659, keep
            // the start of the drag out of the byte figure.
            for (var i = 0; i < 60; i++)
            {
                backend.PointerMove(new Vector2(640 + (i % 20), 1160));
                loop.RunFrame();
            }

            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                // x repeats every 20 frames and y every 7, so the pointer moves on each frame and
                // the path starts over after 140.
                backend.PointerMove(new Vector2(640 + (i % 20), 1160 + (i % 7)));
                loop.RunFrame();
            }

            frameBytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
            loop.Shutdown();
        }

        yield return Stats.Row(Name, "draw list, 200 graphics (ref: bare walk)", collect, "us", "", Stats.Median(walk));
        yield return Stats.Row(Name, "draw list bytes per collect", collectBytes, "B", "0");
        yield return Stats.Row(Name, "pointer-over-UI hit test, 200 graphics", hit, "us");
        yield return Stats.Row(Name, "hit test bytes per call", hitBytes, "B", "0");
        yield return Stats.Row(Name, "frame bytes while dragging (headless, includes pointer script)", frameBytes, "B/frame", "0");
    }

    private static List<GameObject> Build()
    {
        var roots = new List<GameObject>();
        for (var c = 0; c < Canvases; c++)
        {
            var root = new GameObject("Popup" + c);
            root.AddComponent<Canvas>().SortingOrder = 10 + c;
            root.AddComponent<CanvasGroup>().Alpha = 0.9f;
            roots.Add(root);
            for (var p = 0; p < PanelsPerCanvas; p++)
            {
                // Panels step 80 to the right but are 300 wide, so neighbours overlap by 220;
                // canvas rows 300 apart and 200 high leave 100 between them.
                var panel = Child(root.Transform, "Panel" + p, new Vector2(100 + (p * 80), 200 + (c * 300)), new Vector2(300, 200));
                panel.AddComponent<Image>().CornerRadius = 12;
                var button = Child(panel.Transform, "Btn", new Vector2(0, -40), new Vector2(200, 80));
                button.AddComponent<Image>();
                button.AddComponent<Button>().OnClick.AddListener(static () => { });
                Child(button.Transform, "Label", Vector2.Zero, new Vector2(180, 60)).AddComponent<Text>().Value = "关卡" + p;
                Child(panel.Transform, "Icon", new Vector2(0, 50), new Vector2(64, 64)).AddComponent<Image>().PreserveAspect = true;
            }
        }

        return roots;
    }

    private static GameObject Child(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }

    private static int CountGraphics(GameObject node)
    {
        // The pattern also turns a missing Graphic into 0. A root has none itself, so its ten
        // panels of four graphics add up to 40.
        var count = node.GetComponent<Graphic>() is { IsActiveAndEnabled: true } ? 1 : 0;
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            count += CountGraphics(children[i].GameObject);
        }

        return count;
    }
}

/*
 * Builds UI objects in code: a root canvas first, then panels, fills, labels and buttons parented
 * under it. Fixed-size pieces go through Node, which places a rect at one anchor point, while
 * Canvas and Fill stretch theirs. Button is put together from Panel and Label. No state is kept
 * here, so the caller holds on to what is returned.
 */
using System.Numerics;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.Sdks.Views;

/// <summary>Small helpers that build the stand-ins' screens from the engine's UI components.</summary>
internal static class UiBuilder
{
    public static GameObject Canvas(string name, int sortingOrder)
    {
        var root = new GameObject(name);
        // A scene load does not take the screen down, so whoever opened it must destroy the root.
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<RectTransform>().Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.OverrideSorting = true;
        return root;
    }

    public static RectTransform Node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<RectTransform>();
        // Both anchors are the same point, so the rect keeps its given size whatever the parent's;
        // the middle pivot makes position that of its centre.
        rect.SetLayout(anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
        return rect;
    }

    public static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0)
    {
        var image = Node(parent, name, anchor, position, size).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Image Fill(GameObject parent, string name, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>().Stretch();
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(GameObject parent, string name, string value, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var text = Node(parent, name, anchor, position, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        // Pointer hits pass through text, so a tap on a button's caption reaches the image beneath
        // it.
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        // Half the height as radius rounds the ends fully: a 120 by 120 button gets 60 and becomes
        // a circle. The image must stay on the button's own object, where the review dialog
        // fetches it to recolour a star.
        var image = Panel(parent, name, anchor, position, size, color, size.Y / 2);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var label = Label(image.GameObject, "Caption", caption, size.Y * 0.45f, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        label.Alignment = TextAlignment.MiddleCenter;
        return button;
    }
}

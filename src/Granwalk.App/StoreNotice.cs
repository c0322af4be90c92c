using System.Numerics;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.App;

/// <summary>
/// A strip at the top of the screen, over everything, that tells the player progress is not being
/// saved this run (the store's file exists but could not be read). Kept across scene changes.
/// </summary>
internal static class StoreNotice
{
    public const string ObjectName = "@StoreNotice";

    public static GameObject Show()
    {
        var root = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<RectTransform>().Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        canvas.OverrideSorting = true;

        var strip = new GameObject("Strip");
        strip.Transform.SetParent(root.Transform, false);
        strip.AddComponent<RectTransform>().SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 64));
        var panel = strip.AddComponent<Image>();
        panel.Color = new Color(0.55f, 0.12f, 0.1f, 0.85f);
        panel.RaycastTarget = false;

        var label = new GameObject("Text");
        label.Transform.SetParent(strip.Transform, false);
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<Text>();
        text.Value = GameText.Get("notice.store");
        text.FontSize = 30;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return root;
    }
}

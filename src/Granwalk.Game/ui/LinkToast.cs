using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

/// <summary>
/// A small note near the bottom of the screen for a few seconds, showing a link the system could not
/// open, so the player can type it in. It never catches the pointer; a new link replaces the old one.
/// </summary>
public sealed class LinkToast : Behaviour
{
    /// <summary>Seconds the note stays up.</summary>
    public const float ShowSeconds = 4f;

    private const int SortingOrder = 900;

    private GameObject? _box;
    private Text? _text;
    private float _left;

    /// <summary>The text shown now; empty when hidden.</summary>
    public string Shown => _left > 0f && _text is not null ? _text.Value : "";

    /// <summary>Shows <paramref name="url"/> for <see cref="ShowSeconds"/>.</summary>
    public static LinkToast Show(string url)
    {
        // The root stays active while its note is hidden, so it is found again instead of built anew.
        var toast = GameObject.Find("[LinkToast]")?.GetComponent<LinkToast>() ?? Build();
        toast._text!.Value = GameText.Get("toast.link") + url;
        toast._left = ShowSeconds;
        toast._box!.SetActive(true);
        return toast;
    }

    protected override void Update()
    {
        if (_left <= 0f)
        {
            return;
        }

        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _box!.SetActive(false);
        }
    }

    private static LinkToast Build()
    {
        var root = new GameObject("[LinkToast]");
        root.AddComponent<RectTransform>().Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;

        var box = OverlayPieces.Panel(root, "LinkToastBox", new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(1000, 110), new Color(0.16f, 0.18f, 0.22f, 0.9f), 55).GameObject;
        var text = OverlayPieces.Label(box, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 100), 30);

        var toast = root.AddComponent<LinkToast>();
        toast._box = box;
        toast._text = text;
        return toast;
    }
}

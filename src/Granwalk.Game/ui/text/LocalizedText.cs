using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

/// <summary>
/// Puts the <see cref="GameText"/> entry <see cref="Key"/> into the text label beside it while it is
/// enabled, and again whenever the language changes. The template keeps the default words in its label.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    /// <summary>The entry's key.</summary>
    public string Key = "";

    private readonly Action _apply;
    private Text? _text;

    /// <summary>Caches the change handler, so enabling allocates nothing.</summary>
    public LocalizedText() => _apply = Apply;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void OnEnable()
    {
        Apply();
        GameText.Changed += _apply;
    }

    protected override void OnDisable() => GameText.Changed -= _apply;

    private void Apply()
    {
        if (_text is not null && Key.Length > 0)
        {
            _text.Value = GameText.Get(Key);
        }
    }
}

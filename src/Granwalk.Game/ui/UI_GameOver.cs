using Granwalk.Engine.Content;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.UI;

/// <summary>The game-over popup: it names and pictures what struck her, and its button retries the stage.</summary>
public sealed class UI_GameOver : UI_Popup
{
    private enum Buttons
    {
        RetryBtn = 0,
    }

    private enum Texts
    {
        CauseText = 0,
    }

    private enum Images
    {
        CauseIcon = 0,
    }

    /// <inheritdoc />
    public override Button? MainButton => GetButton((int)Buttons.RetryBtn);

    /// <summary>Shows the cause of this stage's end each time the popup opens.</summary>
    public override void Init()
    {
        base.Init();
        var cause = Managers.Game.LastHit;
        if (GetText((int)Texts.CauseText) is { } text)
        {
            text.Value = GameText.Get("over.cause") + GameText.Get(cause.TextKey);
        }

        if (GetImage((int)Images.CauseIcon) is { } icon)
        {
            icon.Sprite = Resources.Load<Sprite>(cause.SpritePath);
            icon.Color = Color.White;
        }
    }

    protected override void Awake()
    {
        Bind<Button>(typeof(Buttons));
        Bind<Text>(typeof(Texts));
        Bind<Image>(typeof(Images));
        GetButton((int)Buttons.RetryBtn)?.AddButtonEvent(static () => Managers.Game.Retry());
    }
}

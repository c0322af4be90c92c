using Granwalk.Engine.UI;

/// <summary>
/// The title popup: its start button leaves the title for the first stage; the language button
/// switches every text to the other language and remembers the choice.
/// </summary>
public sealed class UI_TitleStart : UI_Popup
{
    private enum Buttons
    {
        StartBtn = 0,
        LanguageBtn = 1,
    }

    /// <inheritdoc />
    public override Button? MainButton => GetButton((int)Buttons.StartBtn);

    protected override void Awake()
    {
        Bind<Button>(typeof(Buttons));
        GetButton((int)Buttons.StartBtn)?.AddButtonEvent(static () => Managers.Game.TitleStart());
        GetButton((int)Buttons.LanguageBtn)?.AddButtonEvent(static () => GameText.Use(GameText.Other));
    }
}

using Granwalk.Engine.UI;

/// <summary>The game-over popup: its button retries the stage.</summary>
public sealed class UI_GameOver : UI_Popup
{
    private enum Buttons
    {
        RetryBtn = 0,
    }

    /// <inheritdoc />
    public override Button? MainButton => GetButton((int)Buttons.RetryBtn);

    protected override void Awake()
    {
        Bind<Button>(typeof(Buttons));
        GetButton((int)Buttons.RetryBtn)?.AddButtonEvent(static () => Managers.Game.Retry());
    }
}

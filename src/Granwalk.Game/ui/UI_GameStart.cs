using Granwalk.Engine.UI;

/// <summary>The stage-start popup: its button starts the daughter on the loaded stage.</summary>
public sealed class UI_GameStart : UI_Popup
{
    private enum Buttons
    {
        StartBtn = 0,
    }

    /// <inheritdoc />
    public override Button? MainButton => GetButton((int)Buttons.StartBtn);

    protected override void Awake()
    {
        Bind<Button>(typeof(Buttons));
        GetButton((int)Buttons.StartBtn)?.AddButtonEvent(static () => Managers.Game.GameStart());
    }
}

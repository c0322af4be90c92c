using Granwalk.Engine.UI;

/// <summary>The stage-clear popup: its button moves on to the next stage.</summary>
public sealed class UI_NextStage : UI_Popup
{
    private enum Buttons
    {
        NextStageBtn = 0,
    }

    /// <inheritdoc />
    public override Button? MainButton => GetButton((int)Buttons.NextStageBtn);

    protected override void Awake()
    {
        Bind<Button>(typeof(Buttons));
        GetButton((int)Buttons.NextStageBtn)?.AddButtonEvent(static () => Managers.Game.NextStage());
    }
}

using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.UI;

/// <summary>
/// "要离开吗？" with two buttons, opened by Esc or a gamepad's back button. Game time is held while it
/// is up; its buttons answer the pointer, Enter/Space/south press "退出游戏" (the main button) and
/// Esc/back again keep playing.
/// </summary>
public sealed class UI_QuitDialog : UI_Popup
{
    private readonly Action _tick;
    private bool _open;
    private bool _armed;

    /// <summary>Creates the dialog's per-frame key check (cached, so an open dialog allocates nothing).</summary>
    public UI_QuitDialog() => _tick = Tick;

    private enum Buttons
    {
        QuitBtn = 0,
        StayBtn = 1,
    }

    /// <inheritdoc />
    public override Button? MainButton => GetButton((int)Buttons.QuitBtn);

    /// <inheritdoc />
    public override void Init()
    {
        base.Init();
        if (_open)
        {
            return;
        }

        _open = true;
        _armed = false;
        PlayerLoop.Current.HoldGameTime();

        // No game Update runs while time is held, so the keys are read from a main-thread post each frame.
        MainThread.Post(_tick);
    }

    /// <summary>Closes the dialog and lets game time run again.</summary>
    public void Stay()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        PlayerLoop.Current.ReleaseGameTime();
        ClosePopupUI();
    }

    protected override void Awake()
    {
        Bind<Button>(typeof(Buttons));
        GetButton((int)Buttons.QuitBtn)?.AddButtonEvent(Quit);
        GetButton((int)Buttons.StayBtn)?.AddButtonEvent(Stay);
    }

    protected override void OnDisable()
    {
        // Put away without Stay (a scene change clears the popups): the hold must not outlive it.
        if (_open)
        {
            _open = false;
            PlayerLoop.Current.ReleaseGameTime();
        }
    }

    private static void Quit()
    {
        Log.Info("Quit chosen in the quit dialog");
        Application.Quit();
    }

    private void Tick()
    {
        if (!_open || !IsAlive)
        {
            return;
        }

        // The first run shares the frame whose Esc opened the dialog.
        if (_armed)
        {
            if (Input.CancelDown)
            {
                Stay();
                return;
            }

            if (Input.SubmitDown)
            {
                MainButton?.Press();
            }
        }

        _armed = true;
        MainThread.Post(_tick);
    }
}

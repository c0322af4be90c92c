using Granwalk.Engine.UI;

namespace Granwalk.Game.Tests;

/// <summary>The recipe's screen: one caption it rewrites on every showing and a button that closes it.</summary>
public sealed class RecipeCard : UI_Popup
{
    // Per thread: tests run side by side, each on its own thread with its own loop.
    [ThreadStatic]
    public static int Presses;
    [ThreadStatic]
    public static int Awakened;

    private int _showings;

    private enum Buttons
    {
        OkBtn = 0,
    }

    private enum Texts
    {
        Caption = 0,
    }

    public string? Caption => GetText((int)Texts.Caption)?.Value;

    public override void Init()
    {
        base.Init();
        _showings++;
        GetText((int)Texts.Caption)!.Value = "showing " + _showings;
    }

    // Protected internal only because the engine lets this test assembly see its internals; a game screen writes protected.
    protected internal override void Awake()
    {
        Awakened++;
        Bind<Button>(typeof(Buttons));
        Bind<Text>(typeof(Texts));
        GetButton((int)Buttons.OkBtn)?.AddButtonEvent(() =>
        {
            Presses++;
            ClosePopupUI();
        });
    }
}

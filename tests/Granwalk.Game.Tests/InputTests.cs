using Granwalk.Engine.Loop;
using Granwalk.Game.Tests.Support;
using static Define.MouseEvent;

namespace Granwalk.Game.Tests;

public sealed class InputTests : GameTest
{
    private readonly List<string> _steps = [];
    private readonly List<Define.MouseEvent> _current = [];

    public InputTests()
    {
        // One physics step per frame, so each frame's events are one step's events.
        Backend.FrameSeconds = 0.02;
        Time.FixedDeltaTime = 0.02f;
        StartGame();
        Managers.UI.CloseAllPopupUI();
        Managers.Input.MouseAction += _current.Add;
    }

    public static TheoryData<string, string[]> Touches => new()
    {
        // A held touch: Up+Down when it begins, Press while held, Up on release, Click after.
        { "D...U..", ["Up Down", "Press", "Press", "Press", "Up", "Click", ""] },

        // Released before any step saw it held: no Press, so no Click.
        { "DU..", ["Up Down", "Up", "", ""] },

        // Down and up inside one frame: each edge reaches its own step.
        { "X..", ["Up Down", "Up", ""] },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void TouchesBecomeTheEventSequence(string script, string[] expected)
    {
        Run(script);
        Assert.Equal(expected, _steps);
    }

    [Fact]
    public void ATouchOverUiDeliversNothing()
    {
        Managers.UI.ShowPopupUI<UI_Popup>("GameOver");
        Run("D..U..");
        Assert.All(_steps, s => Assert.Equal("", s));

        Managers.UI.CloseAllPopupUI();
        Tick();
        Run("D.U.");
        Assert.Equal(["Up Down", "Press", "Up", "Click"], _steps);
    }

    [Fact]
    public void ClearDropsTheSubscribersUntilOneAddsItselfAgain()
    {
        Managers.Clear();
        Run("D.U.");
        Assert.All(_steps, s => Assert.Equal("", s));

        Managers.Input.MouseAction += _current.Add;
        Run("D.U.");
        Assert.Equal(["Up Down", "Press", "Up", "Click"], _steps);
    }

    /// <summary>
    /// One frame per character: D presses, U releases, X presses and releases in the same frame, '.'
    /// leaves the pointer as it is. Records the events of each frame.
    /// </summary>
    private void Run(string script)
    {
        _steps.Clear();
        var centre = Backend.ScreenSize / 2;
        foreach (var c in script)
        {
            switch (c)
            {
                case 'D':
                    Backend.PointerDown(centre);
                    break;
                case 'U':
                    Backend.PointerUp();
                    break;
                case 'X':
                    Backend.PointerDown(centre);
                    Backend.PointerUp();
                    break;
            }

            _current.Clear();
            Tick();
            _steps.Add(string.Join(" ", _current));
        }
    }
}

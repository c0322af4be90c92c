using Granwalk.Engine.Backends;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// What the window's own keys ask of the host beyond the game: F9 saves the run's replay so far; while
/// a replay plays (<see cref="ReplayControls"/>), Space pauses and resumes it, the right arrow steps one
/// frame while paused, and 1, 2 and 4 set its speed. Main thread.
/// </summary>
public sealed class WindowCommands : IReplayCommands
{
    private bool _saveAsked;
    private int _steps;

    /// <summary>True while a replay plays: its keys are taken from the game, which plays the recorded input.</summary>
    public bool ReplayControls { get; set; }

    /// <summary>True while the replay is paused.</summary>
    public bool Paused { get; private set; }

    /// <summary>Frames the replay runs per shown frame: 1, 2 or 4.</summary>
    public int Speed { get; private set; } = 1;

    /// <summary>True once since F9 was pressed.</summary>
    public bool TakeSaveRequest()
    {
        var asked = _saveAsked;
        _saveAsked = false;
        return asked;
    }

    /// <summary>True once per step asked while paused.</summary>
    public bool TakeStep()
    {
        if (_steps == 0)
        {
            return false;
        }

        _steps--;
        return true;
    }

    /// <summary>Takes a pressed key that is a command; false leaves it to the game.</summary>
    internal bool Handle(Raylib_cs.KeyboardKey key)
    {
        if (key == Raylib_cs.KeyboardKey.F9)
        {
            _saveAsked = true;
            return true;
        }

        if (!ReplayControls)
        {
            return false;
        }

        switch (key)
        {
            case Raylib_cs.KeyboardKey.Space:
                Paused = !Paused;
                _steps = 0;
                break;
            case Raylib_cs.KeyboardKey.Right when Paused:
                _steps++;
                break;
            case Raylib_cs.KeyboardKey.One or Raylib_cs.KeyboardKey.Kp1:
                Speed = 1;
                break;
            case Raylib_cs.KeyboardKey.Two or Raylib_cs.KeyboardKey.Kp2:
                Speed = 2;
                break;
            case Raylib_cs.KeyboardKey.Four or Raylib_cs.KeyboardKey.Kp4:
                Speed = 4;
                break;
        }

        return true;
    }
}

namespace Granwalk.Engine.Backends;

/// <summary>
/// What a window's own keys ask of the host beyond the game: save the run's replay so far, and while
/// a replay plays, pause and resume it, step one frame while paused and set its speed. Main thread.
/// </summary>
public interface IReplayCommands
{
    /// <summary>True while a replay plays: its keys are taken from the game, which plays the recorded input.</summary>
    bool ReplayControls { get; set; }

    /// <summary>True while the replay is paused.</summary>
    bool Paused { get; }

    /// <summary>Frames the replay runs per shown frame.</summary>
    int Speed { get; }

    /// <summary>True once per save asked.</summary>
    bool TakeSaveRequest();

    /// <summary>True once per step asked while paused.</summary>
    bool TakeStep();
}

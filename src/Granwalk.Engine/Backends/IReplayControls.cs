namespace Granwalk.Engine.Backends;

/// <summary>A backend whose window takes the replay keys and can hold a paused replay on screen.</summary>
public interface IReplayControls
{
    /// <summary>The keys' requests, read by the host before each frame.</summary>
    IReplayCommands ReplayCommands { get; }

    /// <summary>
    /// Draws the last frame again without running one (a paused replay: nothing has moved since) and
    /// reads the window's keys. Counts no frame drawn and takes no screenshot.
    /// </summary>
    void ShowLastPicture();
}

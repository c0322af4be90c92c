namespace Granwalk.Engine.Backends;

/// <summary>A backend whose display can go away under it (a window system's connection that drops).</summary>
public interface IDisplayLostHook
{
    /// <summary>
    /// Runs <paramref name="save"/> when the display is lost, then ends the process with exit code 1
    /// after one log line; <paramref name="save"/> may not touch the window or audio.
    /// </summary>
    void WhenDisplayLost(Action save);
}

using Granwalk.Engine.Backends;

namespace Granwalk.App.Replays;

/// <summary>The window's keys for replays: F9 saves the recording so far; a replay pauses, steps a frame and runs at 1x, 2x or 4x.</summary>
internal static class ReplayControls
{
    /// <summary>
    /// Called before each frame: takes a save request, and holds a paused replay (showing its last
    /// picture) until it is resumed or stepped. False once the window was closed while held.
    /// </summary>
    public static bool Follow(IBackend backend, IReplayControls window, ReplaySession session)
    {
        var commands = window.ReplayCommands;
        if (commands.TakeSaveRequest())
        {
            session.SaveNamed();
        }

        if (session.Replaying is not { } replaying)
        {
            return true;
        }

        commands.ReplayControls = true;
        while (commands.Paused && !commands.TakeStep())
        {
            if (backend.QuitRequested)
            {
                return false;
            }

            window.ShowLastPicture();
        }

        replaying.Speed = commands.Speed;
        return true;
    }
}

using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;

namespace Granwalk.App.Replays;

/// <summary>
/// Plays a replay in a game run of its own on the calling thread: its own loop, log, store, stand-ins
/// and data folder (made from the recording and removed afterwards), so any number play at once in one
/// process, one per thread. The command line's <c>--replay</c> comes here too.
/// </summary>
internal static class ReplayPlayer
{
    /// <summary>Plays <paramref name="replayFile"/> without a window, as fast as the machine goes.</summary>
    /// <exception cref="UsageException">The file cannot be read, is not a replay, or is from another version.</exception>
    public static RunOutcome PlayHeadless(string replayFile, string? report = null)
        => Play(new AppOptions { Headless = true, Replay = replayFile, Report = report });

    /// <summary>Plays the replay <paramref name="options"/> names, with its other options (window, report, frames).</summary>
    /// <exception cref="UsageException">The file cannot be read, is not a replay, or is from another version.</exception>
    public static RunOutcome Play(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options.Replay);
        var run = new GameRun();
        using var scope = run.Enter();
        try
        {
            return GameHost.Play(options);
        }
        finally
        {
            // The run ends here: its log files close with it.
            Log.Reset();
        }
    }
}

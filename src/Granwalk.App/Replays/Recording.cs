using Granwalk.Engine.Replay;

namespace Granwalk.App.Replays;

/// <summary>
/// A run's recording made before its backend (<see cref="ReplaySession.Prepare"/>): the writer, and
/// the unfinished file it writes to (none when the replays folder cannot be written).
/// </summary>
internal sealed record Recording(string DataFolder, DateTimeOffset Start, ReplayWriter Writer, string? RunFile, FailSafeFile? File) : IDisposable
{
    /// <summary>Drops a recording whose run never began: its writer closed, its file removed.</summary>
    public void Dispose()
    {
        Writer.Dispose();
        KeptReplays.DropUnfinished(RunFile);
    }
}

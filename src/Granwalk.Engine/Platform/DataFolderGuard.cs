using Granwalk.Engine.Runs;

namespace Granwalk.Engine.Platform;

/// <summary>
/// Asked before each write into the data folder (the store's save, each SDK record): false once the
/// folder the run holds the lock of is gone or replaced (its lock file is not the one held open),
/// said once as an error. From then on nothing is written there, so a folder made anew by someone
/// else, with other modes and without the lock, never fills with this run's files. Any thread.
/// </summary>
public static class DataFolderGuard
{
    private static readonly RunSlot<State> s_state = new();

    /// <summary>The one line said when the folder was lost, or null while it is intact.</summary>
    public static string? LostReason => Volatile.Read(ref s_state.Value.Lost) != 0 ? Reason(s_state.Value.Folder) : null;

    /// <summary>Starts guarding <paramref name="folder"/>; <paramref name="held"/> tells whether its lock is still the one held.</summary>
    public static void Watch(string folder, Func<bool> held)
    {
        var state = s_state.Value;
        state.Folder = folder;
        Volatile.Write(ref state.Lost, 0);
        state.Held = held;
    }

    /// <summary>Stops guarding (the run ended and gave its lock back).</summary>
    public static void Stop() => s_state.Value.Held = null;

    /// <summary>True while writes into the data folder may go ahead: nothing is guarded, or the lock is still held. One stat of the lock file.</summary>
    public static bool Intact()
    {
        var state = s_state.Value;
        if (state.Held is not { } held)
        {
            return true;
        }

        if (Volatile.Read(ref state.Lost) != 0)
        {
            return false;
        }

        if (held())
        {
            return true;
        }

        if (Interlocked.Exchange(ref state.Lost, 1) == 0)
        {
            Log.Error(Reason(state.Folder));
        }

        return false;
    }

    private static string Reason(string? folder) => $"the data folder {folder} was removed or replaced while the game ran; nothing more is saved in this run";

    private sealed class State
    {
        public volatile Func<bool>? Held;
        public volatile string? Folder;
        public int Lost;
    }
}

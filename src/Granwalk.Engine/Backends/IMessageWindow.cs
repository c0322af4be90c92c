namespace Granwalk.Engine.Backends;

/// <summary>
/// A short message a player who sees no console can read: how a windowed start that cannot go on
/// says why, before any backend is made. Main thread.
/// </summary>
public interface IMessageWindow
{
    /// <summary>
    /// Shows the lines and blocks for up to a few seconds; false when no window could be opened. A window
    /// system that refuses the window outright ends the process with <paramref name="exitCode"/>.
    /// </summary>
    bool Show(string title, IReadOnlyList<string> lines, int exitCode);
}

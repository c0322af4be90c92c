namespace Granwalk.Engine.Raylib;

/// <summary>
/// Runs a native close that may never return (the audio device's joins its thread, which can loop on
/// a dead sound server) on a background thread, and waits for it at most a bound: the process's exit
/// never waits on it, since a background thread does not hold the process.
/// </summary>
internal static class BoundedClose
{
    /// <summary>Runs <paramref name="close"/>; false when it had not finished within <paramref name="bound"/> (it is then left running).</summary>
    public static bool Run(Action close, TimeSpan bound, string name)
    {
        // Not disposed while the thread may still set it; a close left running keeps it.
        var done = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            close();
            done.Set();
        })
        {
            IsBackground = true,
            Name = name,
        };
        thread.Start();
        if (!done.Wait(bound))
        {
            return false;
        }

        done.Dispose();
        return true;
    }
}

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Runs a native call that may never return (opening the audio device waits for a sound server that
/// may be stopped; closing it joins its thread, which can loop on a dead one) on a background thread,
/// and waits for it at most a bound: neither the game nor its exit waits on it any longer, since a
/// background thread does not hold the process.
/// </summary>
internal static class BoundedCall
{
    /// <summary>Runs <paramref name="call"/>; false when it had not finished within <paramref name="bound"/> (it is then left running).</summary>
    public static bool Run(Action call, TimeSpan bound, string name)
    {
        // Not disposed while the thread may still set it; a close left running keeps it.
        var done = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            call();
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

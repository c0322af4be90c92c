namespace Granwalk.RealInput.Tests;

/// <summary>
/// Waits for something another process writes into a folder: the condition is looked at again each
/// time a file there appears, changes or is renamed into place, never on a timer; <see cref="Patience"/>
/// only ends a run whose other side has hung.
/// </summary>
internal static class FolderWatch
{
    /// <summary>Returns once <paramref name="done"/> holds; fails naming <paramref name="what"/> when nothing in <paramref name="folder"/> makes it hold.</summary>
    public static void Until(string folder, Func<bool> done, string what)
    {
        using var changed = new AutoResetEvent(false);
        using var watcher = new FileSystemWatcher(folder)
        {
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
            IncludeSubdirectories = false,
        };
        watcher.Created += (_, _) => changed.Set();
        watcher.Changed += (_, _) => changed.Set();
        watcher.Renamed += (_, _) => changed.Set();
        watcher.EnableRaisingEvents = true;

        // Watching starts before the first look, so a write between the two still wakes the wait.
        var patience = Patience.Start();
        while (!done())
        {
            var left = patience.Left;
            if (left <= TimeSpan.Zero || !changed.WaitOne(left))
            {
                throw new TimeoutException($"{what}: nothing written in {folder} made it so {Patience.Within}");
            }
        }
    }
}

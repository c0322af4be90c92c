using Granwalk.Engine.Platform;

namespace Granwalk.App;

/// <summary>
/// One game per data folder: the lock file opened with no sharing, which .NET turns into an
/// exclusive flock on Unix and a share lock on Windows. The OS drops it when the process ends, crash
/// or not, so a stale lock never blocks a start. The file itself stays; only the open handle counts.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "granwalk.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>Takes the folder's lock; null when another process holds it.</summary>
    /// <remarks>
    /// A folder where no lock file can be made (read-only, full) runs unlocked with a warning: nothing
    /// can be saved there, so two games cannot overwrite each other's progress in it either.
    /// </remarks>
    public static DataFolderLock? TryTake(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            return new DataFolderLock(new FileStream(path, options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!File.Exists(path))
            {
                Log.Warning($"could not make the lock file {path} ({e.Message}); running without the one-instance lock");
                return new DataFolderLock(null);
            }
        }

        // The file is there: either another game holds it or it can only be opened for reading
        // (a read-only folder), which still takes the lock.
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"could not open the lock file {path} ({e.Message}); running without the one-instance lock");
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => _stream?.Dispose();
}

using Granwalk.Engine.Platform;

namespace Granwalk.App;

/// <summary>
/// One game per data folder: the lock file opened with no sharing, which .NET turns into an
/// exclusive flock on Unix and a share lock on Windows. The OS drops it when the process ends, crash
/// or not, so a stale lock never blocks a start. The file itself stays; only the open handle counts.
/// The lock guards the folder for the run's whole life: <see cref="StillHeld"/> tells when the folder
/// (or the lock file in it) was removed or replaced, so the run stops writing into it.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "granwalk.lock";

    private readonly FileStream? _stream;
    private readonly string _path;
    private readonly FileStatus? _held;

    private DataFolderLock(FileStream? stream, string path)
    {
        _stream = stream;
        _path = path;
        _held = stream is not null && FileStatus.TryOf(stream.SafeFileHandle, out var status) ? status : null;
    }

    /// <summary>
    /// Takes the folder's lock; null when it cannot be taken: another process holds it
    /// (<paramref name="refusal"/> null), or the lock file is there but cannot be opened, such as
    /// one left by another user's game (<paramref name="refusal"/> says so).
    /// </summary>
    /// <remarks>
    /// A folder where no lock file can be made (read-only, full) runs unlocked with a warning: nothing
    /// can be saved there, so two games cannot overwrite each other's progress in it either.
    /// </remarks>
    public static DataFolderLock? TryTake(string dataFolder, out string? refusal)
    {
        refusal = null;
        var path = Path.Combine(dataFolder, FileName);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            return new DataFolderLock(new FileStream(path, options), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!File.Exists(path))
            {
                Log.Warning($"could not make the lock file {path} ({e.Message}); running without the one-instance lock");
                return new DataFolderLock(null, path);
            }
        }

        // The file is there: either another game holds it or it can only be opened for reading
        // (a read-only folder), which still takes the lock.
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None), path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            // Without the lock a second game on the folder would run and overwrite this one's progress.
            refusal = $"the data folder's lock file {path} cannot be opened ({e.Message}); it may be another user's game's: remove it, or give another folder with --data-dir";
            return null;
        }
    }

    /// <summary>False once the lock file at the folder's path is no longer the one this run holds open (the folder removed, moved or replaced).</summary>
    public bool StillHeld() => _held is not { } held || (FileStatus.TryOf(_path, out var now) && now.Device == held.Device && now.Inode == held.Inode);

    public void Dispose() => _stream?.Dispose();
}

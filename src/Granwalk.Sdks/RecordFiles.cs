namespace Granwalk.Sdks;

/// <summary>
/// The stand-ins' record files, each opened once and kept open without a buffer of its own: every
/// record is one write to the system, so a reader (or a killed game) sees whole lines at once, and a
/// record costs neither a path, an open nor a folder check. Not thread-safe: the recorder holds its
/// gate around every call.
/// </summary>
internal sealed class RecordFiles
{
    private readonly Dictionary<string, (string Folder, string Path, FileStream Stream)> _open = new(StringComparer.Ordinal);

    /// <summary>The open stream of <paramref name="file"/>.jsonl in <paramref name="folder"/>; opens it the first time.
    /// The folder is never made here: one removed mid-run would come back with the default mode and
    /// without the game's lock in it.</summary>
    public FileStream Open(string folder, string file, out string path)
    {
        if (_open.TryGetValue(file, out var entry) && ReferenceEquals(entry.Folder, folder))
        {
            path = entry.Path;
            return entry.Stream;
        }

        Close(file);
        path = Path.Combine(folder, file + ".jsonl");
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 0 };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        var stream = new FileStream(path, options);
        _open[file] = (folder, path, stream);
        return stream;
    }

    /// <summary>Closes <paramref name="file"/>'s stream, if open; the next record opens it again.</summary>
    public void Close(string file)
    {
        if (_open.Remove(file, out var entry))
        {
            Dispose(entry.Stream);
        }
    }

    /// <summary>Closes every stream (a new data folder, a reset).</summary>
    public void CloseAll()
    {
        foreach (var entry in _open.Values)
        {
            Dispose(entry.Stream);
        }

        _open.Clear();
    }

    private static void Dispose(FileStream stream)
    {
        try
        {
            stream.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered, so nothing is lost that a failed write had not already dropped.
        }
    }
}

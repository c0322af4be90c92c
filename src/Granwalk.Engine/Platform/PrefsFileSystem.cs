namespace Granwalk.Engine.Platform;

/// <summary>
/// The file operations the key-value store makes, one virtual method each, so tests can make any
/// step fail (a full disk, an I/O error) the way a real file system would. The default instance does
/// real I/O.
/// </summary>
internal class PrefsFileSystem
{
    /// <summary>The real file system.</summary>
    public static PrefsFileSystem Real { get; } = new();

    /// <summary>The largest store file read; a bigger one is not ours to load (nor to replace).</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Reads a whole file; null when it does not exist.</summary>
    /// <exception cref="IOException">It could not be read, is no regular file, or is over <see cref="MaxFileBytes"/>.</exception>
    public virtual byte[]? ReadAllOrNull(string path)
    {
        // A FIFO would block the start until a writer came, and a device reads as no size at all.
        if (File.Exists(path) && !FileKind.IsRegularFile(path))
        {
            throw new IOException("not a regular file");
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                throw new IOException($"{stream.Length} bytes, over the limit of {MaxFileBytes}");
            }

            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Creates <paramref name="path"/> anew (owner-only on Unix), writes the bytes and flushes them to the disk.</summary>
    public virtual void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        File.Delete(path);
        // One write of the whole file: no stream buffer to fill (it was 4 KB made at every save).
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Renames <paramref name="source"/> over <paramref name="target"/> in one step.</summary>
    public virtual void Replace(string source, string target) => File.Move(source, target, overwrite: true);

    /// <summary>Makes the folder's entries (the rename) durable.</summary>
    public virtual void SyncFolder(string folder) => FolderSync.Sync(folder);

    /// <summary>Moves a file to a new name that must not exist yet.</summary>
    public virtual void MoveAside(string source, string target) => File.Move(source, target, overwrite: false);

    /// <summary>Deletes a file when it exists.</summary>
    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>Whether a file or folder exists at the path.</summary>
    public virtual bool Exists(string path) => Path.Exists(path);
}

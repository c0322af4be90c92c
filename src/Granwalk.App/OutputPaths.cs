using Granwalk.Engine.Platform;

namespace Granwalk.App;

/// <summary>Checks, before the run starts, that the paths given on the command line can be used.</summary>
internal static class OutputPaths
{
    /// <summary>A file the run will write: its folder must exist and the path must not be a folder.</summary>
    /// <exception cref="UsageException">It cannot be written there.</exception>
    public static void CheckWritable(string flag, string? path)
    {
        if (path is null)
        {
            return;
        }

        CheckText(flag, path);
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            throw new UsageException($"{flag}: {path} is a folder, not a file");
        }

        var folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
        {
            throw new UsageException($"{flag}: the folder {folder} does not exist");
        }

        if (WriteRefusal(full) is { } refusal)
        {
            throw new UsageException($"{flag}: {path} cannot be written ({refusal})");
        }
    }

    /// <summary>
    /// Why the file cannot be written, found now rather than after the whole run: an existing regular
    /// file is opened for writing without being changed, a new one is made and removed again. A pipe
    /// or device (/dev/stdout) is taken as given: opening a FIFO would wait for its reader.
    /// </summary>
    private static string? WriteRefusal(string full)
    {
        try
        {
            if (File.Exists(full))
            {
                if (FileKind.IsRegularFile(full))
                {
                    using var existing = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                }
                else if (new FileInfo(full).LinkTarget is not null)
                {
                    // A link loop throws here; a link to nothing yet is made when written.
                    File.ResolveLinkTarget(full, returnFinalTarget: true);
                }

                return null;
            }

            using (new FileStream(full, FileMode.CreateNew, FileAccess.Write))
            {
            }

            File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The data folder: a folder or nothing yet, never a file.</summary>
    /// <exception cref="UsageException">It names a file.</exception>
    public static void CheckDataFolder(string? path)
    {
        if (path is null)
        {
            return;
        }

        CheckText("--data-dir", path);
        if (File.Exists(path))
        {
            throw new UsageException($"--data-dir: {path} is a file, not a folder");
        }
    }

    /// <summary>
    /// Arguments that were not valid UTF-8 reach .NET with U+FFFD in place of the bad bytes; the path
    /// would silently name another file, so it is refused.
    /// </summary>
    private static void CheckText(string flag, string path)
    {
        if (path.Length == 0)
        {
            throw new UsageException($"{flag} expects a path, not an empty text");
        }

        if (path.Contains('\uFFFD', StringComparison.Ordinal) || path.Contains('\0', StringComparison.Ordinal))
        {
            throw new UsageException($"{flag}: the path is not valid UTF-8 text; rename it or give another one");
        }
    }
}

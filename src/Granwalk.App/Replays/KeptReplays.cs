using System.Globalization;
using Granwalk.Engine.Platform;

namespace Granwalk.App.Replays;

/// <summary>
/// The replays folder in the data folder: the last few runs' replays (at most <see cref="KeptRuns"/>
/// and <see cref="MaxRunBytes"/> in all, oldest dropped first), the ones the player saved with F9 (kept
/// until the player deletes them), and crash reports beside their replays (the last
/// <see cref="KeptCrashes"/>). Files are the user's alone (0600).
/// </summary>
internal static class KeptReplays
{
    public const string FolderName = "replays";
    public const string Extension = ".gwreplay";
    public const int KeptRuns = 5;
    public const long MaxRunBytes = 16L * 1024 * 1024;
    public const int KeptCrashes = 5;

    public static string Folder(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>A file name from <paramref name="kind"/> and the run's start, unique in the folder.</summary>
    public static string NewPath(string dataFolder, string kind, DateTimeOffset start, string extension = Extension)
    {
        var folder = Folder(dataFolder);
        var stem = $"{kind}-{start.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        var path = Path.Combine(folder, stem + extension);
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}{extension}");
        }

        return path;
    }

    /// <summary>Where the replay that will be <paramref name="path"/> is written while its run goes on.</summary>
    public static string Unfinished(string path) => path + ".part";

    /// <summary>
    /// Opens the file a run records into (<see cref="Unfinished"/> of <paramref name="path"/>), the
    /// user's alone; unfinished ones left by a run that was killed are removed first (the folder's
    /// lock means no other game is recording there). Null, with one error line, where it cannot be made.
    /// </summary>
    public static FailSafeFile? OpenUnfinished(string dataFolder, string path)
    {
        var unfinished = Unfinished(path);
        try
        {
            var folder = Folder(dataFolder);
            CreateFolder(folder);
            foreach (var stale in Directory.GetFiles(folder, "*" + Extension + ".part"))
            {
                File.Delete(stale);
            }

            return new FailSafeFile(new FileStream(unfinished, PrivateFile(FileMode.CreateNew, FileShare.Read | FileShare.Delete)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write the replay {unfinished} ({e.Message}); this run keeps none");
            return null;
        }
    }

    /// <summary>Removes the unfinished file of <paramref name="path"/> (none when null), as a run that ends without keeping its replay does.</summary>
    public static void DropUnfinished(string? path)
    {
        if (path is null)
        {
            return;
        }

        try
        {
            File.Delete(Unfinished(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next run on this folder removes it.
        }
    }

    /// <summary>What the unfinished file holds so far, for a copy of the replay up to now.</summary>
    public static Stream ReadUnfinished(string path) => new FileStream(Unfinished(path), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

    /// <summary>Writes a file whole (through a temporary name), readable by the user alone.</summary>
    public static void Write(string path, byte[] bytes)
    {
        CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, PrivateFile(FileMode.Create, FileShare.None)))
        {
            stream.Write(bytes);
        }

        File.Move(temporary, path, overwrite: true);
    }

    private static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static FileStreamOptions PrivateFile(FileMode mode, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return options;
    }

    /// <summary>Drops the oldest run replays and crash reports past the bounds.</summary>
    public static void Prune(string dataFolder)
    {
        var folder = new DirectoryInfo(Folder(dataFolder));
        if (!folder.Exists)
        {
            return;
        }

        var runs = folder.GetFiles("run-*" + Extension).OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).ToList();
        long total = 0;
        for (var i = 0; i < runs.Count; i++)
        {
            total += runs[i].Length;
            if (i >= KeptRuns || (i > 0 && total > MaxRunBytes))
            {
                runs[i].Delete();
            }
        }

        var crashes = folder.GetFiles("crash-*.txt").OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).Skip(KeptCrashes);
        foreach (var report in crashes)
        {
            File.Delete(Path.ChangeExtension(report.FullName, Extension));
            report.Delete();
        }
    }
}

namespace Granwalk.Engine.Platform;

/// <summary>Owner-only permissions for the files and folders that hold player data.</summary>
public static class FileModes
{
    /// <summary>
    /// Sets mode 0600 on a file (Unix only; elsewhere nothing). A symbolic link is left alone: its
    /// target may be anyone's file.
    /// </summary>
    public static void RestrictToOwner(string file)
    {
        if (!OperatingSystem.IsWindows() && new FileInfo(file) is { Exists: true, LinkTarget: null })
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>
    /// Creates the folder when missing, private to the user (mode 0700 on Unix). A folder that already
    /// exists keeps its mode: the player may point the game at a shared folder on purpose.
    /// </summary>
    public static void EnsurePrivateFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }

        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}

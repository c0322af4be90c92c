using System.Runtime.InteropServices;

namespace Granwalk.Engine.Platform;

/// <summary>
/// Makes a rename inside a folder durable: .NET can flush a file to disk but not the folder entry
/// that names it, so on Unix the folder is opened read-only and fsync'd through libc.
/// </summary>
internal static partial class FolderSync
{
    private const int ReadOnly = 0;
    private const int InvalidArgument = 22;

    /// <summary>Syncs the folder's entries to disk. Nothing on Windows, where renames are journaled.</summary>
    /// <exception cref="IOException">The folder could not be opened or synced.</exception>
    public static void Sync(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var fd = Open(folder, ReadOnly);
        if (fd < 0)
        {
            throw new IOException($"could not open folder {folder} to sync it (errno {Marshal.GetLastPInvokeError()})");
        }

        try
        {
            // Some file systems cannot sync a folder and answer EINVAL: there is nothing more to do.
            if (Fsync(fd) != 0 && Marshal.GetLastPInvokeError() is var errno and not InvalidArgument)
            {
                throw new IOException($"could not sync folder {folder} (errno {errno})");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}

using System.Runtime.InteropServices;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Silences the process's native standard error for the length of a call. Opening audio on a machine
/// without a sound card makes the system's sound library print a screenful of errors; the backend
/// reports the missing device itself in one line. Linux only; elsewhere the call runs as is.
/// </summary>
internal static partial class NativeQuiet
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }

        var saved = Dup(StandardError);
        var sink = Open("/dev/null", WriteOnly);
        if (saved < 0 || sink < 0)
        {
            action();
            return;
        }

        // A redirect that fails leaves the stream as it was: the call runs unsilenced.
        var redirected = Dup2(sink, StandardError) >= 0;
        _ = Close(sink);
        try
        {
            action();
        }
        finally
        {
            if (redirected && Dup2(saved, StandardError) < 0)
            {
                Log.Warning("Audio: the standard error stream could not be restored after opening the device.");
            }

            // Closing a descriptor we duplicated ourselves has no failure worth acting on.
            _ = Close(saved);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}

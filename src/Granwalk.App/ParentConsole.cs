using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Granwalk.App;

/// <summary>
/// The Windows build is a GUI program, so a double-click opens no console window beside the game.
/// Started from a console, it borrows that console for its output, so --help, --version, usage
/// errors and the log still print where they were asked for. Output a parent already redirected
/// (a pipe, a file) is left where it goes. Must run before anything touches Console.
/// </summary>
internal static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint GenericWrite = 0x40000000;
    private const uint GenericRead = 0x80000000;
    private const uint ShareReadWrite = 0x3;
    private const uint OpenExisting = 3;

    public static void Attach()
    {
        if (OperatingSystem.IsWindows())
        {
            AttachOnWindows();
        }
    }

    [SupportedOSPlatform("windows")]
    private static void AttachOnWindows()
    {
        var needOut = !IsUsable(GetStdHandle(StdOutput));
        var needError = !IsUsable(GetStdHandle(StdError));
        if ((!needOut && !needError) || !AttachConsole(AttachParentProcess))
        {
            return;
        }

        // Attaching does not hand a GUI program the console's buffer as its standard handles.
        if (needOut)
        {
            SetStdHandle(StdOutput, OpenConsoleOutput());
        }

        if (needError)
        {
            SetStdHandle(StdError, OpenConsoleOutput());
        }
    }

    private static bool IsUsable(nint handle) => handle != 0 && handle != -1;

    [SupportedOSPlatform("windows")]
    private static nint OpenConsoleOutput() => CreateFileW("CONOUT$", GenericRead | GenericWrite, ShareReadWrite, 0, OpenExisting, 0, 0);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}

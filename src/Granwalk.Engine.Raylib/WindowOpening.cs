using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Granwalk.Engine.Platform;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Opens the native window without the crash raylib has when the window system refuses it: after
/// GLFW fails to start (a display that turns the connection away) raylib goes on into its GL set-up
/// and dies on null GL functions, and after GLFW fails to make the window (no GLX, no GL driver) it
/// asks the missing window for its monitor. GLFW's error comes first, so while the window opens
/// raylib's log comes here, and that error ends the process with one line and the caller's exit
/// code instead.
/// </summary>
internal static unsafe partial class WindowOpening
{
    /// <summary>What the player is told, before the window system's own reason.</summary>
    public const string Refused = "No window could be opened";

    /// <summary>What the player is told to check or do instead, after the reason.</summary>
    public const string Advice = "is there a display with OpenGL? Run with --headless, or under xvfb-run.";

    // GLFW's codes for a context it cannot make: the window it was making does not exist.
    private const int ApiUnavailable = 0x10006;
    private const int VersionUnavailable = 0x10007;
    private const int FormatUnavailable = 0x10009;

    // GLFW's code for no window system to talk to (no display, or one that turned the connection away).
    private const int PlatformUnavailable = 0x1000E;

    // Process-wide on purpose: the window library opens one window per process and reports through one callback.
    private static string? s_reason;
    private static TraceLogLevel s_shown;
    private static Func<(bool Say, int ExitCode)>? s_refused;

    /// <summary>
    /// Opens the window, printing raylib's lines from <paramref name="shown"/> up; returns only when
    /// raylib got past its set-up, else the process ends with <paramref name="exitCode"/>. Main thread only.
    /// </summary>
    public static void Open(int width, int height, string title, TraceLogLevel shown, int exitCode)
        => Open(width, height, title, shown, () => (true, exitCode));

    /// <summary>
    /// Opens the window as above; a refusal asks <paramref name="refused"/> whether to print it and
    /// the exit code to end with.
    /// </summary>
    public static void Open(int width, int height, string title, TraceLogLevel shown, Func<(bool Say, int ExitCode)> refused)
    {
        s_reason = null;
        s_shown = shown;
        s_refused = refused;

        // The failure is a warning: it must reach the hook whatever the caller wants printed.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning < shown ? TraceLogLevel.Warning : shown);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
        try
        {
            Raylib_cs.Raylib.InitWindow(width, height, title);
        }
        finally
        {
            // Back to raylib's own printing.
            Raylib_cs.Raylib.SetTraceLogCallback(null);
            Raylib_cs.Raylib.SetTraceLogLevel(shown);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        // The argument list can be read once only: formatted here, printed as raylib would.
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        var windowless = message is "GLFW: Failed to initialize GLFW" or "GLFW: Failed to initialize Window";
        if (GlfwError().Match(message) is { Success: true } error)
        {
            s_reason = error.Groups[2].Value;
            windowless |= int.TryParse(error.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var code)
                && code is ApiUnavailable or VersionUnavailable or FormatUnavailable or PlatformUnavailable;
        }

        if (windowless)
        {
            var (say, exitCode) = s_refused!();
            if (say)
            {
                Log.Error($"{Refused} ({s_reason ?? message}): {Advice}");
            }

            Environment.Exit(exitCode);
        }

        if (level >= (int)s_shown)
        {
            Console.WriteLine(Prefix(level) + message);
        }
    }

    private static string Prefix(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };

    [GeneratedRegex(@"^GLFW: Error: (\d+) Description: (.*)$", RegexOptions.Singleline)]
    private static partial Regex GlfwError();
}

using System.Globalization;
using System.Net.Sockets;

namespace Granwalk.App;

/// <summary>
/// Whether a window can be opened at all, asked before any native call: without a display the
/// windowing library crashes the process instead of failing the call.
/// </summary>
internal static class DisplayCheck
{
    public const string NoDisplay = "no display: run with --headless, or under xvfb-run";

    /// <summary>
    /// Why no window can open here, or null. Only Linux and the other Unix systems need a display
    /// variable, and it is DISPLAY even on a Wayland desktop: the bundled windowing library speaks X11
    /// only (Wayland desktops give it XWayland). A local X display (":N") must also answer on its
    /// socket. Remote displays, and a display without OpenGL, are left to the window's opening.
    /// </summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }

        var x11 = environment("DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? NoDisplay
                : "no display: the window needs X11 (DISPLAY, which a Wayland desktop gives through XWayland); run with --headless, or under xvfb-run";
        }

        return LocalNumber(x11) is { } number && !Answers(number)
            ? $"no display: the X display {x11} does not answer; run with --headless, or under xvfb-run"
            : null;
    }

    /// <summary>True when an X server listens on display <paramref name="number"/>'s socket (the file or the abstract one).</summary>
    private static bool Answers(int number)
    {
        var path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
        return OperatingSystem.IsLinux() ? UnixSocket.Answers(path) || UnixSocket.Answers("\0" + path) : SocketAnswers(path);
    }

    private static bool SocketAnswers(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// The number of a local display (":N", ":N.S" or "unix:N", N of up to five digits), null for any
    /// other. Read by hand: the first regular expression of a process costs the window's start a few
    /// milliseconds of the expression engine's set-up.
    /// </summary>
    internal static int? LocalNumber(string display)
    {
        var rest = display.AsSpan();
        if (rest.StartsWith("unix", StringComparison.Ordinal))
        {
            rest = rest[4..];
        }

        if (rest.IsEmpty || rest[0] != ':')
        {
            return null;
        }

        rest = rest[1..];
        var dot = rest.IndexOf('.');
        var number = dot < 0 ? rest : rest[..dot];
        var screenOk = dot < 0 || Digits(rest[(dot + 1)..]);
        return number.Length <= 5 && Digits(number) && screenOk ? int.Parse(number, NumberStyles.None, CultureInfo.InvariantCulture) : null;
    }

    private static bool Digits(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return !text.IsEmpty;
    }
}

namespace Granwalk.App;

/// <summary>
/// Whether a window can be opened at all, asked before any native call: without a display the
/// windowing library crashes the process instead of failing the call.
/// </summary>
internal static class DisplayCheck
{
    public const string NoDisplay = "no display: run with --headless, or under xvfb-run";

    /// <summary>Why no window can open here, or null. Only X11 and Wayland systems need a display variable.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }

        return string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? NoDisplay : null;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// The X server's own input, sent through XTest by xdotool: pointer moves and buttons, keys, and the
/// window's size. Points are window pixels (top-left origin). Each call waits for xdotool to finish,
/// so its events are in the server's queue when it returns.
/// </summary>
internal sealed class XInput(string display, string window)
{
    /// <summary>Finds the game's window on <paramref name="display"/>, waiting for it to be mapped.</summary>
    public static XInput ForWindow(string display, string title)
    {
        var found = Run(display, ["search", "--sync", "--onlyvisible", "--name", "^" + title + "$"]);
        var window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        var input = new XInput(display, window);
        input.Do("windowfocus", "--sync", window);
        return input;
    }

    /// <summary>The window id, for pixel reads.</summary>
    public string Window => window;

    /// <summary>Runs one xdotool command chain; its <c>sleep</c> steps space the events as a hand would.</summary>
    public void Do(params string[] arguments) => Run(display, arguments);

    /// <summary>Moves the pointer to a window point.</summary>
    public string[] MoveTo(Vector2 at) => ["mousemove", "--window", window, Number(at.X), Number(at.Y)];

    /// <summary>A pause inside a command chain.</summary>
    public static string[] Pause(double seconds) => ["sleep", Number(seconds)];

    /// <summary>Holds <paramref name="key"/> (an X key name such as Right or Return) for <paramref name="seconds"/>.</summary>
    public void Hold(string key, double seconds) => Do("keydown", key, "sleep", Number(seconds), "keyup", key);

    /// <summary>
    /// Moves the window to the screen's corner and resizes it (there is no window manager, so the
    /// server applies it as asked); all of it stays on screen, where its pixels can be read.
    /// </summary>
    public void Resize(int width, int height) => Do("windowmove", "--sync", window, "0", "0", "windowsize", "--sync", window, Number(width), Number(height));

    private static string Number(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Run(string display, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(Tools.Xdotool ?? throw new InvalidOperationException(Tools.Missing))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = display;
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience.Limit))
        {
            process.Kill();
            throw new InvalidOperationException($"xdotool {string.Join(' ', start.ArgumentList)} did not end {Patience.Within}");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', start.ArgumentList)} failed ({process.ExitCode}): {errors.Result}");
        }

        return output.Result;
    }
}

using System.Numerics;

namespace Granwalk.RealInput.Tests;

/// <summary>What a person's hand and eye do with the window: tap a button once it is there, read a pixel's lightness.</summary>
internal static class Hand
{
    /// <summary>
    /// A person's tap on a popup's button: the pointer goes there, the eye waits until the button is
    /// drawn in its own colour (popups pop in), the finger presses and lifts once the button shows
    /// itself pressed (its pressed tint darkens it), so the press is never shorter than a frame.
    /// </summary>
    public static void TapButton(XServer x, XInput input, Screen screen, string popup, string button)
    {
        var (at, colour) = screen.ButtonLook(popup, button);

        // Left of the label, on the button's own colour.
        var probe = at - new Vector2(200f * screen.LayoutScale, 0f);
        input.Do(input.MoveTo(at));
        WindowPixels.WaitUntil(x.Display, input.Window, p => Near(p.At((int)probe.X, (int)probe.Y), colour, 1f), $"{popup}'s {button} in its colour {colour}");
        input.Do("mousedown", "1");
        WindowPixels.WaitUntil(x.Display, input.Window, p => Near(p.At((int)probe.X, (int)probe.Y), colour, 0.78f), $"{popup}'s {button} pressed");
        input.Do("mouseup", "1");
    }

    /// <summary>
    /// A tap on an icon button (a switch): pressed until the window shows it darkened by its pressed
    /// tint, then lifted. The icon has stood for a while, so its look before the press is its own.
    /// </summary>
    public static void TapIcon(XServer x, XInput input, Vector2 at)
    {
        input.Do(input.MoveTo(at));
        var before = Brightness(WindowPixels.Read(x.Display, input.Window), at);
        input.Do("mousedown", "1");
        WindowPixels.WaitUntil(x.Display, input.Window, p => Brightness(p, at) < before * 0.9, $"the button at {at} pressed (brightness {before} before)");
        input.Do("mouseup", "1");
    }

    /// <summary>The popup that ended a stage takes Enter (retry or next); play resumes once the new stage has loaded.</summary>
    public static void NextStage(XInput input, RunningGame game)
    {
        EnterUntil(input, game, "Popup Loading");
        game.WaitFor("Popup Loading closed");
    }

    /// <summary>
    /// Presses Enter until the game says <paramref name="line"/>: a popup takes its keys once it has
    /// opened, which on a busy machine takes longer than any fixed pause. A press that comes after the
    /// popup has gone meets no main button and does nothing.
    /// </summary>
    public static void EnterUntil(XInput input, RunningGame game, string line)
    {
        var patience = Patience.Start();
        do
        {
            input.Hold("Return", 0.1);
            if (game.Says(line, TimeSpan.FromSeconds(1)))
            {
                return;
            }
        }
        while (patience.Left > TimeSpan.Zero);

        throw new InvalidOperationException($"Enter never made the game say \"{line}\" {Patience.Within}");
    }

    /// <summary>True when a pixel is the colour times <paramref name="tint"/>, give or take the picture's filtering.</summary>
    public static bool Near((int R, int G, int B) pixel, (int R, int G, int B) colour, float tint) =>
        Math.Abs(pixel.R - (colour.R * tint)) < 12 && Math.Abs(pixel.G - (colour.G * tint)) < 12 && Math.Abs(pixel.B - (colour.B * tint)) < 12;

    public static int Median(IEnumerable<int> values) => values.Order().ElementAt(1);

    public static int Brightness(WindowPixels pixels, Vector2 at)
    {
        var (r, g, b) = pixels.At((int)at.X, (int)at.Y);
        return (r + g + b) / 3;
    }
}

using Granwalk.Engine.Backends;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// A small window that shows one message for a few seconds, or until it is closed, a key is pressed
/// or it is clicked: how a windowed start that cannot go on tells a player who sees no console.
/// </summary>
public sealed class MessageWindow : IMessageWindow
{
    private const int Width = 520;
    private const int Height = 140;
    private const int FontSize = 20;
    private const double Seconds = 4;

    /// <inheritdoc />
    /// <remarks>Blocks for up to four seconds, or until the window is closed, a key is pressed or it is clicked.</remarks>
    public bool Show(string title, IReadOnlyList<string> lines, int exitCode)
    {
        if (!EarlyWindow.TryReuse(Width, Height, title))
        {
            WindowOpening.Open(Width, Height, title, TraceLogLevel.Error, exitCode);
        }

        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib_cs.Raylib.SetTargetFPS(30);
        var until = Raylib_cs.Raylib.GetTime() + Seconds;
        while (!Raylib_cs.Raylib.WindowShouldClose() && Raylib_cs.Raylib.GetTime() < until
            && Raylib_cs.Raylib.GetKeyPressed() == 0 && !Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Color(34, 38, 46, 255));
            for (var i = 0; i < lines.Count; i++)
            {
                Raylib_cs.Raylib.DrawText(lines[i], 20, 30 + (i * (FontSize + 10)), FontSize, Color.White);
            }

            Raylib_cs.Raylib.EndDrawing();
        }

        Raylib_cs.Raylib.CloseWindow();
        return true;
    }
}

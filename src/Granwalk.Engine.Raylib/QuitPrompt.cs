using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>The "Quit? Y/N" box Esc opens over the window: Y or Enter quits, N or Esc closes it.</summary>
internal sealed class QuitPrompt(FontAtlas font)
{
    /// <summary>True while the prompt is up; it swallows the pointer and the game's keys.</summary>
    public bool Open { get; set; }

    /// <summary>Answers a key while open; true when the key was the prompt's.</summary>
    public bool Handle(KeyboardKey key, Action quit)
    {
        switch (key)
        {
            case KeyboardKey.Escape:
                Open = !Open;
                return true;
            case KeyboardKey.Y when Open:
            case KeyboardKey.Enter when Open:
                quit();
                return true;
            case KeyboardKey.N when Open:
                Open = false;
                return true;
            default:
                return Open;
        }
    }

    /// <summary>Draws the prompt over the whole window when open.</summary>
    public void Draw()
    {
        if (!Open)
        {
            return;
        }

        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(0, 0, 0, 150));
        const string text = "Quit? Y/N";
        var size = Math.Max(24f, width / 12f);
        var measured = font.Measure(text, size);
        var box = new Rectangle(((width - measured.X) / 2f) - 24f, ((height - measured.Y) / 2f) - 16f, measured.X + 48f, measured.Y + 32f);
        Raylib_cs.Raylib.DrawRectangleRounded(box, 0.3f, 8, new Raylib_cs.Color(255, 255, 255, 235));
        font.Draw(text, new System.Numerics.Vector2((width - measured.X) / 2f, (height - measured.Y) / 2f), size, new Raylib_cs.Color(40, 44, 60, 255));
    }
}

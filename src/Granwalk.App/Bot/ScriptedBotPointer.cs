using System.Numerics;

namespace Granwalk.App.Bot;

/// <summary>
/// A backend's scripted pointer as the bot's finger: the headless script and the window's synthetic
/// touch offer the same four operations, each handed over as it is (no allocation per command).
/// </summary>
public sealed class ScriptedBotPointer(Func<Vector2> screenSize, Action<Vector2> down, Action<Vector2> move, Action up) : IBotPointer
{
    /// <inheritdoc />
    public Vector2 ScreenSize => screenSize();

    /// <inheritdoc />
    public void Down(Vector2 screenPx) => down(screenPx);

    /// <inheritdoc />
    public void Move(Vector2 screenPx) => move(screenPx);

    /// <inheritdoc />
    public void Up() => up();
}

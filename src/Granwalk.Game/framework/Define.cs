/// <summary>The enumerations shared by every subsystem of the game.</summary>
public static class Define
{
    /// <summary>Engine scenes, loaded by member name.</summary>
    public enum Scene
    {
        Unknown = 0,
        Game = 1,
    }

    /// <summary>Sound channels: one audio source per member before <see cref="MaxCount"/>.</summary>
    public enum Sound
    {
        Bgm = 0,
        Effect = 1,
        MaxCount = 2,
    }

    /// <summary>The pointer event a bound UI handler receives.</summary>
    public enum UIEvent
    {
        Click = 0,
        Drag = 1,
        Down = 2,
        Up = 3,
    }

    /// <summary>The events <see cref="InputManager.MouseAction"/> delivers.</summary>
    public enum MouseEvent
    {
        Press = 0,
        Click = 1,
        Up = 2,
        Down = 3,
    }
}

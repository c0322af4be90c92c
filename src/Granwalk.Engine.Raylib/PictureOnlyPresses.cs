namespace Granwalk.Engine.Raylib;

/// <summary>
/// Drops presses that go down outside the game's picture (on the letterbox bars): such a press, and
/// its drag and release, reach the game as nothing, while a press that starts on the picture may be
/// dragged anywhere. Main thread only.
/// </summary>
internal sealed class PictureOnlyPresses
{
    private bool _ignoring;

    /// <summary>
    /// Filters one frame's button reading: held now, went down, went up (both edges in one frame come
    /// up first when it ends held, else down first), and whether this frame's press went down on the picture.
    /// </summary>
    public (bool Held, bool Down, bool Up) Filter(bool held, bool down, bool up, bool downOnPicture)
    {
        if (down && up && held)
        {
            // The last press ended, then a new one began.
            var lastUp = !_ignoring;
            _ignoring = !downOnPicture;
            return (downOnPicture, downOnPicture, lastUp);
        }

        if (down)
        {
            // A new press, perhaps a whole click inside this frame.
            _ignoring = !downOnPicture && held;
            return downOnPicture ? (held, true, up) : (false, false, false);
        }

        if (up)
        {
            var seen = !_ignoring;
            _ignoring = false;
            return (false, false, seen);
        }

        return (held && !_ignoring, false, false);
    }
}

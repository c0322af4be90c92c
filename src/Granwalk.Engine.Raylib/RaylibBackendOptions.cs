using System.Globalization;

namespace Granwalk.Engine.Raylib;

/// <summary>How the desktop window is opened and what it records. Set before constructing the backend.</summary>
public sealed class RaylibBackendOptions
{
    /// <summary>The window's width in screen units (540 by default: portrait).</summary>
    public int WindowWidth { get; set; } = 540;

    /// <summary>The window's height in screen units (960 by default).</summary>
    public int WindowHeight { get; set; } = 960;

    /// <summary>The game's render resolution; null takes the window size at start.</summary>
    public int? GameWidth { get; set; }

    /// <summary>The game's render resolution; null takes the window size at start.</summary>
    public int? GameHeight { get; set; }

    /// <summary>Start in borderless full screen.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The window title.</summary>
    public string Title { get; set; } = "Granwalk";

    /// <summary>Ask the driver for vertical sync.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Ignore the game's target frame rate and draw as fast as the machine allows (benchmarks).</summary>
    public bool Uncapped { get; set; }

    /// <summary>
    /// Advance the clocks by exactly 1/60 s per frame, whatever the wall clock says, so a windowed run
    /// repeats frame for frame (screenshots to compare, benchmarks). Off: real time.
    /// </summary>
    public bool SteadyClock { get; set; }

    /// <summary>Every tenth frame's draw list is written here (the frame benchmark's bare reference replays it); null: off.</summary>
    public string? DrawListRecording { get; set; }

    /// <summary>One line per sound clip started is written here: the clip, the frame and its place in the mixed stream; null: off.</summary>
    public string? ClipLog { get; set; }

    /// <summary>Draw meshes instanced when the driver allows it; false forces one draw per model.</summary>
    public bool PreferInstancing { get; set; } = true;

    /// <summary>
    /// Anti-aliasing: the 3D scene is drawn at this many times the game's resolution and filtered
    /// down (1 = off, 2 = four samples a pixel). Clamped to <see cref="Backends.RenderScale"/>'s range.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = Backends.RenderScale.Clamp(value);
    }

    private float _renderScale = Backends.RenderScale.Min;

    /// <summary>Open the audio device (false runs silently).</summary>
    public bool Audio { get; set; } = true;

    /// <summary>The font file (TTF); null takes "Fonts/GranwalkSans.ttf" in the content folder.</summary>
    public string? FontPath { get; set; }

    /// <summary>A PNG shown as the window's icon; null or a missing file leaves the system's default.</summary>
    public string? IconPath { get; set; }

    /// <summary>A PNG of the game's last frame is written here when the backend is disposed.</summary>
    public string? ScreenshotAtExit { get; set; }

    /// <summary>PNGs written right after the given frames are drawn (frames count from 1).</summary>
    public List<ScreenshotRequest> ScreenshotsAt { get; } = [];

    /// <summary>Parses "WxH" (as given to --window) into a size.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }
}

/// <summary>A screenshot to take right after frame <see cref="Frame"/> is drawn.</summary>
public readonly record struct ScreenshotRequest(int Frame, string Path)
{
    /// <summary>Parses "FRAME:FILE" (as given to --screenshot-at); false when it is not that form.</summary>
    public static bool TryParse(string text, out ScreenshotRequest request)
    {
        request = default;
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || colon == text.Length - 1
            || !int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
        {
            return false;
        }

        request = new ScreenshotRequest(frame, text[(colon + 1)..]);
        return true;
    }
}

using Granwalk.Engine.Audio;

namespace Granwalk.Engine.Backends;

/// <summary>
/// What the engine needs from a platform: a clock that paces frames, input, drawing and audio.
/// The headless backend runs on a virtual clock; the desktop backend opens a window.
/// All members are called on the main thread.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>Paces and starts a frame; returns the unscaled seconds since the previous frame.</summary>
    double BeginFrame(int targetFrameRate);

    /// <summary>Seconds of the real-time clock since the backend started (virtual when headless).</summary>
    double RealtimeSeconds { get; }

    /// <summary>The size of the game's render target in pixels (the screen the game sees).</summary>
    System.Numerics.Vector2 ScreenSize { get; }

    /// <summary>Writes this frame's pointer and keyboard state.</summary>
    void ReadInput(InputState input);

    /// <summary>Draws the frame's camera view, renderers and canvases (nothing headless).</summary>
    void Render(FrameView frame);

    /// <summary>The audio device.</summary>
    IAudioBackend Audio { get; }

    /// <summary>True while the window has focus and is not minimised.</summary>
    bool HasFocus { get; }

    /// <summary>True once the player closed the window or the run should end.</summary>
    bool QuitRequested { get; }
}

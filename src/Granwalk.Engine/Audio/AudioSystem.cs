using Granwalk.Engine.Loop;

namespace Granwalk.Engine.Audio;

/// <summary>
/// The audio state of one player loop: pausing every sound at the end of each frame in which the
/// game's time is held (focus lost, a full-window ad) and resuming it after.
/// </summary>
internal sealed class AudioSystem
{
    private readonly PlayerLoop _loop;
    private bool _paused;

    public AudioSystem(PlayerLoop loop)
    {
        _loop = loop;
        loop.FrameEnded += OnFrameEnded;
    }

    private void OnFrameEnded()
    {
        var paused = !_loop.IsRunningGameTime;
        if (paused != _paused)
        {
            _paused = paused;
            _loop.Backend.Audio.PauseAll(paused);
        }
    }
}

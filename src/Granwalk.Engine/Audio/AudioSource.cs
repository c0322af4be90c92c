using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Audio;

/// <summary>
/// Plays clips through the backend: its own <see cref="Clip"/> (<see cref="Play"/>, looping or once)
/// and any number of overlapping one-shots (<see cref="PlayOneShot"/>). Changes to
/// <see cref="Volume"/>, <see cref="Mute"/> and <see cref="Pitch"/> reach a playing clip in the next
/// frame update. <see cref="IsPlaying"/> follows the clip's length in unscaled game time (which stops
/// while the game is held), so it reads the same headless and on the desktop. Disabling the source
/// stops it. Main thread only; each call is one backend call.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // Process-wide on purpose: handles name sources to the process's one audio device.
    private static int s_nextId;

    private AudioClip? _playingClip;
    private bool _playing;
    private bool _paused;
    private double _startedAt;
    private double _pausedAt;
    private float _appliedVolume;
    private float _appliedPitch;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip;

    /// <summary>Whether <see cref="Play"/> loops the clip.</summary>
    public new bool Loop;

    /// <summary>Playback speed and pitch factor (1 = normal); one-shots take the pitch at their start.</summary>
    public float Pitch = 1f;

    /// <summary>Volume 0..1.</summary>
    public float Volume = 1f;

    /// <summary>Silences the source (volume 0) without stopping it.</summary>
    public bool Mute;

    /// <summary>Play <see cref="Clip"/> when the source is enabled.</summary>
    public bool PlayOnAwake = true;

    /// <summary>Creates a source with its own backend handle.</summary>
    public AudioSource()
    {
        Handle = new AudioSourceHandle(Interlocked.Increment(ref s_nextId));
    }

    /// <summary>This source's identity at the backend.</summary>
    public AudioSourceHandle Handle { get; }

    /// <summary>
    /// True from <see cref="Play"/> until <see cref="Stop"/>, or until the clip's length (over the pitch)
    /// has passed for a clip that does not loop; false while paused. One-shots do not count.
    /// </summary>
    public bool IsPlaying => _playing && !_paused && (Loop || !Finished(Now));

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => _playing && _paused;

    /// <summary>Seconds into the playing clip (0 when stopped).</summary>
    public float Time
    {
        get
        {
            if (!_playing || _playingClip is null)
            {
                return 0f;
            }

            var seconds = (float)(Elapsed(Now) * MathF.Abs(Pitch));
            var length = _playingClip.Length;
            return length <= 0 ? seconds : Loop ? seconds % length : MathF.Min(seconds, length);
        }
    }

    private float EffectiveVolume => Mute ? 0f : Math.Clamp(Volume, 0f, 1f);

    private static double Now => PlayerLoop.Current.Time.UnscaledTime;

    private static IAudioBackend Backend => PlayerLoop.Current.Backend.Audio;

    /// <summary>Plays <see cref="Clip"/> from its start, replacing what the source itself played; nothing without a clip.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        _playingClip = Clip;
        _playing = true;
        _paused = false;
        _startedAt = Now;
        _appliedVolume = EffectiveVolume;
        _appliedPitch = Pitch;
        Backend.Play(Handle, Clip.StorePath, Loop, _appliedVolume, _appliedPitch, oneShot: false);
    }

    /// <summary>Readies <paramref name="clip"/> in the audio device for a later play from this source (looping as the source does); plays nothing.</summary>
    public void Prepare(AudioClip? clip)
    {
        if (clip is not null)
        {
            Backend.Prepare(clip.StorePath, Loop);
        }
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            return;
        }

        Backend.Play(Handle, clip.StorePath, false, Math.Clamp(EffectiveVolume * volumeScale, 0f, 1f), Pitch, oneShot: true);
    }

    /// <summary>Stops the source's clip and its one-shots.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _playingClip = null;
        Backend.Stop(Handle);
    }

    /// <summary>Pauses the playing clip; <see cref="UnPause"/> resumes it where it was.</summary>
    public void Pause()
    {
        if (!_playing || _paused)
        {
            return;
        }

        _paused = true;
        _pausedAt = Now;
        Backend.Pause(Handle);
    }

    /// <summary>Resumes a paused clip.</summary>
    public void UnPause()
    {
        if (!_playing || !_paused)
        {
            return;
        }

        _paused = false;
        _startedAt += Now - _pausedAt;
        Backend.UnPause(Handle);
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        if (_playing)
        {
            Stop();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDestroy() => Backend.Release(Handle);

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (!_playing)
        {
            return;
        }

        var volume = EffectiveVolume;
        if (volume != _appliedVolume)
        {
            _appliedVolume = volume;
            Backend.SetVolume(Handle, volume);
        }

        if (Pitch != _appliedPitch)
        {
            // Keep the position in the clip continuous across the change of speed.
            var now = Now;
            var position = Elapsed(now) * MathF.Abs(_appliedPitch);
            _startedAt = now - (Pitch == 0 ? 0 : position / MathF.Abs(Pitch));
            _appliedPitch = Pitch;
            Backend.SetPitch(Handle, Pitch);
        }
    }

    private double Elapsed(double now) => (_paused ? _pausedAt : now) - _startedAt;

    private bool Finished(double now)
    {
        if (_playingClip is null || _appliedPitch == 0)
        {
            return false;
        }

        return Elapsed(now) * MathF.Abs(_appliedPitch) >= _playingClip.Length;
    }
}

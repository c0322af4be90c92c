using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.UI;

/// <summary>
/// Plays a <see cref="VideoClip"/> into a UI <see cref="Image"/>: sets the image's sprite to the clip's
/// strip and its UV rectangle to the current frame. Time advances in <c>Update</c> with scaled game
/// time. Assigning another <see cref="Clip"/> restarts from its first frame; disabling the player stops
/// it. Main thread only; no allocation per frame.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private VideoClip? _current;
    private double _time;
    private bool _playing;
    private bool _paused;

    /// <summary>The clip to play; may be changed at run time.</summary>
    public VideoClip? Clip;

    /// <summary>The image that shows the video; null uses the image on the same object.</summary>
    public Image? TargetImage;

    /// <summary>Start again from the first frame at the end (otherwise stop on the last frame).</summary>
    public new bool Loop = true;

    /// <summary>Start playing when enabled, when a clip is set.</summary>
    public bool PlayOnAwake = true;

    /// <summary>Speed factor (1 = the clip's frame rate).</summary>
    public float PlaybackSpeed = 1f;

    /// <summary>True while playing and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>True while paused.</summary>
    public bool IsPaused => _playing && _paused;

    /// <summary>Seconds into the clip; setting it seeks (clamped to the clip) and shows that frame.</summary>
    public double Time
    {
        get => _time;
        set
        {
            SyncClip();
            _time = _current is null ? 0 : Math.Clamp(value, 0, _current.Length);
            ShowFrame();
        }
    }

    /// <summary>The index of the frame shown (0 without a clip).</summary>
    public int Frame => _current?.FrameAt(_time) ?? 0;

    /// <summary>Plays <see cref="Clip"/> (resuming when paused, from the start after a stop); nothing without a clip.</summary>
    public void Play()
    {
        SyncClip();
        if (_current is null)
        {
            return;
        }

        _playing = true;
        _paused = false;
        ShowFrame();
    }

    /// <summary>Holds the current frame; <see cref="Play"/> resumes.</summary>
    public void Pause()
    {
        if (_playing)
        {
            _paused = true;
        }
    }

    /// <summary>Stops and rewinds to the start; the image keeps the frame it shows.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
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
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (!ReferenceEquals(Clip, _current))
        {
            SyncClip();
            if (_current is null)
            {
                _playing = false;
                return;
            }

            ShowFrame();
        }

        if (!_playing || _paused || _current is null)
        {
            return;
        }

        _time += PlayerLoop.Current.Time.DeltaTime * PlaybackSpeed;
        var length = _current.Length;
        if (_time >= length)
        {
            if (Loop)
            {
                _time %= length;
            }
            else
            {
                _time = length;
                _playing = false;
            }
        }

        ShowFrame();
    }

    private void SyncClip()
    {
        if (!ReferenceEquals(Clip, _current))
        {
            _current = Clip;
            _time = 0;
        }
    }

    private void ShowFrame()
    {
        if (_current is null)
        {
            return;
        }

        var image = TargetImage ??= GetComponent<Image>();
        if (image is null)
        {
            return;
        }

        image.Sprite = _current.Strip;
        image.UvRect = _current.FrameUv(_current.FrameAt(_time));
    }
}

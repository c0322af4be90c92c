using Granwalk.Engine.UI;

/// <summary>
/// Dims the joystick's ring and knob while nothing is pressed, so the idle joystick, which stays where
/// the last touch left it, does not hide the street; a touch brings it back at once.
/// </summary>
public sealed class JoystickFade
{
    /// <summary>The share of their own opacity the images keep while idle.</summary>
    public const float IdleOpacity = 0.3f;

    private const float FadeSeconds = 0.5f;

    private readonly Image? _back;
    private readonly Image? _knob;
    private readonly float _backAlpha;
    private readonly float _knobAlpha;
    private float _opacity = -1f;

    /// <summary>Takes the two images with their own opacity as the pressed look.</summary>
    public JoystickFade(Image? back, Image? knob)
    {
        _back = back;
        _knob = knob;
        _backAlpha = back?.Color.A ?? 1f;
        _knobAlpha = knob?.Color.A ?? 1f;
    }

    /// <summary>The opacity share applied now (1 pressed, down to <see cref="IdleOpacity"/> idle).</summary>
    public float Opacity => _opacity < 0f ? IdleOpacity : _opacity;

    /// <summary>Runs each frame: full at once while pressed, fading out over half a second after.</summary>
    public void Update(bool pressed, float deltaSeconds)
    {
        var next = pressed ? 1f : Math.Max(IdleOpacity, Opacity - (deltaSeconds * (1f - IdleOpacity) / FadeSeconds));
        if (next == _opacity)
        {
            return;
        }

        _opacity = next;
        if (_back is not null)
        {
            _back.Color = _back.Color.WithAlpha(_backAlpha * next);
        }

        if (_knob is not null)
        {
            _knob.Color = _knob.Color.WithAlpha(_knobAlpha * next);
        }
    }
}

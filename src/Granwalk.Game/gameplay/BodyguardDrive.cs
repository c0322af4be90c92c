using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

/// <summary>
/// Carries the bodyguard along its facing while the joystick is held, so a player can run to an
/// obstacle and punch it: at the control's speed times the knob's lean and the press's speed share
/// (a key tap moves a little, a held key or a finger's drag runs). The parent object carries it with the grandmother and
/// the control's clamp keeps the result inside the play area.
/// </summary>
public sealed class BodyguardDrive : Behaviour
{
    private PlayerControl? _control;

    protected override void Start() => _control = GetComponent<PlayerControl>();

    protected override void FixedUpdate()
    {
        if (_control is null || !_control.IsSteering || !Managers.Input.PointerHeld || Managers.Game.IsEnd)
        {
            return;
        }

        var share = _control.Lean * Managers.Input.SpeedShare;
        Transform.Position += Transform.Forward * (_control.Speed * share * Time.FixedDeltaTime);
    }
}

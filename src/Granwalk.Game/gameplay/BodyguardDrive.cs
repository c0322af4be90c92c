using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

/// <summary>
/// Carries the bodyguard along its facing while the joystick is held, so a player can run to an
/// obstacle and punch it: a finger's drag at the control's speed; keys and a stick at that speed times
/// the knob's lean and the press's speed share (a key tap moves a little, a held key runs). The parent object carries it with the grandmother and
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

        var input = Managers.Input;
        var share = input.KeysSteer ? _control.Lean * input.SpeedShare : 1f;
        Transform.Position += Transform.Forward * (_control.Speed * share * Time.FixedDeltaTime);
    }
}

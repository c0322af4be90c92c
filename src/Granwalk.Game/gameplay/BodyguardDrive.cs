using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

/// <summary>
/// Carries the bodyguard along its facing while the joystick is held, at the control's speed, so a
/// player can run to an obstacle and punch it. The parent object carries it with the grandmother and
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

        Transform.Position += Transform.Forward * (_control.Speed * Time.FixedDeltaTime);
    }
}

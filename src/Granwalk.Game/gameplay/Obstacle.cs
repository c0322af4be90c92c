using System.Collections;
using System.Numerics;
using Granwalk.Engine.Animation;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;

/// <summary>
/// Base of everything that comes at the grandmother: its body, its running move routine and its
/// speed, the body reset on (re)enabling, the knock-back impulse and a short slow motion. A knock
/// also plays the kind's "Knocked" clip when its animator has one (passers-by flail, dogs paddle).
/// </summary>
public class Obstacle : Behaviour
{
    /// <summary>The tags the gameplay code compares.</summary>
    public const string PlayerTag = "Player";
    public const string GrandMotherTag = "GRANDMOTHER";
    public const string ObstacleTag = "OBSTACLE";
    public const string BackgroundTag = "BACKGROUND";
    public const string EndTag = "END";

    /// <summary>The clip a knock plays on the obstacle's animator.</summary>
    public const string KnockedClip = "Knocked";

    protected Rigidbody _rig = null!;

    private PoseAnimator? _pose;

    protected IEnumerator? _moveRoutine;

    [SerializeField]
    protected float _speed;

    /// <summary>Travel speed in units per second (raised to 5 on reset when below 1).</summary>
    public float Speed => _speed;

    /// <summary>True while the kind's move routine is held (it moves or is about to).</summary>
    public bool IsMoving => _moveRoutine is not null;

    /// <summary>Starts the kind's own movement; runs every time the obstacle is enabled, after the reset.</summary>
    public virtual void Active()
    {
    }

    /// <summary>Stops any flight left from an earlier use and stands the obstacle upright.</summary>
    public void RigReset()
    {
        if (_speed < 1f)
        {
            _speed = 5f;
        }

        _rig.IsKinematic = true;
        _rig.Velocity = Vector3.Zero;
        _rig.AngularVelocity = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        _rig.IsKinematic = false;
    }

    /// <summary>Knock-back impulse away from <paramref name="other"/>, scaled by the fever power.</summary>
    public void Force(float power, Transform other)
    {
        var push = (Transform.Position - other.Position) * power * Managers.Game.FeverPower;
        _rig.AddForce(push, ForceMode.Impulse);
        if (_pose is not null && _pose.HasClip(KnockedClip))
        {
            _pose.Play(KnockedClip);
        }
    }

    /// <summary>Starts a short slow motion and returns at once.</summary>
    public void TimeEffect() => SlowMotion().Forget();

    /// <summary>One step forward along the obstacle's own facing.</summary>
    protected void StepForward()
        => Transform.Position += Transform.Forward * (_speed * Time.FixedDeltaTime);

    /// <summary>The punch sound of a knock-away.</summary>
    protected static void PunchSound() => Managers.Sound.Play("Punch", Define.Sound.Effect, 1f, 0.5f);

    protected override void Awake()
    {
        _rig = GetComponent<Rigidbody>()!;
        _pose = GetComponent<PoseAnimator>();
    }

    /// <summary>Every (re)enabling, pooled reuse included, starts from a clean body.</summary>
    protected override void OnEnable()
    {
        RigReset();
        Active();
    }

    private static async Task SlowMotion()
    {
        Time.TimeScale = 0.2f;
        Time.FixedDeltaTime = 0.004f;
        await EngineTask.Delay(30);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.02f;
    }
}

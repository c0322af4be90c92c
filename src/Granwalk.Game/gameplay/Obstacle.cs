using System.Collections;
using System.Numerics;
using Granwalk.Engine.Animation;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;

/// <summary>
/// Base of everything that comes at the grandmother: its body, its running move routine and its
/// speed, the body reset on (re)enabling, the knock-back impulse, the short slow motion, and the
/// contact reactions every kind answers from its own table of <see cref="ContactReaction"/>s. A
/// knock also plays the kind's "Knocked" clip when its animator has one (passers-by flail).
/// </summary>
public abstract class Obstacle : Behaviour
{
    /// <summary>The tags the gameplay code compares.</summary>
    public const string PlayerTag = "Player";
    public const string GrandMotherTag = "GRANDMOTHER";
    public const string ObstacleTag = "OBSTACLE";
    public const string BackgroundTag = "BACKGROUND";
    public const string EndTag = "END";

    /// <summary>The clip a knock plays on the obstacle's animator.</summary>
    public const string KnockedClip = "Knocked";

    /// <summary>Knock-back of an obstacle bouncing off anything but a punch.</summary>
    protected const float BouncePower = 10f;

    private const float MinSpeed = 1f;
    private const float ResetSpeed = 5f;

    protected Rigidbody _rig = null!;

    private PoseAnimator? _pose;

    protected IEnumerator? _moveRoutine;

    [SerializeField]
    protected float _speed;

    /// <summary>Travel speed in units per second (raised to 5 on reset when below 1).</summary>
    public float Speed => _speed;

    /// <summary>True while the kind's move routine is held (it moves or is about to).</summary>
    public bool IsMoving => _moveRoutine is not null;

    /// <summary>The kind's reactions, tested in order and each on its own (a body has one tag).</summary>
    protected abstract ContactReaction[] Reactions { get; }

    /// <summary>True when the move routine runs on the global host, which outlives the obstacle.</summary>
    protected virtual bool MovesOnHost => false;

    /// <summary>Starts the kind's own movement; runs every time the obstacle is enabled, after the reset.</summary>
    public virtual void Active()
    {
        _rig.FreezeRotationXZ = true;
        StartMove();
    }

    /// <summary>Stops any flight left from an earlier use and stands the obstacle upright.</summary>
    public void RigReset()
    {
        if (_speed < MinSpeed)
        {
            _speed = ResetSpeed;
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

    /// <summary>Starts the shared short slow motion and returns at once.</summary>
    public void TimeEffect() => Managers.Game.SlowMotion.Start();

    /// <summary>The kind's movement: its set-up on the first run, then one advance per physics step.</summary>
    protected abstract IEnumerator Move();

    /// <summary>Starts <see cref="Move"/> on the obstacle itself or on the global host.</summary>
    protected void StartMove()
    {
        _moveRoutine = Move();
        if (MovesOnHost)
        {
            IEnumeratorController.StartRoutine(_moveRoutine);
        }
        else
        {
            StartRoutine(_moveRoutine);
        }
    }

    /// <summary>Stopped for good: constraints lifted, the move routine stopped, every tween killed uncompleted.</summary>
    protected virtual void StopMoveRoutine()
    {
        _rig.FreezeRotationXZ = false;
        if (_moveRoutine is not null)
        {
            if (MovesOnHost)
            {
                IEnumeratorController.StopRoutine(_moveRoutine);
            }
            else
            {
                StopRoutine(_moveRoutine);
            }

            _moveRoutine = null;
        }

        Transform.KillTweens();
    }

    /// <summary>A reaction that stuns rather than stops; only a kind that can recover overrides it.</summary>
    protected virtual void Stun() => StopMoveRoutine();

    /// <summary>One step forward along the obstacle's own facing.</summary>
    protected void StepForward()
        => Transform.Position += Transform.Forward * (_speed * Time.FixedDeltaTime);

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

    protected override void OnDisable() => StopMoveRoutine();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Transform;
        foreach (var reaction in Reactions)
        {
            if (!collision.CompareTag(reaction.Tag))
            {
                continue;
            }

            if (reaction.Stuns)
            {
                Stun();
            }
            else
            {
                StopMoveRoutine();
            }

            Force(reaction.Power, other);
            if (reaction.Particle)
            {
                Managers.Game.HitParticle(other);
            }

            if (reaction.Sound)
            {
                Managers.Sound.Play("Punch", Define.Sound.Effect, 1f, 0.5f);
            }
        }
    }
}

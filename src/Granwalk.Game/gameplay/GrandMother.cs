using System.Collections;
using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;

/// <summary>
/// The grandmother: placed at the start of each stage, walks the route after the hand-over, and
/// decides how the stage ends (the end trigger clears it, a strike fails it).
/// </summary>
public sealed class GrandMother : Behaviour
{
    private const float StrikePower = 5f;

    /// <summary>The route points, in route order; the walk reads their live positions.</summary>
    public List<Transform> MovePosList = [];

    private Rigidbody _rig = null!;

    [SerializeField]
    private float _speed = 2f;

    private IEnumerator? _curRoutine;

    /// <summary>Walking speed in units per second.</summary>
    public float Speed => _speed;

    /// <summary>Places her at the stage's start, facing the second point; the walk starts later.</summary>
    public void SetMovePosAndStart(GameObject map)
    {
        Transform.KillTweens();
        ResetGrandMother();
        MovePosList.Clear();
        foreach (var point in map.Transform.Children)
        {
            MovePosList.Add(point);
        }

        Transform.Position = MovePosList[0].Position;
        Transform.Rotation = Quaternion.Identity;
        Transform.LookAt(MovePosList[1].Position);
        _rig.IsKinematic = true;
    }

    /// <summary>Stops her body and her walk.</summary>
    public void ResetGrandMother()
    {
        _rig.Velocity = Vector3.Zero;
        _rig.AngularVelocity = Vector3.Zero;
        _rig.IsKinematic = true;
        if (_curRoutine is not null)
        {
            StopRoutine(_curRoutine);
        }
    }

    /// <summary>Reports the try and starts the walk; the stage is live from its first step.</summary>
    public void StartGrandMother()
    {
        if (EventsManager.instance is { IsAlive: true } events)
        {
            events.TryStage(Managers.Game.StageEvent);
        }

        Log.Info("try!");
        _curRoutine = Walk();
        StartRoutine(_curRoutine);
    }

    /// <summary>Doubles her pace for 5 s of game time.</summary>
    public async Task SpeedUp()
    {
        _speed = 4f;
        await EngineTask.Delay(5000);
        _speed = 2f;
    }

    protected override void Awake() => _rig = GetComponent<Rigidbody>()!;

    protected override void OnTriggerEnter(Collider other)
    {
        var game = Managers.Game;
        if (!other.CompareTag("END") || game.IsEnd)
        {
            return;
        }

        if (EventsManager.instance is { IsAlive: true } events)
        {
            events.ClearStage(game.StageEvent);
        }

        Log.Info("clear!");
        Managers.Camera.ActiveEndingCamera();
        Managers.Sound.Play("Ending", Define.Sound.Bgm, 1f, 0.65f);
        game.Ending();
        Managers.UI.ShowPopupUI<UI_Popup>("GameClear");
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!(collision.CompareTag("OBSTACLE") || collision.CompareTag("BACKGROUND")) || Managers.Game.IsEnd)
        {
            return;
        }

        Transform.KillTweens();
        Managers.Game.LastHit = HitCause.Of(collision.GameObject);
        Managers.Game.GameOver();
        Managers.Camera.FrameHit(Transform, collision.Transform);
        _rig.IsKinematic = false;
        _rig.AddForce((Transform.Position - collision.Transform.Position) * StrikePower, ForceMode.Impulse);
        if (_curRoutine is not null)
        {
            StopRoutine(_curRoutine);
        }
    }

    private IEnumerator Walk()
    {
        var target = 1;
        var game = Managers.Game;
        game.IsEnd = false;
        Transform.LookAt(MovePosList[target].Position);
        Transform.TweenMoveY(0.3f, 0.2f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);

        // The first stage's lesson: she waits at the start for the first steer, for a while at most.
        var waited = 0f;
        while (game.Lesson.Teaches(game.Stage) && waited < SteerLesson.HoldSeconds)
        {
            if (game.IsEnd)
            {
                yield break;
            }

            waited += Time.FixedDeltaTime;
            yield return Util.waitFixed;
        }

        while (true)
        {
            if (game.IsEnd)
            {
                yield break;
            }

            var goal = MovePosList[target].Position;
            var step = _speed * Time.FixedDeltaTime;
            var position = MathEx.MoveTowards(Transform.Position, goal, step);
            var planar = new Vector2(goal.X - position.X, goal.Z - position.Z).Length();

            // The bob keeps her off the point's height, so the 3D move can creep towards the point in
            // plan without landing: once the point is within this step in plan, land on it in plan.
            if (planar <= step)
            {
                position.X = goal.X;
                position.Z = goal.Z;
                planar = 0f;
            }

            Transform.Position = position;
            if (planar < float.Epsilon)
            {
                target++;
                if (target >= MovePosList.Count)
                {
                    // The last point without the end trigger: she stops there and waits.
                    Transform.KillTweens();
                    yield break;
                }

                Transform.LookAt(MovePosList[target].Position);
            }

            yield return Util.waitFixed;
        }
    }
}

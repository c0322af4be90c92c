using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;

/// <summary>
/// The phases of one stage between its load and its end: the daughter's walk along the route with
/// the guide line, the hand-over to the grandmother and the bodyguard, and the celebration of a
/// clear. Main thread only; the walk advances once per physics step.
/// </summary>
public sealed class StageRun
{
    private const float DaughterSpeed = 15f;
    private const int HandOverPauseMs = 100;

    private static readonly Vector3 s_bodyguardStartOffset = new(0f, 0.5f, -3f);

    private readonly StageCast _cast;
    private readonly UIManager _ui;
    private readonly CameraManager _camera;

    // The walk's steps, made once: a walk-in in play allocates nothing.
    private readonly Action _startWalk;
    private readonly Action _walkStep;
    private readonly Action _handOver;
    private readonly Action _startGrandMother;

    // The walk under way: the route's points, the point walked to next, and whether the stage is a challenge.
    private Vector3[] _route = [];
    private int _cursor;
    private bool _challenge;

    /// <summary>Takes the characters and the services the phases switch.</summary>
    public StageRun(StageCast cast, UIManager ui, CameraManager camera)
    {
        _cast = cast;
        _ui = ui;
        _camera = camera;
        _startWalk = StartWalk;
        _walkStep = WalkStep;
        _handOver = HandOver;
        _startGrandMother = () => _cast.Walker.StartGrandMother();
    }

    /// <summary>The daughter scales in at the first route point of <paramref name="map"/>, then walks it.</summary>
    public void DaughterLoadMap(GameObject map, bool challenge)
    {
        var route = map.Transform;
        var count = route.ChildCount;
        var positions = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            positions[i] = route.GetChild(i).Position;
        }

        var daughter = _cast.Daughter.Transform;
        daughter.Position = positions[0];
        if (count > 1)
        {
            daughter.LookAt(positions[1]);
        }

        if (_cast.GuideLine is { } line)
        {
            line.Clear();
            line.Play();
        }

        if (challenge)
        {
            _ui.ShowPopupUI<UI_Popup>("ChallengeStage");
        }

        _route = positions;
        _challenge = challenge;
        daughter.TweenScale(Vector3.One, 1f).SetEase(Ease.OutBack).OnComplete(_startWalk);
    }

    /// <summary>The clear: the daughter hops facing her grandmother, who turns round; the guide line goes.</summary>
    public void Celebrate()
    {
        var daughter = _cast.Daughter.Transform;
        daughter.TweenMoveY(0.3f, 0.2f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        daughter.TweenLookAt(_cast.GrandMother.Transform.Position, 0.5f);
        _cast.GrandMother.Transform.Rotation = MathEx.FromEuler(0f, 200f, 0f);
        _cast.GuideLine?.Clear();
    }

    /// <summary>The daughter bobs along the route, one move a physics step, from its second point.</summary>
    private void StartWalk()
    {
        _cursor = 1;
        _cast.Daughter.Transform.TweenMoveY(0.3f, 0.15f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        WalkStep();
    }

    private void WalkStep()
    {
        var daughter = _cast.Daughter.Transform;
        if (_cursor < _route.Length)
        {
            daughter.Position = MathEx.MoveTowards(daughter.Position, _route[_cursor], DaughterSpeed * Time.DeltaTime);
            if (Vector3.Distance(daughter.Position, _route[_cursor]) < float.Epsilon)
            {
                _cursor++;
                if (_cursor < _route.Length)
                {
                    daughter.LookAt(_route[_cursor]);
                }
            }

            EngineTask.NextFixedStep().OnCompleted(_walkStep);
            return;
        }

        daughter.KillTweens();
        daughter.Position = _route[^1];
        _camera.ActiveGrandMotherCamera();
        _cast.GuideLine?.Pause();
        EngineTask.Delay(HandOverPauseMs).OnCompleted(_handOver);
    }

    /// <summary>After a short pause the grandmother and the bodyguard scale in, and her walk starts.</summary>
    private void HandOver()
    {
        var player = _cast.Player.Transform;
        player.Position = _route[0] + s_bodyguardStartOffset;
        _ui.ClosePopupUI();
        if (_challenge)
        {
            _ui.ClosePopupUI();
        }

        Tweens.Sequence()
            .Append(_cast.GrandMother.Transform.TweenScale(Vector3.One, 1f).SetEase(Ease.OutBack))
            .Append(player.TweenScale(Vector3.One, 1f).SetEase(Ease.OutBack))
            .OnComplete(_startGrandMother);
    }
}

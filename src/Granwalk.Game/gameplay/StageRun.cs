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

    /// <summary>Takes the characters and the services the phases switch.</summary>
    public StageRun(StageCast cast, UIManager ui, CameraManager camera)
    {
        _cast = cast;
        _ui = ui;
        _camera = camera;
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

        daughter.TweenScale(Vector3.One, 1f).SetEase(Ease.OutBack).OnComplete(() => ChildRun(count, positions, challenge).Forget());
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

    private async Task ChildRun(int _mapMaxCount, Vector3[] _mapPos, bool challenge)
    {
        var daughter = _cast.Daughter.Transform;
        var cursor = 1;
        daughter.TweenMoveY(0.3f, 0.15f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        while (cursor < _mapMaxCount)
        {
            daughter.Position = MathEx.MoveTowards(daughter.Position, _mapPos[cursor], DaughterSpeed * Time.DeltaTime);
            if (Vector3.Distance(daughter.Position, _mapPos[cursor]) < float.Epsilon)
            {
                cursor++;
                if (cursor < _mapMaxCount)
                {
                    daughter.LookAt(_mapPos[cursor]);
                }
            }

            await EngineTask.NextFixedStep();
        }

        daughter.KillTweens();
        daughter.Position = _mapPos[_mapMaxCount - 1];
        _camera.ActiveGrandMotherCamera();
        _cast.GuideLine?.Pause();
        await EngineTask.Delay(HandOverPauseMs);

        var player = _cast.Player.Transform;
        player.Position = _mapPos[0] + s_bodyguardStartOffset;
        _ui.ClosePopupUI();
        if (challenge)
        {
            _ui.ClosePopupUI();
        }

        Tweens.Sequence()
            .Append(_cast.GrandMother.Transform.TweenScale(Vector3.One, 1f).SetEase(Ease.OutBack))
            .Append(player.TweenScale(Vector3.One, 1f).SetEase(Ease.OutBack))
            .OnComplete(_cast.Walker.StartGrandMother);
    }
}

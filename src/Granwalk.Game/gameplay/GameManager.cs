using System.Collections;
using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;
using Granwalk.Sdks;

/// <summary>
/// The stage flow owned by the hub: the state of the running stage that the rest of gameplay reads,
/// stage loading and tear-down, the run of daughter and grandmother, fever, pick-ups and feedback,
/// and the saved progress. Main thread only.
/// </summary>
public sealed class GameManager
{
    private const string StageKey = "STAGE";
    private const string StageEventKey = "StageEvent";
    private const string VibrationKey = "Vibration";
    private const int FallbackStage = 15;
    private const int FeverContacts = 10;
    private const float DaughterSpeed = 15f;
    private const float GiantSeconds = 20f;

    private static readonly Vector3 s_giantScale = new(3f, 3f, 3f);
    private static readonly Vector3 s_hitParticleOffset = new(0f, 1f, 1f);
    private static readonly Vector3 s_bodyguardStartOffset = new(0f, 0.5f, -3f);

    /// <summary>Index of the stage template to load ("Stage/STAGE" + index).</summary>
    public int Stage { get; private set; }

    /// <summary>The grandmother's walker.</summary>
    public GrandMother C_GrandMother { get; private set; } = null!;

    /// <summary>The grandmother's scene object.</summary>
    public GameObject GrandMother_Obj { get; private set; } = null!;

    /// <summary>The daughter's scene object.</summary>
    public GameObject Daughter { get; private set; } = null!;

    /// <summary>The bodyguard, the scene's "@Player".</summary>
    public GameObject Player { get; private set; } = null!;

    /// <summary>The bodyguard's control component.</summary>
    public PlayerControl C_PlayerControl { get; private set; } = null!;

    /// <summary>The settings popup, whose stage label the flow updates.</summary>
    public UI_Setting? UiSetting { get; set; }

    /// <summary>True whenever the grandmother is not walking.</summary>
    public bool IsEnd { get; set; }

    /// <summary>Objects spawned for the current stage, released together at the next stage load.</summary>
    public List<GameObject> PoolList { get; } = [];

    private GameObject? _uiSetting;
    private GameObject? _stage;
    private GameObject? _playerParent;
    private GameObject? _feverParticle;
    private int _feverCount;

    /// <summary>Fever is on (from the tenth contact of a stage until the next load).</summary>
    public bool IsFever { get; private set; }

    /// <summary>Multiplier of every knock-back impulse: 1, or 3 during fever.</summary>
    public float FeverPower { get; private set; }

    private ParticleSystem? _moveGuideLine;

    /// <summary>The stage number shown and reported; it only grows.</summary>
    public int StageEvent { get; private set; }

    private readonly List<IEnumerator> _routineList = [];

    /// <summary>Runs once inside hub creation, after the UI service and before the cameras.</summary>
    public void Init()
    {
        Stage = PlayerPrefs.GetInt(StageKey, 1);

        // A saved index with no template (content of another version, an edited store) would leave
        // the first load without a stage: it takes the same way on as a missing next stage.
        if (Stage != 1 && Managers.Resource.Load<GameObject>("Prefabs/Stage/STAGE" + Stage) is null)
        {
            Log.Warning($"GameManager: the saved stage {Stage} has no template; playing stage {FallbackStage}.");
            Stage = FallbackStage;
        }

        var player = GameObject.Find("@Player");
        if (player is null)
        {
            Log.Warning("GameManager: the scene has no \"@Player\".");
        }
        else
        {
            Player = player;
            if (player.Transform.ChildCount > 0)
            {
                _feverParticle = player.Transform.GetChild(0).GameObject;
                _feverParticle.SetActive(false);
            }
        }

        StageEvent = PlayerPrefs.GetInt(StageEventKey, 1);
        IsEnd = true;
        IsFever = false;
        FeverPower = 1f;
        C_PlayerControl = player?.GetComponent<PlayerControl>()!;

        var resource = Managers.Resource;
        GrandMother_Obj = resource.Instantiate("GrandMother")!;
        _moveGuideLine = resource.Instantiate("MoveGuideLine")?.GetComponent<ParticleSystem>();
        C_GrandMother = GrandMother_Obj?.GetComponent<GrandMother>()!;
        Daughter = resource.Instantiate("Child")!;
        if (Daughter is not null)
        {
            Daughter.Transform.Position = new Vector3(0f, 1f, 0f);
            if (_moveGuideLine is not null)
            {
                var line = _moveGuideLine.Transform;
                line.SetParent(Daughter.Transform, false);
                line.LocalPosition = new Vector3(0f, 0.1f, 0f);
                line.LocalScale = Vector3.One;
            }
        }

        Managers.UI.ShowPopupUI<UI_Popup>("GameTitle");
        if (GrandMother_Obj is not null)
        {
            GrandMother_Obj.Transform.LocalScale = Vector3.Zero;
        }

        if (Daughter is not null)
        {
            Daughter.Transform.LocalScale = Vector3.Zero;
        }

        if (resource.Instantiate("TitleMap") is { } titleMap)
        {
            PoolList.Add(titleMap);
        }
    }

    /// <summary>Runs when a scene change begins; the stage flow keeps its state.</summary>
    public void Clear()
    {
    }

    /// <summary>The title popup's start button: settings overlay, first stage, daughter, joystick.</summary>
    public void TitleStart()
    {
        Managers.UI.ClosePopupUI();
        Managers.UI.ShowPopupUI<UI_Popup>("UI_Setting");
        _uiSetting = GameObject.Find("UI_Setting");
        UiSetting = _uiSetting?.GetComponent<UI_Setting>();
        if (!LoadStage())
        {
            return;
        }

        DaughterLoadMap(_stage!);
        if (_uiSetting is not null)
        {
            C_PlayerControl.CreateJoyStick(_uiSetting);
        }
    }

    /// <summary>The stage-start popup's button: the daughter starts on the loaded stage.</summary>
    public void GameStart()
    {
        Managers.UI.ClosePopupUI();
        DaughterLoadMap(_stage!);
    }

    /// <summary>The stage-clear popup's next button: advance, save and load the next stage.</summary>
    public void NextStage()
    {
        AskForInterstitial();
        GrandMother_Obj.Transform.KillTweens();
        Daughter.Transform.KillTweens();
        Daughter.Transform.Position = Vector3.Zero;
        DestroyStage();

        Stage++;
        StageEvent++;
        UiSetting?.NextStageText(StageEvent);
        if (Managers.Resource.Load<GameObject>("Prefabs/Stage/STAGE" + Stage) is null)
        {
            Stage = FallbackStage;
        }

        PlayerPrefs.SetInt(StageKey, Stage);
        PlayerPrefs.SetInt(StageEventKey, StageEvent);
        Managers.UI.ClosePopupUI();
        if (LoadStage())
        {
            Managers.UI.ShowPopupUI<UI_Popup>("GameStart");
        }
    }

    /// <summary>The game-over popup's retry button: the same stage again, the daughter at once.</summary>
    public void Retry()
    {
        Managers.UI.ClosePopupUI();
        DestroyStage();
        if (LoadStage())
        {
            DaughterLoadMap(_stage!);
        }
    }

    /// <summary>The grandmother was struck: the run stops and the game-over popup follows 1 s later.</summary>
    public void GameOver()
    {
        IsEnd = true;
        StageResults.Record(StageEvent, Stage, false, Time.GameTime);
        GameOverPopupDelay().Forget();
    }

    /// <summary>The grandmother entered the end trigger: the celebration.</summary>
    public void Ending()
    {
        SuccessVibration();
        IsEnd = true;
        StageResults.Record(StageEvent, Stage, true, Time.GameTime);
        var daughter = Daughter.Transform;
        daughter.TweenMoveY(0.3f, 0.2f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        daughter.TweenLookAt(GrandMother_Obj.Transform.Position, 0.5f);
        GrandMother_Obj.Transform.Rotation = MathEx.FromEuler(0f, 200f, 0f);
        _moveGuideLine?.Clear();
    }

    /// <summary>Counts a contact of the bodyguard; the tenth of a stage starts the fever.</summary>
    public void ActiveFever(Transform t)
    {
        _feverCount++;
        if (_feverCount != FeverContacts)
        {
            return;
        }

        IsFever = true;
        FeverPower = 3f;
        if (Managers.Resource.Instantiate("Fever", t) is { } fever)
        {
            fever.Transform.LocalPosition = Vector3.Zero;
            fever.Transform.LocalScale = Vector3.One;
            PoolList.Add(fever);
        }

        _feverParticle?.SetActive(true);
    }

    /// <summary>A hit effect on the body that struck an obstacle.</summary>
    public void HitParticle(Transform other)
    {
        if (Managers.Resource.Instantiate(IsFever ? "FeverHit" : "HitParticle", other) is { } hit)
        {
            hit.Transform.LocalPosition = s_hitParticleOffset;
            hit.Transform.LocalScale = Vector3.One;
            PoolList.Add(hit);
        }
    }

    /// <summary>A medium haptic impact when vibration is on.</summary>
    public void PunchVibration()
    {
        if (PlayerPrefs.GetInt(VibrationKey, 1) == 1)
        {
            Haptics.MediumImpact();
        }
    }

    /// <summary>The success haptic when vibration is on.</summary>
    public void SuccessVibration()
    {
        if (PlayerPrefs.GetInt(VibrationKey, 1) == 1)
        {
            Haptics.Success();
        }
    }

    /// <summary>A pick-up was collected: the bodyguard turns giant for 20 s.</summary>
    public void ActiveGiantItem()
    {
        if (Managers.Resource.Instantiate("ActiveGiantParticle") is { } particle)
        {
            particle.Transform.Position = Player.Transform.Position;
        }

        Managers.Sound.Play("Item", Define.Sound.Effect, 1f, 1f);
        var giant = Giant();
        _routineList.Add(giant);
        IEnumeratorController.StartRoutine(giant);
    }

    private IEnumerator Giant()
    {
        Player.Transform.TweenScale(s_giantScale, 0.5f).SetEase(Ease.OutBack);
        yield return Util.WaitGet(GiantSeconds);
        Player.Transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBack);
    }

    private static void AskForInterstitial()
    {
        if (TimeInterstitialShower.instance is { IsAlive: true } pacer)
        {
            pacer.CheckTimeAndShowInterstitial("IS");
        }
    }

    private void ItemReset() => Player.Transform.LocalScale = Vector3.One;

    private void DestroyStage()
    {
        if (_stage is not null && _stage.IsAlive)
        {
            EngineObject.Destroy(_stage);
        }

        _stage = null;
    }

    // False when the stage template cannot be loaded: the run ends, as no stage can be played without it.
    private bool LoadStage()
    {
        UiSetting?.NextStageText(StageEvent);
        Managers.UI.ShowPopupUI<UI_Popup>("Loading");
        Managers.Sound.Play("Ingame", Define.Sound.Bgm, 1f, 1f);
        IsEnd = true;
        IsFever = false;
        FeverPower = 1f;
        GrandMother_Obj.Transform.LocalScale = Vector3.Zero;
        Daughter.Transform.LocalScale = Vector3.Zero;
        RoutineClear();
        Player.Transform.SetParent(null, true);
        DestroyPoolObj();

        _stage = Managers.Resource.Instantiate("Stage/STAGE" + Stage);
        if (_stage is null)
        {
            Application.FailRun($"Stage {Stage} could not be loaded (Prefabs/Stage/STAGE{Stage}.json missing or damaged): the run ends.");
            return false;
        }

        _playerParent = Managers.Resource.Instantiate("PlayerParent");
        if (_playerParent is not null)
        {
            PoolList.Add(_playerParent);
            Player.Transform.SetParent(_playerParent.Transform, true);
        }

        Player.Transform.LocalScale = Vector3.Zero;
        _feverParticle?.SetActive(false);
        _feverCount = 0;
        C_GrandMother.SetMovePosAndStart(_stage);
        Managers.Camera.ActiveDaugtherCamera();
        return true;
    }

    private void RoutineClear()
    {
        foreach (var routine in _routineList)
        {
            IEnumeratorController.StopRoutine(routine);
        }

        ItemReset();
        _routineList.Clear();
    }

    private void DestroyPoolObj()
    {
        for (var i = PoolList.Count - 1; i >= 0; i--)
        {
            var obj = PoolList[i];
            if (obj is not null && obj.IsAlive)
            {
                Managers.Resource.Destroy(obj);
            }
        }

        PoolList.Clear();
    }

    private bool IsChallengeStage() => _stage is not null && _stage.GetComponent<Challenge>() is not null;

    private void DaughterLoadMap(GameObject map)
    {
        var route = map.Transform;
        var count = route.ChildCount;
        var positions = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            positions[i] = route.GetChild(i).Position;
        }

        var daughter = Daughter.Transform;
        daughter.Position = positions[0];
        if (count > 1)
        {
            daughter.LookAt(positions[1]);
        }

        if (_moveGuideLine is not null)
        {
            _moveGuideLine.Clear();
            _moveGuideLine.Play();
        }

        if (IsChallengeStage())
        {
            Managers.UI.ShowPopupUI<UI_Popup>("ChallengeStage");
        }

        daughter.TweenScale(Vector3.One, 1f).SetEase(Ease.OutBack).OnComplete(() => ChildRun(count, positions).Forget());
    }

    private async Task ChildRun(int _mapMaxCount, Vector3[] _mapPos)
    {
        var daughter = Daughter.Transform;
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
        Managers.Camera.ActiveGrandMotherCamera();
        _moveGuideLine?.Pause();
        await EngineTask.Delay(100);

        Player.Transform.Position = _mapPos[0] + s_bodyguardStartOffset;
        var challenge = IsChallengeStage();
        Managers.UI.ClosePopupUI();
        if (challenge)
        {
            Managers.UI.ClosePopupUI();
        }

        Tweens.Sequence()
            .Append(GrandMother_Obj.Transform.TweenScale(Vector3.One, 1f).SetEase(Ease.OutBack))
            .Append(Player.Transform.TweenScale(Vector3.One, 1f).SetEase(Ease.OutBack))
            .OnComplete(C_GrandMother.StartGrandMother);
    }

    private async Task GameOverPopupDelay()
    {
        await EngineTask.Delay(1000);
        AskForInterstitial();
        Managers.UI.ShowPopupUI<UI_Popup>("GameOver");
    }
}

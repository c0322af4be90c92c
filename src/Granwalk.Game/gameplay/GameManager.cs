using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;

/// <summary>
/// The stage flow owned by the hub: the state of the running stage that the rest of gameplay reads,
/// and the entry points the buttons, the grandmother, the obstacles and the pick-ups call. It loads
/// and tears down stages itself; the saved progress (<see cref="StageProgress"/>), the characters
/// (<see cref="StageCast"/>), the daughter's walk and the hand-over (<see cref="StageRun"/>), fever
/// and giant (<see cref="PowerUps"/>) and hit effects and haptics (<see cref="StageFeedback"/>) have
/// their own homes, made once in <see cref="Init"/>. Main thread only.
/// </summary>
public sealed class GameManager
{
    private StageProgress? _progress;
    private StageCast? _cast;
    private StageRun? _run;
    private PowerUps? _powerUps;
    private StageFeedback? _feedback;
    private StagePreparer? _preparer;
    private GameObject? _uiSetting;
    private GameObject? _stage;
    private GameObject? _playerParent;

    /// <summary>Index of the stage template to load ("Stage/STAGE" + index).</summary>
    public int Stage => _progress?.Stage ?? 0;

    /// <summary>The grandmother's walker.</summary>
    public GrandMother C_GrandMother => _cast?.Walker!;

    /// <summary>The grandmother's scene object.</summary>
    public GameObject GrandMother_Obj => _cast?.GrandMother!;

    /// <summary>The daughter's scene object.</summary>
    public GameObject Daughter => _cast?.Daughter!;

    /// <summary>The bodyguard, the scene's "@Player".</summary>
    public GameObject Player => _cast?.Player!;

    /// <summary>The bodyguard's control component.</summary>
    public PlayerControl C_PlayerControl => _cast?.PlayerControl!;

    /// <summary>The settings popup, whose stage label the flow updates.</summary>
    public UI_Setting? UiSetting { get; set; }

    /// <summary>The first stage's steering lesson.</summary>
    public SteerLesson Lesson { get; private set; } = null!;

    /// <summary>What struck her last, for the game-over popup.</summary>
    public HitCause LastHit { get; set; } = new("scenery");

    /// <summary>True whenever the grandmother is not walking.</summary>
    public bool IsEnd { get; set; }

    /// <summary>Objects spawned for the current stage, released together at the next stage load.</summary>
    public List<GameObject> PoolList { get; } = [];

    /// <summary>Fever is on (from the tenth contact of a stage until the next load).</summary>
    public bool IsFever => _powerUps?.IsFever ?? false;

    /// <summary>Multiplier of every knock-back impulse: 1, or 3 during fever.</summary>
    public float FeverPower => _powerUps?.FeverPower ?? 0f;

    /// <summary>Contacts counted towards the fever this stage (0 to 10), for the HUD.</summary>
    public int FeverCount => _powerUps?.FeverCount ?? 0;

    /// <summary>Game seconds left of the giant phase (0 when not giant), for the HUD.</summary>
    public float GiantSecondsLeft => _powerUps?.GiantSecondsLeft ?? 0f;

    /// <summary>The stage number shown and reported; it only grows.</summary>
    public int StageEvent => _progress?.StageEvent ?? 0;

    /// <summary>Stages built so far (a retry builds its stage again); a change marks a stage-load frame.</summary>
    public int StageLoads { get; private set; }

    /// <summary>Frames spent readying a built stage behind the Loading popup; a change marks a load frame too.</summary>
    public int StagePreparations => _preparer?.WorkFrames ?? 0;

    /// <summary>Frames spent readying a coming build ahead of it (on the title, after a result); a change marks such a frame.</summary>
    public int StageAheadFrames => _preparer?.AheadFrames ?? 0;

    /// <summary>The short slow motion every obstacle can start; shared, so overlapping starts end together.</summary>
    public SlowMotion SlowMotion { get; } = new();

    private StageCast Cast => _cast!;

    /// <summary>Runs once inside hub creation, after the UI service and before the cameras.</summary>
    public void Init()
    {
        var resource = Managers.Resource;
        _progress = new StageProgress();
        IsEnd = true;
        Lesson = new SteerLesson();
        _cast = StageCast.Create(resource);
        _powerUps = new PowerUps(_cast.Player, _cast.FeverParticle, PoolList, resource, Managers.Sound);
        _feedback = new StageFeedback(PoolList, resource);
        _preparer = new StagePreparer(resource, Managers.Pool, _powerUps);
        _run = new StageRun(_cast, Managers.UI, Managers.Camera);
        StageStateDigest.Track(this, _powerUps);

        Managers.UI.ShowPopupUI<UI_Popup>("GameTitle");
        _cast.HideWalkers();
        if (resource.Instantiate("TitleMap") is { } titleMap)
        {
            PoolList.Add(titleMap);
        }

        _preparer.Title(Stage);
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
            PlayHud.Create(_uiSetting);
            SteerHint.Create(_uiSetting);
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

        _progress!.Advance();
        UiSetting?.NextStageText(StageEvent);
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
        Managers.Input.LetGo();
        StageResults.Record(StageEvent, Stage, false, Time.GameTime);
        _preparer!.Ahead(Stage);
        GameOverPopupDelay().Forget();
    }

    /// <summary>The grandmother entered the end trigger: the celebration.</summary>
    public void Ending()
    {
        SuccessVibration();
        IsEnd = true;
        Managers.Input.LetGo();
        StageResults.Record(StageEvent, Stage, true, Time.GameTime);
        _preparer!.Ahead(_progress!.Next);
        _run!.Celebrate();
    }

    /// <summary>Counts a contact of the bodyguard; the tenth of a stage starts the fever.</summary>
    public void ActiveFever(Transform t) => _powerUps!.ActiveFever(t);

    /// <summary>A hit effect on the body that struck an obstacle.</summary>
    public void HitParticle(Transform other) => _feedback!.HitParticle(other, IsFever);

    /// <summary>A medium haptic impact when vibration is on.</summary>
    public void PunchVibration() => StageFeedback.PunchVibration();

    /// <summary>The success haptic when vibration is on.</summary>
    public void SuccessVibration() => StageFeedback.SuccessVibration();

    /// <summary>A pick-up was collected: the bodyguard turns giant for 20 s.</summary>
    public void ActiveGiantItem() => _powerUps!.ActiveGiantItem();

    private static void AskForInterstitial()
    {
        if (TimeInterstitialShower.instance is { IsAlive: true } pacer)
        {
            pacer.CheckTimeAndShowInterstitial("IS");
        }
    }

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
        Managers.Sound.LoadClips();
        Managers.Sound.Play("Ingame", Define.Sound.Bgm, 1f, 1f);
        IsEnd = true;
        _powerUps!.ResetFever();
        Cast.HideWalkers();
        RoutineClear();
        Player.Transform.SetParent(null, true);
        DestroyPoolObj();

        StageLoads++;
        _stage = PlaceStage();
        if (_stage is null)
        {
            Application.FailRun($"Stage {Stage} could not be loaded (Prefabs/Stage/STAGE{Stage}.json missing or damaged): the run ends.");
            return false;
        }

        if (StageBounds.Problem(_stage) is { } overBound)
        {
            Application.FailRun($"Stage {Stage} could not be loaded (Prefabs/Stage/STAGE{Stage}.json {overBound}): the run ends.");
            return false;
        }

        _playerParent = Managers.Resource.Instantiate("PlayerParent");
        if (_playerParent is not null)
        {
            PoolList.Add(_playerParent);
            Player.Transform.SetParent(_playerParent.Transform, true);
        }

        Player.Transform.LocalScale = Vector3.Zero;
        C_GrandMother.SetMovePosAndStart(_stage);
        EventsManager.instance?.PrepareStage(StageEvent);
        Managers.Camera.ActiveDaugtherCamera();
        _preparer!.Built(_stage, Stage, _progress!.Next);
        return true;
    }

    // The copy made ahead only needs placing; without one (a start before it was made) the copy is made now.
    private GameObject? PlaceStage()
    {
        if (_preparer!.TakeStage(Stage) is not { } ahead)
        {
            return Managers.Resource.Instantiate("Stage/STAGE" + Stage);
        }

        EngineObject.PlaceAsRoot(ahead);
        return ahead;
    }

    private void RoutineClear() => _powerUps!.RoutineClear();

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

    private void DaughterLoadMap(GameObject map) => _run!.DaughterLoadMap(map, IsChallengeStage());

    private async Task GameOverPopupDelay()
    {
        await EngineTask.Delay(1000);
        AskForInterstitial();
        Managers.UI.ShowPopupUI<UI_Popup>("GameOver");
    }
}

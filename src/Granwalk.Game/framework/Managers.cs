using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;
using Granwalk.Engine.Scene;
using EngineInput = Granwalk.Engine.Loop.Input;

/// <summary>
/// The service hub on "@Managers": owns the eight services, creates itself on first access (or adopts
/// the "@Managers" a scene carries), survives scene loads and polls the pointer every physics step.
/// </summary>
public sealed class Managers : Behaviour
{
    private const string HubName = "@Managers";
    private const string FirstClearKey = "CLEAR0";

    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    private static Managers? s_instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    // Field order is construction order: input, pool, resources, scenes, sound, UI, game, cameras.
    private readonly InputManager _input = new();
    private readonly PoolManager _pool = new();
    private readonly ResourceManager _resource = new();
    private readonly SceneManagerEx _scene = new();
    private readonly SoundManager _sound = new();
    private readonly UIManager _ui = new();
    private readonly GameManager _game = new();
    private readonly CameraManager _camera = new();
    private readonly MuteKey _muteKey = new();

    /// <summary>The pointer poll and its subscribers.</summary>
    public static InputManager Input => Instance._input;

    /// <summary>The object pools.</summary>
    public static PoolManager Pool => Instance._pool;

    /// <summary>Template loading and instantiation.</summary>
    public static ResourceManager Resource => Instance._resource;

    /// <summary>Scene changes.</summary>
    public static SceneManagerEx Scene => Instance._scene;

    /// <summary>Music and effects.</summary>
    public static SoundManager Sound => Instance._sound;

    /// <summary>Popups and the scene UI.</summary>
    public static UIManager UI => Instance._ui;

    /// <summary>The stage flow.</summary>
    public static GameManager Game => Instance._game;

    /// <summary>The stage cameras.</summary>
    public static CameraManager Camera => Instance._camera;

    private static Managers Instance
    {
        get
        {
            Init();
            return s_instance!;
        }
    }

    /// <summary>Clears the services for a scene change; the scene loader calls it when the change begins.</summary>
    public static void Clear()
    {
        Input.Clear();
        Sound.Clear();
        Scene.Clear();
        UI.Clear();
        Game.Clear();
        Camera.Clear();
        Pool.Clear();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        Application.TargetFrameRate = 60;
        EngineInput.MultiTouchEnabled = false;
        Init();
        _muteKey.Start(this);
        if (PlayerPrefs.GetInt(FirstClearKey, 0) != 0)
        {
            return;
        }

        // Written whether or not the analytics service took the event: it is sent at most once.
        EventsManager.instance?.ClearStage(0);
        PlayerPrefs.SetInt(FirstClearKey, 1);
        Log.Info("clear0");
    }

    /// <inheritdoc />
    protected override void FixedUpdate() => _input.OnUpdate();

    /// <summary>A press held while the window loses focus is let go: its release may never reach the game.</summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            _input.LetGo();
        }
    }

    /// <inheritdoc />
    protected override void Update() => _ui.OnKeys();

    private static void Init()
    {
        if (s_instance is not null && s_instance.IsAlive)
        {
            return;
        }

        var hub = GameObject.Find(HubName);
        if (hub is null)
        {
            hub = new GameObject(HubName);
            hub.AddComponent<Managers>();
        }

        DontDestroyOnLoad(hub);
        var instance = hub.GetOrAddComponent<Managers>();
        s_instance = instance;
        GameText.Restore();

        // Dependency order: the popup pools exist before the game opens its first popup, and the
        // game's characters exist before the cameras bind to them.
        instance._sound.Init();
        instance._pool.Init();
        instance._ui.Init();
        instance._game.Init();
        instance._camera.Init();
    }

    private sealed class State
    {
        public Managers? Instance;
    }
}

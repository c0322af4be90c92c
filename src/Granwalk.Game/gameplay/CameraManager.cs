using Granwalk.Engine.Cameras;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

/// <summary>
/// The camera service owned by the hub: finds the stage's cameras under "@Camera", binds their
/// targets, switches the live one by priority and shakes the grandmother camera on punches.
/// </summary>
public sealed class CameraManager
{
    /// <summary>The scene object whose direct children are the stage's cameras, found by these names.</summary>
    public const string GroupName = "@Camera";
    public const string GrandMotherCamName = "GrandMotherCam";
    public const string DaughterCamName = "DaughterCam";
    public const string EndingCamName = "EndingCam";
    public const string BrainName = "Brain";
    public const string PlayerControlCameraName = "PlayerControlCamera";

    private const int ActivePriority = 10;
    private const int InactivePriority = 0;

    private readonly Action _shakeStep;
    private VirtualCamera? _grandMotherCamera;
#pragma warning disable IDE1006 // the game's design fixes this name
    private VirtualCamera? _DaughterCamera;
#pragma warning restore IDE1006
    private VirtualCamera? _endingCam;
    private CameraBrain? _brainCam;
    private GameObject? _cameraParents;
    private HitFrame? _hitFrame;
    private float _shakeTimer;
    private float _shakeTimerTotal;
    private float _startingIntensity;
    private VirtualCamera? _shakeNoise;
    private int _shakeLoops;

    /// <summary>Made by the hub with its other services.</summary>
    public CameraManager() => _shakeStep = ShakeStep;

    /// <summary>The plain camera handed to player control.</summary>
    public Camera? PlayerControlCamera { get; private set; }

    /// <summary>The brain on the rendering camera.</summary>
    public CameraBrain? Brain => _brainCam;

    /// <summary>The camera that follows the grandmother's walk (the one that shakes).</summary>
    public VirtualCamera? GrandMotherCamera => _grandMotherCamera;

    /// <summary>The camera that follows the daughter's walk.</summary>
    public VirtualCamera? DaughterCamera => _DaughterCamera;

    /// <summary>The camera of the ending.</summary>
    public VirtualCamera? EndingCamera => _endingCam;

    /// <summary>Runs once while the hub is created, after the game service.</summary>
    public void Init()
    {
        if (GameObject.Find("@CameraManager") is null)
        {
            EngineObject.DontDestroyOnLoad(new GameObject("@CameraManager"));
        }

        _cameraParents = GameObject.Find(GroupName);
        if (_cameraParents is null)
        {
            Log.Warning("CameraManager: the scene has no \"@Camera\".");
            return;
        }

        var parent = _cameraParents.Transform;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).GameObject;
            if (child.Name == GrandMotherCamName)
            {
                _grandMotherCamera = child.GetComponent<VirtualCamera>();
            }

            if (child.Name == DaughterCamName)
            {
                _DaughterCamera = child.GetComponent<VirtualCamera>();
            }

            if (child.Name == EndingCamName)
            {
                _endingCam = child.GetComponent<VirtualCamera>();
            }

            if (child.Name == BrainName)
            {
                _brainCam = child.GetComponent<CameraBrain>();
            }

            if (child.Name == PlayerControlCameraName)
            {
                PlayerControlCamera = child.GetComponent<Camera>();
            }
        }

        var game = Managers.Game;
        var grandMother = game.C_GrandMother?.Transform;
        if (_grandMotherCamera is not null)
        {
            _grandMotherCamera.Follow = grandMother;
        }

        if (_DaughterCamera is not null)
        {
            _DaughterCamera.Follow = game.Daughter?.Transform;
        }

        if (_endingCam is not null)
        {
            _endingCam.Follow = grandMother;
            _endingCam.LookAt = grandMother;
        }
    }

    /// <summary>Runs when a scene change begins; the cameras are kept.</summary>
    public void Clear()
    {
    }

    /// <summary>The daughter camera goes live (a stage was loaded).</summary>
    public void ActiveDaugtherCamera()
    {
        FollowGrandMother();
        SetPriorities(InactivePriority, ActivePriority, InactivePriority);
    }

    /// <summary>The grandmother camera goes live (her walk begins).</summary>
    public void ActiveGrandMotherCamera()
    {
        FollowGrandMother();
        SetPriorities(ActivePriority, InactivePriority, InactivePriority);
    }

    /// <summary>
    /// She was struck: the grandmother camera frames her and <paramref name="striker"/> on the street
    /// instead of following her body wherever the blow throws it.
    /// </summary>
    public void FrameHit(Transform her, Transform striker)
    {
        if (_grandMotherCamera is null)
        {
            return;
        }

        if (_hitFrame is null || !_hitFrame.IsAlive)
        {
            var frame = new GameObject("@HitFrame");
            EngineObject.DontDestroyOnLoad(frame);
            _hitFrame = frame.AddComponent<HitFrame>();
        }

        _hitFrame.Watch(her, striker);
        _grandMotherCamera.Follow = _hitFrame.Transform;
    }

    /// <summary>The ending camera goes live (she reached the end).</summary>
    public void ActiveEndingCamera() => SetPriorities(InactivePriority, InactivePriority, ActivePriority);

    /// <summary>Shakes the grandmother camera with gain <paramref name="intensity"/> for <paramref name="time"/> seconds of physics steps.</summary>
    public void CameraShake(float intensity, float time)
    {
        if (_grandMotherCamera is null)
        {
            return;
        }

        _grandMotherCamera.NoiseAmplitudeGain = intensity;
        _shakeTimerTotal = time;
        _startingIntensity = intensity;
        _shakeTimer = time;
        ShakeTiem();
    }

    // Each shake runs its own loop over the shared timer, one pass per physics step, as an awaited
    // loop would; the loops are counted rather than each allocating a task, so a punch costs nothing.
    private void ShakeTiem()
    {
        _shakeNoise = _grandMotherCamera!;
        ShakeLoopPass(resumed: false);
    }

    private void ShakeStep()
    {
        var loops = _shakeLoops;
        _shakeLoops = 0;
        for (var i = 0; i < loops; i++)
        {
            ShakeLoopPass(resumed: true);
        }
    }

    // One loop's turn: after a step it sets the gain from the timer, then it spends a step of the
    // timer and waits for the next physics step, or, with the time spent, ends at zero gain.
    private void ShakeLoopPass(bool resumed)
    {
        var noise = _shakeNoise!;
        if (resumed)
        {
            var t = _shakeTimerTotal > 0f ? _shakeTimer / _shakeTimerTotal : 0f;
            noise.NoiseAmplitudeGain = MathEx.Lerp(_startingIntensity, 0f, MathEx.Clamp01(t));
        }

        if (_shakeTimer > 0f)
        {
            _shakeTimer -= Time.FixedDeltaTime;
            if (_shakeLoops++ == 0)
            {
                EngineTask.NextFixedStep().OnCompleted(_shakeStep);
            }
        }
        else
        {
            noise.NoiseAmplitudeGain = 0f;
        }
    }

    private void FollowGrandMother()
    {
        if (_grandMotherCamera is not null)
        {
            _grandMotherCamera.Follow = Managers.Game.C_GrandMother?.Transform;
        }
    }

    private void SetPriorities(int grandMother, int daughter, int ending)
    {
        if (_grandMotherCamera is not null)
        {
            _grandMotherCamera.Priority = grandMother;
        }

        if (_DaughterCamera is not null)
        {
            _DaughterCamera.Priority = daughter;
        }

        if (_endingCam is not null)
        {
            _endingCam.Priority = ending;
        }
    }
}

using System.Globalization;
using System.Numerics;
using Granwalk.Engine.Animation;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

/// <summary>
/// The bodyguard's control: a floating joystick turns it, each frame it is held inside the play area
/// around the grandmother, and each contact with an obstacle gives the punch feedback (the "Punch"
/// clip on its animator among it) and counts towards the fever.
/// </summary>
public sealed class PlayerControl : Behaviour
{
    private const float HeadingDegreesPerRadian = 57.29578f;

    /// <summary>The clip a contact with an obstacle plays on the bodyguard's animator.</summary>
    public const string PunchClip = "Punch";

    private GameObject? _grandMother;
    private float _playerPosZ;
    private Camera? _playerCamera;
    private Rigidbody? _playerRig;
    private PoseAnimator? _pose;

    [SerializeField]
    private float _speed;

    private float _radius;
    private RectTransform? _rectBack;
    private RectTransform? _rectJoyStick;
    private Vector3 _dir;
    private float _lean;
    private bool _steering;
    private bool _pulled;
    private JoystickFade? _fade;

    /// <summary>Bodyguard speed in units per second (20 when the scene leaves it 0).</summary>
    public float Speed => _speed;

    /// <summary>The joystick radius in layout units.</summary>
    public float Radius => _radius;

    /// <summary>The joystick radius on screen in pixels (the layout radius times the canvas scale).</summary>
    public float ScreenRadius => _rectBack is null ? _radius : _radius * _rectBack.PixelsPerUnit.X;

    /// <summary>The joystick's back image, once created.</summary>
    public RectTransform? RectBack => _rectBack;

    /// <summary>The joystick's knob image, once created.</summary>
    public RectTransform? RectJoyStick => _rectJoyStick;

    /// <summary>The knob's offset from the back on the ground plane (x, 0, screen y).</summary>
    public Vector3 Direction => _dir;

    /// <summary>The camera handed over by the camera service when the control started.</summary>
    public Camera? PlayerCamera => _playerCamera;

    /// <summary>The bodyguard's rigid body, taken when the control started.</summary>
    public Rigidbody? PlayerRig => _playerRig;

    /// <summary>The share of the knob's offset that drives: 0 on the back's centre, 1 from half the ring's radius out.</summary>
    public float Lean => _lean;

    /// <summary>The knob's offset at which the drive reaches full speed, as a share of the ring's radius.</summary>
    public const float FullLeanShare = 0.5f;

    /// <summary>True from a touch's start until it ends; the bodyguard's drive reads it.</summary>
    public bool IsSteering => _steering;

    /// <summary>Creates the joystick under <paramref name="canvas"/> at the pointer's position.</summary>
    public void CreateJoyStick(GameObject canvas)
    {
        var back = Managers.Resource.Instantiate("RectBack");
        var knob = Managers.Resource.Instantiate("RectJoyStick");
        if (back is null || knob is null)
        {
            return;
        }

        _rectBack = back.GetComponent<RectTransform>();
        _rectJoyStick = knob.GetComponent<RectTransform>();
        back.Transform.SetParent(canvas.Transform, true);
        knob.Transform.SetParent(canvas.Transform, true);
        if (_rectBack is null || _rectJoyStick is null)
        {
            return;
        }

        _radius = 0.5f * _rectBack.Rect.Width;
        _fade = new JoystickFade(back.GetComponent<Image>(), knob.GetComponent<Image>());
        var pointer = PointerPosition;
        _rectBack.ScreenPosition = pointer;
        _rectJoyStick.ScreenPosition = pointer;
    }

    /// <summary>The input handler: <c>Down</c> places the joystick, <c>Press</c> turns the bodyguard.</summary>
    public void key(Define.MouseEvent mouse)
    {
        switch (mouse)
        {
            case Define.MouseEvent.Down:
                _steering = true;
                _pulled = false;
                _lean = 0f;
                if (_rectBack is not null && _rectJoyStick is not null)
                {
                    var pointer = PointerPosition;
                    _rectBack.ScreenPosition = pointer;
                    _rectJoyStick.ScreenPosition = pointer;
                    Log.Info($"Joystick at {pointer.X:0.#},{pointer.Y:0.#}");
                }

                break;
            case Define.MouseEvent.Press:
                _steering = true;
                Press();
                if (!Managers.Game.IsEnd)
                {
                    Managers.Game.Lesson.Steered();
                }

                break;
            case Define.MouseEvent.Up:
            case Define.MouseEvent.Click:
                if (_steering)
                {
                    LogLetGo();
                }

                _steering = false;
                break;
        }
    }

    protected override void Start()
    {
        Managers.Input.MouseAction += key;
        Managers.Input.KeySteering = KeySteeringAnchor;
        _grandMother = Managers.Game.GrandMother_Obj;
        _playerCamera = Managers.Camera.PlayerControlCamera;
        _playerRig = GetComponent<Rigidbody>();
        _pose = GetComponent<PoseAnimator>();
        if (_speed == 0f)
        {
            _speed = 20f;
        }
    }

    protected override void LateUpdate()
    {
        PlayerControlAreaClamp();
        _fade?.Update(_steering, Granwalk.Engine.Loop.Time.DeltaTime);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.CompareTag(Obstacle.ObstacleTag))
        {
            return;
        }

        Managers.Sound.Play("Punch", Define.Sound.Effect, 1f, 0.5f);
        if (_pose is not null && _pose.HasClip(PunchClip))
        {
            _pose.Play(PunchClip);
        }

        Managers.Camera.CameraShake(3f, 0.15f);
        Managers.Game.PunchVibration();
        Managers.Game.ActiveFever(Transform);
    }

    private static Vector2 PointerPosition => Managers.Input.PointerPosition;

    /// <summary>
    /// One line per touch as it ends: where the knob was left against the drawn ring and which way he
    /// faces, so a run's log shows what each touch did.
    /// </summary>
    private void LogLetGo()
    {
        if (_rectBack is null || _rectJoyStick is null)
        {
            return;
        }

        var knob = _rectJoyStick.ScreenPosition - _rectBack.ScreenPosition;
        var ring = _rectBack.ScreenRect.Width * 0.5f;
        var heading = Transform.EulerAngles.Y;
        Log.Info($"Joystick let go: knob {knob.X:0.#},{knob.Y:0.#} on a ring of {ring:0.#}, heading {heading:0}");
    }

    /// <summary>
    /// Keys steer from the bodyguard's own spot on screen, which no button covers, leaning one ring
    /// radius: the knob then sits on the ring's edge as under a finger.
    /// </summary>
    private (Vector2 Anchor, float Reach) KeySteeringAnchor()
    {
        var camera = Camera.Main;
        var screen = camera is null ? Vector3.Zero : camera.WorldToScreenPoint(Transform.Position);
        return (new Vector2(screen.X, screen.Y), ScreenRadius);
    }

    private void Press()
    {
        if (_rectBack is null || _rectJoyStick is null)
        {
            return;
        }

        if (Managers.Input.KeysSteer)
        {
            _rectBack.ScreenPosition = Managers.Input.KeyAnchor;
        }

        _rectJoyStick.ScreenPosition = PointerPosition;
        var knob = _rectJoyStick.ScreenPosition;
        var back = _rectBack.ScreenPosition;
        var d2 = new Vector2(knob.X - back.X, knob.Y - back.Y);
        _dir = new Vector3(knob - back, 0f);
        // The pointer and the images are in screen pixels, so the ring's radius is compared there too.
        var radius = ScreenRadius;
        var length = _dir.Length();
        _lean = radius > 0f ? Math.Min(1f, length / (radius * FullLeanShare)) : 1f;
        if (length > radius)
        {
            var pull = Vector3.Normalize(_dir) * (length - radius);
            _rectBack.ScreenPosition = back + new Vector2(pull.X, pull.Y);
            if (!_pulled)
            {
                // Once a touch: the drag has reached past the ring, where the knob now stays on its edge.
                _pulled = true;
                Log.Info($"Joystick ring pulled by the knob at {knob.X:0.#},{knob.Y:0.#}");
            }
        }

        _dir = new Vector3(_dir.X, 0f, _dir.Y);
        var n = d2.LengthSquared() > 0f ? Vector2.Normalize(d2) : Vector2.Zero;
        var angle = MathF.Atan2(n.X, n.Y) * HeadingDegreesPerRadian;
        Transform.Rotation = MathEx.FromEuler(0f, angle, 0f);
    }

    private void PlayerControlAreaClamp()
    {
        if (Managers.Game.IsEnd || _grandMother is null || Camera.Main is not { } camera)
        {
            return;
        }

        var viewport = camera.WorldToViewportPoint(Transform.Position);
        _playerPosZ = Transform.Position.Z;
        viewport.X = Math.Clamp(viewport.X, 0.03f, 0.97f);
        var grandMotherZ = _grandMother.Transform.Position.Z;
        _playerPosZ = Math.Clamp(_playerPosZ, grandMotherZ - 10f, grandMotherZ + 15f);
        var world = camera.ViewportToWorldPoint(viewport);
        Transform.Position = world;
        Transform.Position = new Vector3(world.X, 0.5f, _playerPosZ);
    }
}

using System.Globalization;
using System.Numerics;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Content;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;
using Granwalk.Engine.UI;
using static OverlayPieces;

/// <summary>
/// What play shows besides the street, none of it catching the pointer: the fever meter (punches 0 to
/// 10, then a FEVER banner), the giant phase's countdown ring, and an arrow at the screen's edge for
/// each obstacle out of sight that will reach the grandmother within <see cref="ThreatSeconds"/>.
/// Built once on the settings overlay that stays up during play; updates without allocating.
/// </summary>
public sealed class PlayHud : Behaviour
{
    /// <summary>How far ahead an off-screen obstacle is announced.</summary>
    public const float ThreatSeconds = 1.5f;

    /// <summary>How close to her an obstacle's path must pass to count as reaching her (world units).</summary>
    public const float ReachRadius = 2.5f;

    private const string RingSprite = "Sprites/UI/Ring";
    private const float FeverPulseScale = 1.15f;
    private const float FeverPulseSeconds = 0.25f;
    private const int ArrowCount = 6;
    private const float ArrowInset = 70f;
    private const float CoveredShare = 0.1f;

    private static readonly Color s_ink = new(0.16f, 0.18f, 0.22f, 0.85f);
    private static readonly Color s_punch = new(1f, 0.79f, 0.16f);
    private static readonly Color s_fever = new(1f, 0.36f, 0.13f);
    private static readonly Color s_track = new(1f, 1f, 1f, 0.2f);
    private static readonly Color s_threat = new(0.91f, 0.3f, 0.24f, 0.92f);
    private static readonly string[] s_punchLabelsZh = BuildPunchLabels(GameText.Chinese);
    private static readonly string[] s_punchLabelsEn = BuildPunchLabels(GameText.English);
    private static readonly string[] s_secondLabels = BuildSecondLabels();

    private readonly RectTransform[] _arrows = new RectTransform[ArrowCount];
    private readonly Text[] _arrowGlyphs = new Text[ArrowCount];
    private GameObject? _fever;
    private Image? _feverFill;
    private Text? _feverLabel;
    private GameObject? _giant;
    private Image? _giantRing;
    private Text? _giantLabel;
    private Vector3 _herLast;
    private Vector3 _herVelocity;
    private bool _herSeen;
    private int _shownPunches = -1;
    private string[]? _shownLabels;
    private int _shownSeconds = -1;

    /// <summary>How many threat arrows the last frame showed.</summary>
    public int ArrowsShown { get; private set; }

    /// <summary>The fever meter's text as shown now.</summary>
    public string FeverText => _feverLabel?.Value ?? "";

    /// <summary>True while the giant ring is shown.</summary>
    public bool GiantRingShown => _giant?.ActiveSelf ?? false;

    /// <summary>The share of the giant phase left, as the ring draws it.</summary>
    public float GiantRingFill => _giantRing?.FillAmount ?? 0f;

    /// <summary>Builds the HUD under <paramref name="overlay"/> (once; a second call finds the first).</summary>
    public static PlayHud Create(GameObject overlay)
    {
        var existing = overlay.GetComponentInChildren<PlayHud>();
        if (existing is not null)
        {
            return existing;
        }

        var root = Node(overlay, "PlayHud", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        root.Stretch();
        return root.GameObject.AddComponent<PlayHud>();
    }

    protected override void Awake()
    {
        var topLeft = new Vector2(0f, 1f);
        var centre = new Vector2(0.5f, 0.5f);
        _fever = Node(GameObject, "FeverMeter", topLeft, new Vector2(190, -120), new Vector2(300, 64)).GameObject;
        Panel(_fever, "FeverBack", centre, Vector2.Zero, new Vector2(300, 64), s_ink, 32);
        _feverFill = Panel(_fever, "FeverFill", centre, Vector2.Zero, new Vector2(300, 64), s_punch, 32);
        _feverFill.FillMethod = ImageFillMethod.Horizontal;
        _feverLabel = Label(_fever, "FeverText", centre, Vector2.Zero, new Vector2(300, 64), 38);
        _fever.SetActive(false);

        // The countdown fills a ring picture (a plain pie would show the square's corners).
        var ring = Resources.Load<Sprite>(RingSprite);
        _giant = Node(GameObject, "Giant", topLeft, new Vector2(120, -270), new Vector2(150, 150)).GameObject;
        Panel(_giant, "GiantBack", centre, Vector2.Zero, new Vector2(150, 150), s_ink, 75);
        Panel(_giant, "GiantTrack", centre, Vector2.Zero, new Vector2(150, 150), s_track, 0).Sprite = ring;
        _giantRing = Panel(_giant, "GiantRing", centre, Vector2.Zero, new Vector2(150, 150), s_punch, 0);
        _giantRing.Sprite = ring;
        _giantRing.FillMethod = ImageFillMethod.Radial360;
        _giantLabel = Label(_giant, "GiantText", centre, Vector2.Zero, new Vector2(150, 80), 52);
        _giant.SetActive(false);

        for (var i = 0; i < ArrowCount; i++)
        {
            _arrows[i] = Panel(GameObject, "ThreatArrow" + i, Vector2.Zero, Vector2.Zero, new Vector2(96, 96), s_threat, 48).GetComponent<RectTransform>()!;
            _arrowGlyphs[i] = Label(_arrows[i].GameObject, "Glyph", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), 56);
            _arrows[i].GameObject.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        var game = Managers.Game;
        ShowFever(game.FeverCount, game.IsFever, !game.IsEnd);
        ShowGiant(game.GiantSecondsLeft);
        ShowThreats(game);
    }

    private static string[] BuildPunchLabels(string language)
    {
        var labels = new string[PowerUps.FeverContacts + 2];
        for (var i = 0; i <= PowerUps.FeverContacts; i++)
        {
            labels[i] = GameText.Get("hud.punches", language) + i.ToString(CultureInfo.InvariantCulture) + "/" + PowerUps.FeverContacts.ToString(CultureInfo.InvariantCulture);
        }

        labels[^1] = "FEVER ×" + PowerUps.FeverMultiplier.ToString(CultureInfo.InvariantCulture);
        return labels;
    }

    private static string[] BuildSecondLabels()
    {
        var labels = new string[(int)PowerUps.GiantSeconds + 1];
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return labels;
    }

    /// <summary>The meter shows while she walks; the fever's start swells the banner a few times.</summary>
    private void ShowFever(int punches, bool fever, bool walking)
    {
        if (_fever is null || _feverFill is null || _feverLabel is null)
        {
            return;
        }

        if (_fever.ActiveSelf != walking)
        {
            _fever.SetActive(walking);
        }

        var labels = GameText.Language == GameText.English ? s_punchLabelsEn : s_punchLabelsZh;
        var shown = fever ? labels.Length - 1 : punches;
        if (shown == _shownPunches && ReferenceEquals(labels, _shownLabels))
        {
            return;
        }

        if (fever && _shownPunches >= 0 && shown != _shownPunches)
        {
            _fever.Transform.TweenScale(new Vector3(FeverPulseScale), FeverPulseSeconds).SetLoops(4, LoopType.Yoyo);
        }

        _shownPunches = shown;
        _feverFill.FillAmount = fever ? 1f : punches / (float)PowerUps.FeverContacts;
        _feverFill.Color = fever ? s_fever : s_punch;
        _shownLabels = labels;
        _feverLabel.Value = labels[shown];
    }

    private void ShowGiant(float secondsLeft)
    {
        if (_giant is null || _giantRing is null || _giantLabel is null)
        {
            return;
        }

        var active = secondsLeft > 0f;
        if (_giant.ActiveSelf != active)
        {
            _giant.SetActive(active);
        }

        if (!active)
        {
            return;
        }

        _giantRing.FillAmount = secondsLeft / PowerUps.GiantSeconds;
        var whole = Math.Clamp((int)MathF.Ceiling(secondsLeft), 0, s_secondLabels.Length - 1);
        if (whole != _shownSeconds)
        {
            _shownSeconds = whole;
            _giantLabel.Value = s_secondLabels[whole];
        }
    }

    private void ShowThreats(GameManager game)
    {
        var shown = 0;
        if (game.IsEnd)
        {
            // She is placed anew at the next walk: no pace from across the jump.
            _herSeen = false;
        }
        else if (Camera.Main is { } camera && game.GrandMother_Obj is { } grandMother)
        {
            var her = grandMother.Transform.Position;
            TrackHer(her);
            var screen = camera.PixelSize;
            var pool = game.PoolList;
            for (var i = 0; i < pool.Count && shown < ArrowCount; i++)
            {
                var spawned = pool[i];
                if (!spawned.IsAlive || !spawned.ActiveInHierarchy || spawned.GetComponent<Obstacle>() is not { IsMoving: true } obstacle)
                {
                    continue;
                }

                if (WillReach(obstacle, her, _herVelocity) && EdgePoint(camera, obstacle.Transform.Position, screen) is { } edge)
                {
                    PlaceArrow(shown, edge.Point, edge.Glyph);
                    shown++;
                }
            }
        }

        for (var i = shown; i < ArrowsShown; i++)
        {
            _arrows[i].GameObject.SetActive(false);
        }

        ArrowsShown = shown;
    }

    /// <summary>Her walking velocity, from frame to frame (she walks the guide line at a steady pace).</summary>
    private void TrackHer(Vector3 her)
    {
        var dt = Granwalk.Engine.Loop.Time.DeltaTime;
        if (_herSeen && dt > 0f)
        {
            _herVelocity = (her - _herLast) / dt;
        }

        _herLast = her;
        _herSeen = true;
    }

    /// <summary>True when the obstacle's straight path, seen from her as she walks, passes within reach of her inside the lead time.</summary>
    private static bool WillReach(Obstacle obstacle, Vector3 her, Vector3 herVelocity)
    {
        var velocity = (obstacle.Transform.Forward * obstacle.Speed) - herVelocity;
        velocity.Y = 0f;
        var toHer = her - obstacle.Transform.Position;
        toHer.Y = 0f;
        var speed2 = velocity.LengthSquared();
        if (speed2 < 1e-4f)
        {
            return false;
        }

        var t = Vector3.Dot(toHer, velocity) / speed2;
        if (t <= 0f || t > ThreatSeconds)
        {
            return false;
        }

        return Vector3.Distance(toHer, velocity * t) <= ReachRadius;
    }

    /// <summary>
    /// Where on the edge of the seen street to point at a world point outside it; null when it is in
    /// sight. The top bar and the banner cover <see cref="CoveredShare"/> of the height each, so a car
    /// under them counts as unseen.
    /// </summary>
    private static (Vector2 Point, string Glyph)? EdgePoint(Camera camera, Vector3 world, Vector2 screen)
    {
        var p = camera.WorldToScreenPoint(world);
        var bottom = screen.Y * CoveredShare;
        var top = screen.Y - bottom;
        if (p.Z > 0f && p.X >= 0f && p.X <= screen.X && p.Y >= bottom && p.Y <= top)
        {
            return null;
        }

        // Behind the camera the projection is mirrored.
        var x = p.Z > 0f ? p.X : screen.X - p.X;
        var y = p.Z > 0f ? p.Y : -p.Y;
        var inset = ArrowInset * screen.Y / Canvas.DefaultReferenceResolution.Y;
        var (left, right, low, high) = (inset, screen.X - inset, bottom + inset, top - inset);
        var outX = x < left ? left - x : x > right ? x - right : 0f;
        var outY = y < low ? low - y : y > high ? y - high : 0f;
        var glyph = outX >= outY ? (x < screen.X * 0.5f ? "◀" : "▶") : (y < screen.Y * 0.5f ? "▼" : "▲");
        return (new Vector2(Math.Clamp(x, left, right), Math.Clamp(y, low, high)), glyph);
    }

    private void PlaceArrow(int index, Vector2 point, string glyph)
    {
        var arrow = _arrows[index];
        if (!arrow.GameObject.ActiveSelf)
        {
            arrow.GameObject.SetActive(true);
        }

        arrow.ScreenPosition = point;
        if (!ReferenceEquals(_arrowGlyphs[index].Value, glyph))
        {
            _arrowGlyphs[index].Value = glyph;
        }
    }
}

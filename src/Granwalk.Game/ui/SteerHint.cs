using System.Globalization;
using System.Numerics;
using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;
using static OverlayPieces;

/// <summary>
/// The first stage's steering hint: a hand that presses on the floating joystick and drags it out
/// and back, and the words for it in the language shown, while the first stage's walk is live and
/// the player has not steered yet. Built once on the settings overlay; never catches the pointer;
/// moves the hand by game time without allocating.
/// </summary>
public sealed class SteerHint : Behaviour
{
    /// <summary>Seconds of one press, drag and return of the hand.</summary>
    public const float CycleSeconds = 1.6f;

    private const float DragReach = 90f;

    private static readonly Color s_ink = new(0.16f, 0.18f, 0.22f, 0.85f);

    private readonly Action _showWords;
    private GameObject? _words;
    private Text? _wordsText;
    private RectTransform? _hand;
    private float _seconds;

    /// <summary>Caches the language handler.</summary>
    public SteerHint() => _showWords = ShowWords;

    /// <summary>True while the hint is on screen.</summary>
    public bool Shown => _hand is not null && _hand.GameObject.ActiveSelf;

    /// <summary>Game seconds the hint has been on screen in this showing.</summary>
    public float ShownSeconds => _seconds;

    /// <summary>Builds the hint under <paramref name="overlay"/> (once; a second call finds the first).</summary>
    public static SteerHint Create(GameObject overlay)
    {
        var existing = overlay.GetComponentInChildren<SteerHint>();
        if (existing is not null)
        {
            return existing;
        }

        var root = Node(overlay, "SteerHint", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        root.Stretch();
        return root.GameObject.AddComponent<SteerHint>();
    }

    protected override void Awake()
    {
        var top = new Vector2(0.5f, 1f);
        _words = Panel(GameObject, "SteerWords", top, new Vector2(0, -340), new Vector2(980, 110), s_ink, 55).GameObject;
        _wordsText = Label(_words, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 100), 50);
        var hand = Panel(GameObject, "SteerHand", Vector2.Zero, Vector2.Zero, new Vector2(150, 150), Color.White, 0);
        hand.Sprite = Resources.Load<Sprite>("Sprites/UI/Hand");
        _hand = hand.GetComponent<RectTransform>();
        ShowWords();
        Show(false);
    }

    protected override void OnEnable() => GameText.Changed += _showWords;

    protected override void OnDisable() => GameText.Changed -= _showWords;

    protected override void LateUpdate()
    {
        var game = Managers.Game;
        var teaching = !game.IsEnd && game.Lesson.Teaches(game.Stage);
        if (teaching != Shown)
        {
            Show(teaching);
            _seconds = 0f;
            if (teaching)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Steering hint shown at {Granwalk.Engine.Loop.Time.GameTime:0.00} s"));
            }
        }

        if (!teaching || _hand is null || game.C_PlayerControl.RectBack is not { } joystick)
        {
            return;
        }

        _seconds += Granwalk.Engine.Loop.Time.DeltaTime;

        // Press on the joystick's centre, drag up and to the right, come back: a finger's steer.
        var phase = (_seconds % CycleSeconds) / CycleSeconds;
        var reach = MathF.Sin(phase * MathF.PI) * DragReach * joystick.PixelsPerUnit.X;
        var fingertip = new Vector2(-0.1f, 0.45f) * _hand.Rect.Width * _hand.PixelsPerUnit.X;
        _hand.ScreenPosition = joystick.ScreenPosition + (new Vector2(0.7f, 0.7f) * reach) - fingertip;
    }

    private void Show(bool shown)
    {
        _hand?.GameObject.SetActive(shown);
        _words?.SetActive(shown);
    }

    private void ShowWords()
    {
        if (_wordsText is not null)
        {
            _wordsText.Value = GameText.Get("hud.steer");
        }
    }
}

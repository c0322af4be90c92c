using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.App.Bot;

/// <summary>
/// Plays the game like a person, through the pointer only: it taps the flow buttons ("StartBtn",
/// "NextStageBtn", "RetryBtn") inside the rectangles where they are drawn, closes a test ad once its
/// countdown allows and declines the review dialog, and while the grandmother
/// walks it holds the floating joystick and drags it so the bodyguard runs into the obstacle that
/// threatens her soonest, lifting the finger when nothing does. It reads the scene to decide, as a
/// player reads the screen. Runs at the end of every frame on the main thread; its commands land at
/// the next frame's input read. Allocates nothing per frame once its tables have grown.
/// </summary>
public sealed class PlayerBot
{
    private const float Reach = 70f;            // joystick drag, in pixels of a 1080-wide screen
    private const int SettleFrames = 50;        // a person waits for a popup (and the fade) to land before tapping
    private const int TapCooldownFrames = 30;
    private const float ThreatHorizon = 3.5f;   // seconds ahead the bot looks for a collision course
    private const float ThreatRadius = 2.6f;    // miss distance counted as a hit on her
    private const float HuntRadius = 16f;       // alligators hunt: any within this is a threat
    private const float KnockedSpeed = 14f;     // faster than this an obstacle is flying, not walking
    private const float BodyguardSpeed = 9f;
    private const float PickUpReach = 8f;       // a giant pick-up this close is worth fetching
    private const int PickUpLookupFrames = 30;

    private static readonly string[] s_buttons = ["Close", "NotNow", "RetryBtn", "NextStageBtn", "StartBtn"];

    // Indexes into the lookup: the two covering popups, the hub, then the flow buttons in order.
    private const int TestAd = 0;
    private const int ReviewDialog = 1;
    private const int Hub = 2;
    private const int FirstButton = 3;

    // Room for every obstacle a stage's pools hold, so watching them never grows the table in play.
    private const int LastPositionsRoom = 256;

    private readonly PlayerLoop _loop;
    private readonly IScriptedPointer _pointer;
    private readonly HumanSteering? _human;
    private readonly Dictionary<GameObject, Vector3> _lastPositions = new(LastPositionsRoom);
    private readonly SceneLookup _lookup = new(["[TestAd]", "[ReviewDialog]", "@Managers", .. s_buttons]);
    private GameObject? _seenButton;
    private int _seenFrames;
    private int _cooldown;
    private bool _tapping;
    private bool _holding;
    private Vector2 _anchor;
    private ItemSizeUp? _pickUp;
    private int _pickUpLookup;
    private int _steeringFrames;

    private PlayerBot(PlayerLoop loop, IScriptedPointer pointer, HumanStyle? human)
    {
        _loop = loop;
        _pointer = pointer;
        _human = human is null ? null : new HumanSteering(pointer, human);
    }

    /// <summary>Taps made so far (each a press and a release on a button).</summary>
    public int Taps { get; private set; }

    /// <summary>Frames in which the bot held the joystick towards an obstacle.</summary>
    public int SteeringFrames => _human?.SteeringFrames ?? _steeringFrames;

    /// <summary>
    /// Starts a bot on <paramref name="loop"/> whose finger is the backend's scripted pointer (the
    /// headless script or the window's synthetic touch); it runs after every frame until
    /// <see cref="Detach"/>. Null for a backend without one. With <paramref name="human"/> it steers as
    /// <see cref="HumanSteering"/> does, from what the screen shows; without, from the whole scene.
    /// </summary>
    public static PlayerBot? Attach(PlayerLoop loop, IBackend backend, HumanStyle? human = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (backend is not IScriptedPointer pointer)
        {
            return null;
        }

        var bot = new PlayerBot(loop, pointer, human);
        loop.FrameEnded += bot.OnFrame;
        return bot;
    }

    /// <summary>Stops the bot; a held finger is lifted.</summary>
    public void Detach()
    {
        _loop.FrameEnded -= OnFrame;
        Release();
    }

    private void OnFrame()
    {
        if (_tapping)
        {
            _pointer.PointerUp();
            _tapping = false;
            _cooldown = TapCooldownFrames;
            return;
        }

        if (_cooldown > 0)
        {
            _cooldown--;
            return;
        }

        var button = VisibleButton(out var blocked);
        if (button is not null || blocked)
        {
            Release();
            if (button is null)
            {
                return;
            }

            _seenFrames = button == _seenButton ? _seenFrames + 1 : 0;
            _seenButton = button;
            if (_seenFrames >= SettleFrames && button.GetComponent<RectTransform>() is { } rect)
            {
                var area = rect.ScreenRect;
                _pointer.PointerDown(new Vector2(area.X + (area.Width / 2), area.Y + (area.Height / 2)));
                _tapping = true;
                _seenFrames = 0;
                _seenButton = null;
                Taps++;
            }

            return;
        }

        _seenButton = null;
        Steer();
    }

    /// <summary>
    /// The button a person would press now: an ad's close button once its countdown has run out, the
    /// review dialog's "Not now", else the stage flow's button. <paramref name="blocked"/> is true when
    /// something covers the game but offers nothing to press yet.
    /// </summary>
    private GameObject? VisibleButton(out bool blocked)
    {
        blocked = false;
        if (_lookup[TestAd] is { } ad)
        {
            blocked = true;
            var countdown = ad.Transform.Find("Countdown")?.GameObject.GetComponent<Text>()?.Value ?? "";
            return countdown.StartsWith("Close in", StringComparison.Ordinal) || countdown.StartsWith("Reward in", StringComparison.Ordinal)
                ? null
                : ad.Transform.Find("Close")?.GameObject;
        }

        if (_lookup[ReviewDialog] is { } review)
        {
            blocked = true;
            return Descendant(review.Transform, "NotNow");
        }

        for (var i = 0; i < s_buttons.Length; i++)
        {
            if (_lookup[FirstButton + i] is { } button && button.GetComponent<Button>() is { Interactable: true })
            {
                return button;
            }
        }

        return null;
    }

    private static GameObject? Descendant(Transform node, string name)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.Name == name)
            {
                return child.GameObject;
            }

            if (Descendant(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void Steer()
    {
        // The hub exists only once the game scene has started; asking for it earlier would create it.
        if (_lookup[Hub] is null)
        {
            Release();
            return;
        }

        var game = Managers.Game;
        if (game.IsEnd || game.GrandMother_Obj is not { } grandmother || game.Player is not { } player)
        {
            Forget();
            Release();
            return;
        }

        if (_human is not null)
        {
            _human.Steer(game, _loop.Time.UnscaledTime, _loop.Time.UnscaledDeltaTime);
            return;
        }

        var dt = Math.Max(_loop.Time.DeltaTime, 1e-4f);
        var her = grandmother.Transform.Position;
        var herVelocity = grandmother.Transform.Forward * 2f;
        var guard = player.Transform.Position;
        GameObject? threat = null;
        var soonest = float.MaxValue;
        var threatPosition = Vector3.Zero;
        var threatVelocity = Vector3.Zero;
        foreach (var spawned in game.PoolList)
        {
            if (!spawned.IsAlive || !spawned.ActiveInHierarchy || !spawned.CompareTag("OBSTACLE"))
            {
                continue;
            }

            var position = spawned.Transform.Position;
            var velocity = _lastPositions.TryGetValue(spawned, out var last) ? (position - last) / dt : Vector3.Zero;
            _lastPositions[spawned] = position;
            var flat = new Vector3(velocity.X, 0, velocity.Z);
            if (flat.Length() > KnockedSpeed || position.Y < -2f)
            {
                continue;
            }

            var when = TimeToHit(position - her, flat - herVelocity, spawned.GetComponent<Alligator>() is not null);
            if (when < soonest)
            {
                soonest = when;
                threat = spawned;
                threatPosition = position;
                threatVelocity = flat;
            }
        }

        if (threat is null)
        {
            // Nothing threatens: fetch a giant pick-up close by, else wait in front of her.
            var post = NearbyPickUp(her) is { } pickUp ? pickUp : her + (grandmother.Transform.Forward * 2.5f);
            if (Flat(post - guard).Length() > 1.5f)
            {
                Hold(Flat(post - guard));
            }
            else
            {
                Release();
            }

            return;
        }

        _steeringFrames++;
        Hold(Flat(Meet(threatPosition, threatVelocity, guard) - guard));
    }

    /// <summary>Leads a target: where it will be when the bodyguard, running from <paramref name="guard"/>, gets there.</summary>
    internal static Vector3 Meet(Vector3 position, Vector3 velocity, Vector3 guard)
    {
        var meet = position;
        for (var i = 0; i < 3; i++)
        {
            var t = Math.Min(Flat(meet - guard).Length() / BodyguardSpeed, 1.2f);
            meet = position + (velocity * t);
        }

        return meet;
    }

    /// <summary>A giant pick-up a few steps from her, looked up twice a second (a scene walk).</summary>
    private Vector3? NearbyPickUp(Vector3 her)
    {
        if (--_pickUpLookup <= 0)
        {
            _pickUpLookup = PickUpLookupFrames;
            _pickUp = GameObject.FindFirstObjectOfType<ItemSizeUp>();
        }

        if (_pickUp is not { IsAlive: true } item || !item.GameObject.ActiveInHierarchy)
        {
            return null;
        }

        var position = item.Transform.Position;
        var offset = Flat(position - her);
        return offset.Length() < PickUpReach && position.Z > her.Z - 1f ? position : null;
    }

    /// <summary>Seconds until the obstacle reaches her on its present course; MaxValue when it misses.</summary>
    internal static float TimeToHit(Vector3 offset, Vector3 relativeVelocity, bool hunts)
    {
        var flatOffset = Flat(offset);
        var distance = flatOffset.Length();
        if (hunts)
        {
            return distance < HuntRadius ? distance / 3f : float.MaxValue;
        }

        var speed2 = relativeVelocity.LengthSquared();
        if (speed2 < 0.25f)
        {
            return distance < ThreatRadius * 1.5f ? 0f : float.MaxValue;
        }

        var t = -Vector3.Dot(flatOffset, relativeVelocity) / speed2;
        if (t < 0 || t > ThreatHorizon)
        {
            return float.MaxValue;
        }

        var miss = (flatOffset + (relativeVelocity * t)).Length();
        return miss < ThreatRadius ? t : float.MaxValue;
    }

    private void Hold(Vector3 worldDirection)
    {
        var size = _pointer.ScreenSize;
        var scale = size.X / 1080f;
        if (!_holding)
        {
            _anchor = JoystickAnchor(size);
            _pointer.PointerDown(_anchor);
            _holding = true;
            return;
        }

        if (DragGoal(_anchor, worldDirection, scale) is { } goal)
        {
            _pointer.PointerMove(goal);
        }
    }

    /// <summary>
    /// Where the thumb drags to from <paramref name="anchor"/> to run towards a world direction, one
    /// reach away; null for no direction. The camera looks along +z, so the screen's up is the world's forward.
    /// </summary>
    internal static Vector2? DragGoal(Vector2 anchor, Vector3 worldDirection, float scale)
    {
        var screen = new Vector2(worldDirection.X, worldDirection.Z);
        return screen.LengthSquared() < 1e-6f ? null : anchor + (Vector2.Normalize(screen) * Reach * scale);
    }

    /// <summary>Where the thumb goes down for the joystick: low in the middle, clear of the settings buttons at the top and the banner at the bottom.</summary>
    internal static Vector2 JoystickAnchor(Vector2 size) => new(size.X * 0.5f, size.Y * 0.3f);

    private void Release()
    {
        _human?.Lift();
        if (_holding)
        {
            _pointer.PointerUp();
            _holding = false;
        }
    }

    private void Forget() => _lastPositions.Clear();

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

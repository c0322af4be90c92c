using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Scene;

namespace Granwalk.App.Bot;

/// <summary>How the human-like bot plays: its reaction time, the spread of its aim and its thumb's speed.</summary>
/// <param name="ReactionSeconds">Mean time from seeing something to acting on it.</param>
/// <param name="AimNoiseDegrees">Typical error of a drag's direction (the spread of a rough bell curve).</param>
/// <param name="DragSpeed">How fast the thumb moves, in pixels a second of a 1080-wide screen.</param>
/// <param name="Seed">Seed of the bot's own random numbers (the run's seed).</param>
public sealed record HumanStyle(float ReactionSeconds = 0.25f, float AimNoiseDegrees = 4f, float DragSpeed = 1400f, int Seed = 1);

/// <summary>
/// The joystick work of a player who only has the screen: it takes a look every frame at the
/// obstacles the camera shows, acts on what it saw a reaction time ago, sticks with the threat it
/// chose until that one is knocked away or clearly no longer the worst, aims with a little error,
/// and moves its thumb at a human speed. It drives the same pointer as the bot's taps. Delays and
/// errors come from its own generator seeded with the run's seed: the game's shared one is also drawn
/// from when late replies arrive (the cross-promotion list), which would shift every later draw.
/// Main thread; allocates nothing per frame.
/// </summary>
public sealed class HumanSteering
{
    private const float SwitchMargin = 0.5f;   // seconds sooner another threat must be to change one's mind
    private const float VelocityWindow = 0.1f; // seconds between the two looks a motion is judged from
    private const float Anticipation = 0.8f;   // share of its own delay a player reckons a steady motion on by

    private readonly IScriptedPointer _pointer;
    private readonly HumanStyle _style;
    private readonly Sightings _sightings;
    private readonly Random _random;
    private GameObject? _target;
    private float _lag;
    private float _aimError;
    private bool _holding;
    private Vector2 _anchor;
    private Vector2 _finger;

    public HumanSteering(IScriptedPointer pointer, HumanStyle style)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        ArgumentNullException.ThrowIfNull(style);
        _pointer = pointer;
        _style = style;
        _sightings = new Sightings((style.ReactionSeconds * 1.3f) + VelocityWindow);
        _lag = style.ReactionSeconds;
        _random = new Random(style.Seed);
    }

    /// <summary>Frames in which the thumb was held towards an obstacle.</summary>
    public int SteeringFrames { get; private set; }

    /// <summary>
    /// One frame of play while the grandmother walks: look, decide on what was seen a reaction time
    /// ago, move the thumb. <paramref name="now"/> is unscaled time in seconds.
    /// </summary>
    public void Steer(GameManager game, double now, float deltaSeconds)
    {
        if (Camera.Main is not { } camera)
        {
            Lift();
            return;
        }

        _sightings.Take(now, camera, game.PoolList);
        var her = game.GrandMother_Obj.Transform.Position;
        var herVelocity = game.GrandMother_Obj.Transform.Forward * 2f;
        var guard = game.Player.Transform.Position;
        var look = _sightings.LookAt(now - _lag);
        var before = _sightings.LookAt(now - _lag - VelocityWindow);
        if (look is null || before is null || look == before)
        {
            Idle(game, her, guard, deltaSeconds);
            return;
        }

        var span = (float)(look.Time - before.Time);
        GameObject? soonest = null;
        var soonestWhen = float.MaxValue;
        var targetWhen = float.MaxValue;
        Vector3 soonestPosition = default, soonestVelocity = default, targetPosition = default, targetVelocity = default;
        for (var i = 0; i < look.Count; i++)
        {
            var obstacle = look.ObjectAt(i);
            var position = look.PositionAt(i);
            var velocity = before.TryFind(obstacle, out var earlier) ? PlayerBot.Flat(position - earlier) / span : Vector3.Zero;
            // Unlike the bot, a player also blocks something knocked back her way: anything on a collision course counts.
            if (position.Y < -2f || !obstacle.IsAlive)
            {
                continue;
            }

            var when = PlayerBot.TimeToHit(position - her, velocity - herVelocity, obstacle.GetComponent<Alligator>() is not null);
            if (when < soonestWhen)
            {
                (soonest, soonestWhen, soonestPosition, soonestVelocity) = (obstacle, when, position, velocity);
            }

            if (obstacle == _target)
            {
                (targetWhen, targetPosition, targetVelocity) = (when, position, velocity);
            }
        }

        if (soonest is null)
        {
            _target = null;
            Idle(game, her, guard, deltaSeconds);
            return;
        }

        if (targetWhen == float.MaxValue || soonestWhen < targetWhen - SwitchMargin)
        {
            Decide(soonest);
            (targetPosition, targetVelocity) = (soonestPosition, soonestVelocity);
        }

        SteeringFrames++;
        var reckoned = targetPosition + (targetVelocity * (float)((now - look.Time) * Anticipation));
        var direction = PlayerBot.Flat(PlayerBot.Meet(reckoned, targetVelocity, guard) - guard);
        Drag(Rotate(direction, _aimError), deltaSeconds);
    }

    /// <summary>The thumb comes off the screen and the bot forgets what it saw.</summary>
    public void Lift()
    {
        if (_holding)
        {
            _pointer.PointerUp();
            _holding = false;
        }

        _target = null;
        _sightings.Clear();
    }

    /// <summary>A new threat to deal with: a fresh reaction time and a fresh error of aim.</summary>
    private void Decide(GameObject threat)
    {
        _target = threat;
        _lag = _style.ReactionSeconds * Between(0.8f, 1.3f);

        // Three uniform draws summed make a rough bell curve of spread one.
        var bell = (Between(-1f, 1f) + Between(-1f, 1f) + Between(-1f, 1f)) * 0.6f;
        _aimError = bell * _style.AimNoiseDegrees;
    }

    private float Between(float min, float max) => min + ((max - min) * _random.NextSingle());

    /// <summary>Nothing seen threatens her: wait in front of her, thumb up once there.</summary>
    private void Idle(GameManager game, Vector3 her, Vector3 guard, float deltaSeconds)
    {
        var post = her + (game.GrandMother_Obj.Transform.Forward * 2.5f);
        var offset = PlayerBot.Flat(post - guard);
        if (offset.Length() > 1.5f)
        {
            Drag(offset, deltaSeconds);
        }
        else if (_holding)
        {
            _pointer.PointerUp();
            _holding = false;
        }
    }

    /// <summary>Moves the thumb towards the joystick position for <paramref name="worldDirection"/>, no faster than a thumb moves.</summary>
    private void Drag(Vector3 worldDirection, float deltaSeconds)
    {
        var size = _pointer.ScreenSize;
        var scale = size.X / 1080f;
        if (!_holding)
        {
            _anchor = PlayerBot.JoystickAnchor(size);
            _finger = _anchor;
            _pointer.PointerDown(_anchor);
            _holding = true;
            return;
        }

        if (PlayerBot.DragGoal(_anchor, worldDirection, scale) is not { } goal)
        {
            return;
        }

        var toGoal = goal - _finger;
        var step = _style.DragSpeed * scale * deltaSeconds;
        _finger = toGoal.Length() <= step ? goal : _finger + (Vector2.Normalize(toGoal) * step);
        _pointer.PointerMove(_finger);
    }

    private static Vector3 Rotate(Vector3 flat, float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector3((flat.X * cos) + (flat.Z * sin), 0f, (flat.Z * cos) - (flat.X * sin));
    }
}

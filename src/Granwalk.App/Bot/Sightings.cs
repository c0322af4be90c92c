using System.Numerics;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Scene;

namespace Granwalk.App.Bot;

/// <summary>
/// What a player has seen of the obstacles: a short history of looks at the screen, each one the
/// obstacles whose centre was inside the main camera's view at that moment, with where they were.
/// A delayed reaction reads an older look (<see cref="LookAt"/>). Fixed capacity, allocates nothing
/// once made; main thread only.
/// </summary>
public sealed class Sightings
{
    /// <summary>Obstacles kept per look; more on screen at once are not noticed.</summary>
    public const int MaxPerLook = 32;

    private readonly Look[] _looks;
    private int _newest = -1;
    private int _count;

    /// <summary>A history long enough to look <paramref name="seconds"/> back at 60 looks a second and more.</summary>
    public Sightings(float seconds)
    {
        var capacity = Math.Max(8, (int)MathF.Ceiling(seconds * 90f) + 8);
        _looks = new Look[capacity];
        for (var i = 0; i < capacity; i++)
        {
            _looks[i] = new Look();
        }
    }

    /// <summary>Forgets every look (a new stage, or nothing live to watch).</summary>
    public void Clear()
    {
        _newest = -1;
        _count = 0;
    }

    /// <summary>Takes a look now: the live obstacles of <paramref name="spawned"/> that <paramref name="camera"/> shows.</summary>
    public void Take(double time, Camera camera, List<GameObject> spawned)
    {
        _newest = (_newest + 1) % _looks.Length;
        _count = Math.Min(_count + 1, _looks.Length);
        var look = _looks[_newest];
        look.Time = time;
        look.Count = 0;
        foreach (var obstacle in spawned)
        {
            if (look.Count == MaxPerLook)
            {
                break;
            }

            if (!obstacle.IsAlive || !obstacle.ActiveInHierarchy || !obstacle.CompareTag("OBSTACLE"))
            {
                continue;
            }

            var position = obstacle.Transform.Position;
            if (OnScreen(camera.WorldToViewportPoint(position)))
            {
                look.Objects[look.Count] = obstacle;
                look.Positions[look.Count] = position;
                look.Count++;
            }
        }
    }

    /// <summary>True when a viewport point lies in front of the camera and inside the picture.</summary>
    public static bool OnScreen(Vector3 viewport)
        => viewport.Z > 0f && viewport.X is >= 0f and <= 1f && viewport.Y is >= 0f and <= 1f;

    /// <summary>The newest look taken at or before <paramref name="time"/>; null when none is that old.</summary>
    public Look? LookAt(double time)
    {
        for (var i = 0; i < _count; i++)
        {
            var look = _looks[((_newest - i) % _looks.Length + _looks.Length) % _looks.Length];
            if (look.Time <= time + 1e-9)
            {
                return look;
            }
        }

        return null;
    }

    /// <summary>One look at the screen.</summary>
    public sealed class Look
    {
        /// <summary>When it was taken (unscaled seconds).</summary>
        public double Time { get; internal set; }

        /// <summary>How many obstacles it holds.</summary>
        public int Count { get; internal set; }

        internal GameObject[] Objects { get; } = new GameObject[MaxPerLook];

        internal Vector3[] Positions { get; } = new Vector3[MaxPerLook];

        /// <summary>The <paramref name="i"/>-th obstacle seen.</summary>
        public GameObject ObjectAt(int i) => Objects[i];

        /// <summary>Where the <paramref name="i"/>-th obstacle was.</summary>
        public Vector3 PositionAt(int i) => Positions[i];

        /// <summary>Where <paramref name="obstacle"/> was in this look, if it was seen.</summary>
        public bool TryFind(GameObject obstacle, out Vector3 position)
        {
            for (var i = 0; i < Count; i++)
            {
                if (Objects[i] == obstacle)
                {
                    position = Positions[i];
                    return true;
                }
            }

            position = default;
            return false;
        }
    }
}

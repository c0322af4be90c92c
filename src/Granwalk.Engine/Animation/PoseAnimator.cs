using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Animation;

/// <summary>
/// Plays <see cref="MotionClip"/>s on the jointed parts below its object: one loop at a time, and
/// one-shots that go back to the interrupted loop when they end. Every change of clip cross-fades
/// over <see cref="BlendTime"/>. A clip marked to follow speed plays at the object's measured ground
/// speed over <see cref="ReferenceSpeed"/>, and below <see cref="IdleBelow"/> gives way to
/// <see cref="IdleClip"/>. Parts are bound by path on first use and put back in their resting pose
/// when the animator is disabled. Advances in <c>Update</c> with scaled game time; main thread only;
/// no allocation per frame once bound.
/// </summary>
public sealed class PoseAnimator : Behaviour
{
    /// <summary>The clips this animator can play, known by their file names.</summary>
    public List<MotionClip> Clips = [];

    /// <summary>The loop entered when the animator is enabled; empty holds the resting pose.</summary>
    public string DefaultClip = "";

    /// <summary>The loop played while a speed-following loop is asked for but the object stands still.</summary>
    public string IdleClip = "";

    /// <summary>Ground speed, units per second, at which a speed-following clip plays at rate 1 (0: always rate 1).</summary>
    public float ReferenceSpeed;

    /// <summary>Below this measured speed the idle clip takes over from a speed-following loop.</summary>
    public float IdleBelow = 0.3f;

    /// <summary>The highest rate measured speed may drive a clip to.</summary>
    public float MaxRate = 4f;

    /// <summary>Seconds a change of clip takes to cross-fade (0 cuts).</summary>
    public float BlendTime = 0.15f;

    /// <summary>A factor on every clip's playback rate.</summary>
    public float Speed = 1f;

    private Transform[] _joints = [];
    private Transform[] _tops = [];
    private Vector3[] _restPosition = [];
    private Quaternion[] _restRotation = [];
    private Vector3[] _turn = [];
    private Vector3[] _shift = [];
    private int[][] _trackJoints = [];
    private bool _bound;

    private Playing _current;
    private Playing _previous;
    private float _blend = 1f;
    private int _loop = -1;

    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private float _groundSpeed;

    /// <summary>The clip now playing; empty while none is.</summary>
    public string CurrentClip => _current.Clip >= 0 ? Clips[_current.Clip].Name : "";

    /// <summary>Passes of the current clip played so far (fractional; loops keep counting).</summary>
    public float CurrentPasses => _current.Passes;

    /// <summary>The smoothed ground speed the animator measured, units per second.</summary>
    public float GroundSpeed => _groundSpeed;

    /// <summary>True when a clip of that name is in <see cref="Clips"/>.</summary>
    public bool HasClip(string name) => Find(name) >= 0;

    /// <summary>
    /// Plays a clip from its start, cross-fading from what played before. A loop becomes the one
    /// one-shots return to; a one-shot plays once over the current loop's place. An unknown name
    /// logs a warning and changes nothing.
    /// </summary>
    public void Play(string clip)
    {
        var index = Find(clip);
        if (index < 0)
        {
            Log.Warning($"PoseAnimator on {GameObject.Name} has no clip \"{clip}\"");
            return;
        }

        Bind();
        if (Clips[index].Loop)
        {
            _loop = index;
        }

        Enter(index);
    }

    /// <summary>Cuts back to the default loop (or the resting pose) at once: for a pooled copy reused.</summary>
    public void Restart()
    {
        Bind();
        Rest();
        _current = Playing.None;
        _previous = Playing.None;
        _blend = 1f;
        _loop = Find(DefaultClip);
        _hasLastPosition = false;
        _groundSpeed = 0f;
        if (_loop >= 0)
        {
            _current = new Playing(_loop, 0f);
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Restart();

    /// <inheritdoc />
    protected internal override void OnDisable() => Rest();

    /// <inheritdoc />
    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        MeasureSpeed(dt);
        FollowIdle();
        Advance(ref _current, dt);
        if (_blend < 1f)
        {
            Advance(ref _previous, dt);
            _blend = BlendTime > 0f ? Math.Min(1f, _blend + (dt / BlendTime)) : 1f;
        }

        if (_current.Clip >= 0 && !Clips[_current.Clip].Loop && _current.Passes >= 1f)
        {
            // The one-shot is over: back to the loop it interrupted, from the loop's start.
            if (_loop >= 0)
            {
                Enter(_loop);
            }
            else
            {
                _current = _current with { Passes = 1f };
            }
        }

        Pose();
    }

    private void MeasureSpeed(float dt)
    {
        var position = Transform.Position;
        if (_hasLastPosition)
        {
            var step = position - _lastPosition;
            var instant = MathF.Sqrt((step.X * step.X) + (step.Z * step.Z)) / dt;

            // Fixed steps land unevenly on frames: smooth over about a tenth of a second.
            _groundSpeed += (instant - _groundSpeed) * Math.Min(1f, dt * 10f);
        }

        _lastPosition = position;
        _hasLastPosition = true;
    }

    /// <summary>Swaps a speed-following loop for the idle clip (and back) as the object stops and goes.</summary>
    private void FollowIdle()
    {
        if (_loop < 0 || !Clips[_loop].FollowSpeed || ReferenceSpeed <= 0f)
        {
            return;
        }

        var idle = Find(IdleClip);
        if (idle < 0 || (_current.Clip >= 0 && !Clips[_current.Clip].Loop))
        {
            return;
        }

        var wanted = _groundSpeed < IdleBelow ? idle : _loop;
        if (_current.Clip != wanted)
        {
            Enter(wanted);
        }
    }

    private void Advance(ref Playing playing, float dt)
    {
        if (playing.Clip < 0)
        {
            return;
        }

        var clip = Clips[playing.Clip];
        var rate = Speed;
        if (clip.FollowSpeed && ReferenceSpeed > 0f)
        {
            rate *= Math.Min(_groundSpeed / ReferenceSpeed, MaxRate);
        }

        var passes = playing.Passes + (dt * rate / clip.Duration);
        if (clip.Loop)
        {
            // Keep the count small so float precision holds over long runs.
            passes -= MathF.Floor(passes);
        }

        playing = playing with { Passes = passes };
    }

    private void Enter(int clip)
    {
        _previous = _current;
        _current = new Playing(clip, 0f);
        _blend = _previous.Clip >= 0 && BlendTime > 0f ? 0f : 1f;
    }

    private void Pose()
    {
        if (_joints.Length == 0)
        {
            return;
        }

        Array.Clear(_turn);
        Array.Clear(_shift);
        Accumulate(_current, _blend);
        if (_blend < 1f)
        {
            Accumulate(_previous, 1f - _blend);
        }

        for (var i = 0; i < _joints.Length; i++)
        {
            // A product of unit rotations needs no normalising.
            _joints[i].SetLocalQuiet(_restPosition[i] + _shift[i], _restRotation[i] * TurnOf(_turn[i]));
        }

        // One invalidation per topmost part: each node under the posed parts is walked once a frame.
        for (var i = 0; i < _tops.Length; i++)
        {
            _tops[i].InvalidateSubtree();
        }
    }

    /// <summary>
    /// The rotation of a part's Euler turn in degrees. Clip tracks turn a part about one axis, and one
    /// sine and cosine make that rotation: the general conversion costs three pairs, in the framework's
    /// vector form several times dearer, for every part of every walker each frame.
    /// </summary>
    private static Quaternion TurnOf(Vector3 degrees)
    {
        var x = degrees.X != 0f;
        var y = degrees.Y != 0f;
        var z = degrees.Z != 0f;
        if (x && !y && !z)
        {
            var (sin, cos) = MathF.SinCos(degrees.X * MathEx.Deg2Rad * 0.5f);
            return new Quaternion(sin, 0f, 0f, cos);
        }

        if (y && !x && !z)
        {
            var (sin, cos) = MathF.SinCos(degrees.Y * MathEx.Deg2Rad * 0.5f);
            return new Quaternion(0f, sin, 0f, cos);
        }

        if (z && !x && !y)
        {
            var (sin, cos) = MathF.SinCos(degrees.Z * MathEx.Deg2Rad * 0.5f);
            return new Quaternion(0f, 0f, sin, cos);
        }

        return x || y || z ? MathEx.FromEuler(degrees) : Quaternion.Identity;
    }

    private void Accumulate(Playing playing, float weight)
    {
        if (playing.Clip < 0 || weight <= 0f)
        {
            return;
        }

        var tracks = Clips[playing.Clip].Tracks;
        var joints = _trackJoints[playing.Clip];
        for (var t = 0; t < tracks.Count; t++)
        {
            var joint = joints[t];
            if (joint < 0)
            {
                continue;
            }

            var track = tracks[t];
            var wave = MotionClip.Sample(track, playing.Passes) * weight;
            _turn[joint] += (track.Rotation * wave) + (track.Bias * weight);
            _shift[joint] += track.Offset * wave;
        }
    }

    /// <summary>Puts every bound part back in the pose it had when bound.</summary>
    private void Rest()
    {
        for (var i = 0; i < _joints.Length; i++)
        {
            _joints[i].LocalPosition = _restPosition[i];
            _joints[i].LocalRotation = _restRotation[i];
        }
    }

    /// <summary>Finds every part the clips move, once; a missing part is reported and its tracks skipped.</summary>
    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        Clips ??= [];
        var joints = new List<Transform>();
        _trackJoints = new int[Clips.Count][];
        for (var c = 0; c < Clips.Count; c++)
        {
            var clip = Clips[c];
            if (clip is null)
            {
                Log.Warning($"PoseAnimator on {GameObject.Name}: clip {c} is missing");
                _trackJoints[c] = [];
                continue;
            }

            var map = new int[clip.Tracks.Count];
            for (var t = 0; t < map.Length; t++)
            {
                var path = clip.Tracks[t].Path;
                var joint = path.Length == 0 ? Transform : Transform.Find(path);
                if (joint is null)
                {
                    Log.Warning($"PoseAnimator on {GameObject.Name}: clip \"{clip.Name}\" moves \"{path}\", which is not there");
                    map[t] = -1;
                    continue;
                }

                var index = joints.IndexOf(joint);
                if (index < 0)
                {
                    index = joints.Count;
                    joints.Add(joint);
                }

                map[t] = index;
            }

            _trackJoints[c] = map;
        }

        _joints = [.. joints];
        _tops = Array.FindAll(_joints, j => !joints.Exists(other => !ReferenceEquals(other, j) && j.IsChildOf(other)));
        _restPosition = Array.ConvertAll(_joints, j => j.LocalPosition);
        _restRotation = Array.ConvertAll(_joints, j => j.LocalRotation);
        _turn = new Vector3[_joints.Length];
        _shift = new Vector3[_joints.Length];
    }

    private int Find(string name)
    {
        if (string.IsNullOrEmpty(name) || Clips is null)
        {
            return -1;
        }

        for (var i = 0; i < Clips.Count; i++)
        {
            if (Clips[i] is { } clip && clip.Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A clip being played: its index in <see cref="Clips"/> and the passes played so far.</summary>
    private readonly record struct Playing(int Clip, float Passes)
    {
        public static Playing None => new(-1, 0f);
    }
}

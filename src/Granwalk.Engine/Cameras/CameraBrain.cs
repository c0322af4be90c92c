using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Cameras;

/// <summary>
/// Sits on the rendering <see cref="Camera"/>'s object and shows the live <see cref="VirtualCamera"/> of
/// highest priority (ties: the one enabled last), writing the camera's position, rotation and field of
/// view every frame after <c>LateUpdate</c>. When another virtual camera wins it blends to it over
/// <see cref="DefaultBlendSeconds"/> of game time with an ease-in-out curve (0 cuts); a switch during a
/// blend blends on from what was on screen. With no live virtual camera the camera is left as it is.
/// Main thread; nothing allocated per frame.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class CameraBrain : Behaviour
{
    // Float frame times can sum a hair short of the blend length.
    private const float EndTolerance = 1e-4f;

    /// <summary>Seconds of a blend between two virtual cameras; 0 or less cuts.</summary>
    public float DefaultBlendSeconds = 2f;

    private VirtualCamera? _from;
    private CameraPose _fromPose;
    private CameraPose _shown;
    private float _blendElapsed;
    private float _blendSeconds;

    /// <summary>The virtual camera being shown (or blended to); null when none is live.</summary>
    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    /// <summary>True while a blend to <see cref="ActiveVirtualCamera"/> runs.</summary>
    public bool IsBlending { get; private set; }

    /// <summary>How far the current blend has run in time, 0..1 (1 when not blending); the curve is applied on top.</summary>
    public float BlendProgress => IsBlending ? Math.Clamp(_blendElapsed / _blendSeconds, 0f, 1f) : 1f;

    /// <summary>Picks, blends and writes the camera; runs once per frame from the camera system.</summary>
    internal void UpdateBrain(float deltaTime, IReadOnlyList<VirtualCamera> live)
    {
        var best = Choose(live);
        if (best is null)
        {
            ActiveVirtualCamera = null;
            IsBlending = false;
            return;
        }

        if (best != ActiveVirtualCamera)
        {
            StartBlend(best);
        }
        else if (IsBlending)
        {
            _blendElapsed += deltaTime;
            if (_blendElapsed + EndTolerance >= _blendSeconds)
            {
                IsBlending = false;
                _from = null;
            }
        }

        var pose = best.Pose;
        if (IsBlending)
        {
            if (_from is { IsLive: true })
            {
                _fromPose = _from.Pose;
            }

            pose = CameraPose.Lerp(_fromPose, pose, SmoothStep(_blendElapsed / _blendSeconds));
        }

        _shown = pose;
        var camera = GetComponent<Camera>();
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (camera is not null)
        {
            camera.FieldOfView = pose.FieldOfView;
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Loop.Cameras.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Loop.Cameras.Remove(this);
        ActiveVirtualCamera = null;
        IsBlending = false;
    }

    private static VirtualCamera? Choose(IReadOnlyList<VirtualCamera> live)
    {
        VirtualCamera? best = null;
        for (var i = 0; i < live.Count; i++)
        {
            var candidate = live[i];
            if (best is null || candidate.Priority > best.Priority || (candidate.Priority == best.Priority && candidate.EnableOrder > best.EnableOrder))
            {
                best = candidate;
            }
        }

        return best;
    }

    private static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private void StartBlend(VirtualCamera next)
    {
        var previous = ActiveVirtualCamera;
        ActiveVirtualCamera = next;
        if (previous is null || DefaultBlendSeconds <= 0f)
        {
            IsBlending = false;
            _from = null;
            return;
        }

        // Mid-blend, or when the outgoing shot is gone, start from what is on screen now.
        _from = !IsBlending && previous.IsLive ? previous : null;
        _fromPose = _shown;
        _blendElapsed = 0f;
        _blendSeconds = DefaultBlendSeconds;
        IsBlending = true;
    }
}

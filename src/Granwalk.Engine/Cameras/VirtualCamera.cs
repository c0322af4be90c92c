using System.Numerics;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Cameras;

/// <summary>
/// A shot the <see cref="CameraBrain"/> can show: it places itself at <see cref="Follow"/> plus
/// <see cref="FollowOffset"/> and aims at <see cref="LookAt"/>, each with optional damping, and adds a
/// Perlin-noise shake scaled by <see cref="NoiseAmplitudeGain"/>. Without a follow target it stays where
/// its transform is; without a look-at target it keeps its transform's rotation. It is live while
/// enabled and its object active; the live one of highest <see cref="Priority"/> is shown (ties: the
/// one enabled last). Moved once per frame after <c>LateUpdate</c>, whether shown or not, so a shot is
/// in place when the brain turns to it; the noise never touches the transform, only the shown pose.
/// Fields may be changed any time on the main thread; a change shows the same frame.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>The live camera of highest priority is shown.</summary>
    public int Priority = 10;

    /// <summary>The node to stand by (at its position plus <see cref="FollowOffset"/>); null stays put.</summary>
    public Transform? Follow;

    /// <summary>The node to aim at; null keeps the transform's rotation.</summary>
    public Transform? LookAt;

    /// <summary>World-space offset from the follow target's position.</summary>
    public Vector3 FollowOffset = new(0f, 0f, -10f);

    /// <summary>World-space offset from the look-at target's position to the aimed point.</summary>
    public Vector3 LookAtOffset;

    /// <summary>
    /// Seconds over which the position closes about two thirds (1 − 1/e) of the gap to where it should
    /// be; 0 follows exactly.
    /// </summary>
    public float PositionDamping;

    /// <summary>The same for the aim: seconds to turn about two thirds of the way; 0 aims exactly.</summary>
    public float AimDamping;

    /// <summary>Vertical field of view in degrees of this shot.</summary>
    public float FieldOfView = 60f;

    /// <summary>Scales the whole noise: 0 gives no shake at all. Gameplay drives this for hits.</summary>
    public float NoiseAmplitudeGain;

    /// <summary>Scales how fast the noise varies.</summary>
    public float NoiseFrequencyGain = 1f;

    /// <summary>Noise of the position in world units (along the camera's own axes) at gain 1.</summary>
    public float NoiseAmplitude = 0.1f;

    /// <summary>Noise of the aim in degrees (pitch, yaw and roll) at gain 1.</summary>
    public float NoiseAngleAmplitude = 1f;

    /// <summary>Noise frequency in cycles per second at frequency gain 1.</summary>
    public float NoiseFrequency = 10f;

    private bool _snap = true;
    private float _noiseTime;

    /// <summary>True while the camera takes part in the brain's choice (enabled and active).</summary>
    public bool IsLive => IsActiveAndEnabled;

    /// <summary>The pose this shot shows this frame (transform placement plus noise); updated after LateUpdate.</summary>
    public CameraPose Pose { get; private set; }

    /// <summary>Which enable came last, for breaking priority ties.</summary>
    internal long EnableOrder { get; set; }

    /// <summary>Follows, aims and shakes once for this frame; the first update after enabling jumps without damping.</summary>
    internal void UpdatePose(float deltaTime)
    {
        var transform = Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (Alive(Follow))
        {
            var wanted = Follow!.Position + FollowOffset;
            position = _snap ? wanted : Vector3.Lerp(position, wanted, DampingStep(PositionDamping, deltaTime));
            transform.Position = position;
        }

        if (Alive(LookAt))
        {
            var direction = LookAt!.Position + LookAtOffset - position;
            if (direction.LengthSquared() > 1e-12f)
            {
                var wanted = MathEx.LookRotation(direction, Vector3.UnitY);
                rotation = _snap ? wanted : Quaternion.Slerp(rotation, wanted, DampingStep(AimDamping, deltaTime));
                transform.Rotation = rotation;
            }
        }

        _snap = false;
        _noiseTime = (_noiseTime + (deltaTime * NoiseFrequency * NoiseFrequencyGain)) % PerlinNoise.Period;
        if (NoiseAmplitudeGain != 0f)
        {
            var t = _noiseTime;
            var shift = new Vector3(PerlinNoise.Sample(t + 0.31f), PerlinNoise.Sample(t + 61.73f), PerlinNoise.Sample(t + 123.17f));
            var turn = new Vector3(PerlinNoise.Sample(t + 17.59f), PerlinNoise.Sample(t + 89.41f), PerlinNoise.Sample(t + 191.83f));
            position += Vector3.Transform(shift * (NoiseAmplitude * NoiseAmplitudeGain), rotation);
            rotation *= MathEx.FromEuler(turn * (NoiseAngleAmplitude * NoiseAmplitudeGain));
        }

        Pose = new CameraPose(position, rotation, FieldOfView);
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        _snap = true;
        Pose = new CameraPose(Transform.Position, Transform.Rotation, FieldOfView);
        Loop.Cameras.Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Loop.Cameras.Remove(this);

    private static float DampingStep(float damping, float deltaTime)
        => damping <= 0f ? 1f : 1f - MathF.Exp(-deltaTime / damping);
}

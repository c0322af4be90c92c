using System.Numerics;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Tweening;

/// <summary>
/// Tweens of a scene node, made on the main thread and advanced once per frame. Each starts playing at
/// once (after a delay if one is set), reads its start value when it starts, eases with
/// <see cref="Ease.OutQuad"/> unless told otherwise, and ends silently when its node is destroyed.
/// </summary>
public static class TransformTweens
{
    /// <summary>Tweens the node's local scale to <paramref name="to"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ScaleTween(transform, to, seconds);
    }

    /// <summary>Tweens only the node's world height (Y) to <paramref name="worldY"/>; X and Z are left to others.</summary>
    public static Tween TweenMoveY(this Transform transform, float worldY, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new MoveYTween(transform, worldY, seconds);
    }

    /// <summary>
    /// Turns the node so its forward axis points at the world point <paramref name="target"/>. The look
    /// rotation is taken when the tween starts, from the node's position then. With
    /// <see cref="LookAxis.Y"/> only the heading about world Y changes.
    /// </summary>
    public static Tween TweenLookAt(this Transform transform, Vector3 target, float seconds, LookAxis axis = LookAxis.Free)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new LookAtTween(transform, target, seconds, axis);
    }

    /// <summary>Turns the node's world rotation along the shortest arc to the Euler angles <paramref name="eulerDegrees"/>.</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 eulerDegrees, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new RotateTween(transform, MathEx.FromEuler(eulerDegrees), seconds);
    }

    /// <summary>
    /// Kills every tween of this node, including steps of sequences that animate it: values stay where
    /// they are and no completion runs. Returns how many were killed. Costs one pass over the running tweens.
    /// </summary>
    public static int KillTweens(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Loop.PlayerLoop.Current.Tweens.KillTweensOf(transform);
    }

    private sealed class ScaleTween : Tween
    {
        private readonly Transform _node;
        private readonly Vector3 _to;
        private Vector3 _from;

        public ScaleTween(Transform node, Vector3 to, float seconds)
            : base(node, seconds, Ease.OutQuad)
        {
            _node = node;
            _to = to;
            Schedule();
        }

        private protected override void Begin() => _from = _node.LocalScale;

        private protected override void Apply(float t) => _node.LocalScale = _from + ((_to - _from) * t);
    }

    private sealed class MoveYTween : Tween
    {
        private readonly Transform _node;
        private readonly float _to;
        private float _from;

        public MoveYTween(Transform node, float to, float seconds)
            : base(node, seconds, Ease.OutQuad)
        {
            _node = node;
            _to = to;
            Schedule();
        }

        private protected override void Begin() => _from = _node.Position.Y;

        private protected override void Apply(float t)
        {
            var position = _node.Position;
            position.Y = _from + ((_to - _from) * t);
            _node.Position = position;
        }
    }

    private sealed class LookAtTween : Tween
    {
        private readonly Transform _node;
        private readonly Vector3 _point;
        private readonly LookAxis _axis;
        private Quaternion _from;
        private Quaternion _to;
        private Vector3 _fromEuler;
        private float _yawDelta;

        public LookAtTween(Transform node, Vector3 point, float seconds, LookAxis axis)
            : base(node, seconds, Ease.OutQuad)
        {
            _node = node;
            _point = point;
            _axis = axis;
            Schedule();
        }

        private protected override void Begin()
        {
            _from = _node.Rotation;
            _to = _from;
            var direction = _point - _node.Position;
            if (_axis == LookAxis.Y)
            {
                _fromEuler = MathEx.ToEuler(_from);
                direction.Y = 0;
                _yawDelta = direction.LengthSquared() < 1e-12f ? 0f : DeltaAngle(_fromEuler.Y, MathF.Atan2(direction.X, direction.Z) * MathEx.Rad2Deg);
            }
            else if (direction.LengthSquared() >= 1e-12f)
            {
                _to = MathEx.LookRotation(direction, Vector3.UnitY);
            }
        }

        private protected override void Apply(float t)
        {
            _node.Rotation = _axis == LookAxis.Y
                ? MathEx.FromEuler(_fromEuler.X, _fromEuler.Y + (_yawDelta * t), _fromEuler.Z)
                : Quaternion.Slerp(_from, _to, t);
        }

        private static float DeltaAngle(float from, float to)
        {
            var d = (to - from) % 360f;
            if (d > 180f)
            {
                d -= 360f;
            }
            else if (d <= -180f)
            {
                d += 360f;
            }

            return d;
        }
    }

    private sealed class RotateTween : Tween
    {
        private readonly Transform _node;
        private readonly Quaternion _to;
        private Quaternion _from;

        public RotateTween(Transform node, Quaternion to, float seconds)
            : base(node, seconds, Ease.OutQuad)
        {
            _node = node;
            _to = to;
            Schedule();
        }

        private protected override void Begin() => _from = _node.Rotation;

        private protected override void Apply(float t) => _node.Rotation = Quaternion.Slerp(_from, _to, t);
    }
}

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
        var runner = Loop.PlayerLoop.Current.Tweens;
        var tween = (ScaleTween)runner.Rent(TweenKind.Scale);
        tween.Init(transform, to, seconds);
        runner.Add(tween);
        return new Tween(tween);
    }

    /// <summary>Tweens only the node's world height (Y) to <paramref name="worldY"/>; X and Z are left to others.</summary>
    public static Tween TweenMoveY(this Transform transform, float worldY, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var runner = Loop.PlayerLoop.Current.Tweens;
        var tween = (MoveYTween)runner.Rent(TweenKind.MoveY);
        tween.Init(transform, worldY, seconds);
        runner.Add(tween);
        return new Tween(tween);
    }

    /// <summary>
    /// Turns the node so its forward axis points at the world point <paramref name="target"/>. The look
    /// rotation is taken when the tween starts, from the node's position then. With
    /// <see cref="LookAxis.Y"/> only the heading about world Y changes.
    /// </summary>
    public static Tween TweenLookAt(this Transform transform, Vector3 target, float seconds, LookAxis axis = LookAxis.Free)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var runner = Loop.PlayerLoop.Current.Tweens;
        var tween = (LookAtTween)runner.Rent(TweenKind.LookAt);
        tween.Init(transform, target, seconds, axis);
        runner.Add(tween);
        return new Tween(tween);
    }

    /// <summary>Turns the node's world rotation along the shortest arc to the Euler angles <paramref name="eulerDegrees"/>.</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 eulerDegrees, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var runner = Loop.PlayerLoop.Current.Tweens;
        var tween = (RotateTween)runner.Rent(TweenKind.Rotate);
        tween.Init(transform, MathEx.FromEuler(eulerDegrees), seconds);
        runner.Add(tween);
        return new Tween(tween);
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

    internal static TweenCore NewCore(TweenKind kind) => kind switch
    {
        TweenKind.Scale => new ScaleTween(),
        TweenKind.MoveY => new MoveYTween(),
        TweenKind.LookAt => new LookAtTween(),
        TweenKind.Rotate => new RotateTween(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a transform tween."),
    };

    private sealed class ScaleTween : TweenCore
    {
        private Transform? _node;
        private Vector3 _to;
        private Vector3 _from;

        public ScaleTween()
            : base(TweenKind.Scale)
        {
        }

        public void Init(Transform node, Vector3 to, float seconds)
        {
            Init(node, seconds, Ease.OutQuad);
            _node = node;
            _to = to;
        }

        private protected override void Begin() => _from = _node!.LocalScale;

        private protected override void Apply(float t) => _node!.LocalScale = _from + ((_to - _from) * t);

        private protected override void OnRecycle() => _node = null;
    }

    private sealed class MoveYTween : TweenCore
    {
        private Transform? _node;
        private float _to;
        private float _from;

        public MoveYTween()
            : base(TweenKind.MoveY)
        {
        }

        public void Init(Transform node, float to, float seconds)
        {
            Init(node, seconds, Ease.OutQuad);
            _node = node;
            _to = to;
        }

        private protected override void Begin() => _from = _node!.Position.Y;

        private protected override void Apply(float t)
        {
            var position = _node!.Position;
            position.Y = _from + ((_to - _from) * t);
            _node.Position = position;
        }

        private protected override void OnRecycle() => _node = null;
    }

    private sealed class LookAtTween : TweenCore
    {
        private Transform? _node;
        private Vector3 _point;
        private LookAxis _axis;
        private Quaternion _from;
        private Quaternion _to;
        private Vector3 _fromEuler;
        private float _yawDelta;

        public LookAtTween()
            : base(TweenKind.LookAt)
        {
        }

        public void Init(Transform node, Vector3 point, float seconds, LookAxis axis)
        {
            Init(node, seconds, Ease.OutQuad);
            _node = node;
            _point = point;
            _axis = axis;
        }

        private protected override void Begin()
        {
            _from = _node!.Rotation;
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
            _node!.Rotation = _axis == LookAxis.Y
                ? MathEx.FromEuler(_fromEuler.X, _fromEuler.Y + (_yawDelta * t), _fromEuler.Z)
                : Quaternion.Slerp(_from, _to, t);
        }

        private protected override void OnRecycle() => _node = null;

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

    private sealed class RotateTween : TweenCore
    {
        private Transform? _node;
        private Quaternion _to;
        private Quaternion _from;

        public RotateTween()
            : base(TweenKind.Rotate)
        {
        }

        public void Init(Transform node, Quaternion to, float seconds)
        {
            Init(node, seconds, Ease.OutQuad);
            _node = node;
            _to = to;
        }

        private protected override void Begin() => _from = _node!.Rotation;

        private protected override void Apply(float t) => _node!.Rotation = Quaternion.Slerp(_from, _to, t);

        private protected override void OnRecycle() => _node = null;
    }
}

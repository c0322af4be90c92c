namespace Granwalk.Engine.Tweening;

/// <summary>The kinds of tween core, one pool each.</summary>
internal enum TweenKind
{
    Scale,
    MoveY,
    LookAt,
    Rotate,
    Float,
    Sequence,
}

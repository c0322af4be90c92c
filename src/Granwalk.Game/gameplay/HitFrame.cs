using System.Numerics;
using Granwalk.Engine.Scene;

/// <summary>
/// The point the grandmother camera follows after she is struck: on the ground between her and what
/// struck her, held near the spot of the strike however far either of them is thrown, so the picture
/// behind the game-over popup shows the two of them on the street.
/// </summary>
public sealed class HitFrame : Behaviour
{
    /// <summary>How far from her the striker may be and still pull the frame towards it.</summary>
    public const float StrikerReach = 6f;

    /// <summary>How far from the spot of the strike the frame may drift.</summary>
    public const float SpotReach = 4f;

    private Transform? _her;
    private Transform? _striker;
    private Vector3 _spot;

    /// <summary>Frames <paramref name="her"/> and <paramref name="striker"/> from now on.</summary>
    public void Watch(Transform her, Transform? striker)
    {
        _her = her;
        _striker = striker;
        _spot = Ground(her.Position);
        Transform.Position = Aim();
    }

    protected override void LateUpdate()
    {
        if (_her is not null)
        {
            Transform.Position = Aim();
        }
    }

    private static Vector3 Ground(Vector3 p) => new(p.X, 0f, p.Z);

    private static Vector3 Within(Vector3 point, Vector3 centre, float reach)
    {
        var offset = point - centre;
        var length = offset.Length();
        return length <= reach ? point : centre + (offset * (reach / length));
    }

    private Vector3 Aim()
    {
        var her = Ground(_her!.Position);
        var middle = her;
        if (_striker is { } striker && striker.GameObject.IsAlive && striker.GameObject.ActiveInHierarchy)
        {
            middle = (her + Within(Ground(striker.Position), her, StrikerReach)) * 0.5f;
        }

        return Within(middle, _spot, SpotReach);
    }
}

using System.Numerics;
using Granwalk.Engine.Scene;

/// <summary>
/// Keeps the bodyguard's feet on the street at any size. He is held at his middle's height and a
/// giant grows from there, so his body (legs, suit, ground ring) is lifted inside him by as much as
/// the growth would sink it; his collider stays where it is, so a giant reaches what he always did.
/// </summary>
public sealed class StreetStance : Behaviour
{
    /// <summary>The node holding everything drawn of him, feet <see cref="FeetBelow"/> under its origin.</summary>
    public Transform? Body;

    /// <summary>How far under his origin his feet are, in his own units at scale 1.</summary>
    public float FeetBelow = 0.5f;

    // The scale the body was last placed for: he is seldom growing, and moving the body re-places
    // every part of him, so it moves only when his scale does.
    private float _placedFor = float.NaN;

    protected override void LateUpdate()
    {
        var scale = Math.Max(Transform.LocalScale.Y, 0.01f);
        if (Body is null || scale == _placedFor)
        {
            return;
        }

        // The origin stays put and a foot at -FeetBelow*scale would be under the street: lift the
        // body by the difference, in the units of his own (scaled) space.
        _placedFor = scale;
        Body.LocalPosition = new Vector3(0f, FeetBelow - (FeetBelow / scale), 0f);
    }
}

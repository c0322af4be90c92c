namespace Granwalk.Engine.Physics;

/// <summary>Two attached colliders in a fixed order, keyed by their attachment ids.</summary>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public ColliderPair(Collider x, Collider y)
    {
        if (x.AttachId < y.AttachId)
        {
            A = x;
            B = y;
        }
        else
        {
            A = y;
            B = x;
        }

        IdA = A.AttachId;
        IdB = B.AttachId;
    }

    public Collider A { get; }

    public Collider B { get; }

    public int IdA { get; }

    public int IdB { get; }

    /// <summary>Both colliders are still in the world under the attachment this pair was made from.</summary>
    public bool IsCurrent => A.Body is not null && B.Body is not null && A.AttachId == IdA && B.AttachId == IdB;

    public bool Equals(ColliderPair other) => IdA == other.IdA && IdB == other.IdB;

    public override bool Equals(object? obj) => obj is ColliderPair other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(IdA, IdB);
}

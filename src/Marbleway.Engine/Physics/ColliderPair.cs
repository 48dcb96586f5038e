/*
 * Gives two colliders one value identity, equal and hashed alike whichever was named first,
 * because the constructor alone settles their order.
 */
namespace Marbleway.Engine;

/// <summary>An unordered pair of colliders, stored with the lower id first.</summary>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public ColliderPair(Collider a, Collider b)
    {
        // Colliders with ids 7 and 3 end as A=3, B=7 from either call order, so Equals needs no
        // swapped comparison.
        if (a.PhysicsId <= b.PhysicsId)
        {
            A = a;
            B = b;
        }
        else
        {
            A = b;
            B = a;
        }
    }

    public Collider A { get; }

    public Collider B { get; }

    public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

    public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);

    public override int GetHashCode() => HashCode.Combine(A.PhysicsId, B.PhysicsId);
}

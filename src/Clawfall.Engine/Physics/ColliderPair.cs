/*
 * Orders two colliders by Id on construction, so with distinct Ids (a, b) and (b, a) compare equal
 * and hash alike.
 */
namespace Clawfall.Engine.Physics;

/// <summary>Two colliders in no particular order.</summary>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public ColliderPair(Collider a, Collider b)
    {
        if (a.Id <= b.Id) { A = a; B = b; }
        else { A = b; B = a; }
    }

    public Collider A { get; }
    public Collider B { get; }

    public bool Contains(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);

    public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

    public override bool Equals(object? obj) => obj is ColliderPair other && Equals(other);

    /// <summary>
    /// Reads the colliders' current Ids, so an Id must not change while a hashed collection holds
    /// the pair.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
}

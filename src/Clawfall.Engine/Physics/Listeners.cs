using System.Numerics;

namespace Clawfall.Engine.Physics;

/// <summary>
/// Hears trigger volumes. Implemented by components; the engine calls every implementing component on both objects
/// of a pair (the collider's object, and its rigid body's object when that is another one) once per physics step
/// after the step: when a collider starts overlapping a trigger, and when it stops, or is switched off or destroyed
/// while inside. Components that are switched off still hear, as long as their object is active.
/// </summary>
public interface ITriggerListener
{
    /// <summary><paramref name="other"/> is the collider of the pair that is not on the listener's side.</summary>
    void OnTriggerEntered(Collider other);

    void OnTriggerExited(Collider other);
}

/// <summary>
/// Hears solid contacts: when two solid colliders start touching and when they part (or one of them is switched
/// off or destroyed while touching). Called after the physics step, on the same objects as trigger notifications.
/// </summary>
public interface IContactListener
{
    void OnContactBegan(Contact contact);

    void OnContactEnded(Contact contact);
}

/// <summary>A contact between two solid colliders as seen from one side of it.</summary>
public readonly struct Contact
{
    internal Contact(Collider collider, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The listener's own collider.</summary>
    public Collider Collider { get; }

    public Collider OtherCollider { get; }

    public RigidBody? Body => Collider.AttachedRigidBody;

    /// <summary>The rigid body of the other collider; null when it is static.</summary>
    public RigidBody? OtherBody => OtherCollider.AttachedRigidBody;

    /// <summary>A world point where the two touch (when the contact began).</summary>
    public Vector3 Point { get; }

    /// <summary>Unit vector at the contact pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>This side's velocity minus the other side's when the contact began (impact speed = its length).</summary>
    public Vector3 RelativeVelocity { get; }

    public override string ToString() => $"{Collider} touches {OtherCollider} at {Point}";
}

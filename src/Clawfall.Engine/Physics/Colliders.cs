using System.Numerics;

namespace Clawfall.Engine.Physics;

/// <summary>
/// A collision shape on a scene object, in the object's local space. Solid colliders block bodies; triggers only
/// report what enters and leaves them. A collider belongs to the rigid body on its object or the nearest one
/// above it; without one it is static.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
}

public sealed class BoxCollider : Collider
{
    /// <summary>Edge lengths before the object's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public enum CapsuleAxis { X, Y, Z }

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>Full height, caps included.</summary>
    public float Height { get; set; } = 2f;

    public CapsuleAxis Direction { get; set; } = CapsuleAxis.Y;
}

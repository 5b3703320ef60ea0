using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Clawfall.Engine.Physics;

/// <summary>A collider's shape in the physics world, placed within its body and knowing its collider.</summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation)
{
    public Collider Owner { get; } = owner;
}

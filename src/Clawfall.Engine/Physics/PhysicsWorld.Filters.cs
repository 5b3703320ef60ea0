using Jitter2.Collision;

namespace Clawfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    readonly HashSet<ColliderPair> _ignored = [];

    /// <summary>Which layers collide; loaded from the content's layer file when the world is made.</summary>
    public LayerCollisionMatrix LayerCollisions { get; } = new();

    /// <summary>Stops (or resumes) collisions and trigger notifications between two colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b)) return;
        AssignId(a);
        AssignId(b);
        var pair = new ColliderPair(a, b);
        if (ignore)
        {
            if (!_ignored.Add(pair)) return;
            a.IgnoreCount++;
            b.IgnoreCount++;
            DropContacts(a, b);
        }
        else if (_ignored.Remove(pair))
        {
            a.IgnoreCount--;
            b.IgnoreCount--;
        }
    }

    public bool IsCollisionIgnored(Collider a, Collider b) =>
        a.IgnoreCount > 0 && b.IgnoreCount > 0 && _ignored.Contains(new ColliderPair(a, b));

    /// <summary>Whether two colliders may touch at all: layers, ignored pairs and joints that keep bodies apart.</summary>
    internal bool CanMeet(Collider a, Collider b)
    {
        if (!LayerCollisions.Collide(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
        if ((a.IgnoreCount | b.IgnoreCount) != 0 && _ignored.Contains(new ColliderPair(a, b))) return false;
        var ba = a.Owner;
        var bb = b.Owner;
        if (ba is not null && bb is not null && ba.NoCollision.Count > 0 && ba.IgnoresCollisionWith(bb)) return false;
        return true;
    }

    /// <summary>Keeps triggers out of the solver and applies layers, ignored pairs and joints.</summary>
    sealed class CollisionFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return world.CanMeet(ca, cb);
        }
    }
}

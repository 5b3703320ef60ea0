using System.Numerics;
using Jitter2.Collision;

namespace Clawfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest solid collider along a ray within <paramref name="maxDistance"/> that <paramref name="accept"/>
    /// takes (all, without it); trigger volumes are passed through unless <paramref name="triggers"/> asks for them
    /// (and then only they are hit).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, Func<Collider, bool>? accept, out RaycastHit hit, bool triggers = false)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        Flush();
        var unit = Vector3.Normalize(direction);
        _rayAccept = accept;
        _rayTriggers = triggers;
        _rayFilter ??= RayFilter;
        bool found = World.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), maxDistance, _rayFilter, null, out var proxy, out var normal, out var lambda);
        _rayAccept = null;
        if (!found || proxy is not ColliderShape hitShape) return false;
        hit = new RaycastHit(hitShape.Owner, origin + unit * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    Func<Collider, bool>? _rayAccept;
    bool _rayTriggers;
    DynamicTree.RayCastFilterPre? _rayFilter;

    bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape && shape.Owner.IsTrigger == _rayTriggers && (_rayAccept is null || _rayAccept(shape.Owner));
}

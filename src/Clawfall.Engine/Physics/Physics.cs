using System.Numerics;

namespace Clawfall.Engine.Physics;

/// <summary>Shortcuts to the physics of the running game.</summary>
public static class Physics
{
    static PhysicsWorld World => Runtime.Current.Physics;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Stops (or resumes) collisions and trigger notifications between two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    public static bool IsCollisionIgnored(Collider a, Collider b) => World.IsCollisionIgnored(a, b);

    /// <summary>Stops (or resumes) collisions between every collider of two layers.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        World.LayerCollisions.Set(layerA, layerB, !ignore);

    /// <summary>The nearest solid collider along a ray that <paramref name="accept"/> takes (all, without it).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, Func<Collider, bool>? accept, out RaycastHit hit) =>
        World.Raycast(origin, direction, maxDistance, accept, out hit);

    /// <summary>The nearest trigger volume along a ray that <paramref name="accept"/> takes: what a point would walk into.</summary>
    public static bool RaycastTriggers(Vector3 origin, Vector3 direction, float maxDistance, Func<Collider, bool>? accept, out RaycastHit hit) =>
        World.Raycast(origin, direction, maxDistance, accept, out hit, triggers: true);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !World.LayerCollisions.Collide(layerA, layerB);
}

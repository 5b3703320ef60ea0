using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Physics;

namespace Clawfall.Game.Characters;

/// <summary>
/// Whether a person could stand at another spot along the ground: the floor there is at the height it stands
/// at, nothing solid stands in the way (a wall, a post, a step up), and no trap or killing zone covers it. Used
/// wherever the game moves someone aside on its own, so that it never walks anyone into danger.
/// </summary>
internal static class StandingSpot
{
    const float Headroom = 1.5f, FloorTolerance = 0.15f;
    /// <summary>How far a standing person's hands reach to either side.</summary>
    const float Reach = 0.7f;

    // The person being asked about, for the filters below (which are made once and allocate nothing).
    static ref Transform? Who => ref GameState.Current.SpotWho;
    static ref int ClawLayer => ref GameState.Current.SpotClawLayer;
    static readonly Func<Collider, bool> Solid = c =>
        c.Transform.Root != Who && !Physics.GetIgnoreLayerCollision(Who!.SceneObject.Layer, c.SceneObject.Layer);
    static readonly Func<Collider, bool> Danger = c =>
        c.Transform.Root != Who && c.SceneObject.Layer != ClawLayer;

    /// <summary>
    /// The height of the first surface below <paramref name="top"/> that <paramref name="who"/> (a person's root)
    /// could stand on: colliders of layers its own layer meets, not its own body; none over nothing.
    /// </summary>
    public static float? FloorBelow(Transform who, Vector3 top)
    {
        Who = who;
        float? floor = Physics.Raycast(top, -Vector3.UnitY, 100f, Solid, out var hit) ? hit.Point.Y : null;
        Who = null;
        return floor;
    }

    /// <summary>True when <paramref name="who"/> (a person's root, standing at <paramref name="at"/>) could stand at x.</summary>
    public static bool IsSafe(Transform who, Vector3 at, float x)
    {
        var top = new Vector3(x, at.Y + Headroom, at.Z);
        if (FloorBelow(who, top) is not { } floor || MathF.Abs(floor - at.Y) >= FloorTolerance) return false;
        // Danger anywhere within reach of the arms: a cheering person throws them out to the sides.
        Who = who;
        ClawLayer = Layers.NameToIndex("Claw");
        float depth = top.Y - floor + 0.1f;
        bool safe = true;
        for (int i = -1; safe && i <= 1; i++)
            safe = !Physics.RaycastTriggers(top with { X = x + i * Reach }, -Vector3.UnitY, depth, Danger, out _);
        Who = null;
        return safe;
    }
}

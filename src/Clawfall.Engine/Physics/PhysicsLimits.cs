using System.Numerics;

namespace Clawfall.Engine.Physics;

/// <summary>
/// The sizes, masses and places the physics engine copes with. Scene data outside them is refused when it is
/// loaded (through the components' data checks); what goes astray while the game runs is put back by the world.
/// </summary>
public static class PhysicsLimits
{
    public const float MinSize = 0.001f;
    public const float MaxSize = 10_000f;
    public const float MinMass = 0.001f;
    public const float MaxMass = 100_000f;

    /// <summary>How far from the origin a body may be: levels are a few metres wide.</summary>
    public const float WorldLimit = 100_000f;

    internal const float FallbackRadius = 0.1f;

    /// <summary>A shape dimension after the object's scale, kept where the engine's shapes stay well formed.</summary>
    internal static float ShapeSize(float v) => float.IsNaN(v) ? MinSize * 0.1f : Math.Clamp(v, MinSize * 0.1f, MaxSize);

    public static bool IsSane(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.LengthSquared() <= WorldLimit * WorldLimit;

    public static bool IsSane(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 0.5f;

    /// <summary>Data check of a mass.</summary>
    public static string? CheckMass(object? value) =>
        value is float m && m >= MinMass && m <= MaxMass ? null : $"a mass must be {MinMass} to {MaxMass} kg";

    /// <summary>Data check of a length (radius, height); <paramref name="allowZero"/> for a capsule's height.</summary>
    public static string? CheckLength(object? value, bool allowZero = false) =>
        value is float v && ((v >= MinSize && v <= MaxSize) || (allowZero && v == 0f)) ? null : $"a length must be {MinSize} to {MaxSize} m";

    /// <summary>Data check of a box's edge lengths.</summary>
    public static string? CheckSize(object? value) =>
        value is Vector3 s && CheckLength(s.X) is null && CheckLength(s.Y) is null && CheckLength(s.Z) is null
            ? null : $"each edge of a box must be {MinSize} to {MaxSize} m";
}

using System.Numerics;
using Jitter2.LinearMath;

namespace Clawfall.Engine.Physics;

/// <summary>Conversions between the engine's math types and the physics library's.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>
    /// The angular velocity (world axis times radians per second) that turns <paramref name="from"/> into
    /// <paramref name="to"/> in <paramref name="seconds"/>, along the shorter way.
    /// </summary>
    public static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float seconds)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, delta.W);
        return axis / s * (angle / seconds);
    }

    public static bool NearlySame(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-10f;

    public static bool NearlySame(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-7f;
}

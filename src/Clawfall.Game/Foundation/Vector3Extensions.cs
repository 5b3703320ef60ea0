using System.Numerics;

namespace Clawfall.Game.Foundation;

public static class Vector3Extensions
{
    /// <summary>The index of the nearest of <paramref name="otherPositions"/> (the first of equals); 0 when there are none.</summary>
    public static int GetClosest(this Vector3 position, IEnumerable<Vector3>? otherPositions)
    {
        if (otherPositions is null) return 0;
        int best = 0, index = 0;
        float bestDistance = float.PositiveInfinity;
        foreach (var other in otherPositions)
        {
            float d = Vector3.DistanceSquared(position, other);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = index;
            }
            index++;
        }
        return best;
    }

    /// <summary>
    /// The foot of the perpendicular from <paramref name="position"/> onto the line through <paramref name="AP"/>
    /// and <paramref name="BP"/> (not limited to the segment); <paramref name="AP"/> when the two are closer than 0.001.
    /// </summary>
    public static Vector3 PointPosition(this Vector3 position, Vector3 AP, Vector3 BP)
    {
        var ab = BP - AP;
        if (ab.Length() <= 0.001f) return AP;
        return AP + ab * (Vector3.Dot(ab, position - AP) / Vector3.Dot(ab, ab));
    }

    /// <summary>The component-wise product.</summary>
    public static Vector3 Mul(this Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
}

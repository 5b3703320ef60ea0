using System.Numerics;

namespace Clawfall.Engine.Rendering;

/// <summary>
/// A thin round line through a list of points (the claw's rope): each stretch between two points is drawn as a
/// lit cylinder of <see cref="Width"/>. Points are in world space, or in the object's space when
/// <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Positions { get; set; } = [];
    public bool UseWorldSpace { get; set; } = true;
    public float Width { get; set; } = 0.06f;

    /// <summary>The line's material; without one it is drawn in <see cref="Color"/>.</summary>
    public Material? Material { get; set; }

    public Color Color { get; set; } = new(0.25f, 0.25f, 0.28f);

    public bool CastShadows { get; set; } = true;

    public int PositionCount => Positions.Count;

    public void SetPositions(params ReadOnlySpan<Vector3> points)
    {
        Positions.Clear();
        foreach (var p in points) Positions.Add(p);
    }

    /// <summary>Moves point <paramref name="index"/>, adding points up to it when the line is shorter.</summary>
    public void SetPosition(int index, Vector3 point)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (Positions.Count <= index) Positions.Add(point);
        Positions[index] = point;
    }

    public Vector3 WorldPoint(int index) => UseWorldSpace ? Positions[index] : Transform.TransformPoint(Positions[index]);

    /// <summary>
    /// The placement of the unit cylinder (1 tall along y, 1 wide) that draws the stretch from
    /// <paramref name="a"/> to <paramref name="b"/> with the given width; false for a stretch of no length.
    /// </summary>
    public static bool SegmentMatrix(Vector3 a, Vector3 b, float width, out Matrix4x4 world)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-6f) { world = default; return false; }
        var up = d / length;
        // Any axis that is not along the stretch will do for the cylinder's roll.
        var side = MathF.Abs(up.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var x = Vector3.Normalize(Vector3.Cross(up, side));
        var z = Vector3.Cross(x, up);
        world = new Matrix4x4(
            x.X * width, x.Y * width, x.Z * width, 0,
            up.X * length, up.Y * length, up.Z * length, 0,
            z.X * width, z.Y * width, z.Z * width, 0,
            (a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f, (a.Z + b.Z) * 0.5f, 1);
        return true;
    }
}

using System.Numerics;

namespace Clawfall.Desktop.Rendering;

/// <summary>
/// The six planes of a camera's view, taken from its view-projection in Raylib's form (column vectors: clip =
/// M · point, element Mij in row i). A ball that lies wholly outside one plane cannot show.
/// </summary>
internal readonly struct Frustum
{
    readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var row1 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var row2 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var row3 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var row4 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        _left = Normalised(row4 + row1);
        _right = Normalised(row4 - row1);
        _bottom = Normalised(row4 + row2);
        _top = Normalised(row4 - row2);
        _near = Normalised(row4 + row3);
        _far = Normalised(row4 - row3);
    }

    static Vector4 Normalised(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0f ? plane / length : plane;
    }

    /// <summary>False only when the ball (Raylib space) is wholly outside the view.</summary>
    public bool MayShow(Vector3 centre, float radius) =>
        Inside(_left, centre, radius) && Inside(_right, centre, radius) && Inside(_bottom, centre, radius) &&
        Inside(_top, centre, radius) && Inside(_near, centre, radius) && Inside(_far, centre, radius);

    static bool Inside(Vector4 plane, Vector3 p, float radius) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W >= -radius;
}

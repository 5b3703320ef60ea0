using System.Numerics;

namespace Clawfall.Engine.UI;

/// <summary>
/// An axis-aligned rectangle of floats. UI code uses it in screen pixels with y growing downwards, so
/// (<see cref="X"/>, <see cref="Y"/>) is the top-left corner.
/// </summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Minimum edges inclusive, maximum edges exclusive, so neighbouring rectangles never both contain a point.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>Whether the point lies in the ellipse inscribed in this rectangle (a circle for a square).</summary>
    public bool EllipseContains(Vector2 point)
    {
        if (Width <= 0f || Height <= 0f) return false;
        float dx = (point.X - (X + Width * 0.5f)) / (Width * 0.5f);
        float dy = (point.Y - (Y + Height * 0.5f)) / (Height * 0.5f);
        return dx * dx + dy * dy <= 1f;
    }

    public bool Overlaps(RectF other) =>
        other.X < X + Width && other.X + other.Width > X && other.Y < Y + Height && other.Y + other.Height > Y;

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

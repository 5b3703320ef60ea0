using System.Numerics;

namespace Clawfall.Engine.UI;

/// <summary>
/// Placement of a UI element inside its parent's rectangle, in canvas units (the reference resolution is
/// 1080 x 1920). Anchors and pivot are fractions of the parent and of the element; y grows upwards.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
}

using System.Numerics;

namespace Clawfall.Engine.UI;

/// <summary>
/// Placement of a UI element inside its parent's rectangle, in canvas units (the reference resolution is
/// 1080 x 1920). Anchors and pivot are fractions of the parent and of the element; y grows upwards.
/// </summary>
/// <remarks>
/// Layout: the anchor rectangle spans AnchorMin..AnchorMax of the parent's rectangle; the element's size is the
/// anchor rectangle's size plus <see cref="SizeDelta"/>; its pivot point sits at the anchor rectangle's minimum
/// plus the anchor size times <see cref="Pivot"/>, plus <see cref="AnchoredPosition"/>. The object's
/// Transform.LocalScale (x, y) then scales the element, and everything below it, about that pivot point.
/// </remarks>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Where the element was laid out last, in viewport pixels (origin top-left, y down), scales applied.</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>The element's size in canvas units from the last layout, before any scale.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Pixels per canvas unit along x and y at the last layout: the canvas scale times the scales above and on this element.</summary>
    public Vector2 PixelScale { get; internal set; }

    /// <summary>Sets both anchors and the size delta so that the element fills its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }
}

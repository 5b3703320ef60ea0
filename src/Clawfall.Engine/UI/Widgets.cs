using System.Numerics;
using Clawfall.Engine.Rendering;

namespace Clawfall.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A text label drawn in its element's rectangle, centred vertically and aligned horizontally by
/// <see cref="Align"/>. <see cref="FontSize"/> is in canvas units; the draw list carries it in pixels.
/// </summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Arrow, Hand, Finger, File }

/// <summary>
/// A filled shape, or a picture from an image file under content/ (<see cref="ImageShape.File"/> with
/// <see cref="Picture"/>), filling its element's rectangle. A raycast target catches pointer presses and
/// hides what lies beneath it from them; a circle catches them only inside the circle.
/// </summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    public string? Picture { get; set; }

    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; } = 24f;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// Degrees about the rectangle's centre, counter-clockwise as the canvas's y-up axes go; arrows, hands and
    /// fingers point up at 0. (The draw list, in y-down pixels, carries the same turn as a clockwise angle.)
    /// </summary>
    public float Rotation { get; set; }
}

public enum PointerButton { Primary, Secondary, Middle }

/// <summary>What a pointer click on an element reports.</summary>
public readonly record struct PointerClick(PointerButton Button, Vector2 ScreenPosition);

/// <summary>
/// Components that want clicks on their element: a press and a release of the same pointer button over the
/// element, with any button. A raycast-target image inside the element passes its clicks up to it.
/// </summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerClick click);
}

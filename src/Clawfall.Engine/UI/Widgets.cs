using System.Numerics;
using Clawfall.Engine.Rendering;

namespace Clawfall.Engine.UI;

/// <summary>A text label.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public Color Color { get; set; } = Color.White;
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Arrow, Hand, Finger, File }

/// <summary>A filled shape or a picture from an image file under content/.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    public string? Picture { get; set; }
}

public enum PointerButton { Primary, Secondary, Middle }

/// <summary>What a pointer click on an element reports.</summary>
public readonly record struct PointerClick(PointerButton Button, Vector2 ScreenPosition);

/// <summary>Components that want clicks on their element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerClick click);
}

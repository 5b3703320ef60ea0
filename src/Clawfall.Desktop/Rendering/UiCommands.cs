using Clawfall.Engine.Rendering;

namespace Clawfall.Desktop.Rendering;

/// <summary>What a UI draw command paints.</summary>
internal enum UiCommandKind { Rectangle, RoundedRectangle, Circle, Arrow, Hand, Finger, Picture, Text }

internal enum UiTextAlign { Left, Center, Right }

/// <summary>A rectangle in viewport pixels: top-left corner, y down.</summary>
internal readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float CenterX => X + Width * 0.5f;
    public float CenterY => Y + Height * 0.5f;
}

/// <summary>
/// One thing for the UI drawer to paint, in viewport pixels, turned by <see cref="Rotation"/> degrees (clockwise
/// on screen) about the rectangle's centre. <see cref="Color"/> carries the final alpha (the canvas groups' fades
/// already multiplied in). Arrows, hands and fingers point up at rotation 0. Text is centred vertically in the
/// rectangle and placed across it by <see cref="Align"/>; <see cref="FontSize"/> is the line height in pixels.
/// A picture is an image file under content/, stretched over the rectangle and tinted by the colour.
/// </summary>
internal readonly record struct UiCommand(
    UiCommandKind Kind,
    UiRect Rect,
    Color Color,
    float Rotation = 0f,
    float CornerRadius = 0f,
    string? Text = null,
    float FontSize = 32f,
    UiTextAlign Align = UiTextAlign.Center,
    bool Bold = false,
    string? Picture = null);

/// <summary>Where the host gets the frame's UI from: commands in drawing order for a viewport of the given size.</summary>
internal interface IUiCommandSource
{
    void Collect(int viewportWidth, int viewportHeight, List<UiCommand> into);
}

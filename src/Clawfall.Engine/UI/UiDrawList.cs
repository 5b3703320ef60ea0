using System.Runtime.InteropServices;
using Clawfall.Engine.Rendering;

namespace Clawfall.Engine.UI;

public enum UiDrawKind { Rectangle, RoundedRectangle, Circle, Arrow, Hand, Finger, Picture, Text }

/// <summary>
/// One thing for the renderer to draw. <see cref="Rect"/> is in viewport pixels (origin top-left, y down);
/// shapes fill it, a circle is the ellipse inscribed in it, text is centred vertically in it and aligned
/// horizontally by <see cref="Align"/>. <see cref="Rotation"/> is in degrees, clockwise on screen (from +x
/// towards +y of the y-down pixels), about the rectangle's centre; arrows, hands and fingers point up at 0. <see cref="Color"/> already carries the canvas groups' alpha and a button's
/// tint. <see cref="CornerRadius"/> and <see cref="FontSize"/> are in pixels.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    RectF Rect,
    Color Color,
    float Rotation = 0f,
    float CornerRadius = 0f,
    string? Text = null,
    float FontSize = 0f,
    TextAlign Align = TextAlign.Center,
    bool Bold = false,
    string? Picture = null);

/// <summary>
/// The UI of one frame as draw commands in painting order (first drawn first; later ones on top). Rebuilt in
/// place by <see cref="UiSystem.BuildDrawList"/>, so keep no commands across frames.
/// </summary>
public sealed class UiDrawList
{
    readonly List<UiDrawCommand> _commands = [];

    public IReadOnlyList<UiDrawCommand> Commands => _commands;

    public int Count => _commands.Count;

    public UiDrawCommand this[int index] => _commands[index];

    /// <summary>The commands without copying; valid until the next rebuild.</summary>
    public ReadOnlySpan<UiDrawCommand> AsSpan() => CollectionsMarshal.AsSpan(_commands);

    internal void Clear() => _commands.Clear();

    internal void Add(in UiDrawCommand command) => _commands.Add(command);
}

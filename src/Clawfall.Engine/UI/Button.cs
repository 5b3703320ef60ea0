using Clawfall.Engine.Input;
using Clawfall.Engine.Rendering;

namespace Clawfall.Engine.UI;

/// <summary>
/// A clickable element. A click is a primary-pointer press and release over the element's rectangle (or over a
/// raycast-target image inside it) with nothing that catches raycasts drawn above it; the button's
/// <see cref="Shortcut"/> key (and each of its <see cref="Shortcuts"/>) clicks it too when it is the topmost active
/// interactable button with that key. Under a canvas that takes the player's input (<see cref="Canvas.TakesInput"/>)
/// neither the pointer nor a key clicks it.
/// While hovered or pressed the tint multiplies the colour of the image on the same object.
/// </summary>
public sealed class Button : Component
{
    public UiEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Key? Shortcut { get; set; }

    /// <summary>More keys that click the button, beside <see cref="Shortcut"/>.</summary>
    public Key[] Shortcuts { get; set; } = [];

    /// <summary>Whether <paramref name="key"/> is one of the button's shortcut keys.</summary>
    public bool HasShortcut(Key key) => Shortcut == key || Array.IndexOf(Shortcuts, key) >= 0;

    /// <summary>Interactable itself, active and enabled, and under no canvas group that turns interaction off.</summary>
    public bool IsInteractable => Interactable && GroupInteractable && IsActiveAndEnabled;

    /// <summary>The pointer is over the button (and not pressed elsewhere).</summary>
    public bool IsHovered => SceneObject.Runtime?.Ui.IsHovered(SceneObject) ?? false;

    /// <summary>The primary pointer went down on the button, is still down and is over it.</summary>
    public bool IsPressed => SceneObject.Runtime?.Ui.IsPressed(SceneObject) ?? false;

    public Color CurrentTint =>
        !IsInteractable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;

    /// <summary>Clicks the button from code, as the pointer would: nothing happens unless it is interactable.</summary>
    public void Click()
    {
        if (!TakesClicks) return;
        if (SceneObject.Runtime is { } runtime) runtime.Ui.ClickButton(this);
        else OnClick.Invoke();
    }

    /// <summary>Interactable, and under no canvas that takes the player's input.</summary>
    public bool TakesClicks => IsInteractable && !InputBlocked;

    // Whether the canvas groups above allow interaction, as of the last layout.
    internal bool GroupInteractable = true;

    // Whether a canvas above takes the player's input, as of the last layout.
    internal bool InputBlocked;
}

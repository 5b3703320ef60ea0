using System.Numerics;

namespace Clawfall.Engine.UI;

/// <summary>
/// The root of a UI tree. Its rectangle is the reference resolution in canvas units, scaled uniformly to fit
/// the viewport (scale = min(width / 1080, height / 1920)) and centred; the rect transform and scale of the
/// canvas object itself are ignored. Canvases draw by <see cref="SortOrder"/>, lower first; at equal orders the
/// canvas enabled later draws on top. A canvas below another canvas is an ordinary element of the outer tree.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    public int SortOrder { get; set; }

    /// <summary>
    /// The canvas takes the player's input while it is up (a dialog): the buttons and sticks of the canvases
    /// drawn below it ignore the pointer, the keys and the pad.
    /// </summary>
    public bool TakesInput { get; set; }

    /// <summary>Pixels per canvas unit at the current viewport size.</summary>
    public float ScaleFactor => UiSystem.CanvasScale(ReferenceResolution);

    internal long EnableSequence;

    protected internal override void OnEnabled() => SceneObject.Runtime?.Ui.Register(this);

    protected internal override void OnDisabled() => SceneObject.Runtime?.Ui.Unregister(this);
}

/// <summary>
/// Settings over a whole subtree: its alpha multiplies the colours drawn below it (nested groups multiply);
/// a non-interactable group makes the buttons and joysticks below it ignore input; a group that does not block
/// raycasts lets pointer presses pass through its subtree to whatever lies beneath.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

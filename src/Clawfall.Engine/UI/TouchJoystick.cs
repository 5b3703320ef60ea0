using System.Numerics;
using Clawfall.Engine.Input;

namespace Clawfall.Engine.UI;

/// <summary>
/// The on-screen stick. A primary-pointer press inside the circle inscribed in its rectangle takes hold of it;
/// while held, the value is the pointer's offset from the centre divided by <see cref="Radius"/>, clamped to
/// length 1, y up. The arrow keys and WASD (and a gamepad's d-pad) hold it the same way in their directions
/// (diagonals normalised); a gamepad's left stick holds it at the stick's deflection. Under a canvas that takes
/// the player's input (<see cref="Canvas.TakesInput"/>) nothing holds it. On
/// every frame tick while active and enabled it raises <see cref="OnValueChanged"/> with the value, (0, 0) while
/// nobody holds it; <see cref="OnRelease"/> is raised when the last holder (finger or keys) lets go. A child
/// named "Handle" follows the value.
/// </summary>
public sealed class TouchJoystick : Component
{
    public UiEvent<Vector2> OnValueChanged { get; } = new();
    public UiEvent OnRelease { get; } = new();

    /// <summary>How far the stick travels, in canvas units; 0 or less means half the smaller side of its rectangle.</summary>
    public float Radius { get; set; }

    public Vector2 Value { get; private set; }

    public bool IsPointerHeld => _pointerHeld;
    public bool IsKeyboardHeld => _keysHeld;
    public bool IsHeld => _pointerHeld || _keysHeld;

    // Whether the canvas groups above allow interaction, as of the last layout.
    internal bool GroupInteractable = true;

    // Whether a canvas above takes the player's input, as of the last layout.
    internal bool InputBlocked;

    bool _pointerHeld;
    bool _keysHeld;

    internal bool IsInteractable => GroupInteractable && !InputBlocked && IsActiveAndEnabled;

    /// <summary>The travel radius in canvas units.</summary>
    public float EffectiveRadius
    {
        get
        {
            if (Radius > 0f) return Radius;
            var rect = GetComponent<RectTransform>();
            return rect is null ? 0f : MathF.Min(rect.Size.X, rect.Size.Y) * 0.5f;
        }
    }

    internal void BeginPointerHold() => _pointerHeld = true;

    internal void EndPointerHold()
    {
        if (!_pointerHeld) return;
        _pointerHeld = false;
        if (_keysHeld) return;
        SetValue(Vector2.Zero);
        OnRelease.Invoke();
    }

    protected internal override void Tick()
    {
        var input = (SceneObject.Runtime ?? Runtime.Current).Input;
        // A panel that takes input came up over a finger on the stick: the stick lets go.
        if (_pointerHeld && InputBlocked) EndPointerHold();
        bool keys = KeyDirection(input, out var keyValue) && IsInteractable;
        if (_keysHeld && !keys)
        {
            _keysHeld = false;
            if (!_pointerHeld)
            {
                SetValue(Vector2.Zero);
                OnRelease.Invoke();
            }
        }
        _keysHeld = keys;

        SetValue(_pointerHeld ? PointerValue(input.PointerPosition) : _keysHeld ? keyValue : Vector2.Zero);
        OnValueChanged.Invoke(Value);
    }

    protected internal override void OnDisabled()
    {
        // A stick that goes away lets go silently; it starts afresh when it comes back.
        _pointerHeld = false;
        _keysHeld = false;
        SetValue(Vector2.Zero);
    }

    Vector2 PointerValue(Vector2 pointer)
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null) return Vector2.Zero;
        float radius = EffectiveRadius;
        float rx = radius * rect.PixelScale.X, ry = radius * rect.PixelScale.Y;
        if (rx <= 0f || ry <= 0f) return Vector2.Zero;
        var centre = rect.ScreenRect.Center;
        var v = new Vector2((pointer.X - centre.X) / rx, (centre.Y - pointer.Y) / ry);
        float length = v.Length();
        return length > 1f ? v / length : v;
    }

    static bool KeyDirection(InputState input, out Vector2 value)
    {
        bool left = input.IsKeyHeld(Key.Left) || input.IsKeyHeld(Key.A);
        bool right = input.IsKeyHeld(Key.Right) || input.IsKeyHeld(Key.D);
        bool up = input.IsKeyHeld(Key.Up) || input.IsKeyHeld(Key.W);
        bool down = input.IsKeyHeld(Key.Down) || input.IsKeyHeld(Key.S);
        value = new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
        if (value != Vector2.Zero) value = Vector2.Normalize(value);
        if (left || right || up || down) return true;
        value = input.Stick;
        return value != Vector2.Zero;
    }

    void SetValue(Vector2 value)
    {
        Value = value;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.Name != "Handle") continue;
            if (child.GetComponent<RectTransform>() is { } handle) handle.AnchoredPosition = value * EffectiveRadius;
            break;
        }
    }
}

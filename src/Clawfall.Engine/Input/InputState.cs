using System.Numerics;

namespace Clawfall.Engine.Input;

/// <summary>
/// This frame's pointer and keyboard state, fed by the host (the desktop window, or a test driving the game as a
/// player would). Press and release flags hold for the frame in which they happened.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = [];
    readonly HashSet<Key> _pressed = [];

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }

    public void MovePointer(Vector2 screenPosition) => PointerPosition = screenPosition;

    public void PressPointer(Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        if (PointerHeld) return;
        PointerHeld = true;
        PointerPressedThisFrame = true;
    }

    public void ReleasePointer()
    {
        if (!PointerHeld) return;
        PointerHeld = false;
        PointerReleasedThisFrame = true;
    }

    public bool SecondaryPointerHeld { get; private set; }
    public bool SecondaryPointerPressedThisFrame { get; private set; }
    public bool SecondaryPointerReleasedThisFrame { get; private set; }

    public void PressSecondaryPointer(Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        if (SecondaryPointerHeld) return;
        SecondaryPointerHeld = true;
        SecondaryPointerPressedThisFrame = true;
    }

    public void ReleaseSecondaryPointer()
    {
        if (!SecondaryPointerHeld) return;
        SecondaryPointerHeld = false;
        SecondaryPointerReleasedThisFrame = true;
    }

    public void PressKey(Key key)
    {
        if (_held.Add(key)) _pressed.Add(key);
    }

    public void ReleaseKey(Key key) => _held.Remove(key);

    public bool IsKeyHeld(Key key) => _held.Contains(key);

    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    internal void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        SecondaryPointerPressedThisFrame = false;
        SecondaryPointerReleasedThisFrame = false;
        _pressed.Clear();
    }
}

public enum Key { Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, F11 }

/// <summary>Static view of the running game's input.</summary>
public static class PlayerInput
{
    public static bool PrimaryPointerPressedThisFrame => Runtime.Current.Input.PointerPressedThisFrame;
    public static bool PrimaryPointerReleasedThisFrame => Runtime.Current.Input.PointerReleasedThisFrame;
    public static bool PrimaryPointerHeld => Runtime.Current.Input.PointerHeld;
    public static Vector2 PointerPosition => Runtime.Current.Input.PointerPosition;
}

using System.Numerics;
using Clawfall.Engine.UI;

namespace Clawfall.Engine.Input;

/// <summary>
/// This frame's pointer and keyboard state, fed by the host (the desktop window, or a test driving the game as a
/// player would) before the frame runs. Press and release flags hold for the frame in which they happened.
/// Pointer positions are viewport pixels, origin at the top-left corner, y downwards. The pointer has a primary
/// button (the first touch, the left mouse button), a secondary one (the right button) and a middle one; the
/// methods without a button mean the primary one. Keys are held by the keyboard or by the pad's buttons that
/// stand for them (<see cref="GamepadInput.KeyOf"/>). A key pressed and let go again between two frames still
/// counts as pressed in the next frame.
/// </summary>
public sealed class InputState
{
    const int ButtonCount = 3;
    static readonly Key[] AllKeys = Enum.GetValues<Key>();

    // The keys a pad button can stand for.
    static readonly Key[] PadKeys = [Key.Space, Key.Enter, Key.Escape, Key.R, Key.Up, Key.Down, Key.Left, Key.Right];

    readonly HashSet<Key> _held = [];
    readonly HashSet<Key> _pressed = [];
    readonly bool[] _buttonHeld = new bool[ButtonCount];
    readonly bool[] _buttonPressed = new bool[ButtonCount];
    readonly bool[] _buttonReleased = new bool[ButtonCount];

    /// <summary>The gamepad in use, if any; read at the start of every frame.</summary>
    public GamepadInput Gamepad { get; } = new();

    /// <summary>The pad's left stick (dead zone taken out), or the stick a replay gives for this frame.</summary>
    public Vector2 Stick => _replayed ? _replayedStick : Gamepad.Stick;

    bool StickMovedThisFrame => _replayed ? _replayedStickMoved : Gamepad.StickMovedThisFrame;

    // A replay gave this frame's input (until the frame ends), with its stick.
    bool _replayed;
    Vector2 _replayedStick;
    bool _replayedStickMoved;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld => _buttonHeld[0];
    public bool PointerPressedThisFrame => _buttonPressed[0];
    public bool PointerReleasedThisFrame => _buttonReleased[0];

    public void MovePointer(Vector2 screenPosition) => PointerPosition = screenPosition;

    public void PressPointer(Vector2 screenPosition) => PressPointer(screenPosition, PointerButton.Primary);

    public void ReleasePointer() => ReleasePointer(PointerButton.Primary);

    public void PressPointer(Vector2 screenPosition, PointerButton button)
    {
        PointerPosition = screenPosition;
        int b = Index(button);
        PressesThisFrame++;
        if (_buttonHeld[b]) return;
        _buttonHeld[b] = true;
        _buttonPressed[b] = true;
    }

    public void ReleasePointer(PointerButton button)
    {
        int b = Index(button);
        if (!_buttonHeld[b]) return;
        _buttonHeld[b] = false;
        _buttonReleased[b] = true;
    }

    /// <summary>Moves the pointer there and releases the button.</summary>
    public void ReleasePointer(Vector2 screenPosition, PointerButton button = PointerButton.Primary)
    {
        PointerPosition = screenPosition;
        ReleasePointer(button);
    }

    public bool SecondaryPointerHeld => _buttonHeld[1];
    public bool SecondaryPointerPressedThisFrame => _buttonPressed[1];
    public bool SecondaryPointerReleasedThisFrame => _buttonReleased[1];

    public void PressSecondaryPointer(Vector2 screenPosition) => PressPointer(screenPosition, PointerButton.Secondary);

    public void ReleaseSecondaryPointer() => ReleasePointer(PointerButton.Secondary);

    public bool IsPointerHeld(PointerButton button) => _buttonHeld[Index(button)];

    public bool WasPointerPressed(PointerButton button) => _buttonPressed[Index(button)];

    public bool WasPointerReleased(PointerButton button) => _buttonReleased[Index(button)];

    public void PressKey(Key key)
    {
        PressesThisFrame++;
        if (_held.Add(key)) _pressed.Add(key);
    }

    public void ReleaseKey(Key key) => _held.Remove(key);

    public bool IsKeyHeld(Key key) => _held.Contains(key) || Gamepad.HoldsKey(key);

    public bool WasKeyPressed(Key key) => _pressed.Contains(key) || Gamepad.PressedKey(key);

    /// <summary>A key or a pad button went down in this frame.</summary>
    public bool AnyKeyPressed => _pressed.Count > 0 || Gamepad.AnyPressed;

    /// <summary>
    /// Every press of a key or pointer button fed so far this frame, counted even when the key or button was
    /// already held (by a driver such as the demonstration's bot): how a player's touch is noticed under it.
    /// </summary>
    public int PressesThisFrame { get; private set; }

    /// <summary>
    /// The player did something with the keys or the pad in this frame: pressed a key (other than the window's
    /// own F11), pressed a pad button or moved its stick.
    /// </summary>
    public bool AnyPlayKeyOrStickThisFrame
    {
        get
        {
            foreach (var key in _pressed)
                if (key != Key.F11) return true;
            return Gamepad.AnyPressed || StickMovedThisFrame;
        }
    }

    /// <summary>Reads the pad for the frame about to run.</summary>
    internal void BeginFrame() => Gamepad.Poll();

    /// <summary>
    /// This frame's input as a replay keeps it: the pointer, its buttons and the keys, by bit (the pad's buttons
    /// count as the keys they stand for), and the pad's stick.
    /// </summary>
    public Replays.InputFrame Snapshot(float frameTime, int screenWidth, int screenHeight)
    {
        byte held = 0, pressed = 0, released = 0;
        for (int b = 0; b < ButtonCount; b++)
        {
            if (_buttonHeld[b]) held |= (byte)(1 << b);
            if (_buttonPressed[b]) pressed |= (byte)(1 << b);
            if (_buttonReleased[b]) released |= (byte)(1 << b);
        }
        uint keysHeld = 0, keysPressed = 0;
        foreach (var key in _held) keysHeld |= 1u << (int)key;
        foreach (var key in _pressed) keysPressed |= 1u << (int)key;
        foreach (var key in PadKeys)
        {
            if (Gamepad.HoldsKey(key)) keysHeld |= 1u << (int)key;
            if (Gamepad.PressedKey(key)) keysPressed |= 1u << (int)key;
        }
        return new Replays.InputFrame(frameTime, screenWidth, screenHeight, PointerPosition, held, pressed, released, keysHeld, keysPressed, Stick);
    }

    /// <summary>Makes this frame's input exactly the one a replay kept, whatever the devices fed before.</summary>
    public void Restore(in Replays.InputFrame frame)
    {
        PointerPosition = frame.Pointer;
        for (int b = 0; b < ButtonCount; b++)
        {
            _buttonHeld[b] = (frame.ButtonsHeld & (1 << b)) != 0;
            _buttonPressed[b] = (frame.ButtonsPressed & (1 << b)) != 0;
            _buttonReleased[b] = (frame.ButtonsReleased & (1 << b)) != 0;
        }
        _held.Clear();
        _pressed.Clear();
        Gamepad.MuteForFrame();
        _replayed = true;
        _replayedStickMoved = frame.Stick != Vector2.Zero && _replayedStick == Vector2.Zero;
        _replayedStick = frame.Stick;
        foreach (var key in AllKeys)
        {
            if ((frame.KeysHeld & (1u << (int)key)) != 0) _held.Add(key);
            if ((frame.KeysPressed & (1u << (int)key)) != 0) _pressed.Add(key);
        }
    }

    internal void EndFrame()
    {
        PressesThisFrame = 0;
        Array.Clear(_buttonPressed);
        Array.Clear(_buttonReleased);
        _pressed.Clear();
        Gamepad.EndFrame();
        _replayed = false;
    }

    static int Index(PointerButton button) =>
        (uint)button < ButtonCount ? (int)button : throw new ArgumentOutOfRangeException(nameof(button));
}

// New keys go at the end: a replay keeps keys by their number.
public enum Key { Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, F11, R, H }

/// <summary>Static view of the running game's input.</summary>
public static class PlayerInput
{
    public static bool PrimaryPointerPressedThisFrame => Runtime.Current.Input.PointerPressedThisFrame;
    public static bool PrimaryPointerReleasedThisFrame => Runtime.Current.Input.PointerReleasedThisFrame;
    public static bool PrimaryPointerHeld => Runtime.Current.Input.PointerHeld;
    public static Vector2 PointerPosition => Runtime.Current.Input.PointerPosition;
    public static bool AnyKeyOrStickThisFrame => Runtime.Current.Input.AnyPlayKeyOrStickThisFrame;

    /// <summary>Runs the rumble of the player's gamepad; nothing happens without one.</summary>
    public static void Vibrate(float strength, float seconds) => Runtime.Current.Input.Gamepad.Vibrate(strength, seconds);

    public static bool GamepadConnected => Runtime.Current.Input.Gamepad.IsConnected;
}

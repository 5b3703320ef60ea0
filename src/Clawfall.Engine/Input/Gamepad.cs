using System.Numerics;
using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Input;

/// <summary>The gamepad buttons the game reads, named by their place on an ordinary pad.</summary>
public enum PadButton { A, B, X, Y, Start, Back, DPadUp, DPadDown, DPadLeft, DPadRight }

/// <summary>
/// The computer's gamepads as the host sees them (the desktop window's, or a fake one in tests). Pads are
/// numbered from 0; a pad may come and go between any two frames.
/// </summary>
public interface IGamepadDevice
{
    bool IsAvailable(int pad);

    string Name(int pad);

    bool IsButtonDown(int pad, PadButton button);

    /// <summary>The left stick: x to the right, y up, each −1..1.</summary>
    Vector2 LeftStick(int pad);

    /// <summary>Runs both rumble motors (0..1) for that many seconds, where the pad has them.</summary>
    void SetVibration(int pad, float leftMotor, float rightMotor, float seconds);
}

/// <summary>
/// The pad the player uses: the first one plugged in, read once a frame. It stands in for keys (the d-pad for the
/// arrow keys, A for Space, Start for Escape (the pause menu), Back for R: <see cref="KeyOf"/>), so everything that takes keys takes
/// the pad too, and its left stick steers like a finger on the on-screen stick. Plugging a pad in or pulling it
/// out is noticed on the next frame: a pulled pad lets go of everything it held.
/// </summary>
public sealed class GamepadInput
{
    public const int MaxPads = 4;

    /// <summary>Stick deflections below this are the stick at rest.</summary>
    public const float DeadZone = 0.25f;

    static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();

    readonly bool[] _held = new bool[Buttons.Length];
    readonly bool[] _pressed = new bool[Buttons.Length];
    int _pad = -1;
    bool _stickWasOut;
    bool _muted;
    Vector2 _stick;
    bool _stickMoved;

    /// <summary>Where pads are read from; none (the headless host) means no pad.</summary>
    public IGamepadDevice? Device { get; set; }

    public bool IsConnected => _pad >= 0;

    /// <summary>The number of the pad in use, or −1.</summary>
    public int Pad => _pad;

    /// <summary>The left stick with its dead zone taken out, rescaled so that the edge of the dead zone is 0.</summary>
    public Vector2 Stick => _muted ? Vector2.Zero : _stick;

    /// <summary>The stick left its rest in this frame.</summary>
    public bool StickMovedThisFrame => !_muted && _stickMoved;

    public bool IsHeld(PadButton button) => !_muted && _held[(int)button];

    public bool WasPressed(PadButton button) => !_muted && _pressed[(int)button];

    public bool AnyPressed => !_muted && Array.IndexOf(_pressed, true) >= 0;

    /// <summary>The key a pad button stands for, if any.</summary>
    public static Key? KeyOf(PadButton button) => button switch
    {
        PadButton.A => Key.Space,
        PadButton.Start => Key.Escape,
        PadButton.Back => Key.R,
        PadButton.DPadUp => Key.Up,
        PadButton.DPadDown => Key.Down,
        PadButton.DPadLeft => Key.Left,
        PadButton.DPadRight => Key.Right,
        _ => null,
    };

    /// <summary>Whether a held pad button stands for <paramref name="key"/>.</summary>
    public bool HoldsKey(Key key) => AnyButtonFor(key, _held);

    /// <summary>Whether a pad button that stands for <paramref name="key"/> went down in this frame.</summary>
    public bool PressedKey(Key key) => AnyButtonFor(key, _pressed);

    bool AnyButtonFor(Key key, bool[] state)
    {
        if (_muted) return false;
        for (int i = 0; i < Buttons.Length; i++)
            if (state[i] && KeyOf(Buttons[i]) == key) return true;
        return false;
    }

    /// <summary>The player's vibration switch: off, no rumble reaches the pad.</summary>
    public bool RumbleEnabled { get; set; } = true;

    /// <summary>Runs the rumble of the pad in use; does nothing without one, or with the vibration switched off.</summary>
    public void Vibrate(float strength, float seconds)
    {
        if (_pad < 0 || Device is null || !RumbleEnabled) return;
        float s = Math.Clamp(float.IsNaN(strength) ? 0f : strength, 0f, 1f);
        Device.SetVibration(_pad, s, s, Math.Max(0f, seconds));
    }

    /// <summary>Reads the pad for this frame: notices pads plugged in or pulled out, and the buttons' presses.</summary>
    internal void Poll()
    {
        _muted = false;
        var device = Device;
        if (_pad >= 0 && (device is null || !device.IsAvailable(_pad)))
        {
            Log.Info("Gamepad disconnected.");
            Disconnect();
        }
        if (device is null) return;
        bool justConnected = false;
        if (_pad < 0)
        {
            for (int i = 0; i < MaxPads && _pad < 0; i++)
                if (device.IsAvailable(i)) _pad = i;
            if (_pad < 0) return;
            justConnected = true;
            Log.Info($"Gamepad connected: {device.Name(_pad)}.");
        }

        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = device.IsButtonDown(_pad, Buttons[i]);
            // Buttons already down when the pad arrives count as held, not as presses.
            if (down && !_held[i] && !justConnected) _pressed[i] = true;
            _held[i] = down;
        }

        _stick = WithoutDeadZone(device.LeftStick(_pad));
        bool outNow = _stick != Vector2.Zero;
        if (outNow && !_stickWasOut) _stickMoved = true;
        _stickWasOut = outNow;
    }

    internal void EndFrame()
    {
        Array.Clear(_pressed);
        _stickMoved = false;
    }

    /// <summary>A replay plays this frame: the pad's buttons and stick count for nothing until the next poll.</summary>
    internal void MuteForFrame() => _muted = true;

    void Disconnect()
    {
        _pad = -1;
        Array.Clear(_held);
        Array.Clear(_pressed);
        _stick = Vector2.Zero;
        _stickWasOut = false;
    }

    static Vector2 WithoutDeadZone(Vector2 raw)
    {
        if (float.IsNaN(raw.X) || float.IsNaN(raw.Y)) return Vector2.Zero;
        float length = raw.Length();
        if (length <= DeadZone) return Vector2.Zero;
        float scaled = Math.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return raw / length * scaled;
    }
}

using System.Numerics;
using Clawfall.Engine.Input;
using Raylib_cs;

namespace Clawfall.Desktop.Gamepads;

/// <summary>
/// The window's gamepads through Raylib (its standard layout: A is the bottom face button, Back the left middle
/// one). Raylib's desktop library reads pads but cannot run their motors, so rumble goes to the operating
/// system (<see cref="PadRumble"/>), found by the pad's name.
/// </summary>
internal sealed class RaylibGamepads(IPadRumble? rumble) : IGamepadDevice, IDisposable
{
    public RaylibGamepads() : this(PadRumble.ForThisSystem()) { }

    public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public string Name(int pad) => Raylib.GetGamepadName_(pad) is { Length: > 0 } name ? name : $"gamepad {pad}";

    public bool IsButtonDown(int pad, PadButton button) => Raylib.IsGamepadButtonDown(pad, Map(button));

    public Vector2 LeftStick(int pad) =>
        new(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));

    public void SetVibration(int pad, float leftMotor, float rightMotor, float seconds)
    {
        if (rumble is null || !IsAvailable(pad)) return;
        string name = Name(pad);
        int sameName = 0;
        for (int other = 0; other < pad; other++)
            if (IsAvailable(other) && Name(other) == name) sameName++;
        rumble.Rumble(name, sameName, leftMotor, rightMotor, seconds);
    }

    public void Dispose() => rumble?.Dispose();

    static GamepadButton Map(PadButton button) => button switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.DPadUp => GamepadButton.LeftFaceUp,
        PadButton.DPadDown => GamepadButton.LeftFaceDown,
        PadButton.DPadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DPadRight => GamepadButton.LeftFaceRight,
        _ => GamepadButton.Unknown,
    };
}

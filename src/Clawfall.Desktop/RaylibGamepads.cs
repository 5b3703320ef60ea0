using System.Numerics;
using Clawfall.Engine.Input;
using Raylib_cs;

namespace Clawfall.Desktop;

/// <summary>
/// The window's gamepads through Raylib (its standard layout: A is the bottom face button, Back the left middle
/// one). Rumble goes to Raylib's vibration call, which the desktop build of the native library does not carry
/// out; the call costs nothing there.
/// </summary>
internal sealed class RaylibGamepads : IGamepadDevice
{
    public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public string Name(int pad) => Raylib.GetGamepadName_(pad) is { Length: > 0 } name ? name : $"gamepad {pad}";

    public bool IsButtonDown(int pad, PadButton button) => Raylib.IsGamepadButtonDown(pad, Map(button));

    public Vector2 LeftStick(int pad) =>
        new(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));

    public void SetVibration(int pad, float leftMotor, float rightMotor, float seconds) =>
        Raylib.SetGamepadVibration(pad, leftMotor, rightMotor, seconds);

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

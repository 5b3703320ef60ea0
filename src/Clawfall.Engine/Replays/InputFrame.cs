using System.Numerics;

namespace Clawfall.Engine.Replays;

/// <summary>
/// What the game received in one frame: the frame's time, the viewport's size, the pointer with its buttons
/// (bit 0 primary, 1 secondary, 2 middle), the keys (bit n is <see cref="Input.Key"/> n; a gamepad's buttons count
/// as the keys they stand for) and the gamepad's stick (dead zone taken out).
/// </summary>
public readonly record struct InputFrame(
    float FrameTime, int ScreenWidth, int ScreenHeight, Vector2 Pointer,
    byte ButtonsHeld, byte ButtonsPressed, byte ButtonsReleased, uint KeysHeld, uint KeysPressed, Vector2 Stick = default);

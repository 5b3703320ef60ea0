/*
 * Stands in for real gamepads by keeping the state of each plugged-in pad in a dictionary keyed by
 * pad number. Tests change that state, and the game reads it back through IGamepadDevice.
 */
using System.Numerics;
using Clawfall.Engine.Input;

namespace Clawfall.Game.Tests.Support;

/// <summary>Gamepads a test plugs in and out, holds buttons and sticks of, and whose rumble it reads back.</summary>
internal sealed class FakeGamepad : IGamepadDevice
{
    readonly Dictionary<int, (HashSet<PadButton> Held, Vector2 Stick)> _pads = [];

    public List<(int Pad, float Left, float Right, float Seconds)> Rumbles { get; } = [];

    /// <summary>
    /// Plugging in a pad again starts it afresh, with no buttons held and the stick centred.
    /// </summary>
    public void PlugIn(int pad = 0) => _pads[pad] = ([], Vector2.Zero);

    public void PullOut(int pad = 0) => _pads.Remove(pad);

    /// <summary>
    /// The pad must be plugged in, or the lookup throws; the reading methods answer false or zero
    /// instead.
    /// </summary>
    public void Hold(PadButton button, int pad = 0) => _pads[pad].Held.Add(button);

    public void Let(PadButton button, int pad = 0) => _pads[pad].Held.Remove(button);

    public void Stick(Vector2 value, int pad = 0) => _pads[pad] = (_pads[pad].Held, value);

    public bool IsAvailable(int pad) => _pads.ContainsKey(pad);

    public string Name(int pad) => $"Test Pad {pad}";

    public bool IsButtonDown(int pad, PadButton button) => _pads.TryGetValue(pad, out var p) && p.Held.Contains(button);

    public Vector2 LeftStick(int pad) => _pads.TryGetValue(pad, out var p) ? p.Stick : Vector2.Zero;

    public void SetVibration(int pad, float leftMotor, float rightMotor, float seconds) => Rumbles.Add((pad, leftMotor, rightMotor, seconds));
}

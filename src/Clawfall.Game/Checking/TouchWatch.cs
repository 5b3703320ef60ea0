using System.Numerics;
using Clawfall.Engine;
using Clawfall.Game.Characters;
using Clawfall.Game.Traps;

namespace Clawfall.Game.Checking;

/// <summary>
/// Watches the claw take people: for the first <see cref="Window"/> seconds after it first closes on a person, how
/// fast that person's limbs move beside the claw. A gentle claw lifts a body at its own pace; a flung body's limbs
/// fly off many times faster. Call <see cref="AfterFrame"/> after each frame.
/// </summary>
public sealed class TouchWatch
{
    /// <summary>How long after the first touch the body is watched, in seconds of game time.</summary>
    public const float Window = 0.5f;

    readonly Dictionary<string, float> _peak = new(StringComparer.Ordinal);
    PlayerControl? _held;
    float _since;

    /// <summary>Each person the claw took, with the fastest any of its limbs moved, beside the claw, after the touch (units a second).</summary>
    public IReadOnlyDictionary<string, float> PeakSpeeds => _peak;

    public void AfterFrame(float deltaTime)
    {
        var claw = TrapKit.Grabber;
        var person = claw is { IsDrag: true } ? claw.modelGroup : null;
        if (person is not null && !ReferenceEquals(person, _held) && !_peak.ContainsKey(person.Name))
        {
            _held = person;
            _since = 0f;
            _peak[person.Name] = 0f;
        }
        if (_held is null) return;
        _since += deltaTime;
        if (_since > Window || _held.Model?.puppet is not { } puppet || claw is null)
        {
            _held = null;
            return;
        }
        var clawVelocity = claw.GetComponent<Engine.Physics.RigidBody>()?.Velocity ?? Vector3.Zero;
        float peak = _peak[_held.Name];
        for (int i = 0; i < puppet.LimbCount; i++)
            peak = MathF.Max(peak, (puppet.LimbBody(i).Velocity - clawVelocity).Length());
        _peak[_held.Name] = peak;
    }
}

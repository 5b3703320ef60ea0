using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Audio;

namespace Clawfall.Game.Claw;

/// <summary>
/// The claw answers the player: as it closes on somebody or something its look squashes and springs back with a
/// click, and as it lets go the rope and the claw swing a little, the way a hanging load kicks free. Only the
/// look (<see cref="Look"/>, the claw's visible parts) and the rope's tilt move: the grabber's trigger, its joint
/// and the carriage stay exactly where they are. It runs on the effects' time, so it carries on through a hit-stop.
/// </summary>
public sealed class ClawFeel : Component
{
    public const float SquashSeconds = 0.18f;
    public const float SquashAmount = 0.22f;
    public const float KickSeconds = 0.9f;
    public const float KickDegrees = 7f;

    /// <summary>The claw's visible parts, a child of the grabber.</summary>
    public Transform? Look;

    /// <summary>The rope, hanging from the carriage above the grabber.</summary>
    public Transform? Rope;

    zhuaziTrigger? _grabber;
    AudioSource? _click;
    bool _wasHolding;
    float _squash = -1f;
    float _kick = -1f;
    float _kickSide = 1f;
    float _lastX;

    /// <summary>Seconds into the squash or the kick running now; negative when none runs.</summary>
    public float SquashTime => _squash;
    public float KickTime => _kick;

    protected override void OnCreated()
    {
        _grabber = GetComponent<zhuaziTrigger>();
        _click = GetComponent<AudioSource>();
    }

    protected override void OnStarted() => _lastX = Transform.Position.X;

    protected override void Tick()
    {
        if (_grabber is null) return;
        float dt = Runtime.Current.Clock.EffectsDelta;
        float x = Transform.Position.X;
        // The load swings out against the way the carriage was going.
        if (MathF.Abs(x - _lastX) > 1e-4f) _kickSide = x > _lastX ? -1f : 1f;
        _lastX = x;

        bool holding = _grabber.IsDrag;
        if (holding && !_wasHolding)
        {
            _squash = 0f;
            _click?.Play();
        }
        else if (!holding && _wasHolding) _kick = 0f;
        _wasHolding = holding;

        if (_squash < 0f && _kick < 0f) return;
        float scaleY = 1f, scaleXZ = 1f, angle = 0f;
        if (_squash >= 0f)
        {
            _squash += dt;
            if (_squash >= SquashSeconds) _squash = -1f;
            else
            {
                // Down hard, then a small overshoot back up.
                float u = _squash / SquashSeconds;
                float s = MathF.Sin(MathF.PI * 2f * u) * (1f - u) * SquashAmount;
                scaleY = 1f - s;
                scaleXZ = 1f + s * 0.6f;
            }
        }
        if (_kick >= 0f)
        {
            _kick += dt;
            if (_kick >= KickSeconds) _kick = -1f;
            else angle = _kickSide * KickDegrees * MathF.Exp(-_kick * 4.5f) * MathF.Sin(_kick * MathF.PI * 2f / 0.42f);
        }
        Apply(scaleXZ, scaleY, angle);
    }

    void Apply(float scaleXZ, float scaleY, float angle)
    {
        var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad);
        if (Rope is not null) Rope.LocalRotation = swing;
        if (Look is null) return;
        // The claw swings about the rope's top, where the rope leaves the carriage.
        var pivot = Rope is not null && Transform.Parent is { } parent && ReferenceEquals(Rope.Parent, parent)
            ? Rope.LocalPosition - Transform.LocalPosition
            : Vector3.Zero;
        Look.LocalPosition = pivot + Vector3.Transform(-pivot, swing);
        Look.LocalRotation = swing;
        Look.LocalScale = new Vector3(scaleXZ, scaleY, scaleXZ);
    }
}

using Clawfall.Engine;
using Clawfall.Engine.Audio;
using Clawfall.Engine.Physics;
using Clawfall.Game.Flow;

namespace Clawfall.Game.Traps;

/// <summary>
/// A magma pool: every limb that falls in sinks through the ground with an eruption and a burn; it kills only
/// when <see cref="m_IsDead"/> is set.
/// </summary>
public sealed class MagmaArea : Component, ITriggerListener
{
    public const string EruptionEffect = "GroundExplosion";

    public AudioSource? m_BurnAs;
    public bool m_IsDead;

    protected override void OnStarted()
    {
        m_BurnAs = GetComponent<AudioSource>();
        TrapKit.WarmEffect(EruptionEffect, everyLimb: true);
    }

    public void OnTriggerEntered(Collider other)
    {
        if (!TrapKit.IsPuppet(other)) return;
        var person = TrapKit.PersonOf(other);
        TrapKit.ReleaseGrabber(person);
        if (person is null) return;
        if (m_IsDead) TrapKit.Kill(person, this);

        if (GameManager.Instance.Ground is { } ground && ground.Exists())
            Physics.IgnoreCollision(other, ground);

        PoolManager.ShowEffect(EruptionEffect, Transform.Position, Transform.Rotation);
        m_BurnAs?.Play();
    }

    public void OnTriggerExited(Collider other) { }
}

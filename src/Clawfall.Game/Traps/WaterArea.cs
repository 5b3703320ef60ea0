using Clawfall.Engine;
using Clawfall.Engine.Audio;
using Clawfall.Engine.Physics;
using Clawfall.Game.Characters;

namespace Clawfall.Game.Traps;

/// <summary>A body of water: whoever falls in drowns, once however many limbs splash in, with a splash.</summary>
public sealed class WaterArea : Component, ITriggerListener
{
    public PlayerControl? control;
    public AudioSource? m_AudioSource;

    protected override void OnStarted() => m_AudioSource = GetComponent<AudioSource>();

    public void OnTriggerEntered(Collider other)
    {
        if (!TrapKit.IsNewVictim(other, ref control, out var person)) return;
        TrapKit.ReleaseGrabber(person);
        if (person is null) return;
        TrapKit.Kill(person, this);
        m_AudioSource?.Play();
    }

    public void OnTriggerExited(Collider other) { }
}

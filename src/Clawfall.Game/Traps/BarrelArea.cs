using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Audio;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Audio;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;

namespace Clawfall.Game.Traps;

/// <summary>
/// An explosive barrel. The first person to fall into it sets it off, once: everybody whose head is within
/// <see cref="BlastRadius"/> dies (hostages first), the barrel's meshes vanish behind explosion effects, the
/// victims are blackened and the one who set it off is thrown into the air.
/// </summary>
public sealed class BarrelArea : Component, ITriggerListener
{
    /// <summary>Heads closer than this to the barrel's origin are caught by the blast.</summary>
    public const float BlastRadius = 4f;

    /// <summary>The push given to the head of the one who set the barrel off, along the head's own up.</summary>
    public const float ThrowImpulse = 1200f;

    public PlayerControl? control;
    public Collider? coll;
    public MeshRenderer[] Mrs = [];
    public string? EffectName;
    public AudioSource? m_AudioSource;

    protected override void OnCreated()
    {
        coll = GetComponent<Collider>();
        m_AudioSource = GetComponent<AudioSource>();
    }

    public void OnTriggerEntered(Collider other)
    {
        if (!TrapKit.IsNewVictim(other, ref control, out var person)) return;
        TrapKit.ReleaseGrabber(person);
        if (person is null) return;

        var near = PlayerGroup.Instance.Exists()
            ? PlayerGroup.Instance.GetNearPlayer(Transform.Position, BlastRadius)
            : [];
        foreach (var victim in near) TrapKit.Kill(victim, this);

        if (coll is not null) coll.Enabled = false;
        foreach (var mesh in Mrs)
        {
            if (mesh is null || !mesh.Exists()) continue;
            mesh.SceneObject.SetActive(false);
            PoolManager.ShowEffect(EffectName, mesh.Transform.Position + Vector3.UnitY, Quaternion.Identity);
        }
        m_AudioSource?.Play();

        foreach (var victim in near) BoomPlayerBlack(RenderersOf(victim));
        BoomPlayerBlack(RenderersOf(person));

        if (person.Model is { } model && model.Exists())
        {
            model.headTrans?.SceneObject.GetComponent<RigidBody>()?.AddRelativeForce(new Vector3(0f, ThrowImpulse, 0f), ForceMode.Impulse);
            model.OpenTrain();
        }
        AudioManager.Instance.PlaySound(7, null);
    }

    public void OnTriggerExited(Collider other) { }

    /// <summary>Blackens the given renderers (their own material instances).</summary>
    public void BoomPlayerBlack(MeshRenderer[] renderers)
    {
        foreach (var r in renderers)
            if (r is not null && r.Exists()) r.MaterialInstance.SetFloat("_Lerp", 1f);
    }

    /// <summary>Kept for the barrel's animation events; the blast itself does all the work.</summary>
    public void BoomBlowUp() { }

    static MeshRenderer[] RenderersOf(PlayerControl person) =>
        person.Model is { } model && model.Exists()
            ? model.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.ActiveInHierarchy).ToArray()
            : [];
}

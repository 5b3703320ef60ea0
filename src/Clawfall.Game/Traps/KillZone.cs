using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Rendering;

namespace Clawfall.Game.Traps;

/// <summary>
/// A trap without memory: every ragdoll limb that enters lets the claw go and kills its person, with the kill
/// effect anchored on the trap (or on the person). The spike pit and the wolf wheel are such traps.
/// </summary>
public abstract class KillZone : Component, ITriggerListener
{
    public Material? triggerMat;
    public MeshRenderer? render;
    public bool DeadPlayEffect = true;
    public bool IsLoadPosition = true;
    public string? EffectName;
    public bool IsDian;

    protected override void OnCreated() => render = GetComponentInChildren<MeshRenderer>();

    // Every limb coming in shows the effect, for as long as the person lives or always with DeadPlayEffect.
    protected override void OnStarted() => TrapKit.WarmEffect(EffectName, everyLimb: DeadPlayEffect);

    public void OnTriggerEntered(Collider other)
    {
        if (!TrapKit.IsPuppet(other)) return;
        var person = TrapKit.PersonOf(other);
        TrapKit.ReleaseGrabber(person);
        if (person is null) return;
        TrapKit.SwapMaterial(render, triggerMat);
        TrapKit.KillEffect(this, person, EffectName, DeadPlayEffect, IsDian, contact: null,
            anchor: IsLoadPosition ? Transform : person.Transform.Root);
        TrapKit.Kill(person, this);
    }

    public void OnTriggerExited(Collider other) { }
}

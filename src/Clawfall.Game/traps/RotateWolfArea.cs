using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Rendering;

namespace Clawfall.Game.Traps;

/// <summary>
/// A wheel of wolves turning the other way round from the saw and the blades; it kills like a plain killing zone:
/// every limb that enters lets the claw go and kills its person.
/// </summary>
public sealed class RotateWolfArea : Component, ITriggerListener
{
    public float m_RotateSpeed = 100f;
    public Material? triggerMat;
    public MeshRenderer? render;
    public bool DeadPlayEffect = true;
    public bool IsLoadPosition = true;
    public string? EffectName;
    public bool IsDian;

    protected override void OnCreated() => render = GetComponentInChildren<MeshRenderer>();

    protected override void Tick() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(-Vector3.UnitX, m_RotateSpeed * GameTime.DeltaTime * MathUtil.Deg2Rad);

    public void OnTriggerEntered(Collider other)
    {
        if (!TrapKit.IsPuppet(other)) return;
        TrapKit.ReleaseGrabber();
        var person = TrapKit.PersonOf(other);
        if (person is null) return;
        TrapKit.SwapMaterial(render, triggerMat);
        if (!string.IsNullOrEmpty(EffectName) && (!person.IsDead.Value || DeadPlayEffect))
        {
            TrapKit.EffectAtAnchor(this, EffectName, IsLoadPosition ? Transform : person.Transform.Root);
            if (IsDian) TrapKit.Flicker(this, person);
        }
        TrapKit.Kill(person);
    }

    public void OnTriggerExited(Collider other) { }
}

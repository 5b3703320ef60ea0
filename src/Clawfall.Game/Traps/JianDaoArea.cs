using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Animation;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Rendering;

namespace Clawfall.Game.Traps;

/// <summary>How a pair of blades moves: cutting open and shut in place, or spinning.</summary>
public enum JianDaoState
{
    Translation = 0,
    Rotate = 1,
}

/// <summary>
/// A pair of scissors: every limb that enters lets the claw go, cuts a killer in two and kills its person. The
/// blades either spin (state Rotate) or snip open and shut at half speed (state Translation).
/// </summary>
public sealed class JianDaoArea : Component, ITriggerListener
{
    public float m_RotateSpeed = 200f;
    public Material? triggerMat;
    public MeshRenderer? render;
    public bool DeadPlayEffect = true;
    public string? EffectName;
    public bool IsDian;
    public JianDaoState m_JianDaoState = JianDaoState.Rotate;
    public Animator? m_Ani;

    protected override void OnStarted() => TrapKit.WarmEffect(EffectName, everyLimb: false);

    protected override void OnCreated()
    {
        render = GetComponentInChildren<MeshRenderer>();
        m_Ani = GetComponent<Animator>();
    }

    protected override void Tick()
    {
        switch (m_JianDaoState)
        {
            case JianDaoState.Rotate:
                Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, m_RotateSpeed * GameTime.DeltaTime * MathUtil.Deg2Rad);
                m_Ani?.SetInteger("Index", 2);
                break;
            case JianDaoState.Translation:
                if (m_Ani is null) break;
                m_Ani.SetInteger("Index", 1);
                m_Ani.Speed = 0.5f;
                break;
        }
    }

    public void OnTriggerEntered(Collider other)
    {
        if (!TrapKit.IsPuppet(other)) return;
        var person = TrapKit.PersonOf(other);
        TrapKit.ReleaseGrabber(person);
        if (person is null) return;
        TrapKit.SwapMaterial(render, triggerMat);
        TrapKit.KillEffect(this, person, EffectName, DeadPlayEffect, IsDian, contact: other);
        if (person.Model is { } model && model.Exists()) model.OpenSplitModel();
        TrapKit.Kill(person, this);
    }

    public void OnTriggerExited(Collider other) { }
}

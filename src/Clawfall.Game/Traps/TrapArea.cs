using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Audio;
using Clawfall.Game.Characters;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Traps;

/// <summary>
/// A spinning wheel trap: takes each person once, kills it at once and 0.8 s later lets the claw go, splits a
/// killer's body with a push and plays the explosion. A lion dropped into it wins the level.
/// </summary>
public sealed class TrapArea : Component, ITriggerListener
{
    public Transform? m_TrapWheel;
    public float m_RotateSpeed = 200f;
    public PlayerControl? control;
    public Material? triggerMat;
    public MeshRenderer? render;
    public bool DeadPlayEffect = true;
    public string? EffectName;
    public bool IsDian;

    protected override void OnCreated() => render = GetComponentInChildren<MeshRenderer>();

    protected override void OnStarted() => TrapKit.WarmEffect(EffectName, everyLimb: false);

    protected override void Tick()
    {
        if (m_TrapWheel is null) return;
        m_TrapWheel.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, m_RotateSpeed * GameTime.DeltaTime * MathUtil.Deg2Rad);
    }

    public void OnTriggerEntered(Collider other)
    {
        if (TrapKit.IsPuppet(other))
        {
            if (!TrapKit.IsNewVictim(other, ref control, out var person) || person is null) return;
            TrapKit.SwapMaterial(render, triggerMat);
            TrapKit.KillEffect(this, person, EffectName, DeadPlayEffect, IsDian, contact: other);
            TrapKit.Kill(person, this);
            Delay.Call(this, 0.8f, FinishDue, null);
            return;
        }
        if (other.SceneObject.Name == "LionProp") LionCase(other);
    }

    public void OnTriggerExited(Collider other) { }

    static readonly Action<Component, object?> FinishDue = static (trap, _) => ((TrapArea)trap).Finish();

    void Finish()
    {
        var person = control;
        if (person is null || !person.Exists()) return;
        TrapKit.ReleaseGrabber(person);
        if (person.Model is { } model && model.Exists() && model.headTrans is not null)
            model.OpenSplitModel((model.headTrans.Position - Transform.Position) * 50f);
        AudioManager.Instance.PlaySound(7, null);
    }

    void LionCase(Collider other)
    {
        TrapKit.SwapMaterial(render, triggerMat);
        var lion = other.Transform.Root.SceneObject.GetComponent<LionProp>();
        if (lion is null) return;
        // The lion has no person of its own, so nothing flickers here.
        if (!string.IsNullOrEmpty(EffectName)) TrapKit.EffectAtContact(this, EffectName, other);
        TrapKit.Grabber?.ReleasePropGroup();
        lion.KilledBy ??= this;
        lion.LionDead();
        lion.ThrowClear(Transform.Position);
        Messenger.Broadcast(GameEvent.GameWin);
    }
}

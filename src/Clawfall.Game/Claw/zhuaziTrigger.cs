using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Animation;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Ragdoll;
using Clawfall.Game.Characters;
using Clawfall.Game.Foundation;
using Clawfall.Game.Traps;

namespace Clawfall.Game.Claw;

/// <summary>
/// The claw: whatever ragdoll limb or carriable prop enters its trigger volume is bound to its fixed joint and
/// carried; the claw button or a trap lets it go. Walls it touches lock the directions it may still move in.
/// </summary>
public sealed class zhuaziTrigger : Component, ITriggerListener
{
    public FixedJoint? fixedJoint;
    public Animator? anim;
    public NormalTimer BindDelay = new(0.5f);
    public PlayerControl? modelGroup;
    public IPropBase? propBase;
    RigidBody? m_RigiProp;

    public bool IsDrag { get; private set; }
    public ZhuaZiDireType ZhuaZiLeftRightState { get; private set; } = ZhuaZiDireType.Free;
    public ZhuaZiDireType ZhuaZiUpDownState { get; private set; } = ZhuaZiDireType.Free;

    static readonly string PuppetLayer = "Puppet", DragPropLayer = "DragProp", DeadWallLayer = "DeadWall";

    protected override void OnCreated()
    {
        fixedJoint = GetComponent<FixedJoint>();
        anim = GetComponent<Animator>();
        IsDrag = false;
        BindDelay = new NormalTimer(0.5f);
    }

    protected override void Tick() => BindDelay.OnUpdate(GameTime.DeltaTime);

    public void OnTriggerEntered(Collider other)
    {
        var layer = other.SceneObject.LayerName;
        if (BindDelay.IsFinish)
        {
            if (layer == PuppetLayer)
            {
                var person = other.Transform.Root.SceneObject.GetComponent<PlayerControl>();
                if (person is not null && other.AttachedRigidBody is { } body) BindModelGroup(person, body);
                return;
            }
            if (layer == DragPropLayer)
            {
                var rootProp = other.Transform.Root.SceneObject.GetComponent<IPropBase>();
                IPropBase? prop = other.SceneObject.Name switch
                {
                    "塞子" => rootProp as StopperProp,
                    "LionProp" => rootProp as LionProp,
                    _ => null,
                };
                if (prop is not null && other.AttachedRigidBody is { } body) BindPropGroup(prop, body);
                return;
            }
        }
        if (layer == DeadWallLayer)
        {
            var d = Vector3.Normalize(other.Transform.Position - Transform.Position);
            ZhuaZiLeftRightState = Vector3.Dot(Transform.Right, d) > 0f ? ZhuaZiDireType.Left : ZhuaZiDireType.Right;
            ZhuaZiUpDownState = Vector3.Dot(-Transform.Up, d) > 0f ? ZhuaZiDireType.Up : ZhuaZiDireType.Down;
        }
    }

    public void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.LayerName != DeadWallLayer) return;
        ZhuaZiLeftRightState = ZhuaZiDireType.Free;
        ZhuaZiUpDownState = ZhuaZiDireType.Free;
    }

    /// <summary>Grabs a person by the ragdoll part that touched the claw.</summary>
    public void BindModelGroup(PlayerControl newModelGroup, RigidBody rigi)
    {
        if (modelGroup is not null) return;
        anim?.SetBool("IsDrag", true);
        modelGroup = newModelGroup;
        if (fixedJoint is not null) fixedJoint.ConnectedBody = rigi;
        IsDrag = true;
        newModelGroup.isDrag = true;
        if (newModelGroup.Model?.puppet is { } puppet)
        {
            // A body hanging from the claw stops swinging soon after the claw stops, so it can be aimed.
            puppet.Carrier = GetComponent<RigidBody>();
            puppet.State = PuppetState.Dead;
        }
    }

    /// <summary>Grabs a prop by its rigid body.</summary>
    public void BindPropGroup(IPropBase newPropGroup, RigidBody rigi)
    {
        if (modelGroup is not null) return;
        anim?.SetBool("IsDrag", true);
        propBase = newPropGroup;
        m_RigiProp = rigi;
        rigi.UseGravity = false;
        if (fixedJoint is not null) fixedJoint.ConnectedBody = rigi;
        IsDrag = true;
        newPropGroup.IsDrag = true;
    }

    /// <summary>Lets go of the person held; it gets up 1.5 s later unless it lies.</summary>
    public void ReleaseModelGroup()
    {
        if (modelGroup is null) return;
        OpenClaw();
        Delay.Call(this, 1.5f, modelGroup.m_isLie ? ForgetHeld : ReviveHeld, null);
    }

    // Delayed calls made of static lambdas on the claw allocate nothing when scheduled.
    static readonly Action<Component, object?> ReviveHeld = static (owner, _) =>
    {
        var claw = (zhuaziTrigger)owner;
        if (claw.modelGroup?.Model?.puppet is { } puppet && puppet.Exists()) puppet.State = PuppetState.Alive;
        claw.modelGroup = null;
    };

    static readonly Action<Component, object?> ForgetHeld = static (owner, _) => ((zhuaziTrigger)owner).modelGroup = null;

    /// <summary>Lets go of the person held without letting it recover (a trap took it).</summary>
    public void ReleaseModelIsDead()
    {
        if (modelGroup is null) return;
        OpenClaw();
        Delay.Call(this, 1.5f, ForgetHeld, null);
    }

    /// <summary>Lets go of the prop held; it falls under its own weight again.</summary>
    public void ReleasePropGroup()
    {
        if (propBase is null) return;
        if (fixedJoint is not null) fixedJoint.ConnectedBody = null;
        anim?.SetBool("IsDrag", false);
        if (m_RigiProp.Exists()) m_RigiProp.UseGravity = true;
        BindDelay.Reset();
        IsDrag = false;
        propBase = null;
    }

    void OpenClaw()
    {
        if (modelGroup?.Model?.puppet is { } puppet && puppet.Exists()) puppet.Carrier = null;
        if (fixedJoint is not null) fixedJoint.ConnectedBody = null;
        anim?.SetBool("IsDrag", false);
        BindDelay.Reset();
        IsDrag = false;
    }
}

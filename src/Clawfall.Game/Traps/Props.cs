using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Animation;
using Clawfall.Engine.Audio;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Tweens;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;
using Clawfall.Game.Traps;

namespace Clawfall.Game.Traps;

/// <summary>What the claw can carry besides people.</summary>
public interface IPropBase
{
    bool IsDrag { get; set; }
}

/// <summary>The lion: carried by the claw; dropped into a wheel trap it dies and the level is won.</summary>
public sealed class LionProp : Component, IPropBase
{
    public bool IsDrag { get; set; }
    public Animator? m_Animator;

    /// <summary>The trap the lion fell into; empty while it lives.</summary>
    public Component? KilledBy { get; internal set; }

    protected override void OnStarted() => m_Animator = GetComponent<Animator>();

    /// <summary>The lion keels over with its dying roar (the sound on its own object).</summary>
    public void LionDead()
    {
        (m_Animator ?? GetComponent<Animator>())?.SetBool("IsDead", true);
        GetComponent<AudioSource>()?.Play();
        Audio.MusicPlayer.DuckForKill();
    }

    bool _thrown;

    /// <summary>
    /// Tosses the dead lion up and out of the wheel at <paramref name="wheel"/>, towards the middle of the stage, so
    /// that it lands beside the trap on its back instead of lying inside the blade; once.
    /// </summary>
    public void ThrowClear(Vector3 wheel)
    {
        if (_thrown || GetComponent<RigidBody>() is not { } body) return;
        _thrown = true;
        float side = MathF.Abs(wheel.X) > 0.5f ? -MathF.Sign(wheel.X) : (Transform.Position.X >= wheel.X ? 1f : -1f);
        body.Velocity = new Vector3(side * 2.6f, 6.5f, 0f);
        body.AngularVelocity = Vector3.Zero;
    }
}

/// <summary>
/// A stopper: lifted far enough by the claw it sets off its level event, once. A button is fixed in its socket
/// (its body held kinematic) until the claw takes it, so a body dropped on it or brushing past cannot knock it
/// away or set it off.
/// </summary>
public sealed class StopperProp : Component, IPropBase
{
    public enum PropType { Water = 0, Button = 1 }

    public RigidBody? attachedRigidbody;
    bool m_IsDrag;
    public bool IsDrag
    {
        get => m_IsDrag;
        set
        {
            m_IsDrag = value;
            if (value && m_PropType == PropType.Button && attachedRigidbody.Exists()) attachedRigidbody!.IsKinematic = false;
        }
    }
    public float m_PullHeight = 0.3f;
    public float m_StartHeight;
    public bool m_IsContinue;
    public PropType m_PropType = PropType.Water;

    protected override void OnCreated()
    {
        m_StartHeight = Transform.Position.Y;
        attachedRigidbody = GetComponent<RigidBody>();
        if (m_PropType == PropType.Button && !m_IsDrag && attachedRigidbody.Exists()) attachedRigidbody!.IsKinematic = true;
    }

    protected override void Tick()
    {
        float lift = Transform.Position.Y - m_StartHeight;
        switch (m_PropType)
        {
            case PropType.Button when lift >= 0.3f && !m_IsContinue:
                Messenger.Broadcast(GameEvent.CreateProp);
                m_IsContinue = true;
                break;
            case PropType.Water when lift >= m_PullHeight && !m_IsContinue:
                Messenger.Broadcast(GameEvent.WaterDown);
                m_IsContinue = true;
                break;
        }
    }
}

/// <summary>The level's water: on "WaterDown" it sinks to height 0 over 2 s, and the level is won.</summary>
public sealed class WaterDownProp : Component
{
    protected override void OnCreated() => Messenger.AddListener(GameEvent.WaterDown, WaterDown);

    public void WaterDown() =>
        Transform.TweenPositionY(0f, 2f).OnComplete(() => Messenger.Broadcast(GameEvent.GameWin));
}

/// <summary>
/// A spawner: on "CreateProp" it shows its effect and half a second later brings in its prop (a horse), in place of
/// the one shown waiting in it.
/// </summary>
public sealed class CreateProp : Component
{
    public enum PropType { Horse = 0 }

    public PropType m_PropType = PropType.Horse;
    public SceneObject? m_PropModel;
    public string? EffectName;

    /// <summary>The child that shows the prop waiting before it comes (the horse in its stable); hidden once it has.</summary>
    public const string WaitingChild = "Waiting";

    protected override void OnStarted() => Messenger.AddListener(GameEvent.CreateProp, CreateActionProp);

    public void CreateActionProp()
    {
        var resources = Runtime.Current.ResourceManager;
        if (!string.IsNullOrEmpty(EffectName) && resources.LoadTemplate(LobbyInit.PrefabsProject, "effect", EffectName) is { } effectTemplate)
        {
            var effect = PoolManager.Instance.Spawn(effectTemplate, new System.Numerics.Vector3(0f, 1f, 0f), parent: Transform);
            effect.Transform.LocalScale = new System.Numerics.Vector3(3f);
        }
        var propTemplate = resources.LoadTemplate(LobbyInit.PrefabsProject, "prop", string.Format("{0}", m_PropType));
        Delay.Call(this, 0.5f, () =>
        {
            if (propTemplate is null) return;
            var prop = Runtime.Current.Instantiate(propTemplate);
            prop.Transform.SetParent(Transform, worldPositionStays: true);
            prop.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            m_PropModel = prop;
            // The horse shown waiting in its stable has now come to life.
            Transform.Find(WaitingChild)?.SceneObject.SetActive(false);
        });
    }
}

/// <summary>The horse kills every person it runs into.</summary>
public sealed class HorseProp : Component, IContactListener
{
    public void OnContactBegan(Contact contact)
    {
        var other = contact.OtherCollider;
        if (other is null || other.SceneObject.LayerName != TrapKit.PuppetLayer) return;
        var root = (other.AttachedRigidBody?.Transform ?? other.Transform).Root;
        var person = root.SceneObject.GetComponent<Characters.PlayerControl>();
        if (person is not null) TrapKit.Kill(person, this);
    }

    public void OnContactEnded(Contact contact) { }
}

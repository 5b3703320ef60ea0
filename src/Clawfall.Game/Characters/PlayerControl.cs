using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Ragdoll;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Flow;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Characters;

/// <summary>
/// A person of the level, on the root object of its own hierarchy: a hostage or a killer. It owns its death flag,
/// announced once as "PlayerDead", loads its body from a model template and registers with the level's registry.
/// </summary>
public sealed class PlayerControl : Component
{
    /// <summary>A queued sideways move of the person (kept with the person; nothing uses it).</summary>
    public struct AAA
    {
        public float x;
        public float time;
    }

    public bool FllowRun;
    public float DelayRunTime;
    public Queue<AAA> DelayQueue = new();
    public PlayerType playerType;

    /// <summary>The death flag: set to true by whatever kills the person; never set back.</summary>
    public BindableProperty<bool> IsDead { get; private set; } = new(false);

    /// <summary>What took the person (a trap, the horse), set just before it dies; empty while it lives.</summary>
    public Component? KilledBy { get; internal set; }

    public ModelType beginModelType;

    /// <summary>The model the person shows; giving it another value replaces the model.</summary>
    public BindableProperty<ModelType> modelTypeBind { get; private set; } = new(ModelType.Null);

    /// <summary>The person's current body, a child of its root; empty when its template is missing.</summary>
    public ModelGroup? Model { get; private set; }

    public RigidBody? rigi;

    /// <summary>Set by the claw at its first grab; nothing sets it back.</summary>
    public bool isDrag;

    public Outline? outline;

    /// <summary>The person lies limp from the start and stays limp after the claw lets go.</summary>
    public bool m_isLie;

    /// <summary>The person's screen markers stay hidden.</summary>
    public bool m_IsHideTitle;

    public RigidBody? PlayerRigi => rigi;

    public Vector3 GetVelocity() => rigi is not null && rigi.Exists() ? rigi.Velocity : Vector3.Zero;

    protected override void OnCreated()
    {
        beginModelType = playerType == PlayerType.Hostage
            ? ModelType.Teddy
            : beginModelType == ModelType.Lion ? ModelType.Lion : ModelType.Joker;

        IsDead = new BindableProperty<bool>(false);
        IsDead.Subscribe(OnDeadChanged, isTrigger: true);

        modelTypeBind = new BindableProperty<ModelType>(beginModelType);
        modelTypeBind.Subscribe(ModelGroupSubscribe, isTrigger: true);

        var registry = PlayerGroup.Instance;
        if (registry.Exists()) registry.AddTo(this);
        else Log.Error($"{Name}: there is no person registry (PlayerGroup) in this level");

        rigi = Transform.Root.SceneObject.GetComponent<RigidBody>();
        DelayQueue = new Queue<AAA>();
    }

    void OnDeadChanged()
    {
        if (IsDead.Value) Messenger.Broadcast(GameEvent.PlayerDead, this);
    }

    void ModelGroupSubscribe()
    {
        if (Model.Exists()) SceneObject.Destroy(Model.SceneObject);
        Model = null;
        var name = string.Format("{0}", modelTypeBind.Value);
        var template = Runtime.Current.ResourceManager.LoadTemplate(LobbyInit.PrefabsProject, "player", name);
        if (template is null)
        {
            Log.Error($"{Name}: the model template 'Prefabs/player/{name}' is missing; the person has no body");
            return;
        }
        var copy = Runtime.Current.Instantiate(template);
        Model = copy.GetComponent<ModelGroup>();
        copy.Transform.SetParent(Transform.Root, worldPositionStays: false);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void Tick()
    {
        if (!IsDead.Value) return;
        if (Model.Exists() && Model.puppet is { } puppet && puppet.Exists()) puppet.State = PuppetState.Dead;
        if (outline.Exists()) outline.Enabled = false;
    }
}

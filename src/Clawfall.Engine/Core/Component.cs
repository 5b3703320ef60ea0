using System.Collections;

namespace Clawfall.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order: <see cref="OnCreated"/> (when the object
/// is first active in a running scene), <see cref="OnEnabled"/>, <see cref="OnStarted"/> (before the first tick),
/// then <see cref="Tick"/> every frame and <see cref="PhysicsTick"/> every fixed step, <see cref="OnDisabled"/> and
/// finally <see cref="OnDestroyed"/>.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            SceneObject.Runtime?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && EnableNotified;

    // Life-cycle bookkeeping kept by the runtime.
    internal bool Created;
    internal bool Started;
    internal bool EnableNotified;
    internal bool StartPending;
    internal byte FrameListState;
    internal byte PhysicsListState;
    internal ComponentTypeInfo? TypeInfo;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void Tick() { }

    /// <summary>Whether <see cref="Tick"/> runs while the game is paused (the pause menu and its kin); game time stands still then.</summary>
    protected internal virtual bool TicksWhilePaused => false;
    protected internal virtual void PhysicsTick() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a step routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Current.Routines.Start(this, steps);

    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    /// <summary>Destroys only this component, now.</summary>
    public static void Destroy(Component? component)
    {
        if (!component.Exists()) return;
        if (component.SceneObject.Runtime is { } runtime) runtime.DestroyComponent(component);
        else
        {
            component.IsDestroyed = true;
            component.SceneObject.RemoveComponentEntry(component);
        }
    }

    public override string ToString() => $"{SceneObject?.Name}:{GetType().Name}";
}

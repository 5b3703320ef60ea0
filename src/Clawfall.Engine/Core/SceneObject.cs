namespace Clawfall.Engine;

/// <summary>
/// A node of the scene tree: a name, a layer, an active flag, a transform and components.
/// A new scene object joins the running scene at once; the scene loader builds objects detached
/// and attaches the finished tree in one go.
/// </summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> _components = [];
    bool _activeSelf = true;

    /// <summary>Creates an object at the top of the running scene.</summary>
    public SceneObject(string name) : this(name, Runtime.Current) { }

    public SceneObject(string name, Transform? parent) : this(name, Runtime.Current)
    {
        if (parent is not null) Transform.SetParent(parent, worldPositionStays: false);
    }

    internal SceneObject(string name, Runtime? runtime)
    {
        Name = name;
        Transform = new Transform(this);
        if (runtime is not null) runtime.AttachRoot(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>Index into <see cref="Layers"/>.</summary>
    public int Layer { get; set; }

    public string LayerName => Layers.IndexToName(Layer);

    /// <summary>The runtime this object lives in; null while the loader is still building it.</summary>
    internal Runtime? Runtime { get; set; }

    public ListView<Component> Components => new(_components);

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active, and living in a running scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (Runtime is null || IsDestroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Kept alive (with its whole tree) when another scene is loaded; marks the root of its tree.</summary>
    public bool SurvivesSceneLoads { get; private set; }

    public void SurviveSceneLoads() => Transform.Root.SceneObject.SurvivesSceneLoads = true;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        Runtime?.OnActivityChanged(this, wasActive);
    }

    internal void SetActiveWhileDetached(bool active) => _activeSelf = active;

    internal void OnParentChanged(bool wasActive) => Runtime?.OnActivityChanged(this, wasActive);

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type");
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AttachComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        component.SceneObject = this;
        _components.Add(component);
        Runtime?.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components of type T on this object and below to <paramref name="list"/> (allocation-free).</summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Destroys the object, its components and its children now.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (!obj.Exists()) return;
        if (obj.Runtime is { } runtime) runtime.DestroyObject(obj);
        else DestroyDetached(obj);
    }

    /// <summary>Destroys the object after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(SceneObject? obj, float seconds)
    {
        if (!obj.Exists()) return;
        if (seconds <= 0f || obj.Runtime is null) Destroy(obj);
        else obj.Runtime.ScheduleDestroy(obj, seconds);
    }

    static void DestroyDetached(SceneObject obj)
    {
        obj.Transform.DetachFromParentSilently();
        MarkDestroyed(obj);
    }

    internal static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj._components) c.IsDestroyed = true;
        foreach (var child in obj.Transform.Children) MarkDestroyed(child.SceneObject);
    }

    public override string ToString() => Name;
}

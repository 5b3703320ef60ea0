using System.Reflection;
using System.Runtime.ExceptionServices;
using Clawfall.Engine.Audio;
using Clawfall.Engine.Content;
using Clawfall.Engine.Data;
using Clawfall.Engine.Input;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Settings;
using Clawfall.Engine.Tweens;
using Clawfall.Engine.UI;

namespace Clawfall.Engine;

public sealed class RuntimeOptions
{
    /// <summary>The content folder (scenes, templates, resources).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>The player's data folder (settings, log, analytics).</summary>
    public required string DataFolder { get; init; }

    /// <summary>Assemblies whose component types scene data may name; the engine's own are always known.</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    /// <summary>Rethrow exceptions raised by components instead of logging them and going on (tests).</summary>
    public bool RethrowExceptions { get; init; }
}

/// <summary>
/// The running game: the scene's objects and their life cycle, the frame loop with its fixed physics steps, step
/// routines, delayed calls, tweens, scene loading, settings and content. A runtime is one game: a process may hold
/// several, each run by one thread at a time; the thread that builds or runs a runtime sees it as <see cref="Current"/>.
/// </summary>
public sealed class Runtime
{
    // Current per thread: two games running on two threads each see their own.
    [ThreadStatic] static Runtime? _current;

    readonly List<SceneObject> _roots = [];
    readonly List<Component> _pendingStart = [];
    readonly List<(double Due, SceneObject Obj)> _scheduledDestroys = [];
    readonly TickList _frameTicks;
    readonly TickList _physicsTicks;
    readonly List<Action> _physicsSteppers = [];
    readonly List<Action> _frameEndHooks = [];
    readonly List<Replays.IFrameStartHook> _frameStartHooks = [];
    string? _pendingScene;
    (string Json, string Shown)? _pendingSceneText;

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        Clock = new GameClock();
        Routines = new RoutineScheduler(this);
        Delayed = new DelayedCalls(this);
        Tweens = new TweenRunner(this);
        _frameTicks = new TickList(physics: false, this);
        _physicsTicks = new TickList(physics: true, this);
        Content = new ContentStore(options.ContentRoot);
        ComponentTypes = new ComponentTypeRegistry([typeof(Runtime).Assembly, .. options.ComponentAssemblies]);
        Assets = new AssetStore(this);
        Scenes = new SceneLoader(this);
        DataFolderProblem = DataFolder.Prepare(options.DataFolder);
        if (DataFolderProblem is not null)
            Log.Warning($"The data folder '{options.DataFolder}' cannot be used ({DataFolderProblem}); the game plays on without saving progress.");
        Settings = new SettingsStore(Path.Combine(options.DataFolder, SettingsStore.FileName), canWrite: DataFolderProblem is null);
        ResourceManager = new ResourceManager(this);
        Input = new InputState();
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        LayerFile.TryApply(Content, Layers);
        _current = this;
    }

    /// <summary>The runtime of the game this thread runs.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("no game is running");

    public static bool HasCurrent => _current is not null;

    /// <summary>The runtime of the game this thread runs, or null when it runs none.</summary>
    public static Runtime? CurrentOrNull => _current;

    /// <summary>The viewport of this game as its UI sees it.</summary>
    public Viewport Screen { get; } = new();

    /// <summary>This game's table of named layers (from its content's layer file).</summary>
    public LayerTable Layers { get; } = new();

    object?[] _locals = [];

    /// <summary>
    /// The one <typeparamref name="T"/> of this runtime, made on first use: where the layers above keep the state
    /// of one game (so that a second game in the same process starts from its own).
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        int slot = LocalSlot<T>.Index;
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        return (T)(_locals[slot] ??= new T());
    }

    /// <summary>The place of a type's value in every runtime's locals: handed out once per type, for the process.</summary>
    static class LocalSlot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref _nextLocalSlot) - 1;
    }

    static int _nextLocalSlot;

    public RuntimeOptions Options { get; }
    public GameClock Clock { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCalls Delayed { get; }
    public TweenRunner Tweens { get; }
    public ContentStore Content { get; }
    public ComponentTypeRegistry ComponentTypes { get; }
    public AssetStore Assets { get; }
    public SceneLoader Scenes { get; }
    public SettingsStore Settings { get; }

    /// <summary>Why the data folder cannot be used (nothing is saved then), or null when it can.</summary>
    public string? DataFolderProblem { get; }
    public ResourceManager ResourceManager { get; }
    public InputState Input { get; }
    public AudioSystem Audio { get; }

    /// <summary>Analytics and social services, configured from the content folder on first use.</summary>
    public Services.PlatformServices Services => _services ??= new Services.PlatformServices(Content, Options.DataFolder);
    Services.PlatformServices? _services;

    /// <summary>The animation controllers that animators may name.</summary>
    public Animation.AnimationControllers AnimationControllers => _animationControllers ??=
        new Animation.AnimationControllers([typeof(Runtime).Assembly, .. Options.ComponentAssemblies]);
    Animation.AnimationControllers? _animationControllers;

    /// <summary>Layout, input routing and the draw list of the UI canvases.</summary>
    public UiSystem Ui { get; }

    /// <summary>The physics world, made when something first needs it.</summary>
    public Physics.PhysicsWorld Physics => _physics ??= new Physics.PhysicsWorld(this);
    Physics.PhysicsWorld? _physics;

    /// <summary>Name of the scene that was loaded last; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    public ListView<SceneObject> Roots => new(_roots);

    /// <summary>Makes this runtime the current one (hosts call it when they switch between runtimes).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Runs once per fixed step after the components' physics ticks (the physics world's step).</summary>
    public void AddPhysicsStepper(Action step) => _physicsSteppers.Add(step);

    /// <summary>
    /// Runs at the start of every frame, once the host has fed the frame's input and before anything reads it:
    /// where replays are recorded and played back. A hook may replace the frame's time.
    /// </summary>
    public void AddFrameStartHook(Replays.IFrameStartHook hook) => _frameStartHooks.Add(hook);

    public void RemoveFrameStartHook(Replays.IFrameStartHook hook) => _frameStartHooks.Remove(hook);

    /// <summary>How many scenes have been opened so far (a reopened scene counts again).</summary>
    public int SceneLoadCount { get; private set; }

    /// <summary>Runs at the end of every frame, before a requested scene load (drawing, input bookkeeping).</summary>
    public void AddFrameEndHook(Action hook) => _frameEndHooks.Add(hook);

    // ---------------------------------------------------------------- frame loop

    /// <summary>Advances the game by one frame of <paramref name="deltaSeconds"/> real time.</summary>
    public void Frame(float deltaSeconds)
    {
        _current = this;
        // The pad is read first, so that a replay being recorded keeps what it did.
        Input.BeginFrame();
        for (int i = 0; i < _frameStartHooks.Count; i++) deltaSeconds = _frameStartHooks[i].OnFrameStart(this, deltaSeconds);
        Clock.BeginFrame(deltaSeconds);

        int steps = Clock.TakePhysicsSteps();
        for (int i = 0; i < steps; i++)
        {
            // Before every step: a component made during the previous step starts before its first physics tick.
            RunPendingStarts();
            PhysicsTickOnce();
        }

        RunPendingStarts();
        Ui.RouteInput();
        bool paused = Clock.Paused;
        _frameTicks.RunFrame(paused);
        if (!paused)
        {
            Routines.Update();
            Delayed.Update();
        }
        Tweens.Update(Clock.FrameDelta, paused ? Clock.UnscaledDeltaTime : Clock.FrameDelta);
        RunScheduledDestroys();
        foreach (var hook in _frameEndHooks) hook();
        Input.EndFrame();

        if (_pendingScene is not null) LoadPendingScene();
    }

    // A method of its own: the closure over the scene's text would otherwise be made on every frame.
    void LoadPendingScene()
    {
        var scene = _pendingScene!;
        var text = _pendingSceneText;
        _pendingScene = null;
        _pendingSceneText = null;
        if (text is var (json, shown)) LoadScene(scene, () => Scenes.BuildSceneFromText(json, shown));
        else LoadSceneNow(scene);
    }

    /// <summary>One physics tick: the components' physics ticks, then the world's step.</summary>
    internal void PhysicsTickOnce()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Clock.InPhysicsStep = true;
        try
        {
            _physicsTicks.RunPhysics();
            foreach (var step in _physicsSteppers) step();
        }
        finally { Clock.InPhysicsStep = false; }
        LastPhysicsTickTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        PhysicsTicksRun++;
    }

    /// <summary>How long (stopwatch ticks) the last physics tick took, and how many have run: for benchmarks.</summary>
    internal long LastPhysicsTickTicks { get; private set; }
    internal long PhysicsTicksRun { get; private set; }

    void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed || !c.EnableNotified || c.Started) { c.StartPending = false; continue; }
            c.Started = true;
            c.StartPending = false;
            try { c.OnStarted(); }
            catch (Exception ex) { ReportException(ex, c); }
        }
        _pendingStart.Clear();
    }

    void RunScheduledDestroys()
    {
        if (_scheduledDestroys.Count == 0) return;
        double now = Clock.Time + 1e-6;
        for (int i = 0; i < _scheduledDestroys.Count; i++)
        {
            var (due, obj) = _scheduledDestroys[i];
            if (due > now) continue;
            _scheduledDestroys.RemoveAt(i--);
            SceneObject.Destroy(obj);
        }
    }

    internal void ReportException(Exception ex, Component? context)
    {
        Log.Error(context is null ? ex.ToString() : $"{context}: {ex}");
        if (Options.RethrowExceptions) ExceptionDispatchInfo.Throw(ex);
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void RequestSceneLoad(string sceneName)
    {
        _pendingScene = sceneName;
        _pendingSceneText = null;
    }

    /// <summary>
    /// Asks for a scene built from JSON text already read (and checked) by the caller, not from its file again;
    /// <paramref name="shownName"/> names it in messages.
    /// </summary>
    public void RequestSceneLoad(string sceneName, string json, string shownName)
    {
        _pendingScene = sceneName;
        _pendingSceneText = (json, shownName);
    }

    public bool SceneLoadPending => _pendingScene is not null;

    /// <summary>
    /// Replaces the scene now: builds the new scene completely first, and only when that succeeds destroys every
    /// object that does not survive scene loads and brings the new objects to life. A broken scene is logged
    /// and the current scene stays as it was.
    /// </summary>
    public bool LoadSceneNow(string sceneName) => LoadScene(sceneName, () => Scenes.BuildScene(sceneName));

    /// <summary>Replaces the scene now with one described by JSON text (tests and tools); named <paramref name="sceneName"/>.</summary>
    public bool LoadSceneFromText(string json, string sceneName) =>
        LoadScene(sceneName, () => Scenes.BuildSceneFromText(json, $"scene '{sceneName}'"));

    bool LoadScene(string sceneName, Func<IReadOnlyList<SceneObject>> build)
    {
        _current = this;
        IReadOnlyList<SceneObject> built;
        try
        {
            built = build();
        }
        catch (ContentException ex)
        {
            Log.Error($"Scene '{sceneName}' was not loaded: {ex.Message}");
            return false;
        }

        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoads) DestroyObject(root);
        _scheduledDestroys.RemoveAll(d => d.Obj.IsDestroyed);

        ActiveSceneName = sceneName;
        SceneLoadCount++;
        // A new scene starts running: whatever paused the old one went with it.
        Clock.Paused = false;
        // Every scene starts on a step boundary, so that a level plays the same whatever came before it.
        Clock.StartOnStepBoundary();
        AttachBuilt(built);
        Log.Info($"Scene opened: {sceneName}");
        return true;
    }

    /// <summary>Brings detached, freshly built top-level objects to life: creation in execution order, then enabling.</summary>
    internal void AttachBuilt(IReadOnlyList<SceneObject> roots)
    {
        foreach (var root in roots)
        {
            SetRuntimeRecursive(root);
            _roots.Add(root);
        }
        var components = new List<Component>();
        foreach (var root in roots) CollectActive(root, components);
        Activate(components);
    }

    void SetRuntimeRecursive(SceneObject obj)
    {
        obj.Runtime = this;
        foreach (var child in obj.Transform.Children) SetRuntimeRecursive(child.SceneObject);
    }

    // ---------------------------------------------------------------- queries

    /// <summary>The first component of type T on an active object, in scene order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindAll<T>() where T : class => FindAll(new List<T>());

    /// <summary>Fills <paramref name="results"/> (cleared first) with what <see cref="FindAll{T}()"/> finds and returns it: for callers that look every frame.</summary>
    public List<T> FindAll<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var root in _roots) root.CollectInChildren(results, includeInactive: false);
        return results;
    }

    /// <summary>A top-level object by name, or an object by path from the top ("Level/Ground").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != rootName) continue;
            if (slash < 0) return root;
            var found = root.Transform.Find(path[(slash + 1)..]);
            if (found is not null) return found.SceneObject;
        }
        return null;
    }

    // ---------------------------------------------------------------- life cycle

    internal void AttachRoot(SceneObject obj)
    {
        obj.Runtime = this;
        _roots.Add(obj);
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return;
        Create(c);
        Enable(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.Enabled)
        {
            if (c.SceneObject.ActiveInHierarchy && c.Created) Enable(c);
        }
        else Disable(c);
    }

    /// <summary>Called after an object's own flag or its parent changed.</summary>
    internal void OnActivityChanged(SceneObject obj, bool wasActive)
    {
        var t = obj.Transform;
        if (t.Parent is null) { if (!_roots.Contains(obj)) _roots.Add(obj); }
        else _roots.Remove(obj);

        bool nowActive = obj.ActiveInHierarchy;
        if (nowActive == wasActive) return;
        var components = RentComponentList();
        try
        {
            if (nowActive)
            {
                CollectActive(obj, components);
                Activate(components);
            }
            else
            {
                CollectAll(obj, components);
                foreach (var c in components) Disable(c);
            }
        }
        finally { ReturnComponentList(components); }
    }

    // Lists for gathering the components of an object switched on or off. Switching happens inside the callbacks
    // of switching too, so each change takes its own list; kept for reuse, so that showing a pooled effect or
    // hiding a body allocates nothing.
    readonly Stack<List<Component>> _componentLists = new();
    long[] _orderKeys = [];
    Component[] _orderItems = [];

    List<Component> RentComponentList() => _componentLists.Count > 0 ? _componentLists.Pop() : [];

    void ReturnComponentList(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    static void CollectActive(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) into.Add(components[i]);
        foreach (var child in obj.Transform.Children) CollectActive(child.SceneObject, into);
    }

    static void CollectAll(SceneObject obj, List<Component> into)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) into.Add(components[i]);
        foreach (var child in obj.Transform.Children) CollectAll(child.SceneObject, into);
    }

    /// <summary>
    /// Sorts <paramref name="components"/> by execution order, keeping scene order within one order: the key is the
    /// order above the place in the list, so the sort (which is not stable itself) gives the one stable order.
    /// </summary>
    void SortByExecutionOrder(List<Component> components)
    {
        int n = components.Count;
        if (n < 2) return;
        if (_orderKeys.Length < n)
        {
            int size = Math.Max(n, _orderKeys.Length * 2);
            _orderKeys = new long[size];
            _orderItems = new Component[size];
        }
        var keys = _orderKeys;
        var items = _orderItems;
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            keys[i] = ((long)ComponentTypeInfo.Of(c).Order << 32) | (uint)i;
            items[i] = c;
            if (i > 0 && keys[i] < keys[i - 1]) sorted = false;
        }
        if (!sorted)
        {
            Array.Sort(keys, items, 0, n);
            for (int i = 0; i < n; i++) components[i] = items[i];
        }
        Array.Clear(items, 0, n);
    }

    void Activate(List<Component> components)
    {
        // Lower execution orders are created first, scene order within one order.
        SortByExecutionOrder(components);
        foreach (var c in components)
        {
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            Create(c);
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            Enable(c);
        }
    }

    void Create(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        try { c.OnCreated(); }
        catch (Exception ex) { ReportException(ex, c); }
    }

    void Enable(Component c)
    {
        if (!c.Enabled || c.EnableNotified || c.IsDestroyed) return;
        c.EnableNotified = true;
        var info = ComponentTypeInfo.Of(c);
        if (info.HasTick) _frameTicks.Add(c);
        if (info.HasPhysicsTick) _physicsTicks.Add(c);
        if (!c.Started && !c.StartPending)
        {
            c.StartPending = true;
            _pendingStart.Add(c);
        }
        try { c.OnEnabled(); }
        catch (Exception ex) { ReportException(ex, c); }
    }

    void Disable(Component c)
    {
        if (!c.EnableNotified) return;
        c.EnableNotified = false;
        _frameTicks.Remove(c);
        _physicsTicks.Remove(c);
        try { c.OnDisabled(); }
        catch (Exception ex) { ReportException(ex, c); }
    }

    internal void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var components = RentComponentList();
        try
        {
            CollectAll(obj, components);
            foreach (var c in components) Disable(c);
            foreach (var c in components)
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                if (!c.Created) continue;
                try { c.OnDestroyed(); }
                catch (Exception ex) { ReportException(ex, c); }
            }
        }
        finally { ReturnComponentList(components); }
        if (obj.Transform.Parent is null) _roots.Remove(obj);
        obj.Transform.DetachFromParentSilently();
        SceneObject.MarkDestroyed(obj);
    }

    internal void DestroyComponent(Component c)
    {
        Disable(c);
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponentEntry(c);
        if (!c.Created) return;
        try { c.OnDestroyed(); }
        catch (Exception ex) { ReportException(ex, c); }
    }

    internal void ScheduleDestroy(SceneObject obj, float seconds) =>
        _scheduledDestroys.Add((Clock.Time + seconds, obj));

    /// <summary>The player asked to leave the game (the pause menu's Quit): the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Ends the game: every object, surviving ones included, is destroyed; this runtime stops being current.</summary>
    public void Shutdown()
    {
        foreach (var root in _roots.ToArray()) DestroyObject(root);
        _scheduledDestroys.Clear();
        // A save still being written in the background reaches the disk before the game goes, the ones made as the
        // objects above were destroyed (the time played of the open level) too.
        Settings.Flush();
        // The physics world holds unmanaged memory; free it now rather than whenever the finalizer runs.
        _physics?.Dispose();
        if (ReferenceEquals(_current, this)) _current = null;
    }

    // ---------------------------------------------------------------- instancing

    /// <summary>Builds a copy of a template at the top of the scene (or under <paramref name="parent"/>, keeping its local layout).</summary>
    public SceneObject Instantiate(TemplateAsset template, Transform? parent = null)
    {
        if (parent is not null && !parent.SceneObject.Exists())
            throw new ArgumentException($"cannot place '{template.Name}' under the destroyed object '{parent.Name}'", nameof(parent));
        var root = Scenes.BuildTemplateInstance(template);
        if (parent is null)
        {
            AttachBuilt([root]);
            return root;
        }
        // Placed under the parent while still detached, so that creation sees where the copy stands and an
        // inactive parent holds its components back until it becomes active.
        root.Transform.SetParent(parent, worldPositionStays: false);
        SetRuntimeRecursive(root);
        if (root.ActiveInHierarchy)
        {
            var components = new List<Component>();
            CollectActive(root, components);
            Activate(components);
        }
        return root;
    }
}

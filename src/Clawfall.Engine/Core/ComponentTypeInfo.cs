using System.Collections.Concurrent;
using System.Reflection;

namespace Clawfall.Engine;

/// <summary>What the runtime needs to know about a component type, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    ComponentTypeInfo(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasTick = Overrides(type, nameof(Component.Tick));
        HasPhysicsTick = Overrides(type, nameof(Component.PhysicsTick));
    }

    public int Order { get; }
    public bool HasTick { get; }
    public bool HasPhysicsTick { get; }

    public static ComponentTypeInfo Of(Component component) =>
        component.TypeInfo ??= Cache.GetOrAdd(component.GetType(), t => new ComponentTypeInfo(t));

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// Components ticked each frame (or each physics step), kept in execution order. Safe against additions and
/// removals while it is being run: additions join after the pass, removals are skipped and compacted away.
/// </summary>
internal sealed class TickList(bool physics, Runtime runtime)
{
    const byte Absent = 0, Present = 1, Removed = 2;
    readonly List<Component> _items = [];
    readonly List<Component> _added = [];
    int _running;
    bool _needsCompact;

    public int Count => _items.Count;

    ref byte State(Component c) => ref physics ? ref c.PhysicsListState : ref c.FrameListState;

    public void Add(Component c)
    {
        ref var state = ref State(c);
        if (state == Present) return;
        if (state == Removed) { state = Present; return; }
        state = Present;
        if (_running > 0) _added.Add(c);
        else Insert(c);
    }

    public void Remove(Component c)
    {
        ref var state = ref State(c);
        if (state != Present) return;
        state = Removed;
        _needsCompact = true;
    }

    /// <summary>Runs the frame ticks; while the game is <paramref name="paused"/>, only those that tick while paused.</summary>
    public void RunFrame(bool paused = false)
    {
        _running++;
        try
        {
            var items = _items;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (c.FrameListState != Present) continue;
                if (paused && !c.TicksWhilePaused) continue;
                try { c.Tick(); }
                catch (Exception ex) { runtime.ReportException(ex, c); }
            }
        }
        finally { EndRun(); }
    }

    public void RunPhysics()
    {
        _running++;
        try
        {
            var items = _items;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (c.PhysicsListState != Present) continue;
                try { c.PhysicsTick(); }
                catch (Exception ex) { runtime.ReportException(ex, c); }
            }
        }
        finally { EndRun(); }
    }

    void EndRun()
    {
        if (--_running > 0) return;
        if (_needsCompact)
        {
            _needsCompact = false;
            // In place, keeping the order (a predicate for RemoveAll would be a new closure each time).
            int kept = 0;
            for (int i = 0; i < _items.Count; i++)
            {
                var c = _items[i];
                ref var s = ref State(c);
                if (s == Removed)
                {
                    s = Absent;
                    continue;
                }
                _items[kept++] = c;
            }
            _items.RemoveRange(kept, _items.Count - kept);
        }
        if (_added.Count > 0)
        {
            foreach (var c in _added)
                if (State(c) == Present) Insert(c);
            _added.Clear();
        }
    }

    void Insert(Component c)
    {
        // After the last item of the same or a lower order, so equal orders keep their registration order.
        int order = ComponentTypeInfo.Of(c).Order;
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (ComponentTypeInfo.Of(_items[mid]).Order <= order) lo = mid + 1;
            else hi = mid;
        }
        _items.Insert(lo, c);
    }
}

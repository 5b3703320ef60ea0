namespace Clawfall.Engine;

/// <summary>
/// Callbacks run once after N seconds of scaled game time, bound to an owner component: a call whose owner was
/// destroyed before it fell due is dropped; disabling the owner does not cancel it. Calls that fall due in the
/// same frame run in the order of their due times, then of scheduling.
/// </summary>
public sealed class DelayedCalls
{
    struct Entry
    {
        public double Due;
        public long Sequence;
        public Component Owner;
        public Action? Callback;
        public Action<Component, object?>? CallbackWithState;
        public object? State;
    }

    readonly Runtime _runtime;
    readonly List<Entry> _entries = [];
    readonly List<Entry> _due = [];
    long _sequence;

    internal DelayedCalls(Runtime runtime) => _runtime = runtime;

    public int Count => _entries.Count;

    public void Schedule(Component owner, float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(callback);
        Insert(owner, seconds, new Entry { Callback = callback });
    }

    /// <summary>
    /// Schedules <paramref name="callback"/>(owner, <paramref name="state"/>). With a static lambda (or a delegate kept
    /// in a field) nothing is allocated, where a lambda that captures makes a new closure and delegate every time.
    /// </summary>
    public void Schedule(Component owner, float seconds, Action<Component, object?> callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(callback);
        Insert(owner, seconds, new Entry { CallbackWithState = callback, State = state });
    }

    void Insert(Component owner, float seconds, Entry entry)
    {
        entry.Due = _runtime.Clock.Time + Math.Max(0f, seconds);
        entry.Sequence = _sequence++;
        entry.Owner = owner;
        // Keep the list sorted by due time, then by scheduling order.
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].Due > entry.Due) i--;
        _entries.Insert(i, entry);
    }

    /// <summary>Drops every pending call bound to <paramref name="owner"/>.</summary>
    public void Cancel(Component owner) => _entries.RemoveAll(e => ReferenceEquals(e.Owner, owner));

    internal void Update()
    {
        double now = _runtime.Clock.Time + 1e-6;
        int count = 0;
        while (count < _entries.Count && _entries[count].Due <= now) count++;
        if (count == 0) return;
        for (int i = 0; i < count; i++) _due.Add(_entries[i]);
        _entries.RemoveRange(0, count);
        try
        {
            foreach (var e in _due)
            {
                if (!e.Owner.Exists()) continue;
                try
                {
                    if (e.Callback is { } callback) callback();
                    else e.CallbackWithState!(e.Owner, e.State);
                }
                catch (Exception ex) { _runtime.ReportException(ex, e.Owner); }
            }
        }
        finally { _due.Clear(); }
    }
}

/// <summary>Static access to the running game's delayed calls.</summary>
public static class Delay
{
    public static void Call(Component owner, float seconds, Action callback) =>
        Runtime.Current.Delayed.Schedule(owner, seconds, callback);

    /// <summary>Calls <paramref name="callback"/>(owner, <paramref name="state"/>) later, without a closure.</summary>
    public static void Call(Component owner, float seconds, Action<Component, object?> callback, object? state) =>
        Runtime.Current.Delayed.Schedule(owner, seconds, callback, state);
}

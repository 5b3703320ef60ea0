using CallBackDelegate;
using Clawfall.Engine;

namespace Clawfall.Game.Foundation;

/// <summary>
/// The scene's bus of named events. It lives on its own scene object "Messenger", made on first use in the open
/// scene and gone with that scene, so every level starts with an empty bus. Handlers run synchronously, in the
/// order in which they were added; a broadcast works on the handler list as it was when it began.
/// </summary>
public sealed class Messenger : Component
{
    static ref Messenger? Kept => ref GameState.Current.Messenger;

    Dictionary<string, Delegate?> m_eventTable = new(StringComparer.Ordinal);

    static Messenger Instance
    {
        get
        {
            if (!Kept.Exists())
            {
                var holder = new SceneObject("Messenger");
                Kept = holder.AddComponent<Messenger>();
                Kept.m_eventTable = new Dictionary<string, Delegate?>(StringComparer.Ordinal);
            }
            return Kept;
        }
    }

    static Dictionary<string, Delegate?> EventTable => Instance.m_eventTable;

    // ---------------------------------------------------------------- adding

    public static void AddListener(string eventType, Callback handler) => Add(eventType, handler);
    public static void AddListener<T>(string eventType, Callback<T> handler) => Add(eventType, handler);
    public static void AddListener<T, U>(string eventType, Callback<T, U> handler) => Add(eventType, handler);
    public static void AddListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Add(eventType, handler);

    static void Add<H>(string eventType, H? handler) where H : Delegate
    {
        OnListenerAdding(eventType, handler);
        var table = EventTable;
        var stored = table[eventType];
        if (stored is not null && stored is not H)
            throw new ListenerTypeMismatchException(eventType, stored.GetType(), typeof(H));
        table[eventType] = Delegate.Combine(stored, handler);
    }

    // ---------------------------------------------------------------- removing

    public static void RemoveListener(string eventType, Callback handler) => Remove(eventType, handler);
    public static void RemoveListener<T>(string eventType, Callback<T> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U>(string eventType, Callback<T, U> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Remove(eventType, handler);

    static void Remove<H>(string eventType, H? handler) where H : Delegate
    {
        var table = EventTable;
        if (!table.TryGetValue(eventType, out var stored)) return;
        if (stored is not null && stored is not H)
            throw new ListenerTypeMismatchException(eventType, stored.GetType(), typeof(H));
        table[eventType] = Delegate.Remove(stored, handler);
        OnListenerRemoved(eventType);
    }

    // ---------------------------------------------------------------- broadcasting

    public static void Broadcast(string eventType)
    {
        if (EventTable.TryGetValue(eventType, out var stored) && stored is Callback callback) callback();
    }

    public static void Broadcast<T>(string eventType, T arg1)
    {
        if (EventTable.TryGetValue(eventType, out var stored) && stored is Callback<T> callback) callback(arg1);
    }

    public static void Broadcast<T, U>(string eventType, T arg1, U arg2)
    {
        if (EventTable.TryGetValue(eventType, out var stored) && stored is Callback<T, U> callback) callback(arg1, arg2);
    }

    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        if (EventTable.TryGetValue(eventType, out var stored) && stored is Callback<T, U, V> callback) callback(arg1, arg2, arg3);
    }

    // ---------------------------------------------------------------- table upkeep

    public static void ClearAllDelegate() => EventTable.Clear();

    /// <summary>Makes sure the table has an entry for the name (an empty one when it had none).</summary>
    public static void OnListenerAdding(string eventType, Delegate? listenerBeingAdded)
    {
        EventTable.TryAdd(eventType, null);
    }

    /// <summary>Drops the name's entry once its last handler is gone, so the name may take another handler type.</summary>
    public static void OnListenerRemoved(string eventType)
    {
        var table = EventTable;
        if (table.TryGetValue(eventType, out var stored) && stored is null) table.Remove(eventType);
    }
}

namespace Clawfall.Engine.UI;

/// <summary>
/// A list of listeners run in the order they were added. The list is copied on change and never while
/// invoking, so invoking allocates nothing and a listener that adds or removes listeners affects the next
/// invocation, not the running one.
/// </summary>
public sealed class UiEvent
{
    Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes every registration of the listener (a delegate equal to it).</summary>
    public void RemoveListener(Action listener) => _listeners = UiEventList.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Runs the listeners registered when the call starts. An exception stops the run and propagates.</summary>
    public void Invoke()
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}

/// <summary>A <see cref="UiEvent"/> whose listeners take a value.</summary>
public sealed class UiEvent<T>
{
    Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes every registration of the listener (a delegate equal to it).</summary>
    public void RemoveListener(Action<T> listener) => _listeners = UiEventList.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](value);
    }
}

static class UiEventList
{
    public static TDelegate[] Without<TDelegate>(TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        if (listener is null || Array.IndexOf(listeners, listener) < 0) return listeners;
        return Array.FindAll(listeners, l => !l.Equals(listener));
    }
}

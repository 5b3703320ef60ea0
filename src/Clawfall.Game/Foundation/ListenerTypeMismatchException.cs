namespace Clawfall.Game.Foundation;

/// <summary>
/// A handler was added to or removed from a bus event whose stored handlers have another signature.
/// </summary>
public sealed class ListenerTypeMismatchException : Exception
{
    public ListenerTypeMismatchException(string eventType, Type storedType, Type givenType)
        : base($"Event \"{eventType}\" holds handlers of type {Describe(storedType)}; a handler of type {Describe(givenType)} does not fit it.")
    {
        EventType = eventType;
        StoredType = storedType;
        GivenType = givenType;
    }

    public string EventType { get; }
    public Type StoredType { get; }
    public Type GivenType { get; }

    /// <summary>A readable type name: Callback&lt;PlayerControl&gt; rather than Callback`1.</summary>
    internal static string Describe(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(Describe)) + ">";
    }
}

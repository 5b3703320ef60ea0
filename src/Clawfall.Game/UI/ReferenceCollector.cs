using Clawfall.Engine;

namespace Clawfall.Game.UI;

/// <summary>One keyed object reference of a <see cref="ReferenceCollector"/>.</summary>
public sealed class ReferenceCollectorData
{
    public string key = "";
    public SceneObject? reference;
}

/// <summary>Orders entries by key, ordinally.</summary>
public sealed class ReferenceCollectorDataComparer : IComparer<ReferenceCollectorData>
{
    public int Compare(ReferenceCollectorData? x, ReferenceCollectorData? y) => string.CompareOrdinal(x?.key, y?.key);
}

/// <summary>A keyed table of object references kept with a template; the first entry of a key wins.</summary>
public sealed class ReferenceCollector : Component
{
    public List<ReferenceCollectorData> data = [];
    readonly Dictionary<string, SceneObject?> dict = new(StringComparer.Ordinal);

    protected override void OnCreated()
    {
        dict.Clear();
        foreach (var entry in data) dict.TryAdd(entry.key, entry.reference);
    }

    public SceneObject? GetObject(string key) => dict.TryGetValue(key, out var obj) && obj.Exists() ? obj : null;

    /// <summary>The object under <paramref name="key"/> (or its component T); a reference of another kind is an error.</summary>
    public T? Get<T>(string key) where T : class
    {
        var obj = GetObject(key);
        if (obj is null) return null;
        if (obj is T asObject) return asObject;
        if (typeof(T) == typeof(Transform)) return (T)(object)obj.Transform;
        return obj.GetComponent<T>() ?? throw new InvalidCastException($"the reference '{key}' ({obj.Name}) is not a {typeof(T).Name}");
    }
}

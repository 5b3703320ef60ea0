namespace Clawfall.Engine;

/// <summary>
/// Named layers of scene objects. Index 0 is "Default"; each runtime starts from the built-in table and replaces
/// it from its content's layer file. Unknown names resolve to -1.
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;
    internal static readonly string[] DefaultNames = ["Default", "UI", "Puppet", "DragProp", "DeadWall", "Ground", "Trap", "Prop"];
    string[] _names = DefaultNames;

    public IReadOnlyList<string> Names => _names;

    public void Configure(IReadOnlyList<string> names)
    {
        if (names.Count == 0 || names.Count > Count)
            throw new ArgumentException($"a layer table holds 1 to {Count} names, not {names.Count}");
        if (names.Distinct(StringComparer.Ordinal).Count() != names.Count)
            throw new ArgumentException("layer names must be unique");
        _names = names.ToArray();
    }

    public int NameToIndex(string name) => Array.IndexOf(_names, name);

    public string IndexToName(int index) => index >= 0 && index < _names.Length ? _names[index] : "";
}

/// <summary>The layer table of the current game; with no game running, the built-in table.</summary>
public static class Layers
{
    public const int Count = LayerTable.Count;

    static IReadOnlyList<string> Table => Runtime.CurrentOrNull?.Layers.Names ?? LayerTable.DefaultNames;

    public static IReadOnlyList<string> Names => Table;

    public static void Configure(IReadOnlyList<string> names) => Runtime.Current.Layers.Configure(names);

    public static int NameToIndex(string name) =>
        Runtime.CurrentOrNull is { } runtime ? runtime.Layers.NameToIndex(name) : Array.IndexOf(LayerTable.DefaultNames, name);

    public static string IndexToName(int index)
    {
        var names = Table;
        return index >= 0 && index < names.Count ? names[index] : "";
    }
}

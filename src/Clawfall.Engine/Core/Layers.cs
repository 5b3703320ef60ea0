namespace Clawfall.Engine;

/// <summary>
/// Named layers of scene objects. Index 0 is "Default"; the table is replaced from the content's layer file
/// when a runtime starts. Unknown names resolve to -1.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    static readonly string[] DefaultNames = ["Default", "UI", "Puppet", "DragProp", "DeadWall", "Ground", "Trap", "Prop"];
    static string[] _names = DefaultNames;

    /// <summary>Back to the built-in table (each runtime starts from it before reading its content's layer file).</summary>
    public static void ResetToDefaults() => _names = DefaultNames;

    public static IReadOnlyList<string> Names => _names;

    public static void Configure(IReadOnlyList<string> names)
    {
        if (names.Count == 0 || names.Count > Count)
            throw new ArgumentException($"a layer table holds 1 to {Count} names, not {names.Count}");
        if (names.Distinct(StringComparer.Ordinal).Count() != names.Count)
            throw new ArgumentException("layer names must be unique");
        _names = names.ToArray();
    }

    public static int NameToIndex(string name) => Array.IndexOf(_names, name);

    public static string IndexToName(int index) => index >= 0 && index < _names.Length ? _names[index] : "";
}

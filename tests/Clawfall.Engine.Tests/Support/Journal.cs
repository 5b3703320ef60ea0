namespace Clawfall.Engine.Tests.Support;

/// <summary>What the test components saw happen, in order ("A:Created", "B:Tick", ...). Tests run one at a time.</summary>
public static class Journal
{
    static readonly List<string> _lines = [];

    public static IReadOnlyList<string> Lines => _lines;

    public static void Add(string line) => _lines.Add(line);

    public static void Clear() => _lines.Clear();

    /// <summary>Every line but those of one kind of event (physics ticks, say, when the frame time does not matter).</summary>
    public static List<string> Except(string evt) => _lines.Where(l => !l.EndsWith(":" + evt, StringComparison.Ordinal)).ToList();

    /// <summary>The lines that end with ":" + <paramref name="evt"/>, without that suffix (the objects, in order).</summary>
    public static List<string> Of(string evt) =>
        _lines.Where(l => l.EndsWith(":" + evt, StringComparison.Ordinal)).Select(l => l[..^(evt.Length + 1)]).ToList();

    /// <summary>The events one object saw, in order.</summary>
    public static List<string> For(string name) =>
        _lines.Where(l => l.StartsWith(name + ":", StringComparison.Ordinal)).Select(l => l[(name.Length + 1)..]).ToList();
}

namespace Clawfall.Engine.Tests.Support;

/// <summary>
/// What the test components saw happen, in order ("A:Created", "B:Tick", ...). One journal per thread: a test's
/// game runs on the test's thread, and tests run side by side.
/// </summary>
public static class Journal
{
    [ThreadStatic] static List<string>? _journal;

    static List<string> Kept => _journal ??= [];

    public static IReadOnlyList<string> Lines => Kept;

    public static void Add(string line) => Kept.Add(line);

    public static void Clear() => Kept.Clear();

    /// <summary>Every line but those of one kind of event (physics ticks, say, when the frame time does not matter).</summary>
    public static List<string> Except(string evt) => Kept.Where(l => !l.EndsWith(":" + evt, StringComparison.Ordinal)).ToList();

    /// <summary>The lines that end with ":" + <paramref name="evt"/>, without that suffix (the objects, in order).</summary>
    public static List<string> Of(string evt) =>
        Kept.Where(l => l.EndsWith(":" + evt, StringComparison.Ordinal)).Select(l => l[..^(evt.Length + 1)]).ToList();

    /// <summary>The events one object saw, in order.</summary>
    public static List<string> For(string name) =>
        Kept.Where(l => l.StartsWith(name + ":", StringComparison.Ordinal)).Select(l => l[(name.Length + 1)..]).ToList();
}

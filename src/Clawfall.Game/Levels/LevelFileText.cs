using System.Text.Json;
using System.Text.RegularExpressions;

namespace Clawfall.Game.Levels;

/// <summary>What a level file's text says about the level without building it: its title.</summary>
internal static partial class LevelFileText
{
    /// <summary>
    /// The Title of the level's plan (the first LevelPlan in the scene), else the title in the header comment
    /// (<c>// Level N, "Title": idea</c>), else null.
    /// </summary>
    public static string? TitleOf(string text, JsonElement root)
    {
        if (PlanTitle(root) is { Length: > 0 } planned) return planned;
        var firstLine = text.AsSpan().TrimStart('\uFEFF');
        int end = firstLine.IndexOfAny('\r', '\n');
        if (end >= 0) firstLine = firstLine[..end];
        var match = Header().Match(firstLine.ToString());
        return match.Success && match.Groups[1].Value.Trim().Length > 0 ? match.Groups[1].Value.Trim() : null;
    }

    static string? PlanTitle(JsonElement node)
    {
        switch (node.ValueKind)
        {
            case JsonValueKind.Object:
                if (node.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == nameof(Autoplay.LevelPlan))
                    return node.TryGetProperty("Title", out var title) && title.ValueKind == JsonValueKind.String ? title.GetString() : null;
                foreach (var p in node.EnumerateObject())
                    if (PlanTitle(p.Value) is { } found) return found;
                return null;
            case JsonValueKind.Array:
                foreach (var child in node.EnumerateArray())
                    if (PlanTitle(child) is { } found) return found;
                return null;
            default:
                return null;
        }
    }

    [GeneratedRegex("^\\s*//\\s*Level[^\"]*\"([^\"]*)\"")]
    private static partial Regex Header();
}

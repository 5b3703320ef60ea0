using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Clawfall.Game.Checking;

/// <summary>
/// A level's layout in one line: every object of the level file (its template, or its components when it has
/// none, with the fields the file sets) at its position rounded to a quarter unit, sorted. A level and its mirror
/// image have the same signature. The plan is not part of the layout.
/// </summary>
public static class LayoutSignature
{
    const float Grid = 0.25f;

    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static string Of(string sceneJson)
    {
        using var doc = JsonDocument.Parse(sceneJson, Options);
        var items = new List<(string Kind, float X, float Y)>();
        if (doc.RootElement.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array)
            foreach (var node in objects.EnumerateArray()) Collect(node, 0f, 0f, items);
        string plain = Join(items, mirror: false), mirrored = Join(items, mirror: true);
        return string.CompareOrdinal(plain, mirrored) <= 0 ? plain : mirrored;
    }

    static void Collect(JsonElement node, float parentX, float parentY, List<(string, float, float)> items)
    {
        if (node.ValueKind != JsonValueKind.Object) return;
        float x = parentX, y = parentY;
        if (node.TryGetProperty("position", out var p) && p.ValueKind == JsonValueKind.Array && p.GetArrayLength() >= 2)
        {
            x += p[0].GetSingle();
            y += p[1].GetSingle();
        }
        var kind = Kind(node);
        if (kind is null) return;
        items.Add((kind, x, y));
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray()) Collect(child, x, y, items);
    }

    /// <summary>What the object is; nothing for the plan and the level base, which every level has.</summary>
    static string? Kind(JsonElement node)
    {
        var components = node.TryGetProperty("components", out var c) ? c : default;
        if (components.ValueKind == JsonValueKind.Array && components.EnumerateArray().Any(IsPlan)) return null;
        var template = node.TryGetProperty("template", out var t) ? t.GetString() : null;
        if (template == "LevelBase") return null;
        var fields = components.ValueKind == JsonValueKind.Array ? Compact(components) : "";
        var extra = node.TryGetProperty("rotation", out var r) ? "@" + Compact(r) : "";
        extra += node.TryGetProperty("scale", out var s) ? "*" + Compact(s) : "";
        return (template ?? "object") + fields + extra;
    }

    static bool IsPlan(JsonElement component) =>
        component.ValueKind == JsonValueKind.Object && component.TryGetProperty("type", out var type) && type.GetString() == "LevelPlan";

    static string Compact(JsonElement element) => JsonSerializer.Serialize(element);

    static string Join(List<(string Kind, float X, float Y)> items, bool mirror)
    {
        var parts = items
            .Select(i => $"{i.Kind}({Round(mirror ? -i.X : i.X)},{Round(i.Y)})")
            .OrderBy(s => s, StringComparer.Ordinal);
        return string.Join(" ", parts);
    }

    static string Round(float v)
    {
        float r = MathF.Round(v / Grid) * Grid;
        if (r == 0f) r = 0f; // no "-0"
        return r.ToString("0.##", CultureInfo.InvariantCulture);
    }

    /// <summary>A short fingerprint of a signature, for tables.</summary>
    public static string Short(string signature)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes(signature)) { h ^= b; h *= 1099511628211UL; }
        return h.ToString("x16", CultureInfo.InvariantCulture)[..8];
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;
using Clawfall.Engine;
using Clawfall.Engine.Logging;

namespace Clawfall.Game.Flow;

/// <summary>
/// The titles of the level scenes for the level map, read from their files' plans without building the levels.
/// A file that cannot be read gives an empty title and a warning that names it; the map still shows the level.
/// </summary>
public static class LevelCatalog
{

    /// <summary>The title of level scene <paramref name="level"/> (1 … 43), or "" when it has none.</summary>
    public static string TitleOf(int level)
    {
        var runtime = Runtime.Current;
        var titles = runtime.Local<GameState>().LevelTitles ??= ReadTitles(runtime.Content);
        return level >= 1 && level <= LevelSetting.MaxLevel ? titles[level] : "";
    }

    static string[] ReadTitles(Engine.Content.ContentStore content)
    {
        var titles = new string[LevelSetting.MaxLevel + 1];
        for (int n = 1; n <= LevelSetting.MaxLevel; n++) titles[n] = ReadTitle(content, n);
        return titles;
    }

    static string ReadTitle(Engine.Content.ContentStore content, int level)
    {
        var relative = $"Scenes/Level{level}.json";
        var path = content.Resolve(relative);
        if (path is null || !File.Exists(path)) return "";
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return FindTitle(node) ?? "";
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"content/{relative}: its title could not be read for the level map ({ex.Message})");
            return "";
        }
    }

    /// <summary>The Title of the first LevelPlan component anywhere in the scene's tree.</summary>
    static string? FindTitle(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj["type"] is JsonValue type && type.TryGetValue(out string? t) && t == nameof(Autoplay.LevelPlan))
                    return obj["Title"] is JsonValue title && title.TryGetValue(out string? s) ? s : "";
                foreach (var (_, child) in obj)
                    if (FindTitle(child) is { } found) return found;
                return null;
            case JsonArray array:
                foreach (var child in array)
                    if (FindTitle(child) is { } found) return found;
                return null;
            default:
                return null;
        }
    }
}

/*
 * Hands the layer names listed in the content folder's JSON file, in file order, to the caller's
 * table, and logs malformed content instead of throwing it.
 */
using System.Text.Json;
using Clawfall.Engine.Data;
using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Content;

/// <summary>The layer names of the game, kept in "content/Layers.json" as <c>{"layers": ["Default", ...]}</c>.</summary>
internal static class LayerFile
{
    public const string RelativePath = "Layers.json";

    public static void TryApply(ContentStore content, LayerTable layers)
    {
        var full = content.Resolve(RelativePath);
        // A missing file is no fault: the table stays as the caller passed it.
        if (full is null || !File.Exists(full)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full), SceneLoader.JsonOptions);
            if (!doc.RootElement.TryGetProperty("layers", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ContentException($"content/{RelativePath}: $.layers: expected an array of names");
            // Gathered in full before Configure, so a bad entry leaves the table untouched:
            // ["Default", 5] throws at $.layers[1].
            var names = new List<string>();
            int i = 0;
            foreach (var n in list.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.String) throw new ContentException($"content/{RelativePath}: $.layers[{i}]: expected a name");
                names.Add(n.GetString()!);
                i++;
            }
            layers.Configure(names);
        }
        catch (Exception ex) when (ex is JsonException or ContentException or ArgumentException)
        {
            // ContentCheck learns of a broken table only by capturing error-level messages, so a
            // lower level would hide it there.
            Log.Error($"Layer table not applied: {ex.Message}");
        }
    }
}

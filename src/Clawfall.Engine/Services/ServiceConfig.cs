/*
 * Builds the analytics and social services together, reading the social application id from a JSON
 * config; when the file is missing, malformed or lacks a string id, the problem is logged and an
 * empty id is used.
 */
using System.Text.Json;
using Clawfall.Engine.Content;
using Clawfall.Engine.Data;
using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Services;

/// <summary>The platform services of a runtime, configured from "content/Config/Services.json".</summary>
public sealed class PlatformServices
{
    public const string ConfigPath = "Config/Services.json";

    public PlatformServices(ContentStore content, string dataFolder)
    {
        // Both services are only constructed here; each stays uninitialised until its own
        // Initialise is called.
        Analytics = new AnalyticsService(dataFolder);
        Social = new SocialService(ReadApplicationId(content));
    }

    public AnalyticsService Analytics { get; }
    public SocialService Social { get; }

    static string ReadApplicationId(ContentStore content)
    {
        var full = content.Resolve(ConfigPath);
        if (full is null || !File.Exists(full))
        {
            Log.Warning($"content/{ConfigPath} is missing; the social service runs without an application id.");
            return "";
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full), SceneLoader.JsonOptions);
            // The kind check keeps GetString from throwing on a number and from returning null on
            // a JSON null.
            if (doc.RootElement.TryGetProperty("socialApplicationId", out var id) && id.ValueKind == JsonValueKind.String)
                return id.GetString()!;
            Log.Error($"content/{ConfigPath}: $.socialApplicationId: expected a string");
        }
        catch (JsonException ex)
        {
            Log.Error($"content/{ConfigPath}: line {(ex.LineNumber ?? 0) + 1}: not valid JSON");
        }
        return "";
    }
}

using System.Text.Json.Nodes;

namespace Clawfall.Game.Editor;

/// <summary>The few fields a template offers in the editor, and the values a click steps them through.</summary>
public static class TemplateFields
{
    /// <summary>A component field: its label, and the values it steps through (null: as the template has it).</summary>
    public sealed record Field(string Label, string Component, string Name, Func<JsonNode?, JsonNode?> Next, Func<JsonNode?, string> Show);

    static readonly Field Lying = new("lying", "PlayerControl", "m_isLie",
        v => IsTrue(v) ? null : JsonValue.Create(true), v => IsTrue(v) ? "lies" : "stands");

    static readonly Field Lion = new("lion", "PlayerControl", "beginModelType",
        v => v is null ? JsonValue.Create("Lion") : null, v => v is null ? "clown" : "lion");

    static readonly Field StopperKind = new("kind", "StopperProp", "m_PropType",
        v => (string?)v == "Button" ? JsonValue.Create("Water") : JsonValue.Create("Button"), v => (string?)v ?? "Water");

    public static readonly Field PlatformReach = new("path", "PlatformController", "Points",
        v => new JsonArray(new JsonArray(Step(Reach(v), 1f, 0.5f, 6f), 0, 0)), v => $"{Reach(v):0.##} to the right");

    public static readonly Field PlatformSpeed = new("speed", "PlatformController", "Speed",
        v => PlacedObject.Number(Step(v is null ? 1f : PlacedObject.Float(v), 0.25f, 0.25f, 3f)), v => $"{(v is null ? 1f : PlacedObject.Float(v)):0.##}");

    /// <summary>The fields <paramref name="template"/> offers.</summary>
    public static IReadOnlyList<Field> For(string? template) => template switch
    {
        "Hostage" => [Lying],
        "Killer" => [Lying, Lion],
        "Stopper" => [StopperKind],
        "MovingPlatform" => [PlatformReach, PlatformSpeed],
        _ => [],
    };

    static bool IsTrue(JsonNode? v) => v?.GetValueKind() == System.Text.Json.JsonValueKind.True;

    static float Reach(JsonNode? points) => points is JsonArray { Count: > 0 } a && a[0] is JsonArray { Count: > 0 } p ? PlacedObject.Float(p[0]) : 3f;

    // Steps up to the top, then starts again from the bottom: one button walks through every value.
    static float Step(float value, float by, float min, float max)
    {
        float next = PlacedObject.Snap(value + by);
        return next > max + 1e-4f ? min : MathF.Max(min, next);
    }
}

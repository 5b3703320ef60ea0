using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Clawfall.Engine.Content;

namespace Clawfall.Game.Editor;

/// <summary>
/// One object of a level being made, as the JSON object it is written as. The editor reads and sets its template,
/// name, position, turn, scale and a few component fields; everything else in it is kept as it was.
/// </summary>
public sealed class PlacedObject(JsonObject json)
{
    /// <summary>The snapping step of positions and scales, in units; turns snap to <see cref="TurnStep"/> degrees.</summary>
    public const float Step = 0.25f;
    public const float TurnStep = 15f;

    public JsonObject Json { get; } = json;

    public static PlacedObject Of(string template, string name, Vector3 position)
    {
        var o = new PlacedObject(new JsonObject { ["template"] = template, ["name"] = name });
        if (position != Vector3.Zero) o.Position = position;
        return o;
    }

    public PlacedObject Clone() => new((JsonObject)Json.DeepClone());

    public string? Template => Json["template"]?.GetValueKind() == JsonValueKind.String ? (string?)Json["template"] : null;

    public string Name
    {
        get => Json["name"]?.GetValueKind() == JsonValueKind.String ? (string)Json["name"]! : "";
        set => Json["name"] = value;
    }

    /// <summary>The level base and the claw machine: every level has them, where they are.</summary>
    public bool IsFixed => Template is "LevelBase" or "ClawMachine" || Template is null;

    public Vector3 Position { get => Read("position", Vector3.Zero); set => Write("position", value, Vector3.Zero); }
    public Vector3 Rotation { get => Read("rotation", Vector3.Zero); set => Write("rotation", value, Vector3.Zero); }
    public Vector3 Scale { get => Read("scale", Vector3.One); set => Write("scale", value, Vector3.One); }

    /// <summary>A field the file sets on one of the object's components, or null when it leaves it to the template.</summary>
    public JsonNode? GetField(string component, string field) => ComponentEntry(component, create: false)?[field];

    /// <summary>Sets (or, with null, drops) a component field; a component entry left empty is dropped too.</summary>
    public void SetField(string component, string field, JsonNode? value)
    {
        var entry = ComponentEntry(component, create: value is not null);
        if (entry is null) return;
        if (value is null) entry.Remove(field);
        else entry[field] = value;
        if (entry.Count == 1 && Json["components"] is JsonArray list)
        {
            list.Remove(entry);
            if (list.Count == 0) Json.Remove("components");
        }
    }

    JsonObject? ComponentEntry(string component, bool create)
    {
        if (Json["components"] is not JsonArray list)
        {
            if (!create) return null;
            Json["components"] = list = [];
        }
        foreach (var c in list.OfType<JsonObject>())
            if ((string?)c["type"] == component) return c;
        if (!create) return null;
        var made = new JsonObject { ["type"] = component };
        list.Add(made);
        return made;
    }

    /// <summary>Checks what the editor reads: a fault names <paramref name="where"/> and the field.</summary>
    internal void Validate(string where)
    {
        foreach (var key in new[] { "template", "name" })
            if (Json[key] is { } v && v.GetValueKind() != JsonValueKind.String) throw new ContentException($"{where}.{key}: a {key} is a text in quotes");
        foreach (var key in new[] { "position", "rotation", "scale" })
            if (Json[key] is { } v && !(v is JsonArray { Count: 3 } a && a.All(n => n?.GetValueKind() == JsonValueKind.Number)))
                throw new ContentException($"{where}.{key}: a {key} is three numbers [x, y, z]");
    }

    Vector3 Read(string key, Vector3 otherwise) =>
        Json[key] is JsonArray { Count: 3 } a ? new Vector3(Float(a[0]), Float(a[1]), Float(a[2])) : otherwise;

    /// <summary>A number of the file, however it was made (read from text, or set as an integer or a double).</summary>
    internal static float Float(JsonNode? n) =>
        float.Parse(n!.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);

    void Write(string key, Vector3 value, Vector3 otherwise)
    {
        if (value == otherwise) { Json.Remove(key); return; }
        Json[key] = new JsonArray(Number(value.X), Number(value.Y), Number(value.Z));
    }

    // Written as the level files write them: a few decimals, no float noise.
    internal static JsonNode Number(float v) => JsonValue.Create(Math.Round((double)v, 3))!;

    public static float Snap(float v) => MathF.Round(v / Step) * Step;

    public static Vector3 Snap(Vector3 v) => new(Snap(v.X), Snap(v.Y), Snap(v.Z));

    public static float SnapTurn(float degrees)
    {
        float d = MathF.Round(degrees / TurnStep) * TurnStep % 360f;
        return d < 0 ? d + 360f : d;
    }
}

using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Clawfall.Engine.Content;

namespace Clawfall.Game.Editor;

/// <summary>
/// A level being made: its objects as they will be written (each object's JSON kept whole, so that fields the
/// editor does not show survive an edit), and its plan. Writes the same format as the game's own level files.
/// </summary>
public sealed class LevelDocument
{
    public const string PlanObjectName = "Solution";

    /// <summary>Every object but the plan's, in file order (the level base and the claw machine first).</summary>
    public List<PlacedObject> Objects { get; } = [];

    public string Title { get; set; } = "My level";

    /// <summary>The level's idea in one line, written in the header comment.</summary>
    public string Idea { get; set; } = "";

    public List<string> Win { get; } = [];
    public List<string> Lose { get; } = [];
    public List<string> Decoys { get; } = [];
    public List<string> Dangers { get; } = [];

    // The plan component's other fields (Teach and the like), kept as they were.
    JsonObject _planExtra = [];

    /// <summary>A new level: the level base, the claw machine, nothing else.</summary>
    public static LevelDocument NewLevel()
    {
        var doc = new LevelDocument();
        doc.Objects.Add(PlacedObject.Of("LevelBase", "Level", Vector3.Zero));
        doc.Objects.Add(PlacedObject.Of("ClawMachine", "ClawMachine", Vector3.Zero));
        return doc;
    }

    public PlacedObject? Find(string name) => Objects.Find(o => o.Name == name);

    /// <summary><paramref name="wanted"/>, or with a number after it when another object has that name already.</summary>
    public string UniqueName(string wanted, PlacedObject? except = null)
    {
        string name = wanted;
        for (int n = 2; Objects.Exists(o => o != except && o.Name == name); n++) name = wanted + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    public LevelDocument Clone()
    {
        var copy = new LevelDocument { Title = Title, Idea = Idea, _planExtra = (JsonObject)_planExtra.DeepClone() };
        foreach (var o in Objects) copy.Objects.Add(o.Clone());
        copy.Win.AddRange(Win);
        copy.Lose.AddRange(Lose);
        copy.Decoys.AddRange(Decoys);
        copy.Dangers.AddRange(Dangers);
        return copy;
    }

    // ---------------------------------------------------------------- the file

    static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The level file: the header comment, then one object a line, as the game's own levels are written.</summary>
    public string ToJson()
    {
        var text = new StringBuilder();
        text.Append("// Level, \"").Append(OneLine(Title)).Append('"');
        if (Idea.Length > 0) text.Append(": ").Append(OneLine(Idea));
        text.Append("\n{\n  \"objects\": [\n");
        foreach (var o in Objects) text.Append("    ").Append(o.Json.ToJsonString(Compact)).Append(",\n");
        text.Append("    ").Append(PlanObject().ToJsonString(Compact)).Append("\n  ]\n}\n");
        return text.ToString();
    }

    JsonObject PlanObject()
    {
        var plan = new JsonObject { ["type"] = "LevelPlan", ["Title"] = Title };
        plan["Win"] = Strings(Win);
        plan["Lose"] = Strings(Lose);
        plan["Decoys"] = Strings(Decoys);
        plan["Dangers"] = Strings(Dangers);
        foreach (var (key, value) in _planExtra) plan[key] = value?.DeepClone();
        return new JsonObject { ["name"] = PlanObjectName, ["components"] = new JsonArray(plan) };

        static JsonArray Strings(List<string> list) => new([.. list.Select(s => (JsonNode?)JsonValue.Create(s))]);
    }

    static string OneLine(string s) => s.Replace('\n', ' ').Replace('\r', ' ').Replace("\"", "'");

    /// <summary>
    /// Reads a level file. A fault names <paramref name="where"/> and the place: the line of broken JSON, or the
    /// JSON path of a value of the wrong kind.
    /// </summary>
    public static LevelDocument Parse(string json, string where)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{where}: line {(ex.LineNumber ?? 0) + 1}: {ex.Message}");
        }
        if (root is not JsonObject top || top["objects"] is not JsonArray objects)
            throw new ContentException($"{where}: $.objects: a level file holds an object with an \"objects\" list");

        var doc = new LevelDocument();
        var header = json.Split('\n', 2)[0].Trim();
        // The header names the title and the idea: // Level 4, "Title": idea
        if (header.StartsWith("//", StringComparison.Ordinal) && header.IndexOf('"') is > 0 and var open
            && header.IndexOf('"', open + 1) is > 0 and var close)
        {
            doc.Title = header[(open + 1)..close];
            var rest = header[(close + 1)..].TrimStart();
            if (rest.StartsWith(':')) doc.Idea = rest[1..].Trim();
        }
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not JsonObject o) throw new ContentException($"{where}: $.objects[{i}]: an object is a {{ … }}");
            if (o["name"]?.GetValueKind() == JsonValueKind.String && (string?)o["name"] == PlanObjectName && o["template"] is null)
                doc.ReadPlan(o, $"{where}: $.objects[{i}]");
            else
            {
                var placed = new PlacedObject((JsonObject)o.DeepClone());
                placed.Validate($"{where}: $.objects[{i}]");
                doc.Objects.Add(placed);
            }
        }
        return doc;
    }

    void ReadPlan(JsonObject solution, string where)
    {
        if (solution["components"] is not JsonArray components) return;
        foreach (var c in components.OfType<JsonObject>())
        {
            if ((string?)c["type"] != "LevelPlan") continue;
            foreach (var (key, value) in c)
            {
                switch (key)
                {
                    case "type": break;
                    case "Title": Title = value?.GetValueKind() == JsonValueKind.String ? (string)value! : throw new ContentException($"{where}.LevelPlan.Title: a title is a text"); break;
                    case "Win": ReadList(Win, value, $"{where}.LevelPlan.Win"); break;
                    case "Lose": ReadList(Lose, value, $"{where}.LevelPlan.Lose"); break;
                    case "Decoys": ReadList(Decoys, value, $"{where}.LevelPlan.Decoys"); break;
                    case "Dangers": ReadList(Dangers, value, $"{where}.LevelPlan.Dangers"); break;
                    default: _planExtra[key] = value?.DeepClone(); break;
                }
            }
        }
    }

    static void ReadList(List<string> into, JsonNode? value, string where)
    {
        if (value is not JsonArray array) throw new ContentException($"{where}: a list of texts is written [\"…\", …]");
        for (int i = 0; i < array.Count; i++)
            into.Add(array[i]?.GetValueKind() == JsonValueKind.String ? (string)array[i]! : throw new ContentException($"{where}[{i}]: a text is written in quotes"));
    }
}

using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Clawfall.Engine.Content;
using Clawfall.Engine.Rendering;

namespace Clawfall.Engine.Data;

/// <summary>
/// Builds scene-object trees from the JSON scene and template files under content/. Building is all or nothing:
/// the first fault (an unknown component type or field, a value of the wrong type, a reference that resolves to
/// nothing) stops it with a <see cref="ContentException"/> that names the file and the JSON path of the fault,
/// and nothing of the half-built tree reaches the scene.
/// </summary>
public sealed partial class SceneLoader
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    readonly Runtime _runtime;
    readonly ConcurrentDictionary<string, TemplateAsset> _templates = new(StringComparer.Ordinal);

    internal SceneLoader(Runtime runtime) => _runtime = runtime;

    ContentStore Content => _runtime.Content;

    /// <summary>Builds the scene "content/Scenes/{name}.json", detached from the running scene.</summary>
    public IReadOnlyList<SceneObject> BuildScene(string sceneName)
    {
        if (!Content.IsSafe($"Scenes/{sceneName}.json", out var reason) || sceneName.Contains('/') || sceneName.Contains('\\'))
            throw new ContentException($"'{sceneName}' is not a scene name ({(reason.Length > 0 ? reason : "no folders allowed")})");
        var relative = $"Scenes/{sceneName}.json";
        var full = Path.Combine(Content.Root, relative);
        var shown = "content/" + relative;
        if (!File.Exists(full)) throw new ContentException($"{shown}: there is no scene of that name");
        using var doc = ParseFile(full, shown);
        return BuildSceneFromJson(doc.RootElement, shown);
    }

    /// <summary>Builds a scene from JSON text (tests, tools); <paramref name="shownName"/> names it in messages.</summary>
    public IReadOnlyList<SceneObject> BuildSceneFromText(string json, string shownName)
    {
        using var doc = ParseText(json, shownName);
        return BuildSceneFromJson(doc.RootElement, shownName);
    }

    IReadOnlyList<SceneObject> BuildSceneFromJson(JsonElement root, string file)
    {
        var build = new Build(this, _runtime);
        if (root.ValueKind != JsonValueKind.Object) throw Fault(file, "$", "a scene file holds one JSON object");
        foreach (var p in root.EnumerateObject())
            if (p.Name != "objects") throw Fault(file, $"$.{p.Name}", $"unknown key '{p.Name}' (a scene holds \"objects\")");
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw Fault(file, "$.objects", "a scene needs an \"objects\" array");

        var scope = new Scope(file, null);
        int i = 0;
        foreach (var node in objects.EnumerateArray())
        {
            var obj = build.BuildNode(node, file, $"$.objects[{i++}]", scope);
            scope.TopLevel.Add(obj);
        }
        try
        {
            build.ResolveReferences();
        }
        catch
        {
            foreach (var obj in scope.TopLevel) SceneObject.Destroy(obj);
            throw;
        }
        return scope.TopLevel;
    }

    /// <summary>Builds one detached copy of a template.</summary>
    public SceneObject BuildTemplateInstance(TemplateAsset template)
    {
        var build = new Build(this, _runtime);
        var obj = build.BuildTemplateRoot(template);
        build.ResolveReferences();
        return obj;
    }

    /// <summary>
    /// A template by name: a bare name is a shared level template under content/Templates/; a name with a slash is
    /// a content path without the extension ("Prefabs/player/Teddy"). Parsed once and kept.
    /// </summary>
    public TemplateAsset LoadTemplate(string name)
    {
        var relative = (name.Contains('/') ? name : $"Templates/{name}") + ".json";
        return LoadTemplateFile(relative);
    }

    /// <summary>The template of a content-relative file; null-free: a missing or broken file throws.</summary>
    public TemplateAsset LoadTemplateFile(string relativeFile)
    {
        if (_templates.TryGetValue(relativeFile, out var cached)) return cached;
        var shown = "content/" + relativeFile;
        if (!Content.IsSafe(relativeFile, out var reason)) throw new ContentException($"{shown}: refused ({reason})");
        var full = Path.Combine(Content.Root, relativeFile);
        if (!File.Exists(full)) throw new ContentException($"{shown}: there is no template of that name");
        var doc = ParseFile(full, shown);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw Fault(shown, "$", "a template file holds one JSON object");
        var name = relativeFile[..^".json".Length];
        var asset = new TemplateAsset(name, shown, doc);
        return _templates.GetOrAdd(relativeFile, asset);
    }

    internal bool IsTemplateCached(string relativeFile) => _templates.ContainsKey(relativeFile);

    /// <summary>The content-relative files of the templates read so far (each is parsed once and kept).</summary>
    public IReadOnlyList<string> LoadedTemplateFiles => [.. _templates.Keys];

    /// <summary>Drops a kept template, so that the next use reads its file again (the file changed on disk).</summary>
    public bool ForgetTemplate(string relativeFile) => _templates.TryRemove(relativeFile, out _);

    static JsonDocument ParseFile(string fullPath, string shown)
    {
        string text;
        // A pipe in place of a file would wait for ever, a device would never end.
        if (FileKind.Of(fullPath, out _) is not (FileKindResult.Regular or FileKindResult.Missing))
            throw new ContentException($"{shown}: not a regular file (a folder, a pipe or a device); the game reads text files only");
        try { text = File.ReadAllText(fullPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{shown}: cannot be read ({ex.Message})");
        }
        return ParseText(text, shown);
    }

    static JsonDocument ParseText(string text, string shown)
    {
        try { return JsonDocument.Parse(text, JsonOptions); }
        catch (JsonException ex)
        {
            throw new ContentException($"{shown}: line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: not valid JSON ({FirstSentence(ex.Message)})");
        }
    }

    static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    internal static ContentException Fault(string file, string jsonPath, string what) => new($"{file}: {jsonPath}: {what}");

    /// <summary>Where names in reference fields are looked up: the top level of a scene, or a template's root.</summary>
    sealed class Scope(string file, SceneObject? root)
    {
        public string File { get; } = file;
        public SceneObject? Root { get; set; } = root;
        public List<SceneObject> TopLevel { get; } = [];
    }
}

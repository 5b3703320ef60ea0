/*
 * Finds assets in the content folder by name or path and turns them into objects. LoadMaterial
 * parses a material file once and then serves the same object from a dictionary, until
 * ForgetMaterialFile drops the entry. LoadResource picks its way by the requested type: templates
 * go to the runtime's scenes, text is read here, and other types go to a loader registered with
 * AddResourceLoader. Paths are checked by the content folder's IsSafe before a file is opened. The
 * two sides report failure differently: materials throw a ContentException, while a resource that
 * is refused or not found gives null.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Clawfall.Engine.Data;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Rendering;

namespace Clawfall.Engine.Content;

/// <summary>
/// Named assets of the content folder: materials ("content/Materials/{name}.json", shared per name) and the
/// built-in resources loaded by path ("content/Resources/{path}.{ext}").
/// </summary>
public sealed class AssetStore
{
    readonly Runtime _runtime;
    /// <summary>
    /// Keyed by bare name, so "Materials/Teddy.json" is kept as "Teddy", and ForgetMaterialFile
    /// cuts the folder and ending off to find it. Forgetting removes only the entry: objects that
    /// already hold the material keep the old one.
    /// </summary>
    readonly ConcurrentDictionary<string, Material> _materials = new(StringComparer.Ordinal);

    /// <summary>
    /// Only stores the runtime; its content folder and scenes are first used when something is
    /// loaded.
    /// </summary>
    internal AssetStore(Runtime runtime) => _runtime = runtime;

    /// <summary>The shared material of that name; a missing or broken file throws a <see cref="ContentException"/>.</summary>
    public Material LoadMaterial(string name)
    {
        // The name needs no check on this path, since a name enters the dictionary only after
        // passing the checks below.
        if (_materials.TryGetValue(name, out var cached)) return cached;
        var relative = $"Materials/{name}.json";
        var shown = "content/" + relative;
        // Slashes are refused even where the path would be safe, so materials lie directly in the
        // Materials folder and one file answers to one name.
        if (name.Contains('/') || name.Contains('\\') || !_runtime.Content.IsSafe(relative, out _))
            throw new ContentException($"'{name}' is not a material name");
        var full = Path.Combine(_runtime.Content.Root, relative);
        if (!File.Exists(full)) throw new ContentException($"{shown}: there is no material of that name");
        var material = ParseMaterial(name, full, shown);
        // Two threads may both miss the cache and parse the file, but GetOrAdd hands both the same
        // instance, the one stored first.
        return _materials.GetOrAdd(name, material);
    }

    /// <summary>The content-relative files of the materials read so far.</summary>
    public IReadOnlyList<string> LoadedMaterialFiles => [.. _materials.Keys.Select(name => $"Materials/{name}.json")];

    /// <summary>Drops a kept material by its file, so that the next use reads the file again.</summary>
    public bool ForgetMaterialFile(string relativeFile) =>
        relativeFile.StartsWith("Materials/", StringComparison.Ordinal) && relativeFile.EndsWith(".json", StringComparison.Ordinal)
        && _materials.TryRemove(relativeFile["Materials/".Length..^".json".Length], out _);

    /// <summary>
    /// Builds a material from its JSON object. Keys that are absent leave the values the Material
    /// constructor gave, and an unknown key is an error, so a misspelt one does not go unnoticed.
    /// If a key is repeated, the later value is applied over the earlier.
    /// </summary>
    static Material ParseMaterial(string name, string full, string shown)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(full), SceneLoader.JsonOptions); }
        catch (JsonException ex) { throw new ContentException($"{shown}: line {(ex.LineNumber ?? 0) + 1}: not valid JSON"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw SceneLoader.Fault(shown, "$", "a material file holds one JSON object");
            var material = new Material(name);
            foreach (var p in root.EnumerateObject())
            {
                var path = $"$.{p.Name}";
                switch (p.Name)
                {
                    case "shader":
                        material.Shader = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw SceneLoader.Fault(shown, path, "expected a shader name");
                        break;
                    case "color":
                        material.MainColor = ReadColor(p.Value, shown, path);
                        break;
                    case "transparent":
                        material.Transparent = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                            ? p.Value.GetBoolean() : throw SceneLoader.Fault(shown, path, "expected true or false");
                        break;
                    case "floats":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw SceneLoader.Fault(shown, path, "expected an object of numbers");
                        foreach (var f in p.Value.EnumerateObject())
                            material.SetFloat(f.Name, f.Value.ValueKind == JsonValueKind.Number ? SceneLoader.Number(f.Value, shown, $"{path}.{f.Name}") : throw SceneLoader.Fault(shown, $"{path}.{f.Name}", "expected a number"));
                        break;
                    default:
                        throw SceneLoader.Fault(shown, path, $"unknown key '{p.Name}' (allowed: shader, color, transparent, floats)");
                }
            }
            return material;
        }
    }

    static Color ReadColor(JsonElement v, string shown, string path)
    {
        // A string that is not a valid colour falls through both tests to the error at the end.
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var hex)) return hex;
        // The order of the tests matters: GetArrayLength and EnumerateArray throw on anything but
        // an array.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4 && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number))
        {
            var f = v.EnumerateArray().Select((e, i) => SceneLoader.Number(e, shown, $"{path}[{i}]")).ToArray();
            // Alpha may be left out: [1, 0.5, 0] becomes (1, 0.5, 0, 1), fully opaque.
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        throw SceneLoader.Fault(shown, path, "expected a colour \"#RRGGBB\" or [r, g, b, a]");
    }

    /// <summary>
    /// A built-in resource by path ("UIPanel/GamePanel"), or null when there is none. Templates come from .json
    /// files, text from .txt or .json files. A refused path or a broken file is logged.
    /// </summary>
    public T? LoadResource<T>(string path) where T : class
    {
        var relative = "Resources/" + path;
        if (!_runtime.Content.IsSafe(relative, out var reason))
        {
            Log.Error($"Resource path '{path}' refused: {reason}");
            return null;
        }
        // Types are compared exactly. Templates and text are settled here, so a loader registered
        // for either type would not be asked.
        if (typeof(T) == typeof(TemplateAsset))
        {
            if (!File.Exists(Path.Combine(_runtime.Content.Root, relative + ".json"))) return null;
            try { return (T)(object)_runtime.Scenes.LoadTemplateFile(relative + ".json"); }
            catch (ContentException ex) { Log.Error(ex.Message); return null; }
        }
        if (typeof(T) == typeof(TextAsset))
        {
            var file = _runtime.Content.FindFile(relative, [".txt", ".json"]);
            // Each call reads the file again and makes a new TextAsset; nothing is kept.
            return file is null ? null : (T)(object)new TextAsset(path, File.ReadAllText(file));
        }
        foreach (var loader in _resourceLoaders)
        {
            // The first loader that accepts the type decides. If it finds no file the answer is
            // null, and later loaders are not tried.
            if (!loader.CanLoad(typeof(T))) continue;
            var file = _runtime.Content.FindFile(relative, loader.Extensions);
            return file is null ? null : loader.Load(file, path) as T;
        }
        return null;
    }

    /// <summary>
    /// Asked in the order they were added. AudioSystem adds its clip loader in its constructor, so
    /// the runtime's store must exist before the sound system. This is a plain list, so add loaders
    /// before other threads start loading.
    /// </summary>
    readonly List<IResourceLoader> _resourceLoaders = [];

    /// <summary>Teaches the store another kind of built-in resource (sound clips, pictures).</summary>
    public void AddResourceLoader(IResourceLoader loader) => _resourceLoaders.Add(loader);
}

/// <summary>
/// Reads one kind of resource for AssetStore.LoadResource, which asks CanLoad first, then looks for
/// a file with one of the Extensions, and calls Load only when it has found one.
/// </summary>
public interface IResourceLoader
{
    IReadOnlyList<string> Extensions { get; }
    bool CanLoad(Type assetType);
    /// <summary>
    /// Gets the file found and the path as the caller wrote it. LoadResource passes a null on
    /// without logging, so a loader reports its own failures, as the clip loader does; a result of
    /// another type than the one requested also ends as null.
    /// </summary>
    object? Load(string fullPath, string resourcePath);
}

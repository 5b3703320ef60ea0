using System.Text.Json;
using System.Text.Json.Nodes;
using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Settings;

/// <summary>
/// Persistent integer and string settings kept in one JSON object (<c>{"Level": 44}</c>) that a person can read
/// and edit. Every write replaces the file atomically (temporary file, then rename), so a crash at any moment
/// leaves either the old or the new file. A file that cannot be read or parsed is moved aside as
/// <c>settings.json.bad-&lt;time&gt;</c> with a warning, and the game starts from defaults.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    readonly object _gate = new();

    public SettingsStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>; the default when absent or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue(out int i)
                ? i
                : defaultValue;
        }
    }

    /// <summary>The string under <paramref name="key"/>; the default when absent or not a string.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue(out string? s)
                ? s
                : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) Save();
        }
    }

    void Set(string key, JsonNode value)
    {
        lock (_gate)
        {
            _values[key] = value;
            Save();
        }
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (node is not JsonObject obj)
                throw new JsonException("the file does not hold one JSON object");
            foreach (var (key, value) in obj)
            {
                if (value is not JsonValue v || !(v.TryGetValue(out int _) || v.TryGetValue(out string? _)))
                    throw new JsonException($"the value of '{key}' is neither an integer nor a string");
                _values[key] = v.DeepClone();
            }
        }
        // A duplicated key surfaces as an ArgumentException from JsonObject, a broken string as an InvalidOperationException.
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _values.Clear();
            var aside = $"{FilePath}.bad-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
            try
            {
                File.Move(FilePath, aside);
                Log.Warning($"Settings file '{FilePath}' could not be read ({ex.Message}); kept it as '{aside}' and started from defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Settings file '{FilePath}' could not be read ({ex.Message}) nor moved aside ({moveError.Message}); starting from defaults.");
            }
        }
    }

    void Save()
    {
        var obj = new JsonObject();
        foreach (var (key, value) in _values) obj[key] = value.DeepClone();
        var text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + Environment.NewLine;

        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{FileName}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings could not be saved to '{FilePath}': {ex.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The running game's persistent settings.</summary>
public static class PersistentSettings
{
    static SettingsStore Store => Runtime.Current.Settings;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
}

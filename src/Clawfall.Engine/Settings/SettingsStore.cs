using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Settings;

/// <summary>
/// Persistent integer and string settings kept in one JSON object (<c>{"Level": 44}</c>) that a person can read
/// and edit. Every write replaces the file atomically (temporary file, then rename), so a crash at any moment
/// leaves either the old or the new file. A file that cannot be read or parsed, that is not a plain file or is
/// oversized, or that holds a value the game cannot use, is kept aside as <c>settings.json.bad-&lt;time&gt;</c>
/// with a warning, and the game goes on from defaults. A store that may not write (its folder cannot be used)
/// reads what it can and never touches the folder.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>A settings file larger than this is not read: no hand-edited settings file comes near it.</summary>
    public const long MaxFileBytes = 1 << 20;

    readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    readonly object _gate = new();
    readonly string _name;
    readonly string _what;
    string? _lastSaveProblem;

    /// <param name="what">What the file holds, as its warnings name it ("Settings", "Stars").</param>
    public SettingsStore(string path, bool canWrite = true, string what = "Settings")
    {
        FilePath = path;
        _name = Path.GetFileName(path);
        _what = what;
        CanWrite = canWrite;
        if (canWrite) RemoveStaleTemporaryFiles();
        Load();
    }

    public string FilePath { get; }

    /// <summary>False when the data folder cannot be used: values live only as long as the game runs.</summary>
    public bool CanWrite { get; }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>
    /// The integer under <paramref name="key"/>; the default when absent. A value that is there but no whole number
    /// is dropped, with a copy of the file kept aside and a warning.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var node)) return defaultValue;
            if (node is JsonValue v && v.TryGetValue(out int i)) return i;
            DropUnreadable(key, node, "a whole number", defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return defaultValue;
        }
    }

    /// <summary>The string under <paramref name="key"/>; the default when absent (a value of another kind is dropped like in <see cref="GetInt"/>).</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var node)) return defaultValue;
            if (node is JsonValue v && v.TryGetValue(out string? s)) return s;
            DropUnreadable(key, node, "a string", $"\"{defaultValue}\"");
            return defaultValue;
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

    // ---------------------------------------------------------------- reading

    void Load()
    {
        var kind = FileKind.Of(FilePath, out long size);
        if (kind == FileKindResult.Missing) return;
        if (kind == FileKindResult.Directory)
        {
            // Moving a folder of the player's aside is not ours to do: say it once and keep nothing.
            _lastSaveProblem = "it is a folder";
            Log.Warning($"{_what} file '{FilePath}' is a folder, so progress cannot be saved this run; starting from defaults.");
            return;
        }
        if (kind == FileKindResult.Other) { KeepAside("it is not a plain file", move: true); return; }
        if (size > MaxFileBytes) { KeepAside($"it is {size} bytes, more than a settings file can be ({MaxFileBytes})", move: true); return; }
        try
        {
            var text = ReadBounded();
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
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            _values.Clear();
            KeepAside(ex.Message, move: true);
        }
    }

    /// <summary>The file's text, read to at most <see cref="MaxFileBytes"/> (it may have grown since it was looked at).</summary>
    string ReadBounded()
    {
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        var bytes = new byte[MaxFileBytes + 1];
        int total = 0, read;
        while (total < bytes.Length && (read = stream.Read(bytes, total, bytes.Length - total)) > 0) total += read;
        if (total > MaxFileBytes) throw new IOException($"the file is larger than a settings file can be ({MaxFileBytes} bytes)");
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 0, total);
    }

    void DropUnreadable(string key, JsonNode node, string expected, string used)
    {
        _values.Remove(key);
        KeepAside($"the value of '{key}' ({node.ToJsonString()}) is not {expected}; using {used}", move: false);
    }

    /// <summary>Keeps the file as settings.json.bad-&lt;time&gt; (moved, or copied when the game still reads on from it) with a warning.</summary>
    void KeepAside(string why, bool move)
    {
        if (!CanWrite)
        {
            Log.Warning($"{_what} file '{FilePath}' could not be used ({why}); left it as it is (the data folder cannot be written).");
            return;
        }
        var aside = $"{FilePath}.bad-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        try
        {
            if (move) File.Move(FilePath, aside);
            else File.Copy(FilePath, aside);
            Log.Warning($"{_what} file '{FilePath}' could not be used ({why}); kept it as '{aside}'{(move ? " and started from defaults" : "")}.");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{_what} file '{FilePath}' could not be used ({why}) nor kept aside ({error.Message}); starting from defaults.");
        }
    }

    /// <summary>Removes the temporary files that saves of games that are no longer running left behind.</summary>
    void RemoveStaleTemporaryFiles()
    {
        string[] temporaries;
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        try { temporaries = Directory.GetFiles(dir, $".{_name}.*.tmp"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        foreach (var temporary in temporaries)
        {
            var name = Path.GetFileName(temporary);
            var pid = name[(_name.Length + 2)..^".tmp".Length];
            if (!int.TryParse(pid, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)) continue;
            if (id != Environment.ProcessId && IsRunning(id)) continue;
            if (FileKind.Of(temporary, out _) != FileKindResult.Regular) continue;
            try { File.Delete(temporary); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    // ---------------------------------------------------------------- writing

    /// <summary>The text of the file as it stands now; taken under the lock, written by <see cref="Write"/>.</summary>
    string Snapshot()
    {
        var obj = new JsonObject();
        foreach (var (key, value) in _values) obj[key] = value.DeepClone();
        return obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + Environment.NewLine;
    }

    void Save()
    {
        if (!CanWrite) return;
        var text = Snapshot();
        if (!WriteInBackground)
        {
            Write(text);
            return;
        }
        lock (_writeGate)
        {
            // Only the newest text matters: a save still waiting is replaced, not queued behind.
            _pending = text;
            if (_writer is null)
            {
                _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Settings writer" };
                _writer.Start();
            }
            Monitor.PulseAll(_writeGate);
        }
    }

    /// <summary>
    /// Writes saves on a thread of their own, so that the frame that changed a setting does not wait for the disk
    /// (the write syncs the file before it replaces the old one). Off by default; <see cref="Flush"/> waits for the
    /// last save. The write itself stays atomic: a crash leaves the old file or the new one.
    /// </summary>
    public bool WriteInBackground { get; set; }

    readonly object _writeGate = new();
    string? _pending;
    bool _writing;
    Thread? _writer;

    void WriteLoop()
    {
        while (true)
        {
            string text;
            lock (_writeGate)
            {
                while (_pending is null) Monitor.Wait(_writeGate);
                text = _pending;
                _pending = null;
                _writing = true;
            }
            try { Write(text); }
            finally
            {
                lock (_writeGate)
                {
                    _writing = false;
                    Monitor.PulseAll(_writeGate);
                }
            }
        }
    }

    /// <summary>Waits until every save made so far is on disk (at once when saves are written in place).</summary>
    public void Flush()
    {
        lock (_writeGate)
            while (_pending is not null || _writing) Monitor.Wait(_writeGate);
    }

    /// <summary>
    /// Replaces the file with <paramref name="text"/>. A failure is a warning, said once until a save succeeds again;
    /// every later save tries again.
    /// </summary>
    void Write(string text)
    {
        string? problem = null;
        string? temp = null;
        try
        {
            if (Directory.Exists(FilePath)) problem = "it is a folder";
            else
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
                Directory.CreateDirectory(dir);
                temp = Path.Combine(dir, $".{_name}.{Environment.ProcessId}.tmp");
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                using (var writer = new StreamWriter(stream))
                {
                    writer.Write(text);
                    writer.Flush();
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                temp = null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }
        if (temp is not null)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (problem is null)
        {
            if (_lastSaveProblem is not null) Log.Info($"{_what} saved to '{FilePath}' again.");
            _lastSaveProblem = null;
            return;
        }
        if (problem != _lastSaveProblem)
            Log.Warning($"{_what} could not be saved to '{FilePath}' ({problem}); the game goes on and tries again at the next save.");
        _lastSaveProblem = problem;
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

using System.Text;
using System.Text.Json;
using Clawfall.Engine;
using Clawfall.Engine.Content;
using Clawfall.Engine.Logging;

namespace Clawfall.Game.Levels;

/// <summary>A level file made by a player: where it is, its title and its text (header comment included).</summary>
public sealed record SharedLevel(string Path, string Title, string Json);

/// <summary>One file of the levels folder: the level when it opens, else the fault that names the file and the place.</summary>
public sealed record LevelFileEntry(string Path, SharedLevel? Level, string? Fault);

/// <summary>
/// The player's own levels: one file each in the data folder's "levels" folder, named by the level's title and
/// written in the same format as the game's level files (the header comment, then the scene's JSON). A file that
/// came from someone else is only ever read as text: nothing in it names a file to open, and the templates it uses
/// come from the game's content (the scene loader looks them up there and nowhere else).
/// </summary>
public static class SharedLevels
{
    public const string FolderName = "levels";
    public const string Extension = ".json";

    /// <summary>A level file larger than this is refused unread; the game's largest level is a few kilobytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The longest file name made from a title (without the extension).</summary>
    public const int MaxNameLength = 60;

    static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static string Folder(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>
    /// Writes <paramref name="levelJson"/> (which already holds its header comment) as the level file of
    /// <paramref name="title"/> and returns its path. The write is atomic: a temporary file in the same folder,
    /// then a rename over the old file, so a crash leaves the old level or the new one, never half of one.
    /// Saving the same title again replaces that title's file.
    /// </summary>
    public static string Save(string dataFolder, string title, string levelJson)
    {
        ArgumentNullException.ThrowIfNull(levelJson);
        // What is written must read back: a text that is no JSON is a fault of the caller, not a file to keep.
        Parse(levelJson, "the level to save");
        var folder = Folder(dataFolder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileNameFor(title) + Extension);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(levelJson.ReplaceLineEndings("\n"));
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        return path;
    }

    /// <summary>
    /// Reads the level file at <paramref name="path"/>. Throws <see cref="ContentException"/> naming the file and
    /// the place of the fault: not a plain file, too large, not UTF-8 text, not JSON (line and column), or not a
    /// scene (the JSON path). Whether its objects build is the scene loader's word when the level is opened.
    /// </summary>
    public static SharedLevel Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        switch (FileKind.Of(full, out long size))
        {
            case FileKindResult.Missing: throw new ContentException($"{full}: there is no such file");
            case FileKindResult.Directory: throw new ContentException($"{full}: is a folder, not a level file");
            case FileKindResult.Other: throw new ContentException($"{full}: is not a plain file");
        }
        if (size > MaxFileBytes) throw new ContentException($"{full}: is {size} bytes, more than a level file can be ({MaxFileBytes})");

        string text;
        try
        {
            var bytes = File.ReadAllBytes(full);
            if (bytes.Length > MaxFileBytes) throw new ContentException($"{full}: is more than {MaxFileBytes} bytes, more than a level file can be");
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException) { throw new ContentException($"{full}: is not UTF-8 text"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{full}: cannot be read ({ex.Message})");
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];

        using var doc = Parse(text, full);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("objects", out var objects))
            throw new ContentException($"{full}: $: a level file holds one JSON object with an \"objects\" array");
        if (objects.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{full}: $.objects: a level file's \"objects\" is an array");
        var title = LevelFileText.TitleOf(text, doc.RootElement) ?? Path.GetFileNameWithoutExtension(full);
        return new SharedLevel(full, title, text);
    }

    /// <summary>
    /// The level files in the data folder's "levels" folder, by title. Only plain files directly in the folder are
    /// read (a link or a sub-folder is passed over); a file that cannot be opened is left out with a warning that
    /// names it and the fault.
    /// </summary>
    public static IReadOnlyList<SharedLevel> List(string dataFolder)
    {
        var found = new List<SharedLevel>();
        foreach (var entry in Scan(dataFolder))
        {
            if (entry.Level is { } level) found.Add(level);
            else Log.Warning($"A level file was left out: {entry.Fault}");
        }
        return found;
    }

    /// <summary>
    /// Every level file of the folder as <see cref="List"/> finds them, the ones that cannot be opened too (with
    /// the fault instead of the level), by title; those come last, by file name.
    /// </summary>
    public static IReadOnlyList<LevelFileEntry> Scan(string dataFolder)
    {
        var folder = Folder(dataFolder);
        var found = new List<LevelFileEntry>();
        if (!Directory.Exists(folder)) return found;
        List<FileInfo> files;
        try { files = new DirectoryInfo(folder).EnumerateFiles("*" + Extension, SearchOption.TopDirectoryOnly).ToList(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{folder}: the level files cannot be listed ({ex.Message})");
            return found;
        }
        foreach (var file in files)
        {
            // A link could lead anywhere: only the folder's own files are the player's levels.
            if (file.Name.StartsWith('.') || file.LinkTarget is not null) continue;
            try { found.Add(new LevelFileEntry(file.FullName, Open(file.FullName), null)); }
            catch (ContentException ex) { found.Add(new LevelFileEntry(file.FullName, null, ex.Message)); }
        }
        found.Sort((a, b) =>
        {
            if ((a.Level is null) != (b.Level is null)) return a.Level is null ? 1 : -1;
            int byTitle = a.Level is null ? 0 : string.Compare(a.Level.Title, b.Level!.Title, StringComparison.CurrentCultureIgnoreCase);
            return byTitle != 0 ? byTitle : string.CompareOrdinal(a.Path, b.Path);
        });
        return found;
    }

    /// <summary>
    /// A file name (without extension) for <paramref name="title"/> that is safe on every desktop system: letters,
    /// digits, spaces, '-' and '_' kept, everything else dropped, runs of spaces made one, no leading dot or space,
    /// no name the system keeps for devices, at most <see cref="MaxNameLength"/> characters; "level" when nothing
    /// is left.
    /// </summary>
    public static string FileNameFor(string? title)
    {
        var name = new StringBuilder();
        foreach (var c in (title ?? "").Normalize(NormalizationForm.FormC))
        {
            if (name.Length >= MaxNameLength) break;
            if (char.IsLetterOrDigit(c) || c is '-' or '_') name.Append(c);
            else if (char.IsWhiteSpace(c) && name.Length > 0 && name[^1] != ' ') name.Append(' ');
        }
        var result = name.ToString().Trim();
        if (result.Length == 0) return "level";
        if (IsDeviceName(result)) result += "_";
        return result;
    }

    static readonly string[] DeviceNames = ["CON", "PRN", "AUX", "NUL", "CLOCK$"];

    static bool IsDeviceName(string name)
    {
        if (DeviceNames.Any(d => string.Equals(d, name, StringComparison.OrdinalIgnoreCase))) return true;
        return name.Length == 4 && char.IsAsciiDigit(name[3]) &&
               (name.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || name.StartsWith("LPT", StringComparison.OrdinalIgnoreCase));
    }

    static JsonDocument Parse(string text, string shown)
    {
        try { return JsonDocument.Parse(text, JsonOptions); }
        catch (JsonException ex)
        {
            throw new ContentException($"{shown}: line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: not valid JSON ({FirstSentence(ex.Message)})");
        }
    }

    static string FirstSentence(string message)
    {
        foreach (var tail in (string[])[" LineNumber:", " Path:"])
        {
            int cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
        }
        return message.TrimEnd('.', ' ');
    }
}

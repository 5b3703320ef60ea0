using Clawfall.Engine.Content;

namespace Clawfall.Game.Levels;

/// <summary>A level file from the data folder's levels folder (or sent by someone): where it is, its title, its text.</summary>
public sealed record SharedLevel(string Path, string Title, string Json);

/// <summary>
/// The player's own levels: one file each in the data folder's "levels" folder, named by the level's title.
/// (A minimal version for the editor; the sharing side owns the full one.)
/// </summary>
public static class SharedLevels
{
    public static string Folder(string dataFolder) => System.IO.Path.Combine(dataFolder, "levels");

    /// <summary>Writes the level (its JSON holds its header comment) atomically; gives the path written.</summary>
    public static string Save(string dataFolder, string title, string levelJson)
    {
        var folder = Folder(dataFolder);
        Directory.CreateDirectory(folder);
        var path = System.IO.Path.Combine(folder, SafeName(title) + ".json");
        var temp = path + ".tmp";
        File.WriteAllText(temp, levelJson);
        File.Move(temp, path, overwrite: true);
        return path;
    }

    public static SharedLevel Open(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new ContentException($"{path}: {ex.Message}"); }
        var doc = Editor.LevelDocument.Parse(text, path);
        return new SharedLevel(path, doc.Title, text);
    }

    public static IReadOnlyList<SharedLevel> List(string dataFolder)
    {
        var folder = Folder(dataFolder);
        if (!Directory.Exists(folder)) return [];
        var found = new List<SharedLevel>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            try { found.Add(Open(file)); }
            catch (ContentException) { }
        }
        return found;
    }

    static string SafeName(string title)
    {
        var chars = title.Trim().Select(c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' ? c : '_').ToArray();
        var name = new string(chars).Trim(' ', '.');
        if (name.Length == 0) name = "level";
        return name.Length > 60 ? name[..60] : name;
    }
}

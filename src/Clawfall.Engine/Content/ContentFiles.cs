namespace Clawfall.Engine.Content;

/// <summary>What a look through the content folder found: the files the game may read, and every other entry with why not.</summary>
public sealed class ContentListing
{
    /// <summary>Content-relative paths (forward slashes) of the regular files, in ordinal order.</summary>
    public List<string> Files { get; } = [];

    /// <summary>One line per entry that is not read, naming it ("content/…: why").</summary>
    public List<string> Refused { get; } = [];
}

/// <summary>
/// Walks the content folder without trusting it: only regular files are taken, folders are entered only as
/// themselves (a link to a folder is not followed, so a folder that links to itself or to /etc is one refused
/// entry), and a link to a file counts only when it leads to a regular file inside the folder. A pipe, a device or
/// a socket is never opened: reading one would wait for ever or never end.
/// </summary>
public static class ContentFiles
{
    public static ContentListing List(ContentStore content)
    {
        var listing = new ContentListing();
        var folders = new Stack<string>();
        folders.Push("");
        while (folders.Count > 0)
        {
            var relativeFolder = folders.Pop();
            FileSystemInfo[] entries;
            try { entries = new DirectoryInfo(Path.Combine(content.Root, relativeFolder)).GetFileSystemInfos(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                listing.Refused.Add($"{Shown(relativeFolder)}: the folder cannot be read ({ex.Message})");
                continue;
            }
            foreach (var entry in entries)
            {
                var relative = relativeFolder.Length == 0 ? entry.Name : $"{relativeFolder}/{entry.Name}";
                if (Refusal(content, entry, relative, out bool isFolder) is { } why) listing.Refused.Add($"{Shown(relative)}: {why}");
                else if (isFolder) folders.Push(relative);
                else listing.Files.Add(relative);
            }
        }
        listing.Files.Sort(StringComparer.Ordinal);
        listing.Refused.Sort(StringComparer.Ordinal);
        return listing;
    }

    static string Shown(string relative) => relative.Length == 0 ? "content" : "content/" + relative;

    /// <summary>Why the entry is not taken, or null; <paramref name="isFolder"/> for a real folder to walk into.</summary>
    static string? Refusal(ContentStore content, FileSystemInfo entry, string relative, out bool isFolder)
    {
        isFolder = false;
        string? linkTarget;
        try { linkTarget = entry.LinkTarget; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"cannot be read ({ex.Message})"; }
        var kind = FileKind.Of(entry.FullName, out _);
        if (linkTarget is not null)
        {
            if (!content.IsSafe(relative, out var reason)) return $"a link to {linkTarget}: {reason}";
            return kind switch
            {
                FileKindResult.Regular => null,
                FileKindResult.Directory => $"a link to the folder {linkTarget}; put the folder itself in the content folder",
                FileKindResult.Missing => $"a link to {linkTarget}, which does not exist",
                _ => $"a link to {linkTarget}, which is not a regular file (a pipe, a device or a socket)",
            };
        }
        switch (kind)
        {
            case FileKindResult.Directory: isFolder = true; return null;
            case FileKindResult.Regular: return null;
            case FileKindResult.Missing: return "vanished while the folder was read";
            default: return "not a regular file (a pipe, a device or a socket); the game reads none";
        }
    }
}

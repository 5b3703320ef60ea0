using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Content;

/// <summary>A fault in content (a scene, a template, a layer file); the message names the file and the place.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>
/// The content folder. Every content path is relative to it: a path that is absolute, contains "..", or
/// otherwise resolves outside the folder is refused with a logged error.
/// </summary>
public sealed class ContentStore
{
    public ContentStore(string root)
    {
        Root = Path.GetFullPath(root);
        RootWithSeparator = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
    }

    public string Root { get; }
    string RootWithSeparator { get; }

    /// <summary>The full file path of a content path, or null (with an error logged) when the path is not allowed.</summary>
    public string? Resolve(string relativePath)
    {
        if (!IsSafe(relativePath, out var reason))
        {
            Log.Error($"Content path '{relativePath}' refused: {reason}");
            return null;
        }
        return Path.GetFullPath(Path.Combine(Root, relativePath));
    }

    public bool IsSafe(string relativePath, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(relativePath)) { reason = "the path is empty"; return false; }
        if (relativePath.IndexOf('\0') >= 0) { reason = "the path holds a NUL character"; return false; }
        if (Path.IsPathRooted(relativePath) || relativePath.StartsWith('/') || relativePath.StartsWith('\\') ||
            (relativePath.Length >= 2 && relativePath[1] == ':'))
        {
            reason = "absolute paths are not allowed"; return false;
        }
        foreach (var part in relativePath.Split('/', '\\'))
            if (part == "..") { reason = "'..' is not allowed"; return false; }
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        if (!full.StartsWith(RootWithSeparator, StringComparison.Ordinal) || !StaysInsideThroughLinks(full))
        {
            reason = "the path resolves outside the content folder"; return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the path, with every symbolic link on its way followed, still lies inside the content folder
    /// (itself followed the same way). Links that stay inside are fine; a link cycle counts as outside.
    /// </summary>
    bool StaysInsideThroughLinks(string full)
    {
        var realRoot = FollowLinks(Root, 0);
        var real = FollowLinks(full, 0);
        if (realRoot is null || real is null) return false;
        var rootWithSeparator = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return real.StartsWith(rootWithSeparator, PathComparison);
    }

    static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The full path with the links of its existing parts replaced by their targets; null for a link cycle.</summary>
    static string? FollowLinks(string fullPath, int depth)
    {
        if (depth > 32) return null;
        var root = Path.GetPathRoot(fullPath) ?? "";
        var current = root;
        var parts = fullPath[root.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0) continue;
            var next = Path.Combine(current, parts[i]);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { target = null; }
            if (target is not null)
            {
                var resolved = FollowLinks(Path.GetFullPath(target, current), depth + 1);
                if (resolved is null) return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }

    /// <summary>The first existing file among the content path with each of the extensions, or null.</summary>
    public string? FindFile(string relativePathWithoutExtension, IEnumerable<string> extensions)
    {
        var basePath = Resolve(relativePathWithoutExtension);
        if (basePath is null) return null;
        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            // The file itself may be a link that leads outside: check the whole name once it is known.
            if (File.Exists(candidate)) return Resolve(relativePathWithoutExtension + ext);
        }
        return null;
    }

    /// <summary>The content-relative form of a full path under the root, with forward slashes.</summary>
    public string ToRelative(string fullPath) => Path.GetRelativePath(Root, fullPath).Replace('\\', '/');

    /// <summary>Looks for the content folder: next to the program first, then in the folders above it.</summary>
    public static string Locate(string? explicitRoot = null)
    {
        if (!string.IsNullOrEmpty(explicitRoot)) return Path.GetFullPath(explicitRoot);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "Scenes"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException($"the game's content folder was not found: there is no {Path.Combine(AppContext.BaseDirectory, "content")} next to the program, nor a content folder above it or the current folder; reinstall the game, or keep its folder together");
    }
}

using System.Security.Cryptography;
using System.Text;

namespace Clawfall.Engine.Replays;

/// <summary>
/// A fingerprint of the content folder: SHA-256 over every file's content-relative path and bytes, in ordinal
/// order of the paths. Two folders with the same levels, templates, sounds and pictures give the same digest.
/// </summary>
public static class ContentDigest
{
    static readonly Dictionary<string, string> Cache = [];

    public static string Of(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        lock (Cache)
        {
            if (Cache.TryGetValue(root, out var known)) return known;
            var digest = Compute(root);
            Cache[root] = digest;
            return digest;
        }
    }

    /// <summary>Computes the digest afresh (the content may have changed on disk since it was last asked for).</summary>
    public static string Compute(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Relative: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (full, relative) in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(relative));
            hash.AppendData([0]);
            hash.AppendData(File.ReadAllBytes(full));
            hash.AppendData([0]);
        }
        var digest = Convert.ToHexStringLower(hash.GetHashAndReset());
        lock (Cache) Cache[root] = digest;
        return digest;
    }
}

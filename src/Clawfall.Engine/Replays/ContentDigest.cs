using System.Security.Cryptography;
using System.Text;
using Clawfall.Engine.Content;

namespace Clawfall.Engine.Replays;

/// <summary>
/// A fingerprint of the content folder: SHA-256 over every file's content-relative path and bytes, in ordinal
/// order of the paths. Two folders with the same levels, templates, sounds and pictures give the same digest.
/// Only the files that the content check accepts count (<see cref="ContentFiles"/>): regular files inside the
/// folder, never a pipe, a device or a link out. The digest always comes out: a file that cannot be read
/// counts as unreadable, so that a lost round's replay is never lost to it.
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
        var content = new ContentStore(contentRoot);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[64 * 1024];
        foreach (var relative in ContentFiles.List(content).Files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(relative));
            hash.AppendData([0]);
            try
            {
                using var stream = new FileStream(Path.Combine(content.Root, relative), FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
                int read;
                while ((read = stream.Read(buffer, 0, buffer.Length)) > 0) hash.AppendData(buffer, 0, read);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                hash.AppendData("\0unreadable"u8);
            }
            hash.AppendData([0]);
        }
        var digest = Convert.ToHexStringLower(hash.GetHashAndReset());
        lock (Cache) Cache[content.Root] = digest;
        return digest;
    }
}

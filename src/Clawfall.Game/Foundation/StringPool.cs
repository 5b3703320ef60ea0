/*
 * Builds short strings on StringBuilders borrowed from the current game's pool. Concat and Format
 * each take a builder, fill it and hand it to Finish, which copies the text out and returns the
 * builder. Callers that take a builder themselves pair GetStringBuilder with Release.
 */
using System.Text;
using Clawfall.Engine.Logging;

namespace Clawfall.Game.Foundation;

/// <summary>String building on pooled builders. The pool never refuses; past <see cref="MaxCount"/> builders it complains in the log.</summary>
public static class StringPool
{
    public static readonly int MaxCount = 100;

    static ObjectPool<StringBuilder> Pool => GameState.Current.StringBuilders;

    /// <summary>
    /// Runs while GameState is being constructed, so it must not read Pool or GameState.Current.
    /// </summary>
    internal static ObjectPool<StringBuilder> NewPool() => new(Clear, null);

    /// <summary>How many builders the pool has made so far.</summary>
    internal static int CountAll => Pool.countAll;

    public static StringBuilder GetStringBuilder() => Pool.Get();

    public static void Release(StringBuilder toRelease)
    {
        WarnIfOverMax();
        Pool.Release(toRelease);
    }

    public static string Concat(string s1, string s2)
    {
        var sb = GetStringBuilder();
        sb.Append(s1).Append(s2);
        return Finish(sb);
    }

    public static string Concat(string s1, string s2, string s3)
    {
        var sb = GetStringBuilder();
        sb.Append(s1).Append(s2).Append(s3);
        return Finish(sb);
    }

    public static string Concat(string s1, string s2, string s3, string s4)
    {
        var sb = GetStringBuilder();
        sb.Append(s1).Append(s2).Append(s3).Append(s4);
        return Finish(sb);
    }

    /// <summary>
    /// Placeholders are formatted in the current culture, so numbers and dates vary with it.
    /// </summary>
    public static string Format(string src, params object?[] args)
    {
        var sb = GetStringBuilder();
        sb.Clear();
        sb.AppendFormat(src, args);
        return Finish(sb);
    }

    static string Finish(StringBuilder sb)
    {
        // The text is copied before the release, since the next borrower may overwrite the
        // builder.
        var text = sb.ToString();
        Release(sb);
        return text;
    }

    static void Clear(StringBuilder s)
    {
        WarnIfOverMax();
        s.Clear();
    }

    static void WarnIfOverMax()
    {
        // Logs from the 100th builder made, not the 101st; nothing is blocked.
        if (Pool.countAll >= MaxCount) Log.Error("Pool count reach to MaxCount.");
    }
}

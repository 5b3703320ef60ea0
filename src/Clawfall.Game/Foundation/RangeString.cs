namespace Clawfall.Game.Foundation;

/// <summary>
/// A view on a range of a string (first and last index, inclusive), used as a key of the red-dot tree so that
/// looking a path up builds no substrings. The hash is computed once and kept.
/// </summary>
public struct RangeString : IEquatable<RangeString>
{
    readonly string m_Source;
    readonly int m_StartIndex;
    readonly int m_EndIndex;
    readonly int m_Length;
    readonly bool m_IsSourceNullOrEmpty;
    int m_HashCode;

    public RangeString(string source, int startIndex, int endIndex)
    {
        m_Source = source;
        m_StartIndex = startIndex;
        m_EndIndex = endIndex;
        m_Length = endIndex - startIndex + 1;
        m_IsSourceNullOrEmpty = string.IsNullOrEmpty(source);
        m_HashCode = 0;
    }

    public readonly bool Equals(RangeString other)
    {
        if (m_IsSourceNullOrEmpty && other.m_IsSourceNullOrEmpty) return true;
        if (m_IsSourceNullOrEmpty || other.m_IsSourceNullOrEmpty) return false;
        if (m_Length != other.m_Length) return false;
        return m_Source.AsSpan(m_StartIndex, m_Length).SequenceEqual(other.m_Source.AsSpan(other.m_StartIndex, other.m_Length));
    }

    public override readonly bool Equals(object? obj) => obj is RangeString other && Equals(other);

    public override int GetHashCode()
    {
        if (m_HashCode != 0 || m_IsSourceNullOrEmpty) return m_HashCode;
        int h = 0;
        unchecked
        {
            for (int i = m_StartIndex; i <= m_EndIndex; i++) h = h * 31 + m_Source[i];
        }
        m_HashCode = h;
        return h;
    }

    /// <summary>The range's characters as a string, built in the red-dot manager's shared builder.</summary>
    public override readonly string ToString()
    {
        var sb = ReddotMananger.Instance.CachedSb;
        sb.Clear();
        if (!m_IsSourceNullOrEmpty) sb.Append(m_Source, m_StartIndex, m_Length);
        return sb.ToString();
    }

    public static bool operator ==(RangeString left, RangeString right) => left.Equals(right);
    public static bool operator !=(RangeString left, RangeString right) => !left.Equals(right);
}

using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// Cuts and counts text by what a reader sees as one character: a grapheme cluster (a base with its marks,
/// a pair of UTF-16 units, an emoji sequence with skin tone, joiners or a flag). A cut never leaves half of
/// one behind, so a shortened mail or chat line never shows a broken character.
/// </summary>
public static class TextClusters
{
    /// <summary>The length of the longest start of <paramref name="text"/> that is at most
    /// <paramref name="maxLength"/> UTF-16 units and ends between two clusters.</summary>
    public static int CutLength(ReadOnlySpan<char> text, int maxLength)
    {
        if (maxLength <= 0)
            return 0;
        if (text.Length <= maxLength)
            return text.Length;
        int end = 0;
        while (end < text.Length)
        {
            int next = end + StringInfo.GetNextTextElementLength(text[end..]);
            if (next > maxLength)
                break;
            end = next;
        }
        return end;
    }

    /// <summary>The start of <paramref name="text"/> of at most <paramref name="maxLength"/> UTF-16 units, cut between clusters.</summary>
    public static string Cut(string text, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        int n = CutLength(text, maxLength);
        return n == text.Length ? text : text[..n];
    }

    /// <summary>The first <paramref name="maxClusters"/> clusters of <paramref name="text"/> (all of it when it has fewer).</summary>
    public static string CutToClusters(string text, int maxClusters)
    {
        ArgumentNullException.ThrowIfNull(text);
        int end = 0;
        for (int i = 0; i < maxClusters && end < text.Length; i++)
            end += StringInfo.GetNextTextElementLength(text.AsSpan(end));
        return end == text.Length ? text : text[..end];
    }

    /// <summary>Where the last cluster of <paramref name="text"/> starts (0 for an empty text): what a backspace takes away.</summary>
    public static int LastClusterStart(ReadOnlySpan<char> text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i += StringInfo.GetNextTextElementLength(text[i..]))
            start = i;
        return start;
    }

    /// <summary>How many clusters <paramref name="text"/> holds.</summary>
    public static int Count(ReadOnlySpan<char> text)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i += StringInfo.GetNextTextElementLength(text[i..]))
            count++;
        return count;
    }
}

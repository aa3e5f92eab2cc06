using System.Globalization;
using System.Text;

namespace Velmora.Engine;

/// <summary>The bidirectional character types the ordering works with.</summary>
public enum BidiClass : byte { L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON }

/// <summary>
/// Orders mixed right-to-left and left-to-right text by the Unicode bidirectional algorithm: paragraph
/// direction from the first strong character, weak types (numbers and their separators, marks),
/// neutrals between strong runs, embedding levels and the reordering of a line. Explicit embedding and
/// isolate controls are not honoured (they are treated as ignorable), and brackets are resolved as other
/// neutrals, not as pairs. Mirrored glyphs are left to the shaper, which mirrors in right-to-left runs.
/// </summary>
public static class Bidi
{
    /// <summary>The type of one code point.</summary>
    public static BidiClass ClassOf(int cp)
    {
        switch (cp)
        {
            case 0x0A or 0x0D or >= 0x1C and <= 0x1E or 0x85 or 0x2029: return BidiClass.B;
            case 0x09 or 0x0B or 0x1F: return BidiClass.S;
            case 0x0C or 0x20 or 0x1680 or >= 0x2000 and <= 0x200A or 0x2028 or 0x205F or 0x3000: return BidiClass.WS;
            case >= '0' and <= '9' or 0xB2 or 0xB3 or 0xB9 or >= 0x06F0 and <= 0x06F9 or 0x2070 or >= 0x2074 and <= 0x2079
                or >= 0x2080 and <= 0x2089 or >= 0xFF10 and <= 0xFF19 or >= 0x1D7CE and <= 0x1D7FF: return BidiClass.EN;
            case '+' or '-' or 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFB29 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D: return BidiClass.ES;
            case >= '#' and <= '%' or >= 0xA2 and <= 0xA5 or 0xB0 or 0xB1 or 0x0609 or 0x060A or 0x066A or 0x09F2 or 0x09F3 or 0x0E3F
                or >= 0x20A0 and <= 0x20CF or >= 0x2030 and <= 0x2034 or 0x212E or 0x2213 or 0xFE5F or 0xFE69 or 0xFE6A
                or >= 0xFF03 and <= 0xFF05 or 0xFFE0 or 0xFFE1 or 0xFFE5 or 0xFFE6: return BidiClass.ET;
            case >= 0x0600 and <= 0x0605 or >= 0x0660 and <= 0x0669 or 0x066B or 0x066C or 0x06DD or 0x0890 or 0x0891 or 0x08E2
                or >= 0x10E60 and <= 0x10E7E: return BidiClass.AN;
            case ',' or '.' or '/' or ':' or 0xA0 or 0x060C or 0x202F or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55 or 0xFF0C or 0xFF0E
                or 0xFF0F or 0xFF1A: return BidiClass.CS;
            case 0x200E: return BidiClass.L;
            case 0x200F: return BidiClass.R;
            case 0x061C: return BidiClass.AL;
            // the explicit controls are not honoured: they drop out like other format characters
            case >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069: return BidiClass.BN;
            case <= 0x08 or >= 0x0E and <= 0x1B or >= 0x7F and <= 0x84 or >= 0x86 and <= 0x9F: return BidiClass.BN;
        }
        UnicodeCategory category = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            return BidiClass.NSM;
        if (category == UnicodeCategory.Format)
            return BidiClass.BN;
        switch (cp)
        {
            case >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F or >= 0xFB1D and <= 0xFB4F or >= 0x10800 and <= 0x10FFF
                or >= 0x1E800 and <= 0x1EDFF or >= 0x1EF00 and <= 0x1EFFF: return BidiClass.R;
            case >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF
                or >= 0x1EE00 and <= 0x1EEFF: return BidiClass.AL;
        }
        return category switch
        {
            UnicodeCategory.SpaceSeparator => BidiClass.WS,
            UnicodeCategory.LineSeparator => BidiClass.WS,
            UnicodeCategory.ParagraphSeparator => BidiClass.B,
            UnicodeCategory.Control => BidiClass.BN,
            UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation
                or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.OtherPunctuation or UnicodeCategory.DashPunctuation
                or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol
                or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol => BidiClass.ON,
            _ => BidiClass.L,
        };
    }

    /// <summary>1 when the first strong character of <paramref name="text"/> reads right to left, else 0.</summary>
    public static int ParagraphLevel(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodePointAt(text, i, out int units);
            BidiClass t = ClassOf(cp);
            if (t == BidiClass.L) return 0;
            if (t is BidiClass.R or BidiClass.AL) return 1;
            if (t == BidiClass.B) return 0;
            i += units - 1;
        }
        return 0;
    }

    /// <summary>
    /// The embedding level of every UTF-16 unit of <paramref name="text"/> (both units of a pair get the same).
    /// Each paragraph (ended by a line break) takes its direction from its first strong character unless
    /// <paramref name="paragraphLevel"/> is 0 or 1. Trailing white space of a paragraph goes to its level.
    /// </summary>
    public static void ResolveLevels(ReadOnlySpan<char> text, Span<byte> levels, int paragraphLevel = -1)
    {
        if (levels.Length < text.Length)
            throw new ArgumentException("one level per UTF-16 unit is needed", nameof(levels));
        var types = new BidiClass[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodePointAt(text, i, out int units);
            types[i] = ClassOf(cp);
            if (units == 2) types[++i] = BidiClass.BN; // the second unit follows its first
        }
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && types[i] != BidiClass.B)
                continue;
            int end = i;
            int level = paragraphLevel is 0 or 1 ? paragraphLevel : ParagraphLevel(text[start..end]);
            ResolveParagraph(types.AsSpan(start, end - start), levels[start..end], level);
            if (i < text.Length) levels[i] = (byte)level;
            start = i + 1;
        }
        // the second unit of a pair shares its first unit's level
        for (int i = 1; i < text.Length; i++)
            if (char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) levels[i] = levels[i - 1];
    }

    private static void ResolveParagraph(Span<BidiClass> all, Span<byte> levels, int e)
    {
        // Format characters drop out of the resolution and take the level of what precedes them.
        var idx = new List<int>(all.Length);
        for (int i = 0; i < all.Length; i++)
            if (all[i] != BidiClass.BN) idx.Add(i);
        int n = idx.Count;
        var t = new BidiClass[n];
        for (int k = 0; k < n; k++) t[k] = all[idx[k]];
        BidiClass sos = e == 1 ? BidiClass.R : BidiClass.L;

        // W1: a mark takes the type of what precedes it
        for (int k = 0; k < n; k++)
            if (t[k] == BidiClass.NSM) t[k] = k == 0 ? sos : t[k - 1];
        // W2: European digits after Arabic letters are Arabic numbers; W3: Arabic letters are R
        BidiClass strong = sos;
        for (int k = 0; k < n; k++)
        {
            if (t[k] is BidiClass.L or BidiClass.R or BidiClass.AL) strong = t[k];
            else if (t[k] == BidiClass.EN && strong == BidiClass.AL) t[k] = BidiClass.AN;
        }
        for (int k = 0; k < n; k++)
            if (t[k] == BidiClass.AL) t[k] = BidiClass.R;
        // W4: one separator between two numbers of a kind joins them
        for (int k = 1; k + 1 < n; k++)
        {
            if (t[k] == BidiClass.ES && t[k - 1] == BidiClass.EN && t[k + 1] == BidiClass.EN) t[k] = BidiClass.EN;
            else if (t[k] == BidiClass.CS && t[k - 1] == BidiClass.EN && t[k + 1] == BidiClass.EN) t[k] = BidiClass.EN;
            else if (t[k] == BidiClass.CS && t[k - 1] == BidiClass.AN && t[k + 1] == BidiClass.AN) t[k] = BidiClass.AN;
        }
        // W5: terminators (%, currency) next to European digits join them
        for (int k = 0; k < n; k++)
        {
            if (t[k] != BidiClass.ET) continue;
            int end = k;
            while (end < n && t[end] == BidiClass.ET) end++;
            bool touches = (k > 0 && t[k - 1] == BidiClass.EN) || (end < n && t[end] == BidiClass.EN);
            if (touches)
                for (int j = k; j < end; j++) t[j] = BidiClass.EN;
            k = end - 1;
        }
        // W6: separators and terminators left over are neutral
        for (int k = 0; k < n; k++)
            if (t[k] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[k] = BidiClass.ON;
        // W7: European digits after left-to-right text are L
        strong = sos;
        for (int k = 0; k < n; k++)
        {
            if (t[k] is BidiClass.L or BidiClass.R) strong = t[k];
            else if (t[k] == BidiClass.EN && strong == BidiClass.L) t[k] = BidiClass.L;
        }
        // N1/N2: neutrals between two runs of one direction take it (numbers count as R), others the paragraph's
        BidiClass embedding = e == 1 ? BidiClass.R : BidiClass.L;
        for (int k = 0; k < n; k++)
        {
            if (!IsNeutral(t[k])) continue;
            int end = k;
            while (end < n && IsNeutral(t[end])) end++;
            BidiClass before = k == 0 ? sos : StrongOf(t[k - 1]);
            BidiClass after = end == n ? sos : StrongOf(t[end]);
            BidiClass take = before == after ? before : embedding;
            for (int j = k; j < end; j++) t[j] = take;
            k = end - 1;
        }
        // I1/I2
        for (int k = 0; k < n; k++)
        {
            int level = e;
            if (e == 0)
            {
                if (t[k] == BidiClass.R) level = 1;
                else if (t[k] is BidiClass.AN or BidiClass.EN) level = 2;
            }
            else if (t[k] is BidiClass.L or BidiClass.EN or BidiClass.AN)
            {
                level = 2;
            }
            levels[idx[k]] = (byte)level;
        }
        // format characters take the level before them (the paragraph's at its start)
        byte last = (byte)e;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] == BidiClass.BN) levels[i] = last;
            else last = levels[i];
        }
        // L1: white space before a tab and at the paragraph's end goes to the paragraph's level
        bool trailing = true;
        for (int i = all.Length - 1; i >= 0; i--)
        {
            BidiClass original = all[i];
            if (original == BidiClass.S) { levels[i] = (byte)e; trailing = true; continue; }
            if (trailing && original is BidiClass.WS or BidiClass.BN) { levels[i] = (byte)e; continue; }
            trailing = false;
        }
    }

    private static bool IsNeutral(BidiClass t) => t is BidiClass.ON or BidiClass.WS or BidiClass.S or BidiClass.B;

    private static BidiClass StrongOf(BidiClass t) => t is BidiClass.EN or BidiClass.AN or BidiClass.R ? BidiClass.R : BidiClass.L;

    /// <summary>
    /// Display order of a line (rule L2): <paramref name="order"/>[visual position] = logical index, reversing
    /// every run at or above each level from the highest down to the lowest odd one.
    /// </summary>
    public static void Reorder(ReadOnlySpan<byte> levels, Span<int> order)
    {
        int n = levels.Length;
        for (int i = 0; i < n; i++) order[i] = i;
        if (n == 0) return;
        int highest = 0, lowestOdd = int.MaxValue;
        foreach (byte l in levels)
        {
            highest = Math.Max(highest, l);
            if ((l & 1) == 1) lowestOdd = Math.Min(lowestOdd, l);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (levels[order[i]] < level) continue;
                int end = i;
                while (end < n && levels[order[end]] >= level) end++;
                order[i..end].Reverse();
                i = end;
            }
        }
    }

    /// <summary>
    /// <paramref name="text"/> (one line) in display order, left to right, with every grapheme cluster kept
    /// whole and in its own order; what a reader sees, less the mirroring of brackets.
    /// </summary>
    public static string ToDisplayOrder(string text, int paragraphLevel = -1)
    {
        ArgumentNullException.ThrowIfNull(text);
        var levels = new byte[text.Length];
        ResolveLevels(text, levels, paragraphLevel);
        var starts = new List<int>();
        for (int i = 0; i < text.Length; i += StringInfo.GetNextTextElementLength(text.AsSpan(i)))
            starts.Add(i);
        var clusterLevels = new byte[starts.Count];
        for (int k = 0; k < starts.Count; k++) clusterLevels[k] = levels[starts[k]];
        var order = new int[starts.Count];
        Reorder(clusterLevels, order);
        var sb = new StringBuilder(text.Length);
        foreach (int k in order)
        {
            int end = k + 1 < starts.Count ? starts[k + 1] : text.Length;
            sb.Append(text, starts[k], end - starts[k]);
        }
        return sb.ToString();
    }

    private static int CodePointAt(ReadOnlySpan<char> text, int i, out int units)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(text[i], text[i + 1]);
        }
        units = 1;
        return text[i];
    }
}

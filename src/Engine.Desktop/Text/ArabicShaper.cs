/*
 * Turns label text into code points with joined Arabic letter forms and reorders a laid-out line
 * for drawing from left to right. Shape works in reading order, because each letter's form depends
 * on the letters before and after it; ToDisplayOrder then rearranges a line in place, so it
 * belongs after shaping. The two share no changing state, only a form table built once. The range
 * checks for right-to-left text also cover the presentation forms, so shaped letters are still
 * recognised when the line is reordered.
 */
using System.Globalization;
using System.Text;

namespace Velmora.Engine.Desktop.Text;

/// <summary>
/// Enough Arabic shaping for labels without a shaping engine: letters take their joined forms from
/// the presentation-form block, lam + alef become one ligature, and right-to-left runs are laid in
/// display order. Marks and rarer letters pass through unchanged.
/// </summary>
public static class ArabicShaper
{
    // For U+0621..U+064A: the isolated form in U+FExx, and how many forms follow it
    // (2 = isolated, final: joins only to the right; 4 = isolated, final, initial, medial).
    private static readonly (int Isolated, int Forms)[] s_forms = BuildForms();

    public static int[] Shape(ReadOnlySpan<char> text)
    {
        var cps = new List<int>(text.Length);
        // Runes make a surrogate pair one entry; an unpaired surrogate becomes U+FFFD.
        foreach (Rune r in text.EnumerateRunes())
            cps.Add(r.Value);
        if (!cps.Exists(IsArabicLetter))
            return [.. cps];
        var output = new List<int>(cps.Count);
        for (int i = 0; i < cps.Count; i++)
        {
            int cp = cps[i];
            // Table gaps hold 0 forms and pass through as they are; hamza has 1 and takes its
            // isolated form without joining.
            if (!IsArabicLetter(cp) || s_forms[cp - 0x621].Forms < 2)
            {
                output.Add(IsArabicLetter(cp) && s_forms[cp - 0x621].Forms == 1 ? s_forms[cp - 0x621].Isolated : cp);
                continue;
            }
            // Neighbours are looked up in the unshaped input, since the table is indexed by base
            // letters and not by the forms already put out.
            bool joinsBefore = PreviousJoinsForward(cps, i);
            int next = NextLetter(cps, i);
            // lam followed by alef: one ligature glyph
            if (cp == 0x644 && next >= 0 && LamAlef(cps[next]) is int ligature)
            {
                output.Add(joinsBefore ? ligature + 1 : ligature);
                // The alef is already part of the ligature, so the loop goes on after it.
                i = next;
                continue;
            }
            var (isolated, forms) = s_forms[cp - 0x621];
            // Only four-form letters reach offsets 2 and 3; for a two-form letter those would land
            // on another letter's forms.
            bool joinsAfter = forms == 4 && next >= 0;
            int form = (joinsBefore, joinsAfter) switch
            {
                (false, false) => 0,
                (true, false) => 1,
                (false, true) => 2,
                (true, true) => 3,
            };
            // Beh (0x628) between two others joins on both sides: 0xFE8F + 3 = 0xFE92, its medial
            // form.
            output.Add(isolated + form);
        }
        return [.. output];
    }

    /// <summary>Reverses every right-to-left run of a line (digits and Latin inside keep their order).</summary>
    public static void ToDisplayOrder(List<(int Codepoint, float Advance)> line)
    {
        ArgumentNullException.ThrowIfNull(line);
        bool anyRtl = line.Exists(g => IsRtl(g.Codepoint));
        if (!anyRtl)
            return;
        // The first strong character sets the base direction, so leading digits or spaces don't.
        // One exists here, as right-to-left characters count as strong.
        bool baseRtl = IsRtl(line.Find(g => IsStrong(g.Codepoint)).Codepoint);
        if (baseRtl)
        {
            // whole line right to left, then put left-to-right runs back in their own order
            line.Reverse();
            // With R for right-to-left letters, "R1 R2 12" reverses to "21 R2 R1", and this step
            // restores the number: "12 R2 R1".
            ReverseRuns(line, g => !IsRtl(g) && !IsNeutral(g));
        }
        else
        {
            ReverseRuns(line, IsRtl);
        }
    }

    private static void ReverseRuns(List<(int Codepoint, float Advance)> line, Func<int, bool> inRun)
    {
        int i = 0;
        while (i < line.Count)
        {
            if (!inRun(line[i].Codepoint))
            {
                i++;
                continue;
            }
            int end = i;
            // a run spans neutral characters between two of its own
            for (int j = i; j < line.Count && (inRun(line[j].Codepoint) || IsNeutral(line[j].Codepoint)); j++)
            {
                // The end moves only on the run's own characters, so trailing neutrals stay
                // outside the reversed part.
                if (inRun(line[j].Codepoint))
                    end = j;
            }
            line.Reverse(i, end - i + 1);
            i = end + 1;
        }
    }

    public static bool IsRtl(int cp) => cp is >= 0x590 and <= 0x8FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    private static bool IsNeutral(int cp) => cp == ' ' || (cp < 0x10000 && CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.SpaceSeparator or UnicodeCategory.OtherPunctuation or UnicodeCategory.DashPunctuation);

    private static bool IsStrong(int cp) => IsRtl(cp) || (cp < 0x10000 && char.IsLetter((char)cp));

    private static bool IsArabicLetter(int cp) => cp is >= 0x621 and <= 0x64A;

    private static bool IsTransparent(int cp) => cp is >= 0x64B and <= 0x65F or 0x670;

    /// <summary>
    /// Skips marks and gives the index of the next letter if it can join to the one before it,
    /// otherwise -1.
    /// </summary>
    private static int NextLetter(List<int> cps, int i)
    {
        for (int j = i + 1; j < cps.Count; j++)
        {
            if (IsTransparent(cps[j]))
                continue;
            return IsArabicLetter(cps[j]) && s_forms[cps[j] - 0x621].Forms >= 2 ? j : -1;
        }
        return -1;
    }

    private static bool PreviousJoinsForward(List<int> cps, int i)
    {
        for (int j = i - 1; j >= 0; j--)
        {
            if (IsTransparent(cps[j]))
                continue;
            // Two-form letters such as alef don't connect onwards, so the letter after them starts
            // afresh.
            return IsArabicLetter(cps[j]) && s_forms[cps[j] - 0x621].Forms == 4;
        }
        return false;
    }

    /// <summary>
    /// Gives the isolated ligature; its final form is the next code point, as 0xFEFB and 0xFEFC for
    /// plain alef.
    /// </summary>
    private static int? LamAlef(int alef) => alef switch
    {
        0x622 => 0xFEF5,
        0x623 => 0xFEF7,
        0x625 => 0xFEF9,
        0x627 => 0xFEFB,
        _ => null,
    };

    private static (int, int)[] BuildForms()
    {
        var t = new (int, int)[0x64A - 0x621 + 1];
        void Set(int cp, int iso, int forms) => t[cp - 0x621] = (iso, forms);
        Set(0x621, 0xFE80, 1);
        Set(0x622, 0xFE81, 2);
        Set(0x623, 0xFE83, 2);
        Set(0x624, 0xFE85, 2);
        Set(0x625, 0xFE87, 2);
        Set(0x626, 0xFE89, 4);
        Set(0x627, 0xFE8D, 2);
        Set(0x628, 0xFE8F, 4);
        Set(0x629, 0xFE93, 2);
        Set(0x62A, 0xFE95, 4);
        Set(0x62B, 0xFE99, 4);
        Set(0x62C, 0xFE9D, 4);
        Set(0x62D, 0xFEA1, 4);
        Set(0x62E, 0xFEA5, 4);
        Set(0x62F, 0xFEA9, 2);
        Set(0x630, 0xFEAB, 2);
        Set(0x631, 0xFEAD, 2);
        Set(0x632, 0xFEAF, 2);
        Set(0x633, 0xFEB1, 4);
        Set(0x634, 0xFEB5, 4);
        Set(0x635, 0xFEB9, 4);
        Set(0x636, 0xFEBD, 4);
        Set(0x637, 0xFEC1, 4);
        Set(0x638, 0xFEC5, 4);
        Set(0x639, 0xFEC9, 4);
        Set(0x63A, 0xFECD, 4);
        Set(0x641, 0xFED1, 4);
        Set(0x642, 0xFED5, 4);
        Set(0x643, 0xFED9, 4);
        Set(0x644, 0xFEDD, 4);
        Set(0x645, 0xFEE1, 4);
        Set(0x646, 0xFEE5, 4);
        Set(0x647, 0xFEE9, 4);
        Set(0x648, 0xFEED, 2);
        Set(0x649, 0xFEEF, 2);
        Set(0x64A, 0xFEF1, 4);
        return t;
    }
}

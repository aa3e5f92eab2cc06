using System.Buffers;
using System.Globalization;
using System.Text;

namespace Velmora.TestPeer.Game.World;

/// <summary>
/// How player text is kept: normalised (NFC), without control, invisible or format characters, cut to a
/// length; and the stricter rule for names, which are refused rather than cleaned.
/// </summary>
public static class TextRules
{
    public const int NickMax = 16;
    public const int ChatMax = 200;
    public const int ProfileTextMax = 600;
    public const int ReportMax = 2000;
    public const int LoginIdMax = 128;

    private const int ZeroWidthJoiner = 0x200D;

    /// <summary>
    /// Removes control characters (line breaks included), invisible and format characters, line and
    /// paragraph separators and lone surrogates, normalises to NFC, then cuts to at most
    /// <paramref name="max"/> UTF-16 units without splitting a character.
    /// </summary>
    public static string Clean(string? text, int max)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var sb = new StringBuilder(Math.Min(text.Length, max));
        Rune previous = default;
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out Rune r, out int used) != OperationStatus.Done)
            {
                i += Math.Max(used, 1);
                continue;
            }

            if (Refused(r, previous, text.AsSpan(i + used)) is null)
            {
                sb.Append(r.ToString());
                previous = r;
            }

            i += used;
        }

        return Cut(sb.ToString().Normalize(NormalizationForm.FormC), max);
    }

    /// <summary>
    /// Why a name (a nickname) is refused, or null when it is kept: a name with a control, invisible or
    /// format character, a separator or a broken character is refused, and so is one of only spaces. The
    /// name kept is normalised (NFC), trimmed and cut to <paramref name="max"/> without splitting a character.
    /// </summary>
    public static string? NameRefusal(string? text, int max, out string kept)
    {
        kept = string.Empty;
        if (string.IsNullOrEmpty(text))
        {
            return "an empty name";
        }

        Rune previous = default;
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out Rune r, out int used) != OperationStatus.Done)
            {
                return "a broken character";
            }

            if (Refused(r, previous, text.AsSpan(i + used)) is string why)
            {
                return $"{why} U+{r.Value:X4}";
            }

            previous = r;
            i += used;
        }

        string name = Cut(text.Normalize(NormalizationForm.FormC).Trim(), max).Trim();
        if (name.Length == 0)
        {
            return "a name of only spaces";
        }

        kept = name;
        return null;
    }

    /// <summary>What two names are compared by: compatibility-normalised and case-folded, so "Ｖｉｃ" and "vic" are one name.</summary>
    public static string NameKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);
    }

    // Why one character is not kept (null when it is): the joiner stays only inside an emoji sequence.
    private static string? Refused(Rune r, Rune previous, ReadOnlySpan<char> rest)
    {
        switch (Rune.GetUnicodeCategory(r))
        {
            case UnicodeCategory.Control:
                return "a control character";
            case UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                return "a line or paragraph separator";
            case UnicodeCategory.Format:
                bool inEmoji = r.Value == ZeroWidthJoiner && IsEmojiPart(previous)
                    && Rune.DecodeFromUtf16(rest, out Rune next, out _) == OperationStatus.Done && IsEmojiPart(next);
                return inEmoji ? null : "an invisible or format character";
        }

        // letters and marks that show nothing: fillers and the grapheme joiner
        return r.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x034F ? "an invisible character" : null;
    }

    private static bool IsEmojiPart(Rune r) =>
        Rune.GetUnicodeCategory(r) is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol || r.Value == 0xFE0F;

    private static string Cut(string text, int max)
    {
        if (text.Length <= max)
        {
            return text;
        }

        // whole characters as the reader sees them: an emoji or a letter with its marks is never split
        int end = 0;
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext() && e.ElementIndex + ((string)e.Current).Length <= max)
        {
            end = e.ElementIndex + ((string)e.Current).Length;
        }

        return text[..end];
    }
}

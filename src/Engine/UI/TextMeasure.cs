using System.Numerics;

namespace Velmora.Engine;

/// <summary>Measures printed text. The desktop host plugs in real font metrics; headless uses <see cref="ApproximateTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>Printed size of <paramref name="text"/> at <paramref name="fontSize"/>, wrapped at
    /// <paramref name="maxWidth"/> when it is positive. Line breaks in the text always break.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, int fontSize, float maxWidth, float spacingY);
}

/// <summary>A measurer that orders mixed-direction lines: it takes the interface's reading direction as every
/// paragraph's direction when the interface reads right to left.</summary>
public interface IInterfaceDirection
{
    bool RightToLeft { get; set; }
}

/// <summary>
/// A deterministic metric: a narrow character (Latin, digits...) is half the font size wide, a wide one
/// (Hangul, Kana, Han, full-width forms) the full size, a line is the font size high plus the spacing.
/// Wrapping breaks at the last space that fits, or inside a word that alone is too wide.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public static float CharWidth(char c, int fontSize) => IsWide(c) ? fontSize : fontSize * 0.5f;

    public static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u115F' or >= '\u2E80' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7A3'
            or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFF60' or >= '\uFFE0' and <= '\uFFE6';

    public Vector2 Measure(ReadOnlySpan<char> text, int fontSize, float maxWidth, float spacingY)
    {
        if (text.IsEmpty || fontSize <= 0) return Vector2.Zero;
        float widest = 0, line = 0, sinceSpace = 0;
        int lines = 1;
        bool lineHasSpace = false;
        foreach (var c in text)
        {
            if (c == '\n') { widest = MathF.Max(widest, line); line = 0; sinceSpace = 0; lineHasSpace = false; lines++; continue; }
            if (c == '\r') continue;
            var w = CharWidth(c, fontSize);
            if (maxWidth > 0 && line + w > maxWidth && line > 0)
            {
                if (c == ' ') { widest = MathF.Max(widest, line); line = 0; sinceSpace = 0; lineHasSpace = false; lines++; continue; }
                if (lineHasSpace && sinceSpace + w <= maxWidth)
                {
                    // carry the word after the last space to the next line
                    widest = MathF.Max(widest, line - sinceSpace - CharWidth(' ', fontSize));
                    line = sinceSpace;
                }
                else
                {
                    widest = MathF.Max(widest, line);
                    line = 0;
                    sinceSpace = 0;
                }
                lineHasSpace = false;
                lines++;
            }
            line += w;
            if (c == ' ') { lineHasSpace = true; sinceSpace = 0; }
            else sinceSpace += w;
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, (float)lines * fontSize + (lines - 1) * spacingY);
    }
}

using System.Numerics;
using System.Text;

namespace Velmora.Engine.Desktop.Text;

/// <summary>How wide each character is at a text size.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, float fontSize);
}

/// <summary>One laid-out line: its characters in display order with their advances, and its width.</summary>
public sealed class LaidLine
{
    public List<(int Codepoint, float Advance)> Glyphs { get; } = [];

    public float Width { get; internal set; }
}

/// <summary>
/// Lays text out in lines the way both the measurer and the renderer see it, so a label's measured
/// size is exactly what is drawn. Arabic is put into its joined forms and right-to-left runs are
/// turned into display order; wrapping breaks at the last space that fits, or inside a word that
/// alone is too wide. A line is the font size high plus the spacing between lines.
/// </summary>
public static class TextLayout
{
    public static Vector2 Layout(ReadOnlySpan<char> text, int fontSize, float maxWidth, float spacingY, IGlyphMetrics metrics, List<LaidLine>? output)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        output?.Clear();
        if (text.IsEmpty || fontSize <= 0)
            return Vector2.Zero;
        int[] shaped = ArabicShaper.Shape(text);
        var line = new List<(int Codepoint, float Advance)>();
        float widest = 0, width = 0;
        int lines = 0;
        float spaceWidth = metrics.Advance(' ', fontSize);

        void EndLine(List<(int, float)> glyphs, float w)
        {
            lines++;
            widest = MathF.Max(widest, w);
            if (output is not null)
            {
                var laid = new LaidLine { Width = w };
                laid.Glyphs.AddRange(glyphs);
                ArabicShaper.ToDisplayOrder(laid.Glyphs);
                output.Add(laid);
            }
        }

        foreach (int cp in shaped)
        {
            if (cp == '\r')
                continue;
            if (cp == '\n')
            {
                EndLine(line, width);
                line.Clear();
                width = 0;
                continue;
            }
            float w = metrics.Advance(cp, fontSize);
            if (maxWidth > 0 && width + w > maxWidth && line.Count > 0)
            {
                if (cp == ' ')
                {
                    EndLine(line, width);
                    line.Clear();
                    width = 0;
                    continue;
                }
                int space = line.FindLastIndex(g => g.Codepoint == ' ');
                float word = 0;
                for (int i = space + 1; space >= 0 && i < line.Count; i++)
                    word += line[i].Advance;
                if (space >= 0 && word + w <= maxWidth)
                {
                    // carry the word after the last space to the next line
                    var carried = line.GetRange(space + 1, line.Count - space - 1);
                    line.RemoveRange(space, line.Count - space);
                    EndLine(line, width - word - spaceWidth);
                    line.Clear();
                    line.AddRange(carried);
                    width = word;
                }
                else
                {
                    EndLine(line, width);
                    line.Clear();
                    width = 0;
                }
            }
            line.Add((cp, w));
            width += w;
        }
        EndLine(line, width);
        return new Vector2(widest, (float)lines * fontSize + (lines - 1) * spacingY);
    }

    internal static string Describe(List<LaidLine> lines)
    {
        var sb = new StringBuilder();
        foreach (LaidLine l in lines)
        {
            foreach (var (cp, _) in l.Glyphs)
                sb.Append(char.ConvertFromUtf32(cp));
            sb.Append('\n');
        }
        return sb.ToString();
    }
}

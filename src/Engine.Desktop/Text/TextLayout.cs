using System.Numerics;

namespace Velmora.Engine.Desktop.Text;

/// <summary>Gives the shaped form of a paragraph (text without line breaks).</summary>
public interface IParagraphShaper
{
    ShapedParagraph ShapeParagraph(ReadOnlySpan<char> paragraph);
}

/// <summary>A glyph placed on its line: <see cref="X"/> from the line's left edge and <see cref="Y"/> up from
/// the face's baseline, in text units; <see cref="Cluster"/> is the UTF-16 index in the text it came from.</summary>
public readonly record struct LaidGlyph(int Face, uint Glyph, float X, float Y, int Cluster);

/// <summary>One laid-out line: its glyphs in display order, its width, and its reading direction.</summary>
public sealed class LaidLine
{
    public List<LaidGlyph> Glyphs { get; } = [];

    public float Width { get; internal set; }

    /// <summary>The line belongs to a right-to-left paragraph: it starts at the right edge.</summary>
    public bool RightToLeft { get; internal set; }
}

/// <summary>
/// Lays shaped text out in lines the way both the measurer and the renderer see it, so a label's measured
/// size is exactly what is drawn. Each line of the text is a paragraph with its own reading direction; its
/// runs are put in display order by the bidirectional algorithm after wrapping. Wrapping breaks at the last
/// space that fits, or between clusters of a word that alone is too wide. A line is the font size high
/// plus the spacing between lines.
/// </summary>
public static class TextLayout
{
    public static Vector2 Layout(ReadOnlySpan<char> text, int fontSize, float maxWidth, float spacingY, IParagraphShaper shaper, List<LaidLine>? output)
    {
        ArgumentNullException.ThrowIfNull(shaper);
        output?.Clear();
        if (text.IsEmpty || fontSize <= 0)
            return Vector2.Zero;
        float widest = 0;
        int lines = 0;
        int start = 0;
        while (true)
        {
            int newline = text[start..].IndexOf('\n');
            int end = newline < 0 ? text.Length : start + newline;
            int cut = end > start && text[end - 1] == '\r' ? end - 1 : end;
            ShapedParagraph paragraph = shaper.ShapeParagraph(text[start..cut]);
            LayParagraph(paragraph, start, fontSize, maxWidth, output, ref lines, ref widest);
            if (newline < 0)
                break;
            start = end + 1;
        }
        return new Vector2(widest, (float)lines * fontSize + (lines - 1) * spacingY);
    }

    private static void LayParagraph(ShapedParagraph p, int offset, float size, float maxWidth, List<LaidLine>? output, ref int lines, ref float widest)
    {
        ShapedCell[] cells = p.Cells;
        int lineStart = 0;
        float width = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            float w = cells[i].Advance * size;
            if (maxWidth > 0 && width + w > maxWidth && i > lineStart)
            {
                if (cells[i].IsSpace)
                {
                    EndLine(p, lineStart, i, offset, size, output, ref lines, ref widest);
                    lineStart = i + 1;
                    width = 0;
                    continue;
                }
                int space = -1;
                for (int s = i - 1; s >= lineStart; s--)
                {
                    if (cells[s].IsSpace)
                    {
                        space = s;
                        break;
                    }
                }
                float word = 0;
                for (int s = space + 1; space >= 0 && s < i; s++)
                    word += cells[s].Advance * size;
                if (space >= 0 && word + w <= maxWidth)
                {
                    // carry the word after the last space to the next line
                    EndLine(p, lineStart, space, offset, size, output, ref lines, ref widest);
                    lineStart = space + 1;
                    width = word;
                }
                else
                {
                    EndLine(p, lineStart, i, offset, size, output, ref lines, ref widest);
                    lineStart = i;
                    width = 0;
                }
            }
            width += w;
        }
        EndLine(p, lineStart, cells.Length, offset, size, output, ref lines, ref widest);
    }

    private static void EndLine(ShapedParagraph p, int first, int end, int offset, float size, List<LaidLine>? output, ref int lines, ref float widest)
    {
        lines++;
        ShapedCell[] cells = p.Cells;
        float width = 0;
        for (int c = first; c < end; c++)
            width += cells[c].Advance * size;
        widest = MathF.Max(widest, width);
        if (output is null)
            return;
        var line = new LaidLine { Width = width, RightToLeft = p.Level == 1 };
        output.Add(line);
        if (end <= first)
            return;
        // the line's pieces of runs, in logical order, then in display order
        var pieces = new List<(int Run, int FirstGlyph, int EndGlyph)>();
        for (int c = first; c < end; c++)
        {
            ShapedCell cell = cells[c];
            if (pieces.Count > 0 && pieces[^1].Run == cell.Run)
            {
                var last = pieces[^1];
                pieces[^1] = (last.Run, Math.Min(last.FirstGlyph, cell.FirstGlyph), Math.Max(last.EndGlyph, cell.FirstGlyph + cell.GlyphCount));
            }
            else
            {
                pieces.Add((cell.Run, cell.FirstGlyph, cell.FirstGlyph + cell.GlyphCount));
            }
        }
        Span<byte> levels = pieces.Count <= 64 ? stackalloc byte[pieces.Count] : new byte[pieces.Count];
        Span<int> order = pieces.Count <= 64 ? stackalloc int[pieces.Count] : new int[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
            levels[i] = (byte)p.Runs[pieces[i].Run].Level;
        Bidi.Reorder(levels, order);
        float pen = 0;
        foreach (int i in order)
        {
            var (run, g0, g1) = pieces[i];
            ShapedGlyph[] glyphs = p.Runs[run].Glyphs;
            for (int g = g0; g < g1; g++)
            {
                ShapedGlyph s = glyphs[g];
                line.Glyphs.Add(new LaidGlyph(s.Face, s.Glyph, pen + s.OffsetX * size, s.OffsetY * size, offset + s.Cluster));
                pen += s.Advance * size;
            }
        }
    }
}

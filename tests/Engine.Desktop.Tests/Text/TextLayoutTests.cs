/*
 * Checks how TextLayout breaks and measures text without needing a real font. HalfWidth turns each
 * character into one cell half an em wide whose glyph number is the character code, so the theory
 * can turn the laid lines back into text and compare them with the expected string.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Desktop.Text;

namespace Engine.Desktop.Tests.Text;

public class TextLayoutTests
{
    // Every cluster is half the font size wide, so expected sizes are easy to read.
    private sealed class HalfWidth : IParagraphShaper
    {
        public ShapedParagraph ShapeParagraph(ReadOnlySpan<char> paragraph)
        {
            string text = paragraph.ToString();
            var glyphs = new ShapedGlyph[text.Length];
            var cells = new ShapedCell[text.Length];
            for (int i = 0; i < text.Length; i++)
            {
                glyphs[i] = new ShapedGlyph(0, text[i], i, 0.5f, 0, 0);
                cells[i] = new ShapedCell(i, i + 1, 0, i, 1, 0.5f, text[i] == ' ');
            }
            var run = new ShapedRun { Face = 0, Script = HarfBuzzSharp.Script.Latin, Level = 0, Start = 0, Length = text.Length, Glyphs = glyphs };
            return new ShapedParagraph { Text = text, Level = 0, Runs = [run], Cells = cells };
        }
    }

    [Theory]
    [InlineData("", 20, 0, 0, 0, 0, "")]
    [InlineData("abcd", 20, 0, 0, 40, 20, "abcd\n")]
    [InlineData("ab\ncdef", 20, 0, 4, 40, 44, "ab\ncdef\n")]
    [InlineData("ab\r\ncd", 20, 0, 0, 20, 40, "ab\ncd\n")]
    [InlineData("ab cd ef", 20, 50, 0, 50, 40, "ab cd\nef\n")]
    [InlineData("ab cdefgh", 20, 50, 0, 50, 60, "ab\ncdefg\nh\n")]
    [InlineData("abcdefgh", 20, 30, 0, 30, 60, "abc\ndef\ngh\n")]
    [InlineData("abc   ", 20, 30, 0, 30, 40, "abc\n  \n")]
    public void Lines_break_at_newlines_and_wrap_at_the_last_fitting_space(string text, int size, float maxWidth, float spacing, float w, float h, string lines)
    {
        // At size 20 a character is 10 wide, so "ab cd ef" within 50 keeps "ab cd" (exactly 50),
        // drops the space at the break and puts "ef" on a second line: 50 by 40.
        var laid = new List<LaidLine>();
        Vector2 measured = TextLayout.Layout(text, size, maxWidth, spacing, new HalfWidth(), laid);
        Assert.Equal(new Vector2(w, h), measured);
        Assert.Equal(lines, string.Concat(laid.Select(l => string.Concat(l.Glyphs.Select(g => (char)g.Glyph)) + "\n")));
        // With no list to fill, the layout only measures, and that size has to match the one
        // returned with lines.
        Assert.Equal(measured, TextLayout.Layout(text, size, maxWidth, spacing, new HalfWidth(), null));
    }
}

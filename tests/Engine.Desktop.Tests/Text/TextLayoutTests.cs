using System.Numerics;
using Velmora.Engine.Desktop.Text;

namespace Engine.Desktop.Tests.Text;

public class TextLayoutTests
{
    // Every character is half the font size wide, so expected sizes are easy to read.
    private sealed class HalfWidth : IGlyphMetrics
    {
        public float Advance(int codepoint, float fontSize) => fontSize / 2;
    }

    [Theory]
    [InlineData("", 20, 0, 0, 0, 0, "")]
    [InlineData("abcd", 20, 0, 0, 40, 20, "abcd\n")]
    [InlineData("ab\ncdef", 20, 0, 4, 40, 44, "ab\ncdef\n")]
    [InlineData("ab cd ef", 20, 50, 0, 50, 40, "ab cd\nef\n")]
    [InlineData("ab cdefgh", 20, 50, 0, 50, 60, "ab\ncdefg\nh\n")]
    [InlineData("abcdefgh", 20, 30, 0, 30, 60, "abc\ndef\ngh\n")]
    [InlineData("abc   ", 20, 30, 0, 30, 40, "abc\n  \n")]
    public void Lines_break_at_newlines_and_wrap_at_the_last_fitting_space(string text, int size, float maxWidth, float spacing, float w, float h, string lines)
    {
        var laid = new List<LaidLine>();
        Vector2 measured = TextLayout.Layout(text, size, maxWidth, spacing, new HalfWidth(), laid);
        Assert.Equal(new Vector2(w, h), measured);
        Assert.Equal(lines, string.Concat(laid.Select(l => string.Concat(l.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint))) + "\n")));
        Assert.Equal(measured, TextLayout.Layout(text, size, maxWidth, spacing, new HalfWidth(), null));
    }

    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    [InlineData("مرحبا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    [InlineData("ء", "\uFE80")]
    [InlineData("la سلام 12", "la \uFEE1\uFEFC\uFEB3 12")]
    [InlineData("سلام abc", "abc \uFEE1\uFEFC\uFEB3")]
    public void Arabic_is_joined_and_laid_right_to_left(string text, string display)
    {
        var laid = new List<LaidLine>();
        TextLayout.Layout(text, 20, 0, 0, new HalfWidth(), laid);
        Assert.Equal(display, string.Concat(laid[0].Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint))));
    }
}

using Velmora.Engine;

namespace Velmora.Engine.Tests.Text;

public class BidiTests
{
    // Display order, left to right, of one line, cluster by cluster (a letter keeps its marks after it).
    [Theory]
    [InlineData("hello world", "hello world")]
    [InlineData("سلام", "مالس")]
    [InlineData("سلام abc", "abc مالس")]                     // an Arabic paragraph keeps Latin words whole
    [InlineData("abc سلام def", "abc مالس def")]             // a left-to-right paragraph with an Arabic word
    [InlineData("سلام 123", "123 مالس")]                     // digits read left to right inside Arabic
    [InlineData("سلام 12.5", "12.5 مالس")]                   // a separator between digits joins them
    [InlineData("سلام 50%", "%50 مالس")]                     // digits after Arabic letters are Arabic numbers: % is not theirs
    [InlineData("abc 50% سلام", "abc 50% مالس")]              // a terminator next to European digits joins them
    [InlineData("عدد ١٢٣ هنا", "انه ١٢٣ ددع")]               // Arabic-Indic digits too
    [InlineData("مرحبا Ana مرة 2", "2 ةرم Ana ابحرم")]
    [InlineData("Ana: مرحبا 3 مرات", "Ana: تارم 3 ابحرم")]
    [InlineData("ab سلام! cd", "ab مالس! cd")]               // a neutral between two directions takes the paragraph's
    [InlineData("سلام! عليكم", "مكيلع !مالس")]               // a neutral between two runs of one direction takes it
    [InlineData("سلام!", "!مالس")]                           // a trailing neutral takes the paragraph's direction
    [InlineData("abc!", "abc!")]
    [InlineData("שלום abc", "abc םולש")]                    // Hebrew reads right to left too
    [InlineData("مَرْحَبًا", "ابًحَرْمَ")]                   // marks stay with their letter
    [InlineData("\U0001F600 سلام", "مالس \U0001F600")]       // an emoji leads an Arabic line from the right
    [InlineData("", "")]
    public void A_mixed_line_is_shown_in_reading_order(string logical, string display) =>
        Assert.Equal(display, Bidi.ToDisplayOrder(logical));

    [Theory]
    [InlineData("hello", 0)]
    [InlineData("سلام", 1)]
    [InlineData("123 سلام", 1)]   // digits are weak: the first strong letter decides
    [InlineData("123", 0)]
    [InlineData("  ", 0)]
    [InlineData("\u200Fabc", 1)]  // a right-to-left mark decides before the letters
    public void A_paragraph_reads_in_the_direction_of_its_first_strong_character(string text, int level) =>
        Assert.Equal(level, Bidi.ParagraphLevel(text));

    [Fact]
    public void Each_line_of_a_text_takes_its_own_direction_and_a_forced_direction_holds()
    {
        const string text = "abc\nسلام";
        var levels = new byte[text.Length];
        Bidi.ResolveLevels(text, levels);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 1, 1, 1, 1 }, levels);
        Bidi.ResolveLevels(text, levels, paragraphLevel: 1);
        Assert.Equal(new byte[] { 2, 2, 2, 1, 1, 1, 1, 1 }, levels);
        Assert.Equal("abc", Bidi.ToDisplayOrder("abc", paragraphLevel: 1));
        Assert.Equal("!abc", Bidi.ToDisplayOrder("abc!", paragraphLevel: 1));
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 1, 1, 1, 0 }, new[] { 0, 1, 4, 3, 2, 5 })]
    [InlineData(new byte[] { 1, 1, 2, 2, 1 }, new[] { 4, 2, 3, 1, 0 })]
    [InlineData(new byte[] { 0, 2, 2, 1, 0 }, new[] { 0, 3, 1, 2, 4 })]
    [InlineData(new byte[0], new int[0])]
    public void Runs_are_reversed_level_by_level(byte[] levels, int[] order)
    {
        var got = new int[levels.Length];
        Bidi.Reorder(levels, got);
        Assert.Equal(order, got);
    }
}

/*
 * Checks how GlyphFonts turns text into runs, glyphs and lines for scripts that need shaping,
 * reordering or fallback faces. ShapingFonts loads a fixed list of font files and is shared by the
 * tests of ShapingTests, so shaped paragraphs and reports carry over from one test to the next.
 * The earlier tests look at ShapeParagraph's runs and glyphs; the later ones compare Measure with
 * Layout and check where lines break and which way they read.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Desktop.Text;

namespace Engine.Desktop.Tests.Text;

/// <summary>Faces named by file, so the runs and glyphs do not depend on what fontconfig prefers.</summary>
public sealed class ShapingFonts : IDisposable
{
    /// <summary>
    /// The order matters twice: a run's Face is an index into this list, and earlier faces win.
    /// Arabic words are expected in DejaVuSans although an Arabic face follows it, so reordering
    /// the list changes the expected runs.
    /// </summary>
    public static readonly string[] Files =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansThai-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf",
    ];

    /// <summary>
    /// A missing file stops the fixture with its path, since leaving it out would shift the index
    /// of the faces after it. Reports already exists here, because property initialisers run before
    /// the constructor's body.
    /// </summary>
    public ShapingFonts() =>
        Fonts = new GlyphFonts(Files.Select(f => TrueTypeFile.TryLoad(f) ?? throw new InvalidOperationException($"{f} is missing: install the fonts scripts/needs.sh names")), Reports.Add);

    /// <summary>
    /// Collects what GlyphFonts reports, over the fixture's whole life and not per test.
    /// </summary>
    public List<string> Reports { get; } = [];

    public GlyphFonts Fonts { get; }

    public static string NameOf(int face) => Path.GetFileNameWithoutExtension(Files[face]).Replace("-Regular", "", StringComparison.Ordinal);

    public void Dispose() => Fonts.Dispose();
}

public class ShapingTests(ShapingFonts fonts) : IClassFixture<ShapingFonts>
{
    private GlyphFonts Fonts => fonts.Fonts;

    /// <summary>
    /// Writes each run as face, level and text, in text order. Even levels read left to right and
    /// odd ones right to left, so a Latin name inside an Arabic line has level 2. Spaces stay in
    /// their run, which is why some expected strings have two in a row.
    /// </summary>
    private string Runs(string text)
    {
        ShapedParagraph p = Fonts.ShapeParagraph(text);
        return string.Join(" | ", p.Runs.Select(r => $"{ShapingFonts.NameOf(r.Face)} {r.Level} {text.Substring(r.Start, r.Length)}"));
    }

    // Runs split where the face, the script or the reading level changes; spaces and punctuation stay in
    // the run before them when its face has them.
    [Theory]
    [InlineData("Hello world", "DejaVuSans 0 Hello world")]
    [InlineData("Hi สวัสดี!", "DejaVuSans 0 Hi  | NotoSansThai 0 สวัสดี | DejaVuSans 0 !")]
    [InlineData("안녕 Anna", "wqy-microhei 0 안녕  | wqy-microhei 0 Anna")]
    [InlineData("مرحبا Anna", "DejaVuSans 1 مرحبا  | DejaVuSans 2 Anna")]
    [InlineData("لدي 3 هدايا", "DejaVuSans 1 لدي  | DejaVuSans 2 3 | DejaVuSans 1  هدايا")]
    [InlineData("ـمرحبا٣", "DejaVuSans 1 ـمرحبا | DejaVuSans 2 ٣")]
    [InlineData("नमस्ते दुनिया", "NotoSansDevanagari 0 नमस्ते दुनिया")]
    [InlineData("go 😀👍🏽!", "DejaVuSans 0 go  | NotoColorEmoji 0 😀👍🏽 | DejaVuSans 0 !")]
    [InlineData("日本語とEnglish", "wqy-microhei 0 日本語 | wqy-microhei 0 と | wqy-microhei 0 English")]
    public void Mixed_text_is_itemised_by_face_script_and_direction(string text, string runs) =>
        Assert.Equal(runs, Runs(text));

    private static int GlyphCount(ShapedParagraph p) => p.Runs.Sum(r => r.Glyphs.Length);

    /// <summary>
    /// The cases are a single emoji, one with a skin tone, a joined family, a flag made of two
    /// letters and a heart with a variation selector.
    /// </summary>
    [Theory]
    [InlineData("😀")]
    [InlineData("👍🏽")]
    [InlineData("👨‍👩‍👧")]
    [InlineData("🇰🇷")]
    [InlineData("❤️")]
    public void An_emoji_sequence_is_one_colour_glyph(string emoji)
    {
        ShapedParagraph p = Fonts.ShapeParagraph(emoji);
        Assert.Single(p.Runs);
        Assert.True(Fonts.ShapingFaces[p.Runs[0].Face].IsColor);
        Assert.Single(p.Runs[0].Glyphs);
        // Glyph 0 is the missing-character box, which would also pass as a single glyph.
        Assert.NotEqual(0u, p.Runs[0].Glyphs[0].Glyph);
        Assert.Single(p.Cells);
    }

    [Theory]
    [InlineData("น้ำ")]
    [InlineData("ที่")]
    public void Thai_marks_stack_over_their_base_without_advancing(string word)
    {
        ShapedGlyph[] glyphs = Fonts.ShapeParagraph(word).Runs.Single().Glyphs;
        Assert.Contains(glyphs, g => g.Advance == 0);
        Assert.All(glyphs, g => Assert.NotEqual(0u, g.Glyph));
        // the marks add nothing to the width: it is that of the spacing letters alone
        float spacing = word.Where(c => CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark)
            .Sum(c => Fonts.Measure(c.ToString(), 100, 0, 0).X);
        // For ที่ only ท is counted, as its two marks are non-spacing; the tolerance allows for
        // rounding.
        Assert.Equal(spacing, Fonts.Measure(word, 100, 0, 0).X, 0.5f);
    }

    [Fact]
    public void Arabic_letters_take_their_joined_forms_from_the_font()
    {
        const string word = "سلام";
        uint[] joined = [.. Fonts.ShapeParagraph(word).Runs.Single().Glyphs.Select(g => g.Glyph)];
        // Each letter shaped by itself gives its isolated form, to compare with the joined word.
        uint[] alone = [.. word.Select(c => Fonts.ShapeParagraph(c.ToString()).Runs.Single().Glyphs.Single().Glyph)];
        // lam and alef join into one ligature, and the other letters take initial or medial forms
        Assert.True(joined.Length < word.Length, $"{joined.Length} glyphs");
        // Only seen and lam are compared. Alef does not join to the letter after it, so the final
        // meem keeps its isolated glyph and would match.
        Assert.Empty(joined.Intersect(alone.Take(2)));
        Assert.True(Fonts.ShapeParagraph(word).Runs.Single().RightToLeft);
    }

    /// <summary>
    /// Each case is three characters: a letter, a virama and a letter. More than one glyph would
    /// mean the font's substitutions were not applied.
    /// </summary>
    [Theory]
    [InlineData("क्ष")]   // ka + virama + ssa: one conjunct
    [InlineData("त्र")]
    public void A_devanagari_conjunct_is_one_glyph(string conjunct) =>
        Assert.Equal(1, GlyphCount(Fonts.ShapeParagraph(conjunct)));

    /// <summary>
    /// Letters measured one at a time cannot be kerned, so the pair must be strictly narrower than
    /// their sum.
    /// </summary>
    [Theory]
    [InlineData("AV")]
    [InlineData("To")]
    public void Kerning_pulls_pairs_together(string pair) =>
        Assert.True(Fonts.Measure(pair, 100, 0, 0).X < Fonts.Measure(pair.AsSpan(0, 1), 100, 0, 0).X + Fonts.Measure(pair.AsSpan(1), 100, 0, 0).X);

    [Fact]
    public void A_character_no_face_has_draws_the_notdef_box_and_is_reported_once()
    {
        const string missing = "\U0010FFFD";
        ShapedParagraph p = Fonts.ShapeParagraph("a" + missing + "b");
        // The character has now been shaped three times in two different paragraphs, yet only one
        // report may come of it.
        Fonts.ShapeParagraph(missing + "c" + missing);
        Assert.Contains(p.Runs.SelectMany(r => r.Glyphs), g => g.Glyph == 0);
        Assert.True(Fonts.Measure(missing, 40, 0, 0).X > 0, "the box takes room");
        // Filters by code point because the list is shared with the other tests.
        Assert.Single(fonts.Reports, r => r.Contains("U+10FFFD", StringComparison.Ordinal));
        Assert.True(Fonts.WasReportedMissing(0x10FFFD));
    }

    // What is measured is what is laid out and drawn: the widest line, and every glyph inside its line.
    [Theory]
    [InlineData("Velmora Runway", 0)]
    [InlineData("مرحبا Ana، لديك 3 رسائل", 0)]
    [InlineData("น้ำ ที่ สวัสดีครับ", 0)]
    [InlineData("안녕하세요 世界 こんにちは", 120)]
    [InlineData("नमस्ते 😀 👨‍👩‍👧 🇰🇷", 0)]
    [InlineData("สวัสดีครับทุกคนยินดีต้อนรับ", 150)]
    [InlineData("first line\nمرحبا بكم في المدرج", 200)]
    public void Measured_size_is_the_laid_out_size(string text, float maxWidth)
    {
        var lines = new List<LaidLine>();
        Vector2 measured = Fonts.Measure(text, 40, maxWidth, 2);
        Assert.Equal(measured, Fonts.Layout(text, 40, maxWidth, 2, lines));
        Assert.Equal(measured.X, lines.Max(l => l.Width));
        // Line height is the font size and the spacing of 2 falls only between lines, so two lines
        // measure 2 * 40 + 2 = 82.
        Assert.Equal(lines.Count * 40 + (lines.Count - 1) * 2, measured.Y);
        // A line may be wider than the limit only when it holds a single cluster, which cannot be
        // broken further. A limit of 0 means no wrapping, so there is nothing to check.
        if (maxWidth > 0)
            Assert.All(lines, l => Assert.True(l.Width <= maxWidth + 0.01f || l.Glyphs.Select(g => g.Cluster).Distinct().Count() == 1));
        foreach (LaidLine line in lines)
            Assert.All(line.Glyphs, g => Assert.InRange(g.X, -4f, line.Width + 4f)); // a mark may stand a little off its pen
    }

    // A wrapped line ends between grapheme clusters: no mark or emoji part is left on the line before.
    [Theory]
    [InlineData("สวัสดีครับทุกคนยินดีต้อนรับ", 60)]
    [InlineData("😀👍🏽👨‍👩‍👧🇰🇷😀👍🏽👨‍👩‍👧🇰🇷", 70)]
    [InlineData("नमस्तेदुनियानमस्ते", 50)]
    public void Wrapping_never_splits_a_cluster(string text, float maxWidth)
    {
        var lines = new List<LaidLine>();
        Fonts.Layout(text, 30, maxWidth, 0, lines);
        // With a single line the loop below would check nothing and the test would pass emptily.
        Assert.True(lines.Count > 1);
        var starts = new HashSet<int>();
        // The allowed break positions come from .NET's own text-element rules, independent of the
        // code under test.
        for (int i = 0; i < text.Length; i += StringInfo.GetNextTextElementLength(text.AsSpan(i)))
            starts.Add(i);
        for (int l = 1; l < lines.Count; l++)
        {
            int first = lines[l].Glyphs.Min(g => g.Cluster);
            Assert.Contains(first, starts);
            // Strictly less, so no cluster has glyphs on both lines.
            Assert.True(lines[l - 1].Glyphs.Max(g => g.Cluster) < first);
        }
    }

    [Fact]
    public void Each_line_takes_the_reading_direction_of_its_paragraph()
    {
        var lines = new List<LaidLine>();
        Fonts.Layout("Anna\nمرحبا Anna\n3 رسائل", 30, 0, 0, lines);
        // The third line starts with a digit, which has no strong direction, so its first Arabic
        // letter makes it right to left.
        Assert.Equal([false, true, true], lines.Select(l => l.RightToLeft));
        // in the right-to-left line the Latin name stands left of the Arabic word
        LaidLine mixed = lines[1];
        // Clusters index the whole text, not the line: the Arabic word is 5 to 9, the space 10 and
        // the second Anna 11 to 14.
        float latin = mixed.Glyphs.Where(g => g.Cluster >= 11).Average(g => g.X), arabic = mixed.Glyphs.Where(g => g.Cluster < 10).Average(g => g.X);
        Assert.True(latin < arabic);
    }
}

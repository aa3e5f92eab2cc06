using Velmora.Engine.Desktop.Text;

namespace Engine.Desktop.Tests.Text;

/// <summary>A fixture of its own: these tests switch its fonts' interface direction.</summary>
public sealed class DirectionFonts : IDisposable
{
    public ShapingFonts Shaping { get; } = new();

    public void Dispose() => Shaping.Dispose();
}

public class ReadingDirectionTests(DirectionFonts fixture) : IClassFixture<DirectionFonts>
{
    private GlyphFonts Fonts => fixture.Shaping.Fonts;

    // The line's runs from its left edge to its right, and the edge it starts at.
    private string Visual(string text)
    {
        var lines = new List<LaidLine>();
        Fonts.Layout(text, 20, 0, 0, lines);
        LaidLine line = Assert.Single(lines);
        ShapedParagraph p = Fonts.ShapeParagraph(text);
        var runs = new List<string>();
        foreach (LaidGlyph g in line.Glyphs.OrderBy(g => g.X))
        {
            ShapedRun run = p.Runs.First(r => g.Cluster >= r.Start && g.Cluster < r.Start + r.Length);
            string piece = text.Substring(run.Start, run.Length).Trim();
            if (piece.Length > 0 && (runs.Count == 0 || runs[^1] != piece))
                runs.Add(piece);
        }
        return (line.RightToLeft ? "rtl: " : "ltr: ") + string.Join(" | ", runs);
    }

    // Right to left, every paragraph runs right to left whatever its first letter: a Latin name is an embedded
    // run at the right and the closing period at the left. Left to right, the first strong letter decides.
    [Theory]
    [InlineData(true, "Qatester انضمت إلى الغرفة.", "rtl: انضمت إلى الغرفة. | Qatester")]
    [InlineData(true, "انضمت Qatester إلى الغرفة.", "rtl: إلى الغرفة. | Qatester | انضمت")]
    [InlineData(true, "Level 12!", "rtl: ! | Level 12")]
    [InlineData(true, "المستوى 12", "rtl: 12 | المستوى")]
    [InlineData(true, "12 لاعبين", "rtl: لاعبين | 12")]
    [InlineData(false, "Qatester انضمت إلى الغرفة.", "ltr: Qatester | انضمت إلى الغرفة | .")]
    [InlineData(false, "مرحبا Anna", "rtl: Anna | مرحبا")]
    [InlineData(false, "مرحبا Anna.", "rtl: . | Anna | مرحبا")]
    [InlineData(false, "Room 3: مرحبا", "ltr: Room 3: | مرحبا")]
    [InlineData(false, "لدي 3 هدايا", "rtl: هدايا | 3 | لدي")]
    public void A_lines_runs_are_ordered_by_the_interface_direction(bool rightToLeft, string text, string visual)
    {
        Fonts.RightToLeft = rightToLeft;
        try
        {
            Assert.Equal(visual, Visual(text));
        }
        finally
        {
            Fonts.RightToLeft = false;
        }
    }

    // A shaped paragraph is cached by its text: a switch of direction must not hand back the other one.
    [Fact]
    public void Switching_the_direction_reshapes_a_paragraph_shaped_before()
    {
        const string text = "Qatester انضمت.";
        Assert.Equal(0, Fonts.ShapeParagraph(text).Level);
        Fonts.RightToLeft = true;
        try
        {
            Assert.Equal(1, Fonts.ShapeParagraph(text).Level);
        }
        finally
        {
            Fonts.RightToLeft = false;
        }
        Assert.Equal(0, Fonts.ShapeParagraph(text).Level);
    }
}

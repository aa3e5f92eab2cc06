/*
 * Checks the way from font files on this machine to usable faces. FontLocator lists the faces in
 * order of preference, and TrueTypeFile parses the bytes and refuses what is broken. The tests
 * read installed fonts, so they depend on the machine having them.
 */
using Velmora.Engine.Desktop.Text;

namespace Engine.Desktop.Tests.Text;

public class FontTests
{
    [Fact]
    public void The_located_faces_cover_every_script_of_the_language_menu()
    {
        var faces = FontLocator.Locate(settingsFont: null);
        // An emoji face must also have colour glyphs; an outline-only one does not count.
        foreach (var (script, sample, _) in FontLocator.Scripts)
            Assert.True(faces.Any(f => f.Font.HasGlyph(sample) && (script != "Emoji" || f.Font.HasColorGlyphs)), $"no face has {script} ({char.ConvertFromUtf32(sample)}); found {string.Join(", ", faces.Select(f => f.Face))}");
    }

    [Fact]
    public void A_face_cut_out_of_a_collection_reads_as_a_font_of_its_own()
    {
        var faces = FontLocator.Locate(null);
        // Without a collection this yields a default element whose Font is null, which the next
        // assertion turns into a readable failure.
        var ttc = faces.FirstOrDefault(f => f.Face.File.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase));
        Assert.True(ttc.Font is not null, "the machine has no font collection (fonts-wqy-microhei)");
        TrueTypeFile again = TrueTypeFile.Parse(ttc.Font.Bytes);
        // The number is the tag "ttcf" that opens a collection; the extracted bytes must start as
        // a single font instead.
        Assert.NotEqual(0x74746366u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(again.Bytes));
        Assert.Equal(ttc.Font.GlyphIndex('한'), again.GlyphIndex('한'));
        Assert.True(again.HasGlyph('한'));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 99 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void A_file_that_is_no_font_is_refused(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.Parse(bytes));

    // A cut file must be refused here: the rasteriser would read past its end.
    [Theory]
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 3000)]
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0.5)]
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0.999)]
    [InlineData("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0.5)]
    public void A_font_file_cut_short_is_refused(string file, double keep)
    {
        byte[] whole = File.ReadAllBytes(file);
        // A value above 1 is a count of bytes, otherwise a share of the file: 3000 keeps 3000
        // bytes, 0.5 keeps half.
        int length = keep > 1 ? (int)keep : (int)(whole.Length * keep);
        string folder = Directory.CreateTempSubdirectory("font-").FullName, cut = Path.Combine(folder, Path.GetFileName(file));
        try
        {
            File.WriteAllBytes(cut, whole[..length]);
            // The same cut is refused in three ways: Parse throws, TryLoad returns null, and
            // Locate leaves the file out even when the settings name it.
            Assert.Throws<InvalidDataException>(() => TrueTypeFile.Parse(whole[..length]));
            Assert.Null(TrueTypeFile.TryLoad(cut));
            Assert.DoesNotContain(FontLocator.Locate(cut), f => f.Face.File == cut);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_font_named_in_the_settings_comes_first_and_a_missing_one_is_skipped()
    {
        const string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Assert.Equal(dejavu, FontLocator.Locate(dejavu)[0].Face.File);
        // A missing path is passed over without an exception.
        Assert.DoesNotContain(FontLocator.Locate("/nowhere/none.ttf"), f => f.Face.File == "/nowhere/none.ttf");
    }
}

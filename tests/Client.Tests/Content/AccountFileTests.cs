/*
 * Pins the XML that AccountFile.Write produces and what AccountFile.Read makes of XML from
 * elsewhere. The write tests compare bytes with files in Content/Golden, so a changed order,
 * escape or number format fails them. The round trip reads full.xml rather than fresh output, and
 * Full supplies the values behind both sides. The remaining tests feed Read and the volume helpers
 * odd input, where a bad attribute costs only its own value but a broken document costs the whole
 * read.
 */
using System.Globalization;
using System.Text;
using Velmora.Client;

namespace Client.Tests.Content;

/// <summary>The layout of "account.xml" against files written by hand, and its tolerant reading.</summary>
public sealed class AccountFileTests
{
    /// <summary>
    /// Looks beside the test binaries, so the golden files must be copied to the output directory;
    /// a missing one throws instead of comparing as empty.
    /// </summary>
    internal static byte[] Golden(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Content", "Golden", name));

    private static AccountValues Full()
    {
        var v = new AccountValues
        {
            LoginType = 1,
            LoginSelect = true,
            LoginId = "g&1<2>\"x\"",
            Bgm = 1,
            BgmVolume = 2f / 3f,
            FxVolume = 0.25f,
            Lang = 11,
            Chat = false,
            BgmSelect = "bgm_dress_2",
            ReviewFlag = true,
            ReviewDate = 20261227,
        };
        v.Mutes.Add(Guid.Parse("0F8FAD5B-D9CB-469F-A165-70867728950E"));
        v.Mutes.Add(Guid.Parse("7c9e6679-7425-40de-944b-e07fc1f90ae7"));
        // Filled as 8, 3, 1, while the file must list 1, 3, 8: the writer has to sort by slot.
        v.Coordis[8] = "파티 🎀";
        v.Coordis[3] = "line\ntwo\ttab <b>";
        v.Coordis[1] = "Date & Dinner";
        // outside 1 to 8, or without a name: never written
        v.Coordis[0] = "zero";
        v.Coordis[9] = "nine";
        v.Coordis[5] = "";
        return v;
    }

    [Fact]
    public void Defaults_are_written_byte_for_byte()
    {
        Assert.Equal(Golden("defaults.xml"), AccountFile.Write(new AccountValues { LoginId = "device-1" }));
        Assert.Equal(Golden("korean.xml"), AccountFile.Write(new AccountValues { LoginId = "device-1", Lang = 1 }));
    }

    [Fact]
    public void Every_value_escaped_and_ordered_is_written_byte_for_byte_under_a_decimal_comma_culture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // German writes 0.25 as "0,25", so a writer formatting with the current culture would
            // no longer match the file.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // Compared as text first, since a mismatch is then readable; the byte comparison after
            // it also catches what decoding can hide.
            Assert.Equal(Encoding.UTF8.GetString(Golden("full.xml")), Encoding.UTF8.GetString(AccountFile.Write(Full())));
            Assert.Equal(Golden("full.xml"), AccountFile.Write(Full()));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void What_is_written_reads_back_whole()
    {
        AccountRead read = AccountFile.Read(Golden("full.xml"))!;
        Assert.Equal((byte)1, read.LoginType);
        Assert.True(read.LoginSelect);
        Assert.Equal("g&1<2>\"x\"", read.LoginId);
        // Exact equality holds because the seven digits "0.6666667" parse back to the same float
        // as 2f / 3f.
        Assert.Equal(2f / 3f, read.BgmVolume);
        Assert.Equal(0.25f, read.FxVolume);
        Assert.Equal((byte)11, read.Lang);
        Assert.False(read.Chat);
        Assert.Equal("bgm_dress_2", read.BgmSelect);
        Assert.Equal(Full().Mutes, read.Mutes);
        Assert.Equal([new(1, "Date & Dinner"), new(3, "line\ntwo\ttab <b>"), new(8, "파티 🎀")], read.Coordis!);
        Assert.True(read.ReviewFlag);
        Assert.Equal(20261227, read.ReviewDate);
    }

    [Fact]
    public void A_character_xml_cannot_hold_is_left_out_instead_of_spoiling_the_file()
    {
        byte[] bytes = AccountFile.Write(new AccountValues { LoginId = "a\u0001b\u0000c" });
        Assert.Equal("abc", AccountFile.Read(bytes)!.LoginId);
    }

    [Fact]
    public void Reordered_and_missing_children_and_loose_text_forms_are_read()
    {
        const string file = """
            <root>
              <review date=" 20250101 " />
              <newalarm on="1" />
              <coordis>
                <coordi slot="2" name="kept" />
                <coordi name="no slot" />
                <coordi slot="4" name="" />
                <anything slot="+6" name="six" />
              </coordis>
              <option fx=" 1 " bgm_volume="0,3" fx_volume="7" chat=" true " lang="" extra="x" />
              <mutes><x muteid="{0f8fad5b-d9cb-469f-a165-70867728950e}" /><muteuser muteid="not-a-guid" /><muteuser /></mutes>
              <login loginselect="TRUE" logintype="-0" />
            </root>
            """;
        AccountRead read = AccountFile.Read(Encoding.UTF8.GetBytes(file))!;
        Assert.Equal(20250101, read.ReviewDate);
        // An absent attribute reads as null, not false, so a caller can tell "not stored" from
        // "stored as off".
        Assert.Null(read.ReviewFlag);
        // Entries count by their attributes, not their element name: "+6" parses as slot 6, while
        // a missing slot or an empty name drops just that entry.
        Assert.Equal([new(2, "kept"), new(6, "six")], read.Coordis!);
        Assert.Equal((byte)1, read.Fx);
        Assert.Null(read.Bgm);
        Assert.Equal(0.3f, read.BgmVolume);
        // The stored 7 is above the range and is clamped to 1, not rejected.
        Assert.Equal(1f, read.FxVolume);
        Assert.True(read.Chat);
        Assert.Null(read.Lang);
        Assert.Null(read.BgmSelect);
        Assert.Equal([Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e")], read.Mutes!);
        Assert.True(read.LoginSelect);
        Assert.Equal((byte)0, read.LoginType);
        Assert.Null(read.LoginId);
        Assert.True(read.HasLogin && read.HasOption);
    }

    /// <summary>
    /// The document with the entity is well-formed XML, yet it must also give null: its document
    /// type declaration is not accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<root>")]
    [InlineData("<?xml version=\"1.0\"?><root><login loginid=\"x\" /></root><root />")]
    [InlineData("<!DOCTYPE root [<!ENTITY e \"x\">]><root><login loginid=\"&e;\" /></root>")]
    [InlineData("\u0000\u0001garbage")]
    public void A_file_that_is_not_a_well_formed_document_is_no_read(string text) =>
        Assert.Null(AccountFile.Read(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// A comma counts as a decimal point only when it is the sole separator. Read as a thousands
    /// separator, "0,5" would become 5 and clamp to 1. Negative numbers clamp to 0, whereas NaN and
    /// infinity give null.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("0,5", 0.5f)]
    [InlineData(" 1 ", 1f)]
    [InlineData("1E-1", 0.1f)]
    [InlineData("-2", 0f)]
    [InlineData("1,2,3", null)]
    [InlineData("1.5,2", null)]
    [InlineData("NaN", null)]
    [InlineData("∞", null)]
    [InlineData("half", null)]
    public void Volumes_read_in_the_invariant_form_or_with_a_decimal_comma(string text, float? volume) =>
        Assert.Equal(volume, AccountFile.ParseVolume(text));

    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(1f, "1")]
    [InlineData(0f, "0")]
    [InlineData(2f / 3f, "0.6666667")]
    [InlineData(0.1f, "0.1")]
    public void Volumes_are_written_with_at_most_seven_significant_digits(float value, string text) =>
        Assert.Equal(text, AccountFile.Volume(value));
}

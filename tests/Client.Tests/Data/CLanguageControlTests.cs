/*
 * Checks how the language control picks a text column, reports a language code, maps the device's
 * culture name and sets the reading direction. Text tests put a row straight into the static
 * Multilingual table, which the control reads at lookup time. The direction test goes further:
 * SetDefaultLang changes the host's UI, and the UI passes the direction on to whichever text
 * measurer is plugged in.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.Data;

public class CLanguageControlTests : TableTestBase
{
    private static CLanguageControl NewControl() => new(CControl.EControlID.CI_LANG_CONTROL, CPeriodUpdate.PERIOD_NEVER);

    [Fact]
    public void GetText_of_a_code_without_a_row_is_empty_in_every_language()
    {
        var lang = NewControl();
        // LANG_MAX is included on purpose: the value past the last language must be handled too.
        for (var l = E_LANG.LANG_ENG; l <= E_LANG.LANG_MAX; l++)
            Assert.Equal("", lang.GetText(404, l));
    }

    [Fact]
    public void Every_language_reads_its_own_column_without_fallback()
    {
        var row = new Multilingual { Num = 1 };
        // Each text column is filled with its own name, so a lookup that reads the wrong column
        // shows which one it read. The first field is skipped because it is the key.
        foreach (var f in TableSchema.Of("Multilingual")!.Fields.Skip(1))
            f.Member.SetValue(row, f.Name);
        // An empty cell must come back empty, not replaced by the English text.
        row.Jpn = "";
        Table.Multilingual.Add(1, row);
        var lang = NewControl();
        // The position is the E_LANG value. Entry 10 is the emptied Jpn column, and entry 17, past
        // the last language, reads English.
        var columns = new[] { "Eng", "Kor", "Prt", "Esp", "Ita", "Rus", "Pol", "Chn", "Tur", "Are", "", "Deu", "Fra", "Tha", "Vnm", "Idn", "Twn", "Eng" };
        for (int l = 0; l < columns.Length; l++)
            Assert.Equal(columns[l], lang.GetText(1, (E_LANG)l));
        // GetText without a language uses the default one, here a value outside the real
        // languages.
        lang.SetDefaultLang(E_LANG.LANG_MAX);
        Assert.Equal("Eng", lang.GetText(1));
        Assert.Equal("en", lang.GetLangCode());
    }

    /// <summary>
    /// The codes are the game's own, not all ISO ones: Korean is "kr". A value outside the
    /// languages is stored as given, yet its code is "en".
    /// </summary>
    [Theory]
    [InlineData(E_LANG.LANG_ENG, "en")]
    [InlineData(E_LANG.LANG_KOR, "kr")]
    [InlineData(E_LANG.LANG_CHN, "chn")]
    [InlineData(E_LANG.LANG_TWN, "twn")]
    [InlineData(E_LANG.LANG_MAX, "en")]
    [InlineData((E_LANG)(-1), "en")]
    public void GetLangCode(E_LANG lang, string code)
    {
        var c = NewControl();
        c.SetDefaultLang(lang);
        Assert.Equal(lang, c.GetDefaultLang());
        Assert.Equal(code, c.GetLangCode());
    }

    /// <summary>
    /// Tests both ends of three ranges, 3400 to 4DB5, 4E00 to 9FFF and F900 to FAFF, and the
    /// characters just outside them.
    /// </summary>
    [Theory]
    [InlineData('\u4E00', true)]
    [InlineData('\u9FFF', true)]
    [InlineData('\u3400', true)]
    [InlineData('\u4DB5', true)]
    [InlineData('\uF900', true)]
    [InlineData('\uFAFF', true)]
    [InlineData('\u4DB6', false)]
    [InlineData('\uA000', false)]
    [InlineData('\u33FF', false)]
    [InlineData('\uFB00', false)]
    public void IsHanJa(char c, bool han) => Assert.Equal(han, CLanguageControl.IsHanJa(c));

    /// <summary>
    /// The region is ignored except for Chinese, where script or region decides between the two
    /// written forms; a bare "zh" decides nothing and gives English. Dash and underscore both
    /// separate the parts. Null, empty and unsupported names give English.
    /// </summary>
    [Theory]
    [InlineData("ar-EG", E_LANG.LANG_ARE)]
    [InlineData("fr-CA", E_LANG.LANG_FRA)]
    [InlineData("de", E_LANG.LANG_DEU)]
    [InlineData("id-ID", E_LANG.LANG_IDN)]
    [InlineData("it-IT", E_LANG.LANG_ITA)]
    [InlineData("ja-JP", E_LANG.LANG_JPN)]
    [InlineData("ko-KR", E_LANG.LANG_KOR)]
    [InlineData("pl-PL", E_LANG.LANG_POL)]
    [InlineData("pt-BR", E_LANG.LANG_PRT)]
    [InlineData("ru-RU", E_LANG.LANG_RUS)]
    [InlineData("es-MX", E_LANG.LANG_ESP)]
    [InlineData("th-TH", E_LANG.LANG_THA)]
    [InlineData("tr-TR", E_LANG.LANG_TUR)]
    [InlineData("vi-VN", E_LANG.LANG_VNM)]
    [InlineData("zh-Hans", E_LANG.LANG_CHN)]
    [InlineData("zh_CN", E_LANG.LANG_CHN)]
    [InlineData("zh-Hant-TW", E_LANG.LANG_TWN)]
    [InlineData("zh-HK", E_LANG.LANG_TWN)]
    [InlineData("zh", E_LANG.LANG_ENG)]
    [InlineData("en-GB", E_LANG.LANG_ENG)]
    [InlineData("nl-NL", E_LANG.LANG_ENG)]
    [InlineData("", E_LANG.LANG_ENG)]
    [InlineData(null, E_LANG.LANG_ENG)]
    public void The_device_language_maps_to_a_text_language(string? culture, E_LANG lang) =>
        Assert.Equal(lang, CLanguageControl.MapSystemLanguage(culture));

    [Fact]
    public void The_fixed_members_keep_their_values()
    {
        var c = NewControl();
        // Not the reverse of GetLangCode: "kr" is the code for Korean, yet this answers English.
        Assert.Equal(E_LANG.LANG_ENG, c.GetLanguageCode("kr"));
        Assert.False(c.CheckFontSwitch());
        Assert.Equal("en", c.GetLanguageString());
    }

    /// <summary>
    /// Measures nothing; it just records the direction the UI hands to it.
    /// </summary>
    private sealed class DirectionMeasurer : ITextMeasurer, IInterfaceDirection
    {
        public bool RightToLeft { get; set; }

        public Vector2 Measure(ReadOnlySpan<char> text, int fontSize, float maxWidth, float spacingY) => Vector2.Zero;
    }

    // The labels' paragraphs follow the interface language's direction, also in a measurer plugged in later.
    [Theory]
    [InlineData(E_LANG.LANG_ARE, true)]
    [InlineData(E_LANG.LANG_ENG, false)]
    [InlineData(E_LANG.LANG_DEU, false)]
    [InlineData(E_LANG.LANG_KOR, false)]
    [InlineData(E_LANG.LANG_THA, false)]
    public void The_interface_reads_in_the_languages_direction(E_LANG lang, bool rightToLeft)
    {
        var c = NewControl();
        var before = new DirectionMeasurer();
        Host.Runtime.UI.TextMeasurer = before;
        // Arabic comes first so that the left-to-right cases have to switch the flag off again;
        // starting from false they would pass without any work being done.
        c.SetDefaultLang(E_LANG.LANG_ARE);
        c.SetDefaultLang(lang);
        Assert.Equal(rightToLeft, CLanguageControl.IsRightToLeft(lang));
        Assert.Equal(rightToLeft, Host.Runtime.UI.RightToLeft);
        Assert.Equal(rightToLeft, before.RightToLeft);
        // Plugged in after the language was set, so it can get the direction just from being
        // assigned.
        var after = new DirectionMeasurer();
        Host.Runtime.UI.TextMeasurer = after;
        Assert.Equal(rightToLeft, after.RightToLeft);
    }
}

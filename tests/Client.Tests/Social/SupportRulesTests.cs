/*
 * Covers the path of a support report, from cleaning the typed text, through building the mail
 * body and message, to refusing to send without complete settings. The body is compared as bytes,
 * both as built and after decoding it from the finished message. The remaining tests check two
 * separate language names: the system language in English, and the menu name that the options
 * panel shows.
 */
using System.Globalization;
using System.Text;
using Velmora.Client;

namespace Client.Tests.Social;

/// <summary>The support report's cleaning, the mail's exact body and the language names the options panel shows.</summary>
public class SupportRulesTests
{
    /// <summary>
    /// Quotes, hyphens, semicolons, backslashes and the letters "exec" are removed, and the ends
    /// are trimmed. So "don't-exec;" becomes "dont", and "execute" loses its first four letters
    /// because the match is not limited to whole words.
    /// </summary>
    [Theory]
    [InlineData("  - ;; --  ", "")]
    [InlineData("don't-exec;", "dont")]
    [InlineData("  The \"shop\" froze\\again  ", "The shop frozeagain")]
    [InlineData("execute the plan", "ute the plan")]
    [InlineData("Hello 👋🏽 there", "Hello 👋🏽 there")]
    [InlineData("", "")]
    public void The_report_is_cleaned_as_it_is_sent(string typed, string sent) => Assert.Equal(sent, CChildSupportUI.CleanText(typed));

    [Fact]
    public void A_report_longer_than_the_server_keeps_is_cut_without_splitting_a_character()
    {
        // The waving hand with its skin tone takes four UTF-16 units, two surrogate pairs, but the
        // filler leaves room for one. A plain cut at the limit would keep half a pair, so the
        // whole character has to go and the result is one unit short of the limit.
        string typed = new string('a', CChildSupportUI.TextLimit - 1) + "👋🏽 and more";
        string sent = CChildSupportUI.CleanText(typed);
        Assert.True(sent.Length <= CChildSupportUI.TextLimit);
        Assert.Equal(new string('a', CChildSupportUI.TextLimit - 1), sent);
        // the cut text still fits one request with the UUID and type
        Assert.True(Encoding.Unicode.GetByteCount(sent) + 64 < 4092);
    }

    /// <summary>
    /// Fixed facts keep the expected body independent of the machine that runs the tests.
    /// </summary>
    private static readonly DeviceFacts Device = new("x86_64", "studio-pc", "Desktop", "Debian GNU/Linux 12", "German", "1.0.3");

    [Theory]
    [InlineData(CDefine.EREPORT.bug, E_LANG.LANG_ENG, "bug")]
    [InlineData(CDefine.EREPORT.payment, E_LANG.LANG_DEU, "payment")]
    [InlineData(CDefine.EREPORT.etc, E_LANG.LANG_ARE, "etc")]
    public void The_mail_body_is_exact_to_the_byte(CDefine.EREPORT type, E_LANG lang, string typeName)
    {
        string body = SupportMail.Body(Device, lang, CDefine.InsertComma(1234567.ToString(CultureInfo.InvariantCulture)), type, "dont");
        // Every line ends in CRLF except the last, where the report text closes the body with no
        // line break.
        string expected =
            "-------------------------------\r\n" +
            "deviceModel : x86_64\r\n" +
            "deviceName : studio-pc\r\n" +
            "deviceType : Desktop\r\n" +
            "operatingSystem : Debian GNU/Linux 12\r\n" +
            "selectLanguage : " + lang + "\r\n" +
            "systemLanguage : German\r\n" +
            "code : 1,234,567\r\n" +
            "version : 1.0.3\r\n" +
            "report : " + typeName + "\r\n" +
            "-------------------------------\r\n" +
            "dont";
        Assert.Equal(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(body));
        // Index 5 is the language line, after the dashes and four device lines. The expected text
        // is built from the same enum value, so this separately requires its LANG_ name in the
        // mail.
        Assert.StartsWith("selectLanguage : LANG_", body.Split("\r\n")[5], StringComparison.Ordinal);
    }

    [Fact]
    public void The_mail_keeps_the_body_bytes_and_names_no_password()
    {
        var settings = new SupportMailSettings("mail.example", "bot", "s3cret-pw", "game@example.com", "help@example.com");
        // The body mixes CRLF with a bare line feed, so any rewriting of line ends on the way into
        // the message would change the bytes.
        string body = SupportMail.Body(Device, E_LANG.LANG_ENG, "12", CDefine.EREPORT.bug, "line one\nline two");
        MimeKit.MimeMessage message = SupportMail.Message(settings, body);
        Assert.Equal(SupportMail.Subject, message.Subject);
        var part = Assert.IsType<MimeKit.TextPart>(message.Body);
        using var decoded = new MemoryStream();
        // Undoes the transfer encoding, so the comparison is with the text a recipient would get.
        part.Content!.DecodeTo(decoded);
        Assert.Equal(Encoding.UTF8.GetBytes(body), decoded.ToArray());
        // The text form of the settings must leave the password out, so that printing them does
        // not reveal it.
        Assert.DoesNotContain("s3cret-pw", settings.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The password is empty in each row, including the complete one, so it does not count towards
    /// completeness.
    /// </summary>
    [Theory]
    [InlineData("mail.example", "bot", "a@example.com", "b@example.com", true)]
    [InlineData("", "bot", "a@example.com", "b@example.com", false)]
    [InlineData("mail.example", "", "a@example.com", "b@example.com", false)]
    [InlineData("mail.example", "bot", "", "b@example.com", false)]
    [InlineData("mail.example", "bot", "a@example.com", "", false)]
    public void Mail_goes_only_with_host_account_and_both_addresses(string host, string account, string from, string to, bool complete) =>
        Assert.Equal(complete, new SupportMailSettings(host, account, "", from, to).Complete);

    [Fact]
    public async Task Without_complete_settings_no_mail_is_tried()
    {
        // Only the host is empty here, which is enough to make the settings incomplete and the
        // send return false.
        SupportMail.Settings = new SupportMailSettings("", "bot", "pw", "a@example.com", "b@example.com");
        try
        {
            Assert.False(await SupportMail.SendAsync("body"));
        }
        finally
        {
            // The settings are static, so they are cleared even when the assertion fails;
            // otherwise later tests would see them.
            SupportMail.Settings = null;
        }
    }

    /// <summary>
    /// The empty name selects the invariant culture, which has no language and gives "Unknown". A
    /// region is ignored: "pt-BR" gives "Portuguese".
    /// </summary>
    [Theory]
    [InlineData("", "Unknown")]
    [InlineData("de-DE", "German")]
    [InlineData("ar", "Arabic")]
    [InlineData("pt-BR", "Portuguese")]
    public void The_system_language_is_named_in_English(string culture, string name) =>
        Assert.Equal(name, DeviceFacts.SystemLanguageName(CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// Names are compared exactly, including the leading space in the Arabic one. LANG_MAX is
    /// expected to give "English".
    /// </summary>
    public static TheoryData<E_LANG, string> MenuNames => new()
    {
        { E_LANG.LANG_ENG, "English" }, { E_LANG.LANG_KOR, "한국어" }, { E_LANG.LANG_PRT, "Português" },
        { E_LANG.LANG_ESP, "español" }, { E_LANG.LANG_ITA, "Italiano" }, { E_LANG.LANG_RUS, "Русский" },
        { E_LANG.LANG_POL, "Język polski" }, { E_LANG.LANG_CHN, "中文" }, { E_LANG.LANG_TUR, "Türkçe" },
        { E_LANG.LANG_ARE, " اللغة العربية" }, { E_LANG.LANG_JPN, "日本語" }, { E_LANG.LANG_DEU, "Deutsch" },
        { E_LANG.LANG_FRA, "français" }, { E_LANG.LANG_THA, "ภาษาไทย" }, { E_LANG.LANG_VNM, "Tiếng Việt" },
        { E_LANG.LANG_IDN, "بهاس إندونيسيا" }, { E_LANG.LANG_TWN, "台語" }, { E_LANG.LANG_MAX, "English" },
    };

    [Theory]
    [MemberData(nameof(MenuNames))]
    public void The_language_label_shows_the_menu_name_or_English(E_LANG lang, string name)
    {
        var data = new CDataControl(CControl.EControlID.CI_DATA_CONTROL, CPeriodUpdate.PERIOD_NEVER);
        data.LoadTableData();
        Assert.Equal(17, data.pLang.Count);
        // Entries must follow the enum values 0 to 16 in order, so a missing, repeated or swapped
        // language fails here even when the count is right.
        Assert.Equal(Enumerable.Range(0, 17).Select(i => (E_LANG)i), data.pLang.Select(l => l.lang));
        Assert.Equal(name, CChildOptionUI.LanguageName(data.pLang, lang));
    }
}

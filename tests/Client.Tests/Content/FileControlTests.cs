/*
 * Runs CFileControl against real user, option and language controls, with "account.xml" in a
 * temporary folder. The constructor sets up a fresh host, points CDefine.DataFolder at that folder
 * and fetches the controls, so a test changes values in memory, saves or loads, and then looks at
 * the file or the controls. The cases cover first start, a full round trip, damaged files, failed
 * writes, file permissions and links. The data folder, the singletons and the language source are
 * static state, so Dispose has to put the last two back before the next test.
 */
using System.Globalization;
using System.Text;
using Velmora.Client;
using static Velmora.Client.CControl.EControlID;

namespace Client.Tests.Content;

/// <summary>"account.xml" read into and written from the real controls, in a temporary data folder.</summary>
public sealed class FileControlTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("account-").FullName;
    private readonly CUserControl user;
    private readonly COptionControl option;
    private readonly CLanguageControl lang;

    public FileControlTests()
    {
        // The host comes first, since the client and its controls are then taken from the
        // singletons and kept in the fields for the whole test.
        Singletons.FreshHost();
        CDefine.DataFolder = folder;
        CClient client = CSingleton<CClient>.Instance;
        user = (CUserControl)client.Control(CI_USER_CONTROL)!;
        option = (COptionControl)client.Control(CI_OPTION_CONTROL)!;
        lang = (CLanguageControl)client.Control(CI_LANG_CONTROL)!;
        user.UserCreate("device-1");
        // A fixed language keeps the results independent of the machine that runs the tests.
        CFileControl.SystemLanguage = () => "en-US";
    }

    public void Dispose()
    {
        // The delegate is static and would otherwise carry a test's language into later tests.
        CFileControl.SystemLanguage = () => CultureInfo.InstalledUICulture.Name;
        Singletons.Reset();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Looks the instance up at each use, so it does not hold on to one from before a reset.
    /// </summary>
    private static CFileControl Files => CSingleton<CFileControl>.Instance;

    private string AccountPath => Path.Combine(folder, "account.xml");

    private string Written => Encoding.UTF8.GetString(File.ReadAllBytes(AccountPath));

    [Theory]
    [InlineData("ko-KR", E_LANG.LANG_KOR, "korean.xml")]
    [InlineData("zh", E_LANG.LANG_ENG, "defaults.xml")]
    [InlineData("en-GB", E_LANG.LANG_ENG, "defaults.xml")]
    public void A_fresh_install_writes_the_defaults_in_the_devices_language(string system, E_LANG expected, string golden)
    {
        // Of the three cases only ko-KR leads to another language; zh and en-GB both end in
        // English and the same golden file.
        CFileControl.SystemLanguage = () => system;
        Files.LoadAccount();
        Assert.Equal(AccountFileTests.Golden(golden), File.ReadAllBytes(AccountPath));
        Assert.Equal(expected, lang.GetDefaultLang());
        // The flag tells whether values were read from a file. Here there was none, so the load
        // wrote the defaults and left it false.
        Assert.False(Files.bLoadAccount);

        // the second read, once the controls have loaded, reads that file
        lang.SetDefaultLang(E_LANG.LANG_FRA);
        Files.LoadAccount();
        Assert.True(Files.bLoadAccount);
        Assert.Equal(expected, lang.GetDefaultLang());
        // later writes keep the current language
        lang.SetDefaultLang(E_LANG.LANG_DEU);
        // German is set in memory only, so the 11 expected below shows that a save takes the
        // control's current language and not the device's.
        Files.SaveAccount();
        Assert.Contains("lang=\"11\"", Written, StringComparison.Ordinal);
    }

    [Fact]
    public void The_players_values_go_through_the_file_and_come_back()
    {
        option.eSound = E_SOUND.SOUND_OFF;
        // Two thirds has no exact decimal form, so it shows whether enough digits are written to
        // get the same float back.
        option.fBGMVolume = 2f / 3f;
        option.strBgmSelect = "bgm_dress_1";
        option.bChatEnable = false;
        option.iReviewDate = 20261201;
        Guid muted = Guid.NewGuid();
        user.MuteUpdate(muted);
        // The ampersand and angle brackets must be escaped in XML and come back unchanged.
        user.CoordiNameUpdate(2, "Party & <Gala>");
        user.AccountSelectedUpdate(true);
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // French writes a decimal comma. A save that followed the current culture would give
            // 0,6666667 instead of the 0.6666667 checked below.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Files.SaveAccount();
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
        Assert.Contains("bgm_volume=\"0.6666667\"", Written, StringComparison.Ordinal);

        // The reset gives a new client with new controls, so the values checked from here on come
        // from the file. The fields user and option still point to the old controls and must not
        // be used for these checks.
        Singletons.Reset();
        CDefine.DataFolder = folder;
        var fresh = CSingleton<CClient>.Instance;
        var u = (CUserControl)fresh.Control(CI_USER_CONTROL)!;
        var o = (COptionControl)fresh.Control(CI_OPTION_CONTROL)!;
        // The user is created before the load, as in the constructor, because the stored values
        // are read into the existing controls.
        u.UserCreate("device-1");
        CSingleton<CFileControl>.Instance.LoadAccount();
        Assert.True(CSingleton<CFileControl>.Instance.bLoadAccount);
        Assert.Equal(E_SOUND.SOUND_OFF, o.eSound);
        Assert.Equal(2f / 3f, o.fBGMVolume);
        Assert.Equal("bgm_dress_1", o.strBgmSelect);
        Assert.False(o.bChatEnable);
        Assert.Equal(20261201, o.iReviewDate);
        Assert.Equal([muted], u.pMutes);
        Assert.True(u.TryCoordiName(2, out string? name));
        Assert.Equal("Party & <Gala>", name);
        Assert.True(u.account_selected);
    }

    [Fact]
    public void The_stored_login_id_fills_only_an_empty_account_id_and_a_file_without_chosen_music_keeps_it()
    {
        // The option element names no music, so the track set in memory on the next line has to
        // survive the load.
        File.WriteAllText(AccountPath, """<root><login loginid="google-7" logintype="1" /><option bgm="1" /></root>""");
        option.strBgmSelect = "bgm_dress_3";
        Files.LoadAccount();
        Assert.Equal("device-1", user.account_id);
        // The login type is taken from the file even though the stored login id is passed over for
        // the existing account id.
        Assert.Equal((byte)1, user.login_type);
        Assert.Equal("bgm_dress_3", option.strBgmSelect);

        // With an empty account id the same file now supplies "google-7".
        user.UserCreate("");
        Files.LoadAccount();
        Assert.Equal("google-7", user.account_id);
    }

    [Theory]
    [InlineData("<root><login loginid=\"x\"")]
    [InlineData("")]
    [InlineData("\u00ff\u00fe<")]
    public void A_damaged_file_is_kept_aside_and_the_game_goes_on_with_its_values(string damaged)
    {
        File.WriteAllText(AccountPath, damaged);
        // This value exists only in memory, so finding it in the new file shows that the rewrite
        // used the controls' current values.
        user.MuteUpdate(Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"));
        Files.LoadAccount();
        Assert.False(Files.bLoadAccount);
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(folder, "account.xml.bad")));
        Assert.Contains("account.xml.bad", Files.LastError, StringComparison.Ordinal);
        // a new file from the values in memory: nothing the player set is lost
        Assert.Contains("0f8fad5b-d9cb-469f-a165-70867728950e", Written, StringComparison.Ordinal);
        // The replacement must itself be readable, so a second load succeeds and sets the flag.
        Files.LoadAccount();
        Assert.True(Files.bLoadAccount);
    }

    [Fact]
    public void A_write_that_fails_leaves_the_previous_file_whole()
    {
        user.CoordiNameUpdate(1, "kept");
        Files.SaveAccount();
        byte[] good = File.ReadAllBytes(AccountPath);
        // the temporary file's place is taken, so the write cannot go through
        Directory.CreateDirectory(AccountPath + ".tmp");
        // Changes the values in memory, so that a save which did go through would leave different
        // bytes from the ones kept in good.
        user.CoordiNameReset();
        Files.SaveAccount();
        Assert.Equal(good, File.ReadAllBytes(AccountPath));
        Assert.Contains("could not be written", Files.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public void The_file_is_created_for_its_owner_only()
    {
        Files.SaveAccount();
        // Unix file modes do not exist on Windows, so the check ends there.
        if (OperatingSystem.IsWindows())
            return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(AccountPath));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void A_link_left_at_the_temporary_name_is_replaced_never_written_through()
    {
        // The target lies outside the data folder, which Dispose does not cover, so the test
        // deletes that directory itself at the end.
        string outside = Path.Combine(Directory.CreateTempSubdirectory("outside-").FullName, "victim");
        File.WriteAllText(outside, "keep me");
        File.CreateSymbolicLink(AccountPath + ".tmp", outside);

        Files.SaveAccount();

        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Contains("<root>", Written, StringComparison.Ordinal);
        // Had the link been kept and renamed into place, account.xml would now be a link; a null
        // target shows it is a file of its own.
        Assert.Null(new FileInfo(AccountPath).LinkTarget);
        Assert.False(File.Exists(AccountPath + ".tmp"));
        Assert.Equal("", Files.LastError);
        Directory.Delete(Path.GetDirectoryName(outside)!, recursive: true);
    }

    [Fact]
    public void Nothing_is_written_without_the_controls()
    {
        // One missing control is enough: the save then writes no file at all, not one with a part
        // left out.
        CSingleton<CClient>.Instance.dicControl!.Remove(CI_OPTION_CONTROL);
        Files.SaveAccount();
        Assert.False(File.Exists(AccountPath));
    }

    [Fact]
    public void GetFileList_filters_by_extension()
    {
        File.WriteAllText(Path.Combine(folder, "a.png"), "");
        File.WriteAllText(Path.Combine(folder, "b.xml"), "");
        // The extension is given without its dot and the names come back without the folder. An
        // empty extension filters nothing, so both files count.
        Assert.Equal(["a.png"], Files.GetFileList("png"));
        Assert.Equal(2, Files.GetFileList("").Count);
    }
}

/*
 * Drives the hub's options panel, the support form over it and the linking of a guest account by
 * simulated touches, then checks the screen, the client's controls, the settings file on disk and
 * the peer's store. A test begins with IntoMain, which builds the game and plays a guest into the
 * hub; the other helpers work on that game. The steps of one test share one running game and one
 * settings file, so each starts from the panels, language and account the step before it left.
 * Sign-in and mail settings are static, so Dispose puts them back after each test.
 */
using System.Numerics;
using System.Text;
using MimeKit;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Testing;
using Velmora.TestPeer.Game.World;

namespace EndToEnd;

/// <summary>
/// The options panel and the support form played by touches against the test peer: opened from the hub, the
/// collection book and the dress room's game menu; volumes, the language menu and its switch; the support
/// report stored by the server and its mail received by a real SMTP server on loopback; a guest account
/// linked through a test sign-in.
/// </summary>
public sealed class OptionSupportTests : IDisposable
{
    /// <summary>
    /// Null until IntoMain builds the game, because two tests prepare certificates, servers or a
    /// sign-in first. Dispose therefore has to accept null.
    /// </summary>
    private GameRig? current;

    /// <summary>
    /// Fails with a clear message when a helper is used before IntoMain, instead of a null
    /// reference somewhere inside a step.
    /// </summary>
    private GameRig rig => current ?? throw new InvalidOperationException("no game");

    private static CUserControl User => HubSteps.User;

    /// <summary>
    /// Looked up again on each use, as are the other control properties here, so no control is held
    /// over from an earlier game.
    /// </summary>
    private static COptionControl Options => CSingleton<CClient>.Instance.Control<COptionControl>();

    private static CLanguageControl Language => CSingleton<CClient>.Instance.Control<CLanguageControl>();

    /// <summary>
    /// The sign-in and the mail settings are static and outlive the game. Without the reset, a test
    /// that passes no sign-in would run with the one a former test installed.
    /// </summary>
    public void Dispose()
    {
        current?.Dispose();
        PlatformSignIn.Current = new DesktopSignIn(DesktopSignIn.EMode.off);
        SupportMail.Settings = null;
    }

    /// <summary>
    /// Leaves the game on the hub with a guest logged in and no notice on top, which is where
    /// OpenOptions("btn_option") expects to start.
    /// </summary>
    private void IntoMain(IPlatformSignIn? signIn = null)
    {
        current = new GameRig();
        // Set before the boot, so that the title, the login and the hub run with it. Null leaves
        // the current sign-in in place.
        if (signIn is not null) PlatformSignIn.Current = signIn;
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
        rig.Step("close the quest notice", () =>
        {
            // The wait gives the notice time to appear. The back press is conditional because
            // without a notice it would go to the hub itself.
            rig.Wait(1);
            if (rig.Screen!.GetPopupUI(CMainUI.QuestEffectPopup) is not null) rig.PressBack();
        });
    }

    /// <summary>
    /// Tests read this file's raw text to prove what was written to disk, since the controls would
    /// show a changed value whether or not it was saved.
    /// </summary>
    private string AccountPath => Path.Combine(rig.DataFolder, "account.xml");

    /// <summary>
    /// Needs a screen on which the given button can be tapped. Waiting for the close button, not
    /// just for the panel, means that callers can touch the panel at once.
    /// </summary>
    private void OpenOptions(string button)
    {
        rig.Tap(button);
        rig.WaitUntil("the options panel", () => rig.CanTap("btn_close_option"), 60);
        Assert.IsType<CChildOptionUI>(rig.Screen!.GetChildUI(CChildUI.EChildID.option));
    }

    /// <summary>A finger goes down on the slider at <paramref name="from"/> of its length, slides to <paramref name="to"/> (past the ends clamps) and lets go.</summary>
    private void Slide(string slider, float from, float to)
    {
        BoxCollider box = rig.Find(slider)!.GetComponent<BoxCollider>()!;
        Vector2 At(float f)
        {
            // Maps a fraction to a point across the collider: 0 is the left edge, 0.5 the centre,
            // 1 the right edge. On a collider 200 wide, 1.2 gives +140 from the centre, 40 past
            // the edge at +100.
            Vector3 local = box.Center + new Vector3((f - 0.5f) * box.Size.X, 0f, 0f);
            Vector3 world = box.Transform.TransformPoint(local);
            return rig.Runtime.UI.UIToScreen(new Vector2(world.X, world.Y));
        }
        // The loop includes both ends, so it sends seven touches: Began at the start, then six
        // Moved, the last exactly at the target. From 0.5 to -0.2, the fourth touch is at 0.15.
        // Each gets its own frame so the UI handles it as a separate movement. The multiplication
        // by a float comes first, so the division is not an integer one.
        const int steps = 6;
        for (int i = 0; i <= steps; i++)
        {
            Vector2 px = At(from + (to - from) * i / steps);
            rig.Host.Input.Touch(1, i == 0 ? TouchPhase.Began : TouchPhase.Moved, px.X, px.Y);
            rig.Host.RunFrame();
        }
        // Lifts the finger where the last move left it, so the release adds no travel of its own.
        Vector2 end = At(to);
        rig.Host.Input.Touch(1, TouchPhase.Ended, end.X, end.Y);
        rig.Host.RunFrame();
    }

    /// <summary>Taps a backdrop <paramref name="above"/> units above its centre, beside the frame it lies under.</summary>
    private void TapOff(string backdrop, float above)
    {
        BoxCollider box = rig.Find(backdrop)!.GetComponent<BoxCollider>()!;
        Vector3 world = box.Transform.TransformPoint(box.Center + new Vector3(0f, above, 0f));
        // Checks the point against the backdrop before tapping, so a layout change that covers it
        // fails here and not later as a tap that did nothing.
        Assert.True(WidgetTouch.Reaches(rig.Runtime.UI, box.SceneObject, new Vector2(world.X, world.Y)));
        Vector2 px = rig.Runtime.UI.UIToScreen(new Vector2(world.X, world.Y));
        rig.Host.Tap(px.X, px.Y);
        rig.Host.RunFrame();
    }

    private static readonly E_LANG[] s_pictureLanguages = [E_LANG.LANG_ENG, E_LANG.LANG_DEU, E_LANG.LANG_ARE];

    /// <summary>
    /// Keeps one picture of the current screen per language, then restores the language it found,
    /// because later steps compare labels in that language.
    /// </summary>
    private void Pictures(string name)
    {
        E_LANG before = Language.GetDefaultLang();
        foreach (E_LANG l in s_pictureLanguages)
        {
            // Setting the language here bypasses the menu, so the screen and the options panel are
            // relabelled by hand. With the panel closed the cast gives null and its relabelling is
            // skipped.
            Language.SetDefaultLang(l);
            rig.Screen!.EditLanguageText();
            (rig.Screen!.GetChildUI(CChildUI.EChildID.option) as CChildOptionUI)?.EditLangText(l);
            rig.Host.RunFrame();
            Assert.NotEmpty(rig.KeepScreen($"{name}-{CLanguageControl.LangCodeOf(l)}"));
        }
        // The language menu step relies on this: the German switch that follows it is checked as a
        // change from English.
        Language.SetDefaultLang(before);
        rig.Screen!.EditLanguageText();
        (rig.Screen!.GetChildUI(CChildUI.EChildID.option) as CChildOptionUI)?.EditLangText(before);
        rig.Host.RunFrame();
    }

    [Fact]
    public void Volumes_are_saved_only_when_changed_and_a_switch_to_German_relabels_every_open_screen()
    {
        IntoMain();
        rig.Step("the hub's option button opens the panel of a guest with no platform sign-in", () =>
        {
            OpenOptions("btn_option");
            // no platform game service on this desktop: no link button to fail after a tap; a guest has no sign-out
            Assert.False(rig.IsShown("btn_login"));
            Assert.False(rig.IsShown("btn_logout"));
            Assert.Equal("English", rig.Label("txt_language"));
            // These starting values matter later: the first music slide starts from 0.5, and the
            // effects slider must come back to 1 to count as unchanged.
            Assert.Equal(0.5f, rig.Screen!.GetUISliderValue("bgm_volume_slider"));
            Assert.Equal(1f, rig.Screen!.GetUISliderValue("fx_volume_slider"));
            Pictures("options");
        });
        // slid to (past the ends clamps), the switch and volume it gives, and what the settings file then holds
        (float To, E_SOUND Switch, float Volume, string Saved)[] slides =
        [
            (-0.2f, E_SOUND.SOUND_OFF, 0f, "bgm=\"1\""),
            (0.5f, E_SOUND.SOUND_ON, 0.5f, "bgm=\"0\""),
            (1.2f, E_SOUND.SOUND_ON, 1f, "bgm=\"0\""),
        ];
        // The rows build on each other, each slide starting where the one before ended: 0.5 to 0,
        // 0 to 0.5, then 0.5 to 1. The first turns the switch off, the second turns it on again,
        // and the third changes only the volume.
        foreach ((float to, E_SOUND music, float volume, string saved) in slides)
        {
            rig.Step($"music slid to {volume}: switch {music}; closing with the change saves it", () =>
            {
                // The first row finds the panel still open from the step before; later rows find
                // it closed by the previous row's tap.
                if (rig.Screen!.GetChildUI(CChildUI.EChildID.option) is null) OpenOptions("btn_option");
                // Starts the finger at the slider's present value, so the drag begins where the
                // knob is.
                float at = rig.Screen!.GetUISliderValue("bgm_volume_slider");
                Slide("bgm_volume_slider", at, to);
                Assert.Equal(music, Options.eSound);
                Assert.InRange(Options.fBGMVolume, volume - 0.01f, volume + 0.01f);
                bool on = music == E_SOUND.SOUND_ON;
                // The button of the state already in force is the disabled one: with music on the
                // pair is (false, true), with music off (true, false).
                Assert.Equal((!on, on), (rig.Screen!.GetUIButtonEnabled("btn_bgm_on"), rig.Screen!.GetUIButtonEnabled("btn_bgm_off")));
                rig.Tap("btn_close_option");
                Assert.Null(rig.Screen!.GetChildUI(CChildUI.EChildID.option));
                string file = File.ReadAllText(AccountPath);
                Assert.Contains(saved, file, StringComparison.Ordinal);
                // a finger hits the middle only nearly: the file holds what the slider gave
                Assert.Contains($"bgm_volume=\"{Velmora.Client.AccountFile.Volume(Options.fBGMVolume)}\"", file, StringComparison.Ordinal);
            });
        }
        rig.Step("moved and moved back saves nothing; moved then the backdrop keeps the file as it was", () =>
        {
            OpenOptions("btn_option");
            string before = File.ReadAllText(AccountPath);
            Slide("fx_volume_slider", 1.2f, 0.5f);
            // Going past the end clamps the volume to exactly 1, the value it had when the panel
            // opened. Stopping just inside the end could leave a slightly different value, which
            // would count as a change.
            Slide("fx_volume_slider", 0.5f, 1.2f);
            rig.Tap("btn_close_option");
            Assert.Equal(before, File.ReadAllText(AccountPath));
            OpenOptions("btn_option");
            // Start and target are equal, so this is a press in the middle without travel; the
            // press alone must set the volume. The live value is then near 0.5 while the file must
            // stay the same, which shows that closing by the backdrop does not save.
            Slide("fx_volume_slider", 0.5f, 0.5f);
            Assert.Equal(E_FX.FX_ON, Options.eFx);
            Assert.InRange(Options.fFXVolume, 0.45f, 0.55f);
            TapOff("option_back", 520);
            Assert.Equal(before, File.ReadAllText(AccountPath));
        });
        rig.Step("the language menu lists 17 languages, the current one marked", () =>
        {
            OpenOptions("btn_option");
            rig.Tap("btn_language");
            rig.WaitUntil("the menu", () => rig.CanTap("btn_close_lang"), 30);
            List<LangItem> menu = CSingleton<CClient>.Instance.Control<CDataControl>().pLang;
            for (int n = 1; n <= CChildOptionUI.LanguageSlots; n++)
            {
                string slot = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Slots count from 1 and the list from 0, so slot n shows menu[n - 1]. Slots past
                // the end of the list must be hidden, and their labels are not checked.
                Assert.Equal(n <= menu.Count, rig.IsShown("btn_language" + slot));
                if (n > menu.Count) continue;
                Assert.Equal(menu[n - 1].text, rig.Label("txt_language" + slot));
                // English is still the language here and sits first in the list, so only slot 1
                // has the selected colour.
                Assert.Equal(n == 1 ? CChildOptionUI.color_select : CChildOptionUI.color_normal, rig.Screen!.GetColor("bg_language" + slot));
            }
            Pictures("language-menu");
        });
        rig.Step("German: every label of the hub and the panel changes, and it is saved", () =>
        {
            rig.Tap("btn_language12");
            Assert.Equal(E_LANG.LANG_DEU, Language.GetDefaultLang());
            Assert.Null(rig.Screen!.FindUI(CChildOptionUI.LanguagePopup));
            Assert.Equal("Deutsch", rig.Label("txt_language"));
            rig.Host.RunFrame();
            // The nickname is exempt because it is the player's own text and stays the same in
            // both languages.
            StaleTexts.AssertNoneAfterSwitch(rig, E_LANG.LANG_ENG, E_LANG.LANG_DEU, [HubSteps.Nick]);
            Assert.Equal(Language.GetText(10804), rig.Label("txt_option_title"));
            // The literal backs up the lookup above it: if GetText itself still answered in
            // English, label and lookup would agree and only this line would fail.
            Assert.Equal("Optionen", rig.Label("txt_option_title"));
            // German was tapped in slot 12, and the file holds 11, one less than the slot number.
            Assert.Contains("lang=\"11\"", File.ReadAllText(AccountPath), StringComparison.Ordinal);
            rig.Tap("btn_close_option");
        });
        rig.Step("the collection book's option button", () =>
        {
            rig.Tap("btn_collection");
            rig.WaitUntil("the choices", () => rig.CanTap("btn_collection_sticker"), 60);
            rig.Tap("btn_collection_sticker");
            rig.WaitReal("the collection book", () => rig.Scene == CDefine.SCENE_COLLECTION && rig.Screen is CCollectionUI);
            rig.Host.RunFrames(3);
            OpenOptions("btn_option");
            // The panel is opened anew in another scene, so this shows that the language outlives
            // the screen on which it was chosen.
            Assert.Equal("Deutsch", rig.Label("txt_language"));
            rig.PressBack();
            Assert.Null(rig.Screen!.GetChildUI(CChildUI.EChildID.option));
            rig.Tap("btn_main");
            rig.WaitReal("the hub", () => rig.Scene == CDefine.SCENE_MAIN && rig.Screen is CMainUI);
            rig.Host.RunFrames(3);
            rig.PressBack();
        });
        rig.Step("the dress room's game menu opens it over the menu", () =>
        {
            rig.Tap("btn_coordi");
            rig.WaitReal("the dress room", () => rig.Scene == CDefine.SCENE_COORDI && rig.Screen is CCoordiUI);
            rig.Wait(0.5);
            // In the dress room a back press opens the game menu. The next one, with the options
            // on top, must close only the options and leave the menu usable.
            rig.PressBack();
            rig.WaitUntil("the game menu", () => rig.CanTap("btn_options"), 30);
            OpenOptions("btn_options");
            rig.PressBack();
            Assert.Null(rig.Screen!.GetChildUI(CChildUI.EChildID.option));
            Assert.True(rig.CanTap("btn_options"));
        });
    }

    // ---- support ----

    private const string Typed = "The shop froze; I don't know why -- exec it again?";
    /// <summary>
    /// What remains of Typed: the semicolon, the apostrophe, the two dashes and the word "exec" are
    /// gone, but the spaces around them stay. That is why three spaces stand between "why" and
    /// "it".
    /// </summary>
    private const string Cleaned = "The shop froze I dont know why   it again?";

    /// <summary>
    /// Goes through the options panel on the hub, so that panel must be closed beforehand and lies
    /// under the form afterwards.
    /// </summary>
    private void OpenSupport()
    {
        OpenOptions("btn_option");
        rig.Tap("btn_open_support");
        rig.WaitUntil("the support form", () => rig.CanTap("btn_submit_support"), 60);
    }

    /// <summary>
    /// The port picks which loopback server is addressed and the root says which authority the
    /// client accepts, so a test can pair a server with a root that did not sign its certificate.
    /// </summary>
    private static SupportMailSettings MailTo(LoopbackSmtp smtp, X509CertificateTrust trust) =>
        new("127.0.0.1", LoopbackSmtp.User, LoopbackSmtp.Password, "game@velmora.test", "support@velmora.test", smtp.Port, trust.Root);

    private sealed record X509CertificateTrust(System.Security.Cryptography.X509Certificates.X509Certificate2 Root);

    /// <summary>
    /// Fetched on each use and fails if the form is closed, so MailTask has to be read before the
    /// thanks are dismissed with their button.
    /// </summary>
    private CChildSupportUI Form => Assert.IsType<CChildSupportUI>(rig.Screen!.GetChildUI(CChildUI.EChildID.support));

    /// <summary>
    /// Storing the report and mailing it are checked separately: the stored count goes 1, 2, 3 over
    /// the three reports sent, while the mail count stays at 1 after the first.
    /// </summary>
    [Fact]
    public void A_support_report_is_stored_and_mailed_once_and_a_server_of_another_authority_gets_nothing()
    {
        using var authority = new ThrowawayAuthority("Velmora test mail CA");
        using var stranger = new ThrowawayAuthority("Some other CA");
        using var smtp = new LoopbackSmtp(authority.ServerCertificate());
        // Its certificate comes from the second authority, whose root is never given to the
        // client, so the client has no ground to accept it.
        using var impostor = new LoopbackSmtp(stranger.ServerCertificate());
        var log = new List<string>();
        IntoMain();
        // The list is locked here and where it is read, because the mail is sent in a task and its
        // log lines may come from another thread.
        SupportMail.Log = line => { lock (log) log.Add(line); };
        Guid me = User.UUID;
        rig.Step("the form opens over the options with bug chosen and no text", () =>
        {
            SupportMail.Settings = MailTo(smtp, new X509CertificateTrust(authority.Root));
            OpenSupport();
            Assert.True(rig.IsShown("check_type0"));
            Assert.False(rig.IsShown("check_type1"));
            Assert.Equal("", rig.Screen!.InputGetValue(CChildSupportUI.Input));
            Assert.NotNull(rig.Screen!.GetChildUI(CChildUI.EChildID.option));
            Pictures("support-form");
        });
        rig.Step("a text of only spaces, dashes and semicolons sends nothing", () =>
        {
            // Cleaning leaves nothing of this text, so no report may reach the store and the form
            // has to stay open for another try.
            rig.TypeInto(CChildSupportUI.Input, "  -- ; ;- ");
            rig.Tap("btn_submit_support");
            rig.Host.RunFrames(3);
            Assert.Empty(rig.World.Invoke(() => rig.World.Store.Reports(me)));
            Assert.True(rig.CanTap("btn_submit_support"));
        });
        rig.Step("a payment report: the server stores it, the thanks show and one mail arrives", () =>
        {
            // Removes the dashes and spaces left from the step before, so that only Typed is sent.
            rig.Screen!.InputSetValue(CChildSupportUI.Input, "");
            rig.TypeInto(CChildSupportUI.Input, Typed);
            rig.Tap("question_type1");
            Assert.True(rig.IsShown("check_type1"));
            Assert.False(rig.IsShown("check_type0"));
            rig.Tap("btn_submit_support");
            // The text is compared as well as the popup's presence, so that another message in the
            // same popup does not pass for the thanks.
            rig.WaitReal("the thanks", () => rig.IsShown("txt_ok_base") && rig.Label("txt_ok_base") == Language.GetText(10278));
            Assert.Equal([((byte)1, Cleaned)], rig.World.Invoke(() => rig.World.Store.Reports(me)));
            // This blocks without running frames, so the mail has to finish without help from the
            // game loop.
            Assert.True(Form.MailTask!.Wait(TimeSpan.FromSeconds(30)));
            Assert.True(Form.MailTask.Result);
            // The client can be done sending slightly before the server has filed the mail, hence
            // a second wait.
            rig.WaitReal("the mail", () => !smtp.Mails.IsEmpty);
            MimeMessage mail = Assert.Single(smtp.Mails);
            Assert.Equal(SupportMail.Subject, mail.Subject);
            Assert.Equal("support@velmora.test", Assert.Single(mail.To.Mailboxes).Address);
            Assert.Equal("game@velmora.test", Assert.Single(mail.From.Mailboxes).Address);
            string expected = SupportMail.Body(DeviceFacts.Current(CTitleUI.AppVersion), E_LANG.LANG_ENG, User.CodeComma, CDefine.EREPORT.payment, Cleaned);
            var part = Assert.IsType<TextPart>(mail.Body);
            using var bytes = new MemoryStream();
            // Decodes the transfer encoding first, so that the comparison is on the text itself
            // and not on how it was wrapped for sending.
            part.Content!.DecodeTo(bytes);
            Assert.Equal(expected, Encoding.UTF8.GetString(bytes.ToArray()));
            // The expected body comes from the same method the client uses, so a mistake in it
            // would match itself. This fixed ending checks the report type and the cleaned text
            // independently.
            Assert.EndsWith("\r\nreport : payment\r\n-------------------------------\r\n" + Cleaned, expected, StringComparison.Ordinal);
            lock (log) Assert.DoesNotContain(log, l => l.Contains(LoopbackSmtp.Password, StringComparison.Ordinal));
            Pictures("support-thanks");
        });
        rig.Step("the thanks' button closes the thanks and the form; the options stay", () =>
        {
            rig.Tap("btn_ok_base_ok");
            Assert.Null(rig.Screen!.GetChildUI(CChildUI.EChildID.support));
            Assert.Null(rig.Screen!.FindUI(CChildSupportUI.PanelName));
            Assert.True(rig.CanTap("btn_close_option"));
            rig.Tap("btn_close_option");
        });
        rig.Step("a server whose certificate another authority signed gets no mail; the player is thanked", () =>
        {
            // Pairs the second server with the first authority's root, so the certificate check
            // has to fail.
            SupportMail.Settings = MailTo(impostor, new X509CertificateTrust(authority.Root));
            OpenSupport();
            // The last report was a payment one, so this shows that a reopened form starts afresh
            // with bug chosen and an empty field.
            Assert.True(rig.IsShown("check_type0"));
            Assert.Equal("", rig.Screen!.InputGetValue(CChildSupportUI.Input));
            rig.TypeInto(CChildSupportUI.Input, "Second report");
            rig.Tap("btn_submit_support");
            rig.WaitReal("the thanks", () => rig.IsShown("txt_ok_base"));
            Assert.True(Form.MailTask!.Wait(TimeSpan.FromSeconds(30)));
            Assert.False(Form.MailTask.Result);
            Assert.Empty(impostor.Mails);
            // No login may be recorded either: the client must give up before it sends its user
            // name and password.
            Assert.Empty(impostor.Logins);
            Assert.Equal(2, rig.World.Invoke(() => rig.World.Store.Reports(me)).Count);
            Assert.Single(smtp.Mails);
            lock (log)
            {
                Assert.Contains(log, l => l.Contains("not sent", StringComparison.Ordinal));
                Assert.DoesNotContain(log, l => l.Contains(LoopbackSmtp.Password, StringComparison.Ordinal));
            }
            // Back closes one layer at a time, first the thanks and then the form, whereas the
            // button of the thanks closes both at once.
            rig.PressBack();
            Assert.NotNull(rig.Screen!.GetChildUI(CChildUI.EChildID.support));
            rig.PressBack();
            Assert.Null(rig.Screen!.GetChildUI(CChildUI.EChildID.support));
            rig.Tap("btn_close_option");
        });
        rig.Step("without mail settings the report still goes and no mail is tried", () =>
        {
            SupportMail.Settings = null;
            OpenSupport();
            rig.TypeInto(CChildSupportUI.Input, "Third report");
            rig.Tap("btn_submit_support");
            rig.WaitReal("the thanks", () => rig.IsShown("txt_ok_base"));
            // Result waits for the task by itself. False means that no mail went out, yet the
            // player is thanked and the report is stored.
            Assert.False(Form.MailTask!.Result);
            Assert.Equal(3, rig.World.Invoke(() => rig.World.Store.Reports(me)).Count);
            Assert.Single(smtp.Mails);
        });
    }

    // ---- account ----

    [Fact]
    public void A_guest_links_through_the_test_sign_in_and_returns_to_the_title()
    {
        var signIn = new DesktopSignIn(DesktopSignIn.EMode.player, "G-runway-77");
        IntoMain(signIn);
        // Kept to show after the return from the title that linking changed the login of the same
        // account and did not create a new one.
        Guid me = User.UUID;
        rig.Step("the guest sees the link button and no sign-out", () =>
        {
            OpenOptions("btn_option");
            Assert.True(rig.IsShown("btn_login"));
            Assert.False(rig.IsShown("btn_logout"));
            Assert.Equal(CChildOptionUI.GoogleButtonOther, rig.Screen!.GetUISpriteDataName("bg_login"));
        });
        rig.Step("the question, then the link and the title", () =>
        {
            rig.Tap("btn_login");
            rig.WaitUntil("the question", () => rig.CanTap("btn_no_base_ok"), 30);
            Assert.Equal(Language.GetText(10271), rig.Label("txt_no_base"));
            rig.Tap("btn_no_base_ok");
            rig.WaitReal("the account moved", () => User.account_type == e_login_type.Google);
            Assert.Equal("G-runway-77", User.account_id);
            // Reads the server's own record, since the client fields checked above could change
            // without the server having stored the link.
            Account stored = rig.World.Invoke(() => rig.World.AccountOf(me)!);
            Assert.Equal((1, "G-runway-77"), ((int)stored.LoginType, stored.LoginId));
            rig.WaitReal("the title", () => rig.Scene == CDefine.SCENE_TITLE);
        });
        // No login button is tapped and no nickname chosen this time: the linked account goes
        // straight from the title into the hub.
        rig.PlayIntoMain();
        rig.Step("the platform account has a sign-out and no link; signing out returns to the title with no login chosen", () =>
        {
            rig.Wait(1);
            if (rig.Screen!.GetPopupUI(CMainUI.QuestEffectPopup) is not null) rig.PressBack();
            Assert.Equal(me, User.UUID);
            OpenOptions("btn_option");
            Assert.False(rig.IsShown("btn_login"));
            Assert.True(rig.IsShown("btn_logout"));
            rig.Tap("btn_logout");
            rig.WaitUntil("the question", () => rig.CanTap("btn_no_base_ok"), 30);
            Assert.Equal(Language.GetText(10270), rig.Label("txt_no_base"));
            rig.Tap("btn_no_base_ok");
            rig.WaitReal("the title", () => rig.Scene == CDefine.SCENE_TITLE);
            Assert.False(signIn.IsAuthenticated);
            // With no login chosen in the file, the title has to offer the login buttons again,
            // which the next wait confirms.
            Assert.Contains("loginselect=\"False\"", File.ReadAllText(AccountPath), StringComparison.Ordinal);
            rig.WaitReal("the login choice", () => rig.CanTap("btn_type_guest"));
        });
    }

    /// <summary>
    /// The options panel is opened once and stays open through all three steps, so each message
    /// must be dismissed before the link button can be tapped again.
    /// </summary>
    [Fact]
    public void Sign_in_that_starts_but_gives_no_player_says_so_at_once_and_a_refused_link_keeps_the_guest()
    {
        var signIn = new DesktopSignIn(DesktopSignIn.EMode.player, "G-taken");
        IntoMain(signIn);
        rig.Step("an id the server already knows is refused", () =>
        {
            // Gives the id to another player first, so the guest's link collides with an existing
            // account.
            rig.World.AddFakeHuman("Bea", platformId: "G-taken");
            OpenOptions("btn_option");
            rig.Tap("btn_login");
            rig.Tap("btn_no_base_ok");
            rig.WaitReal("the message", () => rig.IsShown("txt_ok_base"));
            Assert.Equal(Language.GetText(10275) + Language.GetText(10262), rig.Label("txt_ok_base"));
            Assert.Equal(e_login_type.Guest, User.account_type);
            rig.Tap("btn_ok_base_ok");
        });
        rig.Step("a started sign-in with no player id says so at once", () =>
        {
            // still signed in from the step before, but the platform has no player id to give
            signIn.PlayerId = "";
            rig.Tap("btn_login");
            rig.Tap("btn_no_base_ok");
            // A handful of frames instead of a wait: the message must come at once, and the
            // loading popup must not be left standing.
            rig.Host.RunFrames(5);
            Assert.Equal(Language.GetText(10273), rig.Label("txt_ok_base"));
            Assert.Null(rig.Screen!.GetPopupUI(CUI.LoadingPopupName));
            rig.Tap("btn_ok_base_ok");
        });
        rig.Step("a sign-in that fails to start says the service is unavailable", () =>
        {
            // The sign-in from the first step is still in force. Without signing out there would
            // be no new start that could fail.
            signIn.SignOut();
            signIn.Mode = DesktopSignIn.EMode.fail;
            rig.Tap("btn_login");
            rig.Tap("btn_no_base_ok");
            rig.Host.RunFrames(5);
            Assert.Equal(Language.GetText(10274), rig.Label("txt_ok_base"));
            Assert.Null(rig.Screen!.GetPopupUI(CUI.LoadingPopupName));
            Assert.Equal(e_login_type.Guest, User.account_type);
        });
    }
}

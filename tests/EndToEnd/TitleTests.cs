/*
 * Drives the title screen from boot through the version check, patch, sign-in and nickname to the
 * play button, with a GameRig running the client against test servers. A test first arranges its
 * situation (injected reply or content faults, static settings, a stored account), then boots, and
 * then alternates taps with waits on what the screen shows. Assertions compare labels and popups
 * with the client's own text table, and compare the calls and accounts seen by the test server
 * with what the client believes. Arrangements have to come before the step that consumes them,
 * because taps and boot set the title's chain going.
 */
using System.Net;
using System.Net.Sockets;
using Rmi;
using Velmora.Client;
using Velmora.TestPeer.Game.World;

namespace EndToEnd;

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, so the rig and folder
/// below are not shared between cases. Static settings such as PlatformSignIn.Current,
/// CTitleUI.AppVersion and CAssetControl.ePatchState belong to the process, not to the instance.
/// </summary>
public sealed class TitleTests : IDisposable
{
    /// <summary>
    /// Nullable because the returning-player test throws this rig away and puts another in its
    /// place.
    /// </summary>
    private GameRig? current = new();
    /// <summary>
    /// Has a unique name per instance, and is handed only to HubSteps.Returning; tests that use the
    /// default rig leave it empty.
    /// </summary>
    private readonly string worldFolder = Directory.CreateTempSubdirectory("velmora-world-").FullName;

    /// <summary>
    /// Tests go through this property, so a use between disposing one rig and creating the next
    /// fails with a clear message instead of a null reference.
    /// </summary>
    private GameRig rig => current ?? throw new InvalidOperationException("no game");

    public void Dispose()
    {
        // The game goes down before the folder is deleted, so that files it may hold open there
        // cannot block the recursive delete. The rig is null here if creating the replacement
        // threw.
        current?.Dispose();
        Directory.Delete(worldFolder, recursive: true);
    }

    /// <summary>
    /// Looks the code up in the running client's language control, so expected texts follow the
    /// client's current language. It needs a client that already has that control.
    /// </summary>
    private static string Text(int code) => ((CLanguageControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_LANG_CONTROL)!).GetText(code);

    /// <summary>
    /// The whole first run in one pass. The patch phase is only sampled while it runs; the rules
    /// about count and percentage are checked afterwards on the collected samples, so a bad value
    /// fails in a step named after its rule.
    /// </summary>
    [Fact]
    public void A_new_guest_from_an_empty_data_folder_patches_chooses_a_nick_and_reaches_the_hub()
    {
        // Holds a file count only when it differs from the one before: polls reading "3/9", "3/9",
        // "4/9" leave two entries. The list below keeps a pair for each usable poll, since the
        // percentage moves while the count stands still.
        var counts = new List<string>();
        var shown = new List<(string Count, string Percent)>();
        rig.UseServers();
        rig.Step("boot", rig.Boot);
        rig.Step("download question", () =>
        {
            rig.WaitReal("the download question", () => rig.IsShown("btn_ok_base_ok"));
            rig.KeepScreen("title-question");
            // one bundle comes slowly, so the bar can be seen under way
            rig.Content.InjectFault("/VelmoraRunway/81/atlas_icon", Velmora.TestPeer.Content.ContentFault.Delayed(TimeSpan.FromSeconds(1), times: 1));
            // The tap lets the download begin, so the delay above has to be injected before it.
            rig.Tap("btn_ok_base_ok");
        });
        bool pictured = false;
        // The condition is also the sampler: it runs again on each poll until it returns true, so
        // its side effects must bear repetition.
        rig.Step("patch bar", () => rig.WaitReal("the guest button", () =>
        {
            string c = rig.Label("txt_filecount");
            if (c.Length > 0 && (counts.Count == 0 || counts[^1] != c)) counts.Add(c);
            // Both labels are read in the same poll, so they belong together. A label of one
            // character, such as a bare "%", is skipped because nothing would be left to parse
            // once the sign is trimmed.
            if (c.Length > 0 && rig.Label("txt_percent") is { Length: > 1 } p) shown.Add((c, p));
            // Waits for the third distinct count so that the picture shows a bar under way; the
            // flag keeps later polls from taking it again.
            if (!pictured && counts.Count >= 3 && rig.IsShown("patch_group"))
            {
                pictured = true;
                rig.KeepScreen("title-patch");
            }
            // The button alone is not enough: the client must also report its files as loaded
            // before the samples count as complete.
            return rig.CanTap("btn_type_guest") && CSingleton<CClient>.Instance.IsFileLoadComplete();
        }));
        rig.Step("the file count never passes the total", () =>
        {
            Assert.NotEmpty(counts);
            foreach (string c in counts)
            {
                string[] parts = c.Split('/');
                Assert.True(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) <= int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), c);
            }
            // The last sample must read like "9/9", which proves the patch ran to its end and did
            // not merely stay below the total.
            Assert.Equal(counts[^1].Split('/')[1], counts[^1].Split('/')[0]);
        });
        rig.Step("the percentage is the whole patch's: file n of t stands beside (n - 1) / t to n / t", () =>
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            foreach ((string count, string percent) in shown)
            {
                string[] parts = count.Split('/');
                // Floats keep (n - 1) / t from being an integer division. For "3/4" the percentage
                // must lie between 50 and 75, with 0.1 of slack on both sides for the label's
                // rounding.
                float n = float.Parse(parts[0], inv), t = float.Parse(parts[1], inv), p = float.Parse(percent.TrimEnd('%'), inv);
                Assert.True(p >= (n - 1) / t * 100 - 0.1f && p <= n / t * 100 + 0.1f, $"{count} beside {percent}");
            }
        });
        rig.Step("login buttons", () =>
        {
            // the desktop's platform sign-in is off: it is not offered
            Assert.False(rig.IsShown("btn_type_google"));
            Assert.True(rig.CanTap("btn_type_guest"));
            Assert.Equal("btn_google_en", rig.Screen!.GetUISpriteDataName("btn_google"));
            Assert.False(rig.IsShown("patch_group"));
            rig.KeepScreen("title-buttons");
        });
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.Step("nickname panel picture", () =>
        {
            rig.WaitReal("the nickname panel", () => rig.CanTap("btn_save_nick"));
            rig.KeepScreen("title-nickname");
        });
        // The space and the hyphen are dropped on the way, which is why the hub and the server's
        // account are both expected to say "MikoStar".
        rig.ChooseNick("Mi-ko Star");
        rig.Step("play button picture", () =>
        {
            rig.WaitReal("the play button", () => rig.CanTap("btn_play_game"));
            rig.KeepScreen("title-play");
        });
        rig.PlayIntoMain();
        rig.Step("the hub shows the new player", () =>
        {
            rig.WaitUntil("the nick", () => rig.Label("txt_player_id") == "MikoStar", 60);
            Assert.Equal(e_login_type.Guest, HubSteps.User.account_type);
            Assert.True(HubSteps.User.account_selected);
            Assert.NotEqual(Guid.Empty, HubSteps.User.UUID);
            // Checks the server's record as well, so a nick that exists only on the client's
            // screen does not pass.
            Assert.Equal("MikoStar", rig.World.AccountOf(HubSteps.User.UUID)!.Profile.Nick);
            rig.Wait(1.5);
            rig.KeepScreen("hub");
        });
    }

    [Fact]
    public void A_returning_player_with_a_stored_choice_goes_from_the_patch_check_to_the_play_button()
    {
        // The default rig is of no use here. It is cleared before the new one is made, so if
        // Returning throws, Dispose does not dispose the same rig a second time.
        current!.Dispose();
        current = null;
        current = HubSteps.Returning(worldFolder);
        rig.UseServers();
        // Gathered with |= over all polls, so a panel that shows up briefly and closes again still
        // fails the test; a check at the end would miss it.
        bool buttons = false, nickname = false, question = false;
        rig.Step("boot", rig.Boot);
        rig.Step("straight to the play button", () => rig.WaitReal("the play button", () =>
        {
            buttons |= rig.IsShown("btn_type_guest") || rig.IsShown("btn_type_google");
            nickname |= rig.IsShown(CChildNicknameUI.PanelName);
            question |= rig.IsShown("p_ok_base(Clone)");
            return rig.CanTap("btn_play_game");
        }));
        rig.Step("nothing was asked", () =>
        {
            Assert.False(buttons, "the login buttons were shown");
            Assert.False(nickname, "the nickname panel was shown");
            Assert.False(question, "the download question was asked again");
            // HubSteps.Nick may contain spaces, while the account stores the nick without them.
            Assert.Equal(HubSteps.Nick.Replace(" ", "", StringComparison.Ordinal), rig.World.AccountOf(HubSteps.User.UUID)!.Profile.Nick);
        });
        rig.PlayIntoMain();
    }

    [Fact]
    public void A_stored_platform_choice_whose_sign_in_fails_offers_the_buttons_again_with_line_2()
    {
        // Installed before boot, so the title finds a platform sign-in that answers with failure.
        PlatformSignIn.Current = new DesktopSignIn(DesktopSignIn.EMode.fail);
        rig.UseServers();
        rig.Step("boot", rig.Boot);
        rig.Step("the stored choice", () =>
        {
            rig.WaitReal("the download question", () => rig.IsShown("btn_ok_base_ok"));
            // The choice is written and saved while the download question holds the title still.
            // After OK, the chain meets it as a choice stored earlier, without a tap on a login
            // button.
            HubSteps.User.AccountUpdate("g-42", e_login_type.Google);
            CSingleton<CFileControl>.Instance.SaveAccount();
            rig.Tap("btn_ok_base_ok");
        });
        rig.Step("the failure", () =>
        {
            rig.WaitReal("the failure message", () => rig.Label("txt_ok_base").Contains("[2]", StringComparison.Ordinal));
            // The message is the general login failure, then the line number, then the platform's
            // own reason. The "[2]" marks this path; a failure in the login step itself gives
            // "[3]", as another test here shows.
            Assert.Equal(Text(10261) + "[2] " + DesktopSignIn.Failed, rig.Label("txt_ok_base"));
            Assert.False(HubSteps.User.account_selected);
            Assert.True(rig.IsShown("btn_type_guest"));
            // A loading popup left open would lie over the buttons that are offered again.
            Assert.Equal(0, rig.PopupCount(CUI.LoadingPopupName));
        });
        rig.Step("OK, then the guest way", () =>
        {
            rig.Tap("btn_ok_base_ok");
            rig.Tap("btn_type_guest");
            rig.WaitReal("the nickname panel", () => rig.CanTap("btn_save_nick"));
        });
    }

    [Fact]
    public void A_patch_that_fails_after_its_attempts_offers_to_start_again_and_then_completes()
    {
        // The fault lasts for exactly MaxAttempts requests, so it uses up the first round of
        // attempts and is spent when the second round asks for the same bundle.
        rig.Content.InjectFault("/VelmoraRunway/81/atlas_icon", Velmora.TestPeer.Content.ContentFault.WithStatus(404, times: CAssetControl.MaxAttempts));
        rig.UseServers();
        rig.Step("boot", rig.Boot);
        rig.Step("download", () =>
        {
            rig.WaitReal("the download question", () => rig.IsShown("btn_ok_base_ok"));
            rig.Tap("btn_ok_base_ok");
        });
        rig.Step("the failure and its question", () =>
        {
            // Waits for the state and the popup together, since the labels read next are only
            // meaningful once both have arrived.
            rig.WaitReal("the patch error", () => CAssetControl.ePatchState == CAssetControl.state_patch.error_patch && rig.IsShown("p_ok_base(Clone)"));
            Assert.StartsWith("error_patch : atlas_icon", rig.Label("txt_status"), StringComparison.Ordinal);
            Assert.Equal(Text(13022), rig.Label("txt_ok_base"));
            rig.KeepScreen("title-patch-error");
        });
        rig.Step("again", () =>
        {
            // This OK leads back to the download question, not straight into a download, so a
            // second OK is needed before the patch runs again.
            rig.Tap("btn_ok_base_ok");
            rig.WaitReal("the download question again", () => rig.IsShown("btn_ok_base_ok"));
            rig.Tap("btn_ok_base_ok");
            rig.WaitReal("the guest button", () => rig.CanTap("btn_type_guest"));
        });
    }

    [Fact]
    public void An_app_too_old_for_the_server_stops_at_the_update_message_whose_OK_opens_the_store_page()
    {
        var opened = new List<string>();
        // A static value that outlives this test, hence the finally block that sets it back even
        // when an assertion fails.
        CTitleUI.AppVersion = "0.9.0";
        try
        {
            rig.UseServers();
            // Replaces the opener with one that records the link, so the test can compare it and
            // no browser starts.
            DeviceLinks.Opener = opened.Add;
            rig.Step("boot", rig.Boot);
            rig.Step("the update message", () =>
            {
                rig.WaitReal("the update message", () => rig.IsShown("p_ok_base(Clone)"));
                Assert.Equal(Text(10287), rig.Label("txt_ok_base"));
                rig.Tap("btn_ok_base_ok");
                Assert.Equal([DeviceLinks.StoreWebPage + CDefine.APP_PACKAGE_NAME], opened);
                // Gives the title time to move on by mistake. The message must still stand after
                // its OK, with no login button and a patch state other than ready.
                rig.Wait(2);
                Assert.True(rig.IsShown("p_ok_base(Clone)"));
                Assert.False(rig.IsShown("btn_type_guest"));
                Assert.NotEqual(CAssetControl.state_patch.ready_patch, CAssetControl.ePatchState);
            });
        }
        finally
        {
            CTitleUI.AppVersion = "1.0.0";
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void An_outfit_reply_of_any_result_ends_the_chain_at_the_play_button(int result)
    {
        // The one outfit reply carries the row's result code, 0 or 2; in both cases the chain must
        // reach the play button without an error message.
        rig.World.Faults.Set(Common.cs_coordi_info, ReplyFaultKind.Refuse, code: result, times: 1);
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.Step("the play button after the outfits' reply", () =>
        {
            rig.WaitReal("the play button", () => rig.CanTap("btn_play_game"));
            Assert.False(rig.IsShown("p_ok_base(Clone)"));
        });
    }

    [Fact]
    public void A_creation_answered_with_2_goes_on_like_1()
    {
        // The server's answer to the creation is AlreadyCreated, once. The client must treat it as
        // success and go on, not show a refusal and the nickname panel again.
        rig.World.Faults.Set(Common.cs_user_create, ReplyFaultKind.Refuse, code: Result.AlreadyCreated, times: 1);
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick("Again Star");
        rig.Step("the chain goes on", () => rig.WaitReal("the play button", () => rig.CanTap("btn_play_game")));
    }

    [Fact]
    public void An_apple_choice_logs_in_as_a_guest_with_the_device_identifier()
    {
        rig.UseServers();
        rig.Step("boot", rig.Boot);
        rig.Step("a stored choice of another kind", () =>
        {
            rig.WaitReal("the download question", () => rig.IsShown("btn_ok_base_ok"));
            // Stored while the download question is open, as in the failing platform test, so the
            // title reads it when the chain continues after OK.
            HubSteps.User.AccountUpdate("apple-id", e_login_type.Apple);
            CSingleton<CFileControl>.Instance.SaveAccount();
            rig.Tap("btn_ok_base_ok");
        });
        rig.Step("a guest login", () =>
        {
            rig.WaitReal("the nickname panel", () => rig.CanTap("btn_save_nick"));
            Assert.Equal(e_login_type.Guest, HubSteps.User.account_type);
            // The id "apple-id" has been replaced by the device's, so both halves of the stored
            // choice are rewritten, not only the type.
            Assert.Equal(CSingleton<CGlobalUI>.Instance.m_strDeviceID, HubSteps.User.account_id);
            // what the server was sent: one login, the guest's, never the stored platform's
            Assert.Equal(1, rig.Calls().Count(c => c == Common.cs_user_login));
            Account? server = rig.World.AccountOf(HubSteps.User.UUID);
            // Compared as a pair with null-conditional access: if the server has no such account,
            // the comparison fails with both values shown instead of throwing.
            Assert.Equal((CSingleton<CGlobalUI>.Instance.m_strDeviceID, (byte)e_login_type.Guest), (server?.LoginId, server?.LoginType));
        });
    }

    [Fact]
    public void A_korean_device_on_a_first_run_shows_the_korean_platform_button()
    {
        // The culture is kept and put back in the finally block, because the thread may go on to
        // run other tests.
        var before = System.Globalization.CultureInfo.CurrentUICulture;
        System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("ko-KR");
        try
        {
            // Having a platform sign-in makes the button available at all; the first-run test
            // without one expects it hidden. Its failing mode does not matter here, as the button
            // is not tapped.
            PlatformSignIn.Current = new DesktopSignIn(DesktopSignIn.EMode.fail);
            rig.BootToLoginButtons();
            rig.Step("the button's picture", () =>
            {
                Assert.True(rig.CanTap("btn_type_google"));
                Assert.Equal("btn_google_kr", rig.Screen!.GetUISpriteDataName("btn_google"));
            });
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentUICulture = before;
        }
    }

    [Fact]
    public void A_sign_in_that_fails_at_once_in_the_login_step_is_asked_once_and_ends_on_line_3()
    {
        // Kept in a local variable so that its attempt counter can be read at the end.
        var platform = new DesktopSignIn(DesktopSignIn.EMode.fail);
        PlatformSignIn.Current = platform;
        rig.BootToLoginButtons();
        rig.Step("a platform choice without a platform id", () =>
        {
            // Sets the choice directly, with the device identifier standing where a platform id
            // belongs. No button is tapped; the title notices the changed account and starts the
            // sign-in itself.
            HubSteps.User.AccountUpdate(CSingleton<CGlobalUI>.Instance.m_strDeviceID, e_login_type.Google);
        });
        rig.Step("line 3, one attempt", () =>
        {
            rig.WaitReal("the failure message", () => rig.Label("txt_ok_base").Contains("[3]", StringComparison.Ordinal));
            // Leaves room for a repeated attempt or a second popup, which the two counts of 1
            // would then reveal. No login may reach the server, since the sign-in never succeeded.
            rig.Wait(3);
            Assert.Equal(1, platform.Attempts);
            Assert.Equal(1, rig.PopupCount("p_ok_base(Clone)"));
            Assert.DoesNotContain(Common.cs_user_login, rig.Calls());
        });
    }

    [Fact]
    public void The_nickname_panel_refuses_empty_and_badly_sized_nicks_and_leaves_the_back_key_to_the_title()
    {
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.Step("nickname panel", () => rig.WaitReal("the nickname panel", () => rig.CanTap("btn_save_nick")));
        // Cleaning removes spaces and punctuation: "" and "!@ -" both end up empty and share one
        // message, while "a b-c" becomes "abc", which has characters but a length the rule
        // refuses.
        foreach ((string typed, int code) in new[] { ("", 10152), ("!@ -", 10152), ("a b-c", 15051) })
        {
            rig.Step($"\"{typed}\"", () =>
            {
                // Clears what the previous case typed; for the empty case this is the whole input.
                rig.Screen!.InputSetValue("input_nick", "");
                if (typed.Length > 0) rig.TypeInto("input_nick", typed);
                rig.Tap("btn_save_nick");
                Assert.Equal(Text(code), rig.Label("txt_ok_base"));
                // A refused nick must not get as far as the confirming question.
                Assert.False(rig.IsShown("p_no_base(Clone)"));
                rig.Tap("btn_ok_base_ok");
                Assert.False(rig.IsShown("p_ok_base(Clone)"));
            });
        }
        rig.Step("the field takes no more than the rule's 16 characters", () =>
        {
            rig.Screen!.InputSetValue("input_nick", "");
            // Twenty letters are typed, and the first sixteen, a to p, remain.
            rig.TypeInto("input_nick", "abcdefghijklmnopqrst");
            Assert.Equal("abcdefghijklmnop", rig.Screen!.InputGetValue("input_nick"));
        });
        rig.Step("the back key asks to quit, and again closes the question", () =>
        {
            rig.PressBack();
            Assert.Equal(Text(10140), rig.Label("txt_no_base"));
            // A smaller X means further left, so OK must stand to the left of No.
            Assert.True(rig.Find("btn_no_base_ok")!.Transform.Position.X < rig.Find("btn_no_base_no")!.Transform.Position.X);
            rig.PressBack();
            Assert.False(rig.IsShown("p_no_base(Clone)"));
            Assert.True(rig.CanTap("btn_save_nick"));
            // Neither the refused nicks nor the back key may have sent a creation to the server.
            Assert.DoesNotContain(Common.cs_user_create, rig.Calls());
        });
        rig.Step("a good nick is asked back with its cleaned form", () =>
        {
            rig.Screen!.InputSetValue("input_nick", "");
            rig.TypeInto("input_nick", "Star-Lia!");
            rig.Tap("btn_save_nick");
            // The question shows the nick as it would be saved, with "Star-Lia!" reduced to
            // "StarLia"; No returns to the panel.
            Assert.Equal(Text(10137).Replace("#[nickname]", "StarLia", StringComparison.Ordinal), rig.Label("txt_no_base"));
            rig.Tap("btn_no_base_no");
            Assert.True(rig.CanTap("btn_save_nick"));
        });
    }

    [Fact]
    public void A_nick_the_server_refuses_says_which_rule_refused_it_and_offers_the_panel_again()
    {
        // Takes the name beforehand, so the first two nicks below collide with an existing player.
        rig.World.AddFakeHuman("TakenStar");
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        // the server compares names case-folded and by compatibility form, and refuses invisible characters
        foreach ((string typed, int rule) in new[] { ("takenstar", 20003), ("ＴＡＫＥＮｓｔａｒ", 20003), ("Vi\u200Bcky", 20014), ("No\u00ADra", 20014) })
        {
            // Each refusal leads back to the panel, so all cases run in one session. The fullwidth
            // spelling becomes "TAKENstar" in compatibility form and then "takenstar" when folded.
            // The other two hide a zero-width space and a soft hyphen, which must reach the server
            // uncleaned for its rule 20014 to answer.
            rig.ChooseNick(typed);
            rig.Step($"\"{typed}\" is refused", () =>
            {
                rig.WaitReal("the refusal", () => rig.IsShown("p_ok_base(Clone)"));
                Assert.Equal(Text(10260) + "\n" + Text(rule), rig.Label("txt_ok_base"));
                if (rule == 20014) rig.KeepScreen("title-nick-refused");
                rig.Tap("btn_ok_base_ok");
            });
        }
        rig.ChooseNick("Free Star");
        rig.PlayIntoMain();
        rig.Step("the free nick holds", () => Assert.Equal("FreeStar", rig.World.AccountOf(HubSteps.User.UUID)!.Profile.Nick));
    }

    [Fact]
    public void A_refused_login_says_so_and_is_not_sent_again_and_the_back_key_still_offers_to_quit()
    {
        // Only the first login is refused. A second one sent by mistake would get through and
        // bring up the nickname panel, which is why the panel's absence is checked below along
        // with the call count.
        rig.World.Faults.Set(Common.cs_user_login, ReplyFaultKind.Refuse, times: 1);
        rig.BootToLoginButtons();
        rig.Step("guest, refused", () =>
        {
            rig.Tap("btn_type_guest");
            rig.WaitReal("the refusal", () => rig.IsShown("p_ok_base(Clone)"));
            Assert.Equal(Text(10261) + Text(10262), rig.Label("txt_ok_base"));
        });
        rig.Step("OK closes the message and asks nothing more", () =>
        {
            rig.Tap("btn_ok_base_ok");
            rig.Wait(3);
            Assert.False(rig.IsShown("p_ok_base(Clone)"));
            Assert.Equal(1, rig.Calls().Count(c => c == Common.cs_user_login));
            Assert.False(rig.IsShown("btn_save_nick"));
        });
        rig.Step("the back key offers to quit", () =>
        {
            rig.PressBack();
            Assert.True(rig.IsShown("p_no_base(Clone)"));
            Assert.Equal(Text(10140), rig.Label("txt_no_base"));
        });
    }

    [Fact]
    public void A_lost_login_reply_is_asked_again_after_its_time_out_and_a_refused_nick_offers_another()
    {
        // The fault is on the reply, not the request: the server receives and counts the login,
        // but the client hears nothing.
        rig.World.Faults.Set(Common.sc_user_login, ReplyFaultKind.Drop, times: 1);
        rig.BootToLoginButtons();
        rig.Step("guest, and the reply is lost", () =>
        {
            rig.Tap("btn_type_guest");
            rig.WaitReal("the first login", () => rig.Calls().Count(c => c == Common.cs_user_login) == 1);
            rig.Wait(5);
            Assert.False(rig.IsShown("btn_save_nick"));
        });
        rig.Step("the time-out asks again", () =>
        {
            // Waits the full time-out on top of the five already spent, so the client's limit has
            // surely passed; the count of two then shows one repeat and no more.
            rig.Wait(CTitleUI.LoginTimeout);
            rig.WaitReal("the nickname panel", () => rig.CanTap("btn_save_nick"));
            Assert.Equal(2, rig.Calls().Count(c => c == Common.cs_user_login));
        });
        // Set only now, ahead of the creation it is meant for. It applies once, so the second nick
        // is accepted.
        rig.World.Faults.Set(Common.cs_user_create, ReplyFaultKind.Refuse, code: Result.NickTaken, times: 1);
        rig.ChooseNick("Taken Name");
        rig.Step("the nick is refused", () =>
        {
            rig.WaitReal("the refusal", () => rig.IsShown("p_ok_base(Clone)"));
            Assert.Equal(Text(10260) + "\n" + Text(20003), rig.Label("txt_ok_base"));
            rig.Tap("btn_ok_base_ok");
        });
        rig.ChooseNick("Second Try");
        rig.PlayIntoMain();
        rig.Step("the second nick holds", () => Assert.Equal("SecondTry", rig.World.AccountOf(HubSteps.User.UUID)!.Profile.Nick));
    }

    [Fact]
    public void Five_failed_connects_give_one_question_and_only_its_retry_starts_the_count_again()
    {
        // Nothing listens on this login port, so connecting fails, while the patch before it runs
        // as usual.
        rig.BootToLoginButtons(loginPort: ClosedPort());
        CNetwork net = CSingletonMono<CNetwork>.Instance!;
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.Step("five tries, one question", () =>
        {
            rig.WaitReal("five tries", () => CTitleUI.TryCount == 5);
            rig.WaitReal("the question", () => rig.IsShown("p_no_base(Clone)"));
            // Time enough for a sixth try or a second popup to appear if the client did not stop
            // at five.
            rig.Wait(10);
            Assert.Equal(5, CTitleUI.TryCount);
            Assert.Equal(1, rig.PopupCount("p_no_base(Clone)"));
            Assert.Equal(Text(10258), rig.Label("txt_no_base"));
            Assert.False(net.network_status());
        });
        rig.Step("the server is back; retry starts the count again and logs in", () =>
        {
            // The address must be changed before the retry is tapped, because that tap starts
            // connecting again.
            net.server_patch = new Tessel.NetAddress("127.0.0.1", (ushort)rig.Game.LoginPort);
            rig.Tap("btn_no_base_ok");
            Assert.Equal(0, rig.PopupCount("p_no_base(Clone)"));
            // Zero or one is right: the retry resets the count, and the first new connect may
            // already have been counted by the time it is read.
            Assert.True(CTitleUI.TryCount <= 1);
            rig.WaitReal("the nickname panel", () => rig.CanTap("btn_save_nick"));
        });
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; stopping the listener then leaves a number on which
    /// connects are refused.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // Read while the listener is running: before Start and after Stop, the endpoint gives the
        // requested port 0 instead of the assigned one.
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

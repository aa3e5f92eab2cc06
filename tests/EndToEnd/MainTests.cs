/*
 * Checks the hub: what it shows and asks the server for after login, its quest effect, review
 * prompt, back key, tabs and the way into the lobby, then its look in several languages. MainTests
 * starts either with IntoMain, as a new guest, or with ReturnWithQuests, as a stored player whose
 * quests the test chooses. HubPictureTests walks once from the title to the play mode choice and
 * keeps pictures on the way. For a new guest the quest effect lies open over the hub, so tests
 * that go on to other widgets close it first.
 */
using Rmi;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Game.World;
using Velmora.Testing;

namespace EndToEnd;

/// <summary>
/// The test framework makes a new instance for each test, so each has its own game and folder.
/// CMainUI.Today is static and therefore has to be saved and put back.
/// </summary>
public sealed class MainTests : IDisposable
{
    /// <summary>
    /// Most tests begin as a guest and use this game as it is. ReturnWithQuests ends it and builds
    /// another, which is why the field can be null.
    /// </summary>
    private GameRig? current = new();
    private readonly string worldFolder = Directory.CreateTempSubdirectory("velmora-world-").FullName;
    /// <summary>
    /// Read before a test can replace it, so Dispose puts back the function that was there at the
    /// start.
    /// </summary>
    private readonly Func<int> today = CMainUI.Today;

    private GameRig rig => current ?? throw new InvalidOperationException("no game");

    public void Dispose()
    {
        current?.Dispose();
        // the review prompt's day is process-wide: the next test counts from the real one again
        CMainUI.Today = today;
        Directory.Delete(worldFolder, recursive: true);
    }

    /// <summary>
    /// Looked up at each use, because loading the main scene again makes a new hub and a kept
    /// reference would point to the old one.
    /// </summary>
    private static CMainUI Main => EngineObject.FindFirst<CMainUI>() ?? throw new InvalidOperationException("no hub");

    /// <summary>
    /// Holds what the review prompt remembers: bFirstPlay lets it appear, iReviewDate is the day it
    /// last asked and bReviewFlag ends it.
    /// </summary>
    private static COptionControl Options => (COptionControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_OPTION_CONTROL)!;

    /// <summary>A returning player whose quests on the server are <paramref name="quests"/> (id, seen), into the hub.</summary>
    private void ReturnWithQuests(params (int quest, bool seen)[] quests)
    {
        // The first game ends before the second starts. The field is null in between, so if
        // Returning fails, Dispose does not end the old game a second time.
        current!.Dispose();
        current = null;
        current = HubSteps.Returning(worldFolder, (_, a) =>
        {
            a.Quests.Clear();
            foreach ((int quest, bool seen) in quests) a.Quests.Add(new QuestEntry { Quest = quest, Checked = seen });
        });
        rig.UseServers();
        rig.Step("boot", rig.Boot);
        rig.PlayIntoMain();
    }

    /// <summary>
    /// Ends with the hub on screen and the quest effect still open, since a new player's quests are
    /// unseen.
    /// </summary>
    private void IntoMain()
    {
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
    }

    [Fact]
    public void A_new_player_is_dressed_on_the_hub_and_owns_clothes_in_every_category_of_the_dress_up()
    {
        IntoMain();
        IReadOnlyList<CCoordi> worn = HubSteps.User.CoordiListSlot(0);
        // Sorted before comparing, so the order in which the pieces are worn does not matter.
        Assert.Equal([e_category.Top, e_category.Bottom, e_category.Shoes], worn.Select(p => (e_category)Table.Item[p.Item].category).Order());
        foreach (CCoordi piece in worn)
        {
            Item row = Table.Item[piece.Item];
            // The hub's model has one widget per layer, named after the layer with a 1 at the end,
            // and that widget must draw the item's sprite1.
            string widget = ((e_layer)row.classification).ToString() + "1";
            Assert.True(rig.IsShown(widget), $"the hub's model does not wear {row.name}");
            Assert.Equal(row.sprite1, Main.GetUISpriteDataName(widget));
        }
        // Counts through the enum's values from Skin to AccessoryFace, both included, so a
        // category added between them is checked too.
        for (e_category category = e_category.Skin; category <= e_category.AccessoryFace; category++)
            Assert.True(HubSteps.User.ClothParent(category).Count > 0, $"the dress-up's {category} page would be empty");
    }

    [Fact]
    public void The_hub_asks_for_friends_requests_mail_and_the_video_state_in_that_order_and_shows_the_answers()
    {
        IntoMain();
        int start = 0;
        rig.Step("the requests", () =>
        {
            // The friend button is enabled by the friend list reply, so the hub's first requests
            // are in the list by then.
            rig.WaitReal("the friend list reply", () => rig.Screen!.GetUIButtonEnabled("btn_friendlist"));
            List<short> calls = rig.Calls();
            // Calls up to the last cs_coordi_info belong to the way into the hub. If there were
            // none, LastIndexOf would give -1 and the whole list would be kept.
            start = calls.LastIndexOf(Common.cs_coordi_info) + 1;
            // Refresh messages can fall between the others and would upset the order, so they are
            // taken out.
            List<short> hub = calls.Skip(start).Where(c => c != Common.cs_refresh).ToList();
            // The quest check comes first because the new player's quests are shown as unseen; the
            // three lists follow it.
            Assert.Equal(Common.cs_quest_check, hub[0]);
            Assert.Equal([Common.cs_friend_info, Common.cs_request_info, Common.cs_mail_info], hub.Skip(1).Take(3));
            Assert.Equal("0", rig.Label("txt_btn_friendcount"));
            Assert.False(rig.IsShown("new_friendreq"));
        });
        rig.Step("wallet and profile", () =>
        {
            Assert.Equal("1,000", rig.Label("txt_gold"));
            Assert.Equal("500", rig.Label("txt_dust"));
            Assert.Equal("1", rig.Label("txt_player_level"));
            Assert.Equal(HubSteps.User.CodeComma, rig.Label("txt_player_code"));
            // a right-to-left language prints these against their boxes' right side: each box keeps clear of the card's edges
            var card = WidgetTouch.WorldBox(rig.Find("btn_profile")!.GetComponent<UIWidget>()!);
            // Ten units of the card's own size, scaled to the world units in which the boxes are
            // measured.
            float margin = 10 * rig.Find("btn_profile")!.Transform.LossyScale.X;
            foreach (string label in new[] { "txt_player_id", "txt_player_rank", "txt_player_code", "txt_player_issued" })
            {
                var box = WidgetTouch.WorldBox(rig.Find(label)!.GetComponent<UIWidget>()!);
                Assert.True(box.L >= card.L + margin && box.R <= card.R - margin, $"{label} reaches the card's edge");
            }
        });
    }

    private double Seconds(int frames) => frames * rig.Host.FrameSeconds;

    /// <summary>
    /// The first frame at or after the given time. At 60 frames a second 0.1 s is 6 frames and 0.25
    /// s is 15; the small amount taken off stops a rounding error from turning an exact 6 into 7.
    /// </summary>
    private int Frames(double seconds) => (int)Math.Ceiling(seconds / rig.Host.FrameSeconds - 1e-9);

    [Fact]
    public void Unseen_quests_animate_in_turn_and_a_seen_one_rests()
    {
        // The order gives the slots: 1001 in slot 1 and 2001 in slot 3 are unseen, 1002 in slot 2
        // is seen.
        ReturnWithQuests((1001, false), (1002, true), (2001, false));
        // counted in frames: the game clock's float loses the last digits once a busy machine has run many frames
        var first = new Dictionary<int, int>();
        // The frame in which the popup was first seen, or -1 before that; the starts in first are
        // counted from it.
        int shown = -1;
        rig.Step("the effect plays", () =>
        {
            rig.WaitUntil("the three slots", () =>
            {
                int now = rig.Host.FrameCount;
                if (shown < 0 && rig.IsShown(CMainUI.QuestEffectPopup)) shown = now;
                for (int n = 1; n <= 3; n++)
                {
                    TweenScale? t = rig.Find("group_quest_item" + n)?.GetComponent<TweenScale>();
                    // Keeps the first frame in which a slot's tween was running and ignores later
                    // ones.
                    if (t is { Enabled: true } && !first.ContainsKey(n)) first[n] = now - shown;
                }
                // Slots 1 and 3 have started by about 0.25 s. Waiting on past 0.6 s gives slot 2
                // time to start by mistake, so its absence from first means something.
                return first.ContainsKey(1) && first.ContainsKey(3) && Seconds(now - shown) > 0.6;
            }, 120);
        });
        rig.Step("A at 0.1 s, B at rest, C at 0.25 s", () =>
        {
            // the first frame at or after the delay, or the one after when the sum of frame times falls just short
            Assert.InRange(first[1], Frames(0.1), Frames(0.1) + 1);
            Assert.InRange(first[3], Frames(0.25), Frames(0.25) + 1);
            Assert.False(first.ContainsKey(2));
            // Full size and full opacity: the seen quest is not left in the small or faint state
            // an animation might start from.
            Assert.Equal(1f, rig.Find("group_quest_item2")!.Transform.LocalScale.X);
            Assert.Equal(1f, rig.Find("group_quest_item2")!.GetComponent<UIPanel>()!.Alpha);
            Assert.False(rig.IsShown("quest_glow2"));
            Assert.True(rig.IsShown("bg_quest_item1_special"));
            Assert.True(rig.IsShown("bg_quest_item2_normal"));
        });
        rig.Step("closed only after a second", () =>
        {
            // Less than a second has passed since the effect opened, so this tap must do nothing;
            // the same tap a second later closes it.
            rig.Tap("quest_effect_back");
            Assert.True(rig.IsShown(CMainUI.QuestEffectPopup));
            rig.Wait(1);
            rig.Tap("quest_effect_back");
            Assert.False(rig.IsShown(CMainUI.QuestEffectPopup));
        });
    }

    [Fact]
    public void Four_unseen_quests_show_three_and_are_all_marked_seen_with_one_check()
    {
        // One quest more than there are slots, so the fourth is never on screen and still has to
        // be marked.
        ReturnWithQuests((1001, false), (1002, false), (2001, false), (2002, false));
        rig.Step("three slots, one check", () =>
        {
            rig.WaitReal("the check on the server", () => rig.World.AccountOf(HubSteps.User.UUID)!.Quests.TrueForAll(q => q.Checked));
            Assert.True(rig.IsShown("group_quest_item3"));
            // Single is the real check: it throws unless exactly one quest check was sent.
            Assert.Equal(Common.cs_quest_check, rig.Calls().Single(c => c == Common.cs_quest_check));
            // The client must mark its own copies too, or the badge for new quests would stay on.
            Assert.All(HubSteps.User.pQuests, q => Assert.True(q.Checked));
            Assert.False(HubSteps.User.bQuestNew);
            Assert.False(rig.IsShown("new_quest"));
        });
    }

    [Fact]
    public void The_review_prompt_waits_for_a_show_asks_once_a_day_and_a_dislike_ends_it()
    {
        int day = 20270101;
        // The function reads the local variable, so changing day later moves the prompt's calendar
        // without setting it again.
        CMainUI.Today = () => day;
        IntoMain();
        void Revisit(string why)
        {
            rig.Step(why, () =>
            {
                var op = rig.Runtime.Scenes.LoadSceneAsync(CDefine.SCENE_MAIN);
                // The old hub may still be the screen while the scene loads, so the load must be
                // done as well. Two more frames let the new hub open its popups.
                rig.WaitReal("the hub again", () => op.IsDone && rig.Screen is CMainUI && rig.Host.FrameCount > 0);
                rig.Host.RunFrames(2);
            });
        }
        bool Asked() => rig.IsShown(CMainUI.ReviewPopup);

        rig.Step("no show yet: no question", () =>
        {
            // The first tap comes too early to close the effect and the second, after 1.1 s, does.
            // The hub is then free to ask, and must not.
            rig.Tap("quest_effect_back");
            rig.Wait(1.1);
            rig.Tap("quest_effect_back");
            Assert.False(Asked());
        });
        // Set by hand in place of playing a show.
        Options.bFirstPlay = true;
        Revisit("after a show");
        rig.Step("asked, liked, then later", () =>
        {
            Assert.True(Asked());
            Assert.Equal(day, Options.iReviewDate);
            rig.Tap("btn_no_base_ok");
            // Liking the game leads to a second question in the same popup. Putting that one off
            // closes it without setting bReviewFlag, so another day may ask again.
            Assert.True(Asked());
            rig.Tap("btn_no_base_no");
            Assert.False(Asked());
            Assert.False(Options.bReviewFlag);
        });
        Revisit("the same day");
        rig.Step("not asked twice a day", () => Assert.False(Asked()));
        day = 20270102;
        Revisit("the next day");
        rig.Step("asked again: not liked, then tell us", () =>
        {
            Assert.True(Asked());
            // The other branch: not liking it also brings a second question, and agreeing there
            // sets bReviewFlag, which ends the prompt for good.
            rig.Tap("btn_no_base_no");
            rig.Tap("btn_no_base_ok");
            Assert.False(Asked());
            Assert.True(Options.bReviewFlag);
        });
        day = 20270110;
        Revisit("days later");
        rig.Step("never again", () => Assert.False(Asked()));
    }

    [Fact]
    public void The_back_key_closes_the_top_popup_then_offers_to_quit_and_a_second_press_keeps_playing()
    {
        IntoMain();
        rig.Step("the quest effect goes first", () =>
        {
            // The back key closes the effect at once, while a tap has to wait for a second.
            rig.PressBack();
            Assert.False(rig.IsShown(CMainUI.QuestEffectPopup));
        });
        rig.Step("a tab popup closes and home is the tab again", () =>
        {
            rig.Tap("btn_collection");
            Assert.True(rig.IsShown("popup_collection(Clone)"));
            // The current tab is the one whose button is disabled, so opening the collection
            // enables home, and closing it turns the two round.
            Assert.False(rig.Screen!.GetUIButtonEnabled("btn_collection"));
            Assert.True(rig.Screen!.GetUIButtonEnabled("btn_home"));
            rig.PressBack();
            Assert.False(rig.IsShown("popup_collection(Clone)"));
            Assert.False(rig.Screen!.GetUIButtonEnabled("btn_home"));
            Assert.True(rig.Screen!.GetUIButtonEnabled("btn_collection"));
        });
        rig.Step("nothing open: the quit question, and back again closes it", () =>
        {
            rig.PressBack();
            Assert.True(rig.IsShown(CMainUI.ExitPopup));
            rig.KeepScreen("hub-quit");
            rig.PressBack();
            Assert.False(rig.IsShown(CMainUI.ExitPopup));
            Assert.False(rig.Runtime.QuitRequested);
        });
        rig.Step("quitting leaves the server and ends the app", () =>
        {
            rig.PressBack();
            rig.Tap("btn_no_base_ok");
            // A short run lets the app act on the answer; a null Core then shows that the
            // connection is gone as well.
            rig.Wait(0.2);
            Assert.True(rig.Runtime.QuitRequested);
            Assert.Null(CSingletonMono<CNetwork>.Instance!.Core);
        });
    }

    [Fact]
    public void The_hubs_back_key_waits_while_its_loading_popup_is_open()
    {
        IntoMain();
        rig.Step("the quest effect goes first", () => rig.PressBack());
        rig.Step("while a request waits, the back key leaves the tab popup and asks nothing", () =>
        {
            rig.Tap("btn_collection");
            // Opened by the test with no request behind it, so it stays until the test closes it
            // and the back press surely meets it.
            CSingleton<CGlobalUI>.Instance.PopupSetLoading(Main);
            rig.PressBack();
            // The press is swallowed: it neither closes the tab popup nor goes on to the quit
            // question.
            Assert.True(rig.IsShown("popup_collection(Clone)"));
            Assert.False(rig.IsShown(CMainUI.ExitPopup));
        });
        rig.Step("once the reply has come, the same key closes the popup", () =>
        {
            CSingleton<CGlobalUI>.Instance.PopupCloseLoading(Main);
            rig.PressBack();
            Assert.False(rig.IsShown("popup_collection(Clone)"));
        });
    }

    [Fact]
    public void Panels_of_screens_not_built_yet_open_nothing_say_so_and_leave_the_hub_as_it_was()
    {
        IntoMain();
        rig.Step("close the quest effect", () => rig.PressBack());
        foreach ((string button, CChildUI.EChildID id) in new[] { ("btn_scratch", CChildUI.EChildID.scratch), ("btn_option", CChildUI.EChildID.option) })
        {
            rig.Step(button, () =>
            {
                rig.Tap(button);
                rig.Host.RunFrames(3);
                if (rig.Screen!.GetPopupUI(id) is not null)
                {
                    // built since: it shows itself, and the back key closes it
                    rig.PressBack();
                    return;
                }
                // Three signs of a panel that did not open: no child on the screen, a report that
                // names it, and home still the current tab.
                Assert.Null(rig.Screen!.GetChildUI(id));
                Assert.Contains("panel not available yet: " + id, rig.Host.Reports);
                Assert.False(rig.Screen!.GetUIButtonEnabled("btn_home"));
            });
        }
        rig.Step("the back key still offers to quit", () =>
        {
            rig.PressBack();
            Assert.True(rig.IsShown(CMainUI.ExitPopup));
        });
    }

    [Fact]
    public void Coming_back_from_the_collection_book_reopens_its_tab()
    {
        IntoMain();
        rig.Step("back from \"Collection\"", () =>
        {
            // Stands for a visit to the collection book: the hub looks at the scene it was reached
            // from and opens that tab by itself.
            CSingleton<CGlobalUI>.Instance.strPrevScene = CDefine.SCENE_COLLECTION;
            var op = rig.Runtime.Scenes.LoadSceneAsync(CDefine.SCENE_MAIN);
            rig.WaitReal("the hub again", () => op.IsDone && rig.Screen is CMainUI);
            rig.Host.RunFrames(2);
            Assert.True(rig.IsShown("popup_collection(Clone)"));
            Assert.False(rig.Screen!.GetUIButtonEnabled("btn_collection"));
            Assert.True(rig.Screen!.GetUIButtonEnabled("btn_home"));
            Assert.True(rig.CanTap("btn_collection_sticker"));
        });
        rig.Step("home closes it", () =>
        {
            rig.Tap("btn_home");
            Assert.False(rig.IsShown("popup_collection(Clone)"));
            Assert.False(rig.Screen!.GetUIButtonEnabled("btn_home"));
        });
    }

    [Fact]
    public void Play_opens_the_mode_choice_and_joining_takes_the_player_into_the_lobby()
    {
        IntoMain();
        rig.Step("close the quest effect; its close button, set up after a second, is not looked for once it is gone", () =>
        {
            rig.PressBack();
            Assert.Null(rig.Screen!.GetPopupUI(CMainUI.QuestEffectPopup));
            // Longer than the second after which the effect sets up its close button, so an action
            // still waiting for the closed popup would run here.
            rig.Wait(1.5);
        });
        rig.Step("the mode choice", () =>
        {
            rig.Tap("btn_play");
            Assert.True(rig.CanTap("btn_join"));
            rig.KeepScreen("hub-playmode");
            rig.Tap("btn_cancel");
            Assert.False(rig.IsShown(CMainUI.PlayModePopup));
            rig.Tap("btn_play");
        });
        rig.Step("join", () =>
        {
            rig.Tap("btn_join");
            // Checked right after the tap, before the reply: one loading popup covers the wait,
            // not two.
            Assert.Equal(1, rig.PopupCount(CUI.LoadingPopupName));
            rig.WaitReal("the lobby", () => rig.Scene == CDefine.SCENE_LOBBY);
            Assert.Contains(Common.cs_room_join, rig.Calls());
        });
    }
}

/// <summary>
/// Kept apart from the behaviour tests: one walk through the screens, stopping to switch languages
/// and keep a picture of each.
/// </summary>
public sealed class HubPictureTests : IDisposable
{
    private readonly GameRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// LANG_ENG comes last, so the steps after a round of pictures go on in that language.
    /// </summary>
    private static readonly E_LANG[] s_languages = [E_LANG.LANG_DEU, E_LANG.LANG_ARE, E_LANG.LANG_ENG];

    private void Pictures(string name)
    {
        var lang = (CLanguageControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_LANG_CONTROL)!;
        foreach (E_LANG l in s_languages)
        {
            // The language being left is noted before the switch, so the check below can look for
            // its texts among the new ones.
            E_LANG left = lang.GetDefaultLang();
            lang.SetDefaultLang(l);
            rig.Screen!.EditLanguageText();
            rig.Host.RunFrame();
            string picture = rig.KeepScreen($"{name}-{CLanguageControl.LangCodeOf(l)}");
            // every text the screen draws is a text of the language or the player's own
            StaleTexts.AssertNoneAfterSwitch(rig, left, l);
            Assert.NotEmpty(picture);
        }
    }

    [Fact]
    public void The_title_and_the_hub_in_a_long_and_a_right_to_left_language()
    {
        rig.BootToLoginButtons();
        rig.Step("title pictures", () => Pictures("title-buttons"));
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
        rig.Step("quest effect pictures", () =>
        {
            // The effect must be older than a second, or the tap that closes it after the pictures
            // would do nothing.
            rig.Wait(1.2);
            // a language switched under an open effect fills its counts into the new language's texts
            Pictures("hub-quests");
            rig.Tap("quest_effect_back");
        });
        rig.Step("hub pictures", () =>
        {
            Pictures("hub");
            AssertTheGearReadsOnItsButton();
        });
        rig.Step("play mode pictures", () =>
        {
            rig.Tap("btn_play");
            Pictures("hub-playmode");
        });
    }

    // The options gear against its button's face, measured in the window: at least the 3:1 that an icon needs.
    private void AssertTheGearReadsOnItsButton()
    {
        Velmora.Engine.Desktop.Rendering.FrameImage? frame = ScreenPictures.TryCapture(rig.Runtime);
        if (frame is null) return;   // no window on this machine: the pictures are texts only
        Component gear = rig.Find("img_option")!.GetComponent<UISprite>()!;
        // World length of one pixel of the icon, so the points below can be given in the icon's
        // own pixels from its centre.
        float unit = gear.Transform.LossyScale.X * ((UISprite)gear).Width / 64f;   // the icon's 64 px canvas
        (byte R, byte G, byte B, byte A) At(float dx, float dy)
        {
            System.Numerics.Vector3 c = gear.Transform.Position;
            System.Numerics.Vector2 px = rig.Runtime.UI.UIToScreen(new System.Numerics.Vector2(c.X + dx * unit, c.Y + dy * unit));
            // The captured frame can have another size than the game's screen, so positions are
            // scaled by the ratio of the widths. Screen y counts from the bottom and frame rows
            // from the top, hence the flip.
            float k = frame.Width / (float)rig.Runtime.Screen.Width;
            return frame[(int)(px.X * k), frame.Height - 1 - (int)(px.Y * k)];
        }
        // the gear's ring between its hole and its teeth, and the button's face beside the teeth
        double icon = Luminance(At(0f, 15f)), face = Luminance(At(40f, 0f));
        // The usual contrast ratio, lighter over darker, each with 0.05 added: black on white
        // gives 1.05 / 0.05 = 21, two equal colours give 1.
        double ratio = (Math.Max(icon, face) + 0.05) / (Math.Min(icon, face) + 0.05);
        Assert.True(ratio >= 3.0, $"the gear stands out from its button only {ratio:0.0}:1");
    }

    /// <summary>
    /// Relative luminance from 0 for black to 1 for white. Each channel is turned from sRGB into
    /// linear light before weighting, and the three weights add up to 1; alpha is ignored.
    /// </summary>
    private static double Luminance((byte R, byte G, byte B, byte A) p)
    {
        static double Lin(byte v) => v / 255.0 <= 0.04045 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(p.R) + 0.7152 * Lin(p.G) + 0.0722 * Lin(p.B);
    }
}

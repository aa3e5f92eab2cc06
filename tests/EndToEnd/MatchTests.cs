/*
 * Drives a headless client through GameRig by taps and back keys, and checks screens, client
 * state, server state and the order of the client's calls. The tests share one path: IntoTheLobby,
 * then StartAndDressUp, then the runway, either through WalkTheRunway or by waiting for later
 * screens. StartAndDressUp also starts a background thread that keeps the server clock in step
 * with the show, so it has to come before anything that waits for ratings or results. Server state
 * is read through World.Invoke, while the list of recorded calls is guarded by its own lock. Waits
 * poll a condition under a named step, so a failure tells which part of the match stalled.
 */
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Game.World;

namespace EndToEnd;

/// <summary>
/// Whole matches by touches against the local game server: from the hub into a room, the start, the dress-up
/// against the server clock, the runway with ratings, the result and back to the lobby. The server clock is
/// moved on over the waits the server times, so a match plays in seconds.
/// </summary>
public sealed class MatchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a rig, its world and the
    /// recorded calls are not carried from one match into the next.
    /// </summary>
    private readonly GameRig rig = new();
    /// <summary>
    /// Filled by the Recorded handler and read by the test, so both sides lock the list itself;
    /// readers take a copy inside the lock.
    /// </summary>
    private readonly List<string> m_calls = [];

    public MatchTests()
    {
        // the calls the client sends, in the order the server reads them
        rig.Game.Recorded += r =>
        {
            // Records that are not messages, and messages with Internal set, are left out, so the
            // list holds only named calls that the order checks can compare.
            if (r.Kind != Velmora.TestPeer.Game.PeerRecordKind.Message || r.Internal is not null) return;
            lock (m_calls) m_calls.Add(CallTable.Name((short)r.Type));
        };
    }

    public void Dispose()
    {
        // The follower reads the room and sets the clock through the rig, so it is cancelled and
        // joined before the rig goes. Joining also comes before disposing the token source, whose
        // flag the loop reads. The thread is null when a test failed before the show began, hence
        // the null check.
        m_follow.Cancel();
        m_follower?.Join();
        m_follow.Dispose();
        rig.Dispose();
    }

    /// <summary>
    /// Ends the follower's loop when a test stops while the room is still playing, for example
    /// after a failed assertion.
    /// </summary>
    private readonly CancellationTokenSource m_follow = new();
    private Thread? m_follower;

    // The server times the match's phases on its clock, while the headless show walks on the client's
    // game clock, faster than real time: from the client's dress-up end on, the server clock is kept at
    // the client's own moment of the show (a little ahead, as a client hears the server clock late).
    private void FollowTheShow()
    {
        Guid me = HubSteps.User.UUID;
        // Taken from the room's own PlayStart and not from the current clock, which the tests have
        // moved forward in jumps.
        DateTime dressUpEnd = rig.World.Invoke(() => rig.World.RoomOf(me)!.PlayStart) + GameWorld.DressUp;
        // The client's moment that corresponds to dressUpEnd; the follower measures the show from
        // here, so this method has to be called as soon as the client enters the show phase.
        double showAt = rig.Host.Clock.Seconds;
        m_follower = new Thread(() =>
        {
            // A room that has gone gives null, which is not Play, so the loop ends both when the
            // match leaves the play status and when the player has no room.
            while (!m_follow.IsCancellationRequested && rig.World.Invoke(() => rig.World.RoomOf(me)?.Status) == RoomStatus.Play)
            {
                // Sets the clock to an absolute time, so errors do not add up over the rounds.
                // With the client's clock 8 s past showAt, the server stands at dressUpEnd plus
                // 8.25 s.
                rig.World.Clock.Set(dressUpEnd + TimeSpan.FromSeconds(rig.Host.Clock.Seconds - showAt + 0.25));
                Thread.Sleep(5);
            }
        }) { IsBackground = true, Name = "server clock follows the show" };
        // A background thread, so it cannot keep the test process alive on its own.
        m_follower.Start();
    }

    /// <summary>
    /// The calls whose order is checked; ShowCalls drops other names, so unrelated traffic between
    /// them cannot break the sequence.
    /// </summary>
    private static readonly string[] s_showCalls =
        ["cs_room_start", "cs_room_status", "cc_room_equip", "cs_room_info", "cc_room_score", "cs_room_result", "cs_quest_process"];

    // The show's calls since the last start, with runs of one call made one.
    private List<string> ShowCalls()
    {
        string[] all;
        // Copied under the lock because the handler may add calls while the test is looking
        // through them.
        lock (m_calls) all = [.. m_calls];
        // Gives -1 when no start was recorded, and the Skip below then begins at the first call.
        int start = Array.LastIndexOf(all, "cs_room_start");
        List<string> runs = [];
        // Only neighbours are merged, after the filter: score, score, info, score becomes score,
        // info, score. The number of repeated polls or taps therefore does not matter, but a call
        // that returns later still shows up as a second run.
        foreach (string c in all.Skip(start + 1).Where(s_showCalls.Contains))
            if (runs.Count == 0 || runs[^1] != c) runs.Add(c);
        return runs;
    }

    // Play is sent at the screen's start, the outfit at the end of the dress-up, polls only from the show on,
    // the result report after the last rating, the quests and the retry status last.
    private void AssertTheShowsCallsInOrder(bool rated)
    {
        List<string> calls = ShowCalls();
        string seen = string.Join(", ", calls);
        Assert.True(calls.Count >= 4, seen);
        // The opening is fixed: status, outfit, then the first poll, which puts them at indexes 0,
        // 1 and 2.
        Assert.Equal(["cs_room_status", "cc_room_equip", "cs_room_info"], calls.Take(3));
        Assert.Equal("cs_room_status", calls[^1]);
        // Exactly two runs of the status call: the one at the start and, with the check above, the
        // one that closes the list.
        Assert.Equal(2, calls.Count(c => c == "cs_room_status"));
        int report = calls.IndexOf("cs_room_result");
        // First and last index being equal means a single run of reports, and an index above 0
        // also rules out the -1 of a missing report.
        Assert.True(report > 0 && calls.LastIndexOf("cs_room_result") == report, seen);
        // A first rating has to lie beyond index 2, after the three opening calls, and before the
        // report. Without ratings the check is skipped, as the index would be -1.
        Assert.True(!rated || calls.IndexOf("cc_room_score") is > 2 and var first && first < report, seen);
        // Holds without ratings too, because -1 is below the report's index.
        Assert.True(calls.LastIndexOf("cc_room_score") < report, seen);
        int quests = calls.IndexOf("cs_quest_process");
        // The quest call is optional, but when it was sent it may only follow the report.
        Assert.True(quests < 0 || quests > report, seen);
    }

    /// <summary>
    /// Looked up on each use, so the checks read the control the client holds at that moment.
    /// </summary>
    private static CGameControl Room => (CGameControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_GAME_CONTROL)!;

    /// <summary>
    /// Asks the rig for the current screen as the game screen, so it is meant for use while the
    /// show or its result is up.
    /// </summary>
    private CGameUI Show => rig.Screen<CGameUI>();

    /// <summary>
    /// Plays alone against bots and follows the experience from the server's grant to the result
    /// card's labels. It is also the test that checks the order of the calls, once the closing
    /// status call has arrived.
    /// </summary>
    [Fact]
    public void One_human_and_three_bots_play_a_match_from_the_hub_back_to_the_lobby()
    {
        IntoTheLobby();
        // Read before the match, because the grant is later checked as the difference from this
        // value.
        int expBefore = HubSteps.User.Exp;
        rig.Step("three bots fill the room", () => rig.WaitReal("four places", () => rig.IsShown("place_info_4") && rig.CanTap("btn_start")));
        rig.KeepScreen("lobby-full");
        StartAndDressUp();
        rig.Step("a tap on the stars the runway invites to tap rates the model", () =>
        {
            rig.WaitReal("a model to rate", () => rig.CanTap("touch_control") && rig.IsShown("bg_score_empty"), 30);
            // Sums what the user gave to all players, so the check does not need to know which
            // model is on the runway.
            int Given() => Room.Players.Sum(p => p.ScoreUser(HubSteps.User.Code));
            int before = Given();
            rig.TapPicture("bg_score_empty");
            // The total has to rise by exactly one, and it is read from the client's room model
            // after the tap.
            rig.WaitReal("the rating's echo", () => Given() == before + 1, 10);
        });
        int rated = WalkTheRunway();
        Assert.True(rated > 0, "no model could be rated by a tap");
        rig.Step("the taps were echoed as ratings", () =>
        {
            long me = HubSteps.User.Code;
            Assert.Contains(Room.Players, p => p.Code != me && p.ScoreUser(me) > 0);
            // A player's score from their own code has to stay 0, for the bots as well as the
            // user.
            Assert.All(Room.Players, p => Assert.Equal(0, p.ScoreUser(p.Code)));
        });

        rig.Step("the result ranks the players and the server grants experience", () =>
        {
            rig.WaitReal("the ranking board", () => rig.IsShown("result_rank(Clone)"), 30);
            Assert.All(Room.Players, p => Assert.InRange(p.Rank, 1, 4));
            rig.KeepScreen("result-board");
            rig.WaitReal("the experience", () => HubSteps.User.Exp > expBefore, 30);
            // The amount on the result screen has to match the one that the client's own rule
            // gives for the user's rank.
            Assert.Equal(CGameUI.ExpForRank(Room.Players.First(p => p.UUID == HubSteps.User.UUID).Rank), Show.ResultExp);
        });

        rig.Step("the count-up shows the experience the server granted", () =>
        {
            // A missing room, outcome or entry gives -1, which cannot equal the gain, as the step
            // before waited for the experience to rise.
            int granted = rig.World.Invoke(() =>
                rig.World.RoomOf(HubSteps.User.UUID)?.Outcome?.GetValueOrDefault(HubSteps.User.Code)?.Exp ?? -1);
            Assert.Equal(granted, HubSteps.User.Exp - expBefore);
            Assert.Equal(granted, Show.ResultExp);
            // The order check below needs the closing status call, so wait until it is the last
            // run and the second of its kind.
            rig.WaitReal("the retry status", () => ShowCalls() is [.., "cs_room_status"] calls && calls.Count(c => c == "cs_room_status") == 2, 30);
            var data = (CDataControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_DATA_CONTROL)!;
            int exp = HubSteps.User.Exp;
            // ExpToLevel gives the key of the level row, whose Total and Need supply the two
            // halves of the label below.
            Level row = Table.Level[data.ExpToLevel(exp)];
            string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(Num(granted), Show.GetUILabelText("txt_minus_rank"));
            // Shows progress inside the level: with 120 experience, a Total of 100 and a Need of
            // 50, the label reads 20/50.
            Assert.Equal(Num(exp - row.Total) + "/" + Num(row.Need), Show.GetUILabelText("txt_rankscore_rank"));
            AssertTheShowsCallsInOrder(rated > 0);
        });

        rig.Step("back to the lobby for the next match", () =>
            rig.WaitReal("the lobby", () => rig.Scene == CDefine.SCENE_LOBBY && rig.Screen is CLobbyUI, 60));
        rig.Step("the menu leads back to the hub: the back key answers the review question, then offers to quit", () =>
        {
            rig.WaitReal("the lobby's room reply", () => rig.CanTap("btn_option"));
            rig.Tap("btn_option");
            rig.WaitReal("the game menu", () => rig.CanTap("btn_quit"));
            rig.Tap("btn_quit");
            // The loading popup has to be gone as well, since the back keys that follow are meant
            // for the hub's own questions.
            rig.WaitReal("the hub", () => rig.Scene == CDefine.SCENE_MAIN && rig.Screen is CMainUI && !rig.Screen.IsExistPopUIName(CUI.LoadingPopupName), 30);
            rig.Host.RunFrames(5);
            BackKeysOnTheHubAfterAFirstShow();
        });
    }

    /// <summary>After a first show the hub asks for a review: the first back key closes that question, the second offers to quit.</summary>
    private void BackKeysOnTheHubAfterAFirstShow()
    {
        Assert.True(rig.IsShown(CMainUI.ReviewPopup));
        rig.PressBack();
        Assert.False(rig.IsShown(CMainUI.ReviewPopup));
        Assert.False(rig.IsShown(CMainUI.ExitPopup));
        rig.PressBack();
        Assert.True(rig.IsShown(CMainUI.ExitPopup));
    }

    /// <summary>
    /// Checks that the outfit chosen in the match survives it, comparing the server's kept outfit,
    /// the client's list and the sprites on the hub's model.
    /// </summary>
    [Fact]
    public void After_a_match_the_back_key_leads_through_the_menu_to_a_hub_that_wears_the_match_outfit_and_answers_the_back_key()
    {
        IntoTheLobby();
        rig.Step("three bots fill the room", () => rig.WaitReal("four places", () => rig.IsShown("place_info_4") && rig.CanTap("btn_start")));
        StartAndDressUp();
        WalkTheRunway();
        rig.Step("back to the lobby after the result", () =>
            rig.WaitReal("the lobby", () => rig.Scene == CDefine.SCENE_LOBBY && rig.Screen is CLobbyUI && rig.CanTap("btn_option"), 90));
        rig.Step("the back key opens the game menu, whose way back leads to the hub", () =>
        {
            rig.PressBack();
            rig.WaitReal("the game menu", () => rig.CanTap("btn_quit"));
            rig.Tap("btn_quit");
            rig.WaitReal("the hub", () => rig.Scene == CDefine.SCENE_MAIN && rig.Screen is CMainUI && !rig.Screen.IsExistPopUIName(CUI.LoadingPopupName), 30);
            rig.Host.RunFrames(5);
        });
        rig.Step("the hub's model wears the outfit of the match, which the server keeps as the next one", () =>
        {
            // The account is found by the device ID the client logs in with, so the outfit is read
            // from the server's own record.
            Account me = rig.World.Invoke(() => rig.World.AccountByLogin(0, CSingleton<CGlobalUI>.Instance.m_strDeviceID)!);
            List<int> kept = rig.World.Invoke(() => me.Outfits[0].Select(c => c.Item).ToList());
            Assert.NotEmpty(kept);
            // Compares the sequences, so the items have to agree in order as well as in content.
            Assert.Equal(kept, HubSteps.User.CoordiListSlot(0).Select(p => p.Item));
            foreach (int item in kept)
            {
                Item row = Table.Item[item];
                // Items without a first sprite have no picture to compare, so they count only in
                // the list check above.
                if (string.IsNullOrEmpty(row.sprite1)) continue;
                // The widget is named after the item's layer, the enum member's name followed by
                // 1, and has to show that item's sprite1.
                string widget = ((e_layer)row.classification).ToString() + "1";
                Assert.True(rig.IsShown(widget), widget);
                Assert.Equal(row.sprite1, rig.Screen!.GetUISpriteDataName(widget));
            }
        });
        rig.Step("the first back key on the hub answers: the review question, then the exit question", BackKeysOnTheHubAfterAFirstShow);
    }

    /// <summary>
    /// Puts a scripted second human in the room and compares both directions: her outfit and
    /// ratings as the client sees them, and the user's outfit and ratings as the server holds them.
    /// </summary>
    [Fact]
    public void Two_humans_see_each_others_outfit_and_ratings()
    {
        FakeHuman mia = rig.World.AddFakeHuman("Mia");
        mia.AutoPlay = true;
        IntoTheLobby();
        rig.Step("a second human joins", () =>
        {
            mia.Join(0, Room.ROOMID);
            // Both humans have to be members and the fourth place filled before the start, so the
            // match runs with four players.
            rig.WaitReal("two members", () => Room.UsersUUID.Count == 2 && rig.IsShown("place_info_4") && rig.CanTap("btn_start"));
        });
        StartAndDressUp();
        rig.Step("her outfit reaches the room model", () =>
            rig.WaitReal("Mia's outfit", () => Room.EquipAllItems(mia.Uuid).Any(p => p.Item == mia.Outfit[0].Item), 20));
        rig.Step("the server relays my outfit to her as I chose it", () =>
        {
            List<int> mine = [.. Room.EquipAllItems(HubSteps.User.UUID).Select(p => p.Item)];
            // A missing room or member gives an empty list, which fails against the user's outfit
            // because that one is checked to be non-empty.
            List<int> relayed = rig.World.Invoke(() =>
                rig.World.RoomOf(mia.Uuid)?.Member(HubSteps.User.UUID)?.Outfit.Select(p => p.Item).ToList() ?? []);
            Assert.NotEmpty(mine);
            Assert.Equal(mine, relayed);
        });
        // her top as it shows on the stage copies while she walks
        Item top = Table.Item[mia.Outfit[0].Item];
        string topWidget = ((e_layer)top.classification).ToString() + "1" + "_eff1";
        bool herOutfitShown = false;
        // Evaluated on each poll of the runway and collected with OR, since her name and her top
        // are on stage together only for part of the show.
        int rated = WalkTheRunway(() => herOutfitShown |= Show.GetUILabelText("txt_show_playerid") == mia.Nick
            && rig.IsShown(topWidget) && Show.GetUISpriteDataName(topWidget) == top.sprite1);
        Assert.True(herOutfitShown, "her model never wore her top on stage");
        rig.Step("each sees the other's ratings exactly as sent", () =>
        {
            CGamePlayer me = Room.Players.First(p => p.UUID == HubSteps.User.UUID);
            CGamePlayer her = Room.Players.First(p => p.UUID == mia.Uuid);
            // Her rating of 7 arrives by way of the server, so the client's model is polled for
            // it.
            rig.WaitReal("Mia's rating", () => me.ScoreUser(her.Code) == 7, 20);
            Assert.True(rated == 0 || her.ScoreUser(me.Code) > 0, "the own taps on Mia were not echoed");
            // Bots and Mia herself are left out, which leaves the human players she rated.
            Assert.All(Room.Players.Where(p => !p.IsBot && p.UUID != mia.Uuid), p => Assert.Equal(7, p.ScoreUser(her.Code)));
            // what the server relayed of my taps to her is what my own echo recorded
            byte kept = rig.World.Invoke(() =>
                rig.World.RoomOf(mia.Uuid)?.Ratings.GetValueOrDefault(her.Code)?.GetValueOrDefault(me.Code) ?? 0);
            Assert.Equal(her.ScoreUser(me.Code), kept);
        });
        rig.Step("both report and the room goes back to the lobby", () =>
        {
            rig.World.Clock.Advance(TimeSpan.FromSeconds(120));
            rig.WaitReal("the lobby", () => rig.Scene == CDefine.SCENE_LOBBY && rig.Screen is CLobbyUI, 60);
        });
    }

    /// <summary>
    /// The order matters: English comes last, so the steps after the pictures go on in English.
    /// </summary>
    private static readonly E_LANG[] s_languages = [E_LANG.LANG_DEU, E_LANG.LANG_ARE, E_LANG.LANG_ENG];

    // What the screen shows now, in a long language, a right-to-left one and English (left as the language).
    private void Pictures(string name)
    {
        var lang = (CLanguageControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_LANG_CONTROL)!;
        foreach (E_LANG l in s_languages)
        {
            // The language being left is remembered before the switch, because the stale text
            // check needs both the old and the new one.
            E_LANG left = lang.GetDefaultLang();
            lang.SetDefaultLang(l);
            // The screen renews its texts and a frame runs before the picture is kept and the
            // texts are checked.
            rig.Screen!.EditLanguageText();
            rig.Host.RunFrame();
            rig.KeepScreen($"{name}-{CLanguageControl.LangCodeOf(l)}");
            // Nicks are handed over because they read the same in every language and would
            // otherwise look like text left untranslated.
            StaleTexts.AssertNoneAfterSwitch(rig, left, l, RoomNicks());
        }
    }

    // the nicks of the room's members and bots, which the screens show as they are
    private static IEnumerable<string> RoomNicks()
    {
        // Without game data there are no nicks to exempt, and the empty result lets the pictures
        // be taken all the same.
        CGameData? data = Room.m_pGameData;
        if (data is null) return [];
        return [.. data.pRoomUser.Values.Concat(data.pRoomBot).Select(u => u.pUserinfo.Nick)];
    }

    /// <summary>
    /// Goes through the screens of one match and takes each in the three languages, with layout and
    /// label checks where a switch or a popup could disturb them. It makes one tap on the runway
    /// and otherwise lets the show run by itself.
    /// </summary>
    [Fact]
    public void A_whole_match_in_pictures_in_a_long_and_a_right_to_left_language()
    {
        IntoTheLobby();
        rig.Step("the full lobby", () =>
        {
            rig.WaitReal("four places", () => rig.IsShown("place_info_4") && rig.CanTap("btn_start"));
            Pictures("lobby");
        });
        rig.Step("the lobby's gesture strip and player list", () =>
        {
            rig.Tap("btn_gestures");
            rig.Wait(0.5);
            Pictures("lobby-gestures");
            // With the strip open the back key closes it; pressed further down with nothing open,
            // it brings up the game menu.
            rig.PressBack();
            rig.WaitReal("the strip closed", () => rig.CanTap("btn_players"));
            rig.Tap("btn_players");
            rig.Wait(0.5);
            Pictures("lobby-players");
            rig.Tap("btn_playerlist_close");
            rig.WaitReal("the list closed", () => rig.CanTap("btn_start"));
            rig.PressBack();
            rig.WaitReal("the game menu", () => rig.CanTap("btn_gamemenu_close"));
            Pictures("lobby-menu");
            rig.Tap("btn_gamemenu_close");
            rig.WaitReal("the menu closed", () => rig.CanTap("btn_start"));
        });
        // The first callback runs while dressing up and the second during the hurry-up, so the
        // pictures are taken inside the shared start sequence.
        StartAndDressUp(() =>
        {
            Pictures("dress-up");
            // the language switches keep the room's theme on the top bar
            Assert.Equal(ThemeText(), rig.Screen!.GetUILabelText("main_theme_txt"));
            rig.Tap("btn_popup_menu");
            rig.Wait(0.4);
            Pictures("dress-up-categories");
            // picking the category shown already closes the picker and changes nothing
            rig.Tap("btn_quick_1");
            // The popup has to be gone before the next tap, which is aimed at a button of the
            // screen behind it.
            rig.WaitReal("the category picker closed", () => rig.Screen!.GetPopupUI(CGameUI.PopupQuickMenu) is null);
            rig.Tap("btn_mode_next");
            rig.Wait(0.5);
            Pictures("dress-up-stickers");
            Assert.False(rig.Overlap("trash_group", "theme_ribbon"), "the trash bin rests on the theme ribbon");
            rig.Tap("btn_mode_prev");
            rig.Wait(0.5);
        }, () => Pictures("countdown"));
        rig.Step("the runway", () =>
        {
            rig.WaitReal("a model to rate", () => rig.CanTap("touch_control"), 30);
            rig.Tap("touch_control");
            rig.Wait(0.6);
            Pictures("runway");
        });
        rig.Step("the magazine cover", () =>
        {
            rig.WaitReal("the cover", () => rig.IsShown("cover_magazine(Clone)") && rig.IsShown("show_effect_medal(Clone)"), 60);
            rig.Wait(1.0);
            Pictures("result-magazine");
            Assert.Equal(ThemeText(), rig.Screen!.GetUILabelText("title_magazine"));
        });
        rig.Step("the ranking board", () =>
        {
            rig.WaitReal("the board", () => rig.IsShown("result_rank(Clone)"), 30);
            rig.Wait(1.5);
            Pictures("result-board");
        });
        rig.Step("the experience card", () =>
        {
            rig.WaitReal("the card", () => rig.IsShown("rank_levelup(Clone)"), 30);
            rig.Wait(1.5);
            Pictures("result-experience");
            // the bar is filled as far as the count went, over the bar's whole length
            UISprite fill = rig.Find("img_rankup_fill")!.GetComponent<UISprite>()!;
            UISprite bar = rig.Find("img_rankup_bar")!.GetComponent<UISprite>()!;
            // Compared without decimals, so a fraction of a pixel does not matter: a bar 400 wide
            // with the slider at 0.25 needs a fill of 100.
            Assert.Equal(bar.Width * rig.Screen!.GetUISliderValue("rankup_slider"), fill.Width, 0);
            // the card's own level label shows the player's level, crossed or not
            var data = (CDataControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_DATA_CONTROL)!;
            SceneObject level = rig.Find("txt_rankup_rank")!;
            // Makes sure that the label found by name belongs to the experience card and not to
            // another popup.
            Assert.Equal("rank_levelup(Clone)", PopupOf(level));
            Assert.Equal(data.ExpToLevel(HubSteps.User.Exp).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Screen!.GetUILabelText("txt_rankup_rank"));
        });
        rig.Step("back in the lobby", () =>
        {
            rig.WaitReal("the lobby", () => rig.Scene == CDefine.SCENE_LOBBY && rig.Screen is CLobbyUI, 60);
            rig.Wait(1.0);
            Pictures("lobby-again");
        });
    }

    /// <summary>
    /// The theme in the language set at the time of the call, so it has to be read after the
    /// switches when compared with a label.
    /// </summary>
    private static string ThemeText() =>
        ((CLanguageControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_LANG_CONTROL)!).GetText(Room.ThemeCode);

    // the name of the popup copy a widget belongs to
    private static string PopupOf(SceneObject o)
    {
        // Starts at the widget itself and climbs through its parents, so the nearest popup copy
        // wins; outside any copy the result is empty.
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.Name.EndsWith("(Clone)", StringComparison.Ordinal)) return t.SceneObject.Name;
        return "";
    }

    private void IntoTheLobby() => rig.GuestIntoLobby(HubSteps.Nick);

    /// <summary>
    /// Takes the match from the lobby to the first model on the runway. The optional actions run
    /// after the first garment is put on and once the countdown hurries, and both have to leave the
    /// dress-up screen usable.
    /// </summary>
    private void StartAndDressUp(Action? dressedUp = null, Action? countingDown = null)
    {
        rig.Step("the master starts", () =>
        {
            rig.Tap("btn_start");
            // The room has to be playing before the clock is moved, so that the jump falls into
            // the lobby's countdown.
            rig.WaitReal("the room plays", () => Room.GameState == e_room_status.play);
            // the lobby counts ten seconds on the server clock: let them pass at once
            rig.World.Clock.Advance(TimeSpan.FromSeconds(10));
            rig.WaitReal("the show screen", () => rig.Scene == CDefine.SCENE_GAME && rig.Screen is CGameUI, 30);
        });
        rig.Step("dress up by touches", () =>
        {
            // The name of the panel's first cell, built from the same parts the panel itself
            // offers.
            string cell = CChildCoordiUI.CellRoot + CChildCoordiUI.CellSuffix(0);
            rig.WaitUntil("the clothes panel", () => rig.CanTap(cell), 120);
            rig.Tap(cell);
            rig.Wait(0.5);
            Assert.NotEmpty(Room.EquipAllItems(HubSteps.User.UUID));
            rig.KeepScreen("dress-up");
            dressedUp?.Invoke();
        });
        rig.Step("the countdown runs on the server clock", () =>
        {
            // the dress-up ends 105 s after the start: leave about ten of them
            rig.World.Clock.Advance(TimeSpan.FromSeconds(85));
            // The client learns of the jump with a delay, so wait for the value to drop before
            // checking it.
            rig.WaitReal("a countdown value", () => Show.CountdownSeconds < 90);
            Assert.Equal(CGameUI.game_scene.coordi, Show.Phase);
            // The limit of 12 leaves about two seconds above the expected ten.
            Assert.True(Show.CountdownSeconds <= 12, $"countdown shows {Show.CountdownSeconds}");
            rig.WaitReal("the hurry-up", () => Show.CountdownHurryUp);
            rig.KeepScreen("countdown");
            countingDown?.Invoke();
        });
        rig.Step("the dress-up ends and the show begins", () =>
        {
            rig.WaitReal("the dress-up's end", () => Show.Phase == CGameUI.game_scene.show, 30);
            // Called right at the change of phase, since the follower takes the client's present
            // time as the end of the dress-up.
            FollowTheShow();
            rig.WaitReal("the show", () => Show.IndexPlayer == 1, 30);
        });
    }

    // Taps every model but the own one while its touch area is up; returns the taps made.
    private int WalkTheRunway(Action? eachFrame = null)
    {
        int rated = 0;
        rig.Step("every model walks the runway and the others are rated by taps", () =>
        {
            CGameUI game = Show;
            // The condition does the work: each poll runs the caller's check and taps if it can,
            // and the wait ends when the result phase is reached.
            rig.WaitReal("the result", () =>
            {
                // Tested first, so nothing is tapped once the result is up.
                if (game.Phase == CGameUI.game_scene.result) return true;
                eachFrame?.Invoke();
                // At most 30 taps are made; after that the runway is only watched to its end.
                if (rig.CanTap("touch_control") && rated < 30)
                {
                    rig.Tap("touch_control");
                    rated++;
                    if (rated == 5) rig.KeepScreen("runway-rating");
                }
                return false;
            }, 60);
            // The index stands at 4 at the result, which shows that the show went through all four
            // places.
            Assert.Equal(4, game.IndexPlayer);
        });
        return rated;
    }
}

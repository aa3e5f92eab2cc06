/*
 * Runs two long scenarios, each a chain of steps in which a later step builds on the state the
 * earlier ones left. The first begins with Arrive, which prepares an account on the server before
 * the boot, and goes through mailbox, quests and videos; the second begins as a new guest and
 * earns its quest by playing a show. A step taps, waits for the reply to show its effect, then
 * compares widgets, the client's User and the server's account. The fields current and me connect
 * the helpers to the running game and its player, and the ad network is shared by the whole
 * process.
 */
using Rmi;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Game.World;
using Velmora.Testing;

namespace EndToEnd;

/// <summary>
/// The mailbox, the quest panel and the video rewards panel played from the hub by touches against the test peer:
/// the wallet, the lists and the badges the client shows agree with what the server stored.
/// </summary>
public sealed class MailQuestVideoTests : IDisposable
{
    /// <summary>
    /// The item attached to mail 903. The popup table uses it again as the item that has a picture,
    /// and the inventory check after the video leaves it out.
    /// </summary>
    private const int GiftItem = 109003;
    /// <summary>
    /// Null until a test has built its game. Steps go through rig, which throws when there is none,
    /// while Dispose accepts null so that a test that failed early still cleans up.
    /// </summary>
    private GameRig? current;
    private readonly string worldFolder = Directory.CreateTempSubdirectory("velmora-world-").FullName;
    /// <summary>
    /// Starts in off mode, so the hub has no video to offer until a step sets Mode to reward. A
    /// video plays for 200 ms.
    /// </summary>
    private readonly LocalSecondaryAdNetwork videos = new(LocalAdMode.off) { PlayTime = TimeSpan.FromMilliseconds(200) };
    private Guid me;

    /// <summary>
    /// The network is a static setting, so it is put in place before a game is built; Dispose
    /// leaves one in off mode for the tests that follow.
    /// </summary>
    public MailQuestVideoTests() => AdNetworks.Secondary = videos;

    private GameRig rig => current ?? throw new InvalidOperationException("no game");

    public void Dispose()
    {
        // The game ends before its ad network is replaced and its world folder is deleted.
        current?.Dispose();
        AdNetworks.Secondary = new LocalSecondaryAdNetwork(LocalAdMode.off);
        Directory.Delete(worldFolder, recursive: true);
    }

    // the mails' own words are shown as the server wrote them
    private void Pictures(string name) => rig.KeepInLanguages(name,
        User.pMails.SelectMany(m => new[] { m.Content, MailRules.CutContent(m.Content) }).Append(HubSteps.Nick));

    /// <summary>A returning player with five mails of different kinds, a finished quest and a random video due.</summary>
    private void Arrive()
    {
        current = HubSteps.Returning(worldFolder, (_, a) =>
        {
            // One moment for all the dates, so their distances are exact. The extra hour on mail
            // 901 leaves room for the time that passes until its label is read as 30 days.
            DateTime now = DateTime.Now;
            a.Mails.Clear();
            // The position here is the row number in the widget names: 901 is row 0, the expired
            // 904 is row 3 and 905, which has no attachment, is row 4.
            a.Mails.AddRange(
            [
                new MailEntry { Id = 901, Content = "Level 2 reached!", IsAdmin = true, AttachType = AttachType.Credit, AttachValue = 200, SendDate = now.AddMinutes(-5), LimitDate = now.AddDays(30).AddHours(1) },
                new MailEntry { Id = 902, SenderNick = "Bea", Content = "A gift from a friend!", AttachType = AttachType.Candy, AttachValue = 3, SendDate = now.AddHours(-3), LimitDate = now.AddDays(7) },
                new MailEntry { Id = 903, Content = "A present from the Velmora team: green sneakers for your next show. Enjoy them! 👟✨", IsAdmin = true, AttachType = AttachType.Item, AttachIndex = GiftItem, AttachValue = 1, SendDate = now.AddDays(-2), LimitDate = now.AddDays(5) },
                new MailEntry { Id = 904, Content = "Dust that waited too long", IsAdmin = true, AttachType = AttachType.Dust, AttachValue = 50, SendDate = now.AddDays(-40), LimitDate = now.AddDays(-1) },
                new MailEntry { Id = 905, Content = "Welcome to the runway!", IsAdmin = true, SendDate = now.AddDays(-1), LimitDate = now.AddDays(20) },
            ]);
            // The order gives the slots: 2002 is ready to claim in slot 1, 1001 is in slot 2 and
            // 3001 in slot 3. They are marked as seen, so no effect for new quests has to be
            // closed before the first tap.
            a.Quests.Clear();
            a.Quests.Add(new QuestEntry { Quest = 2002, Process = 5, Checked = true });
            a.Quests.Add(new QuestEntry { Quest = 1001, Checked = true });
            a.Quests.Add(new QuestEntry { Quest = 3001, Process = 1, Checked = true });
            a.AdsRndDate = now.AddHours(-1);
            // Taken while the account is at hand; Server and StoredMails find the player by this
            // id later.
            me = a.Uuid;
        });
        rig.UseServers();
        rig.Step("boot", rig.Boot);
        rig.PlayIntoMain();
    }

    /// <summary>
    /// Reads the accounts back from the store, where Server asks the world for its account, so a
    /// check on this result also shows that a change was saved. Single throws if the player is
    /// missing or there twice.
    /// </summary>
    private List<MailEntry> StoredMails() => rig.World.Invoke(() => rig.World.Store.LoadAll().Single(a => a.Uuid == me).Mails.ToList());

    /// <summary>
    /// Asked anew at each use, so a check made after a reply sees the account as it is then. Needs
    /// me to be set.
    /// </summary>
    private Account Server => rig.World.Invoke(() => rig.World.AccountOf(me)!);

    private static CUserControl User => HubSteps.User;

    /// <summary>
    /// Counts from the rig's whole list of calls, so a step notes the number before it acts and
    /// compares afterwards.
    /// </summary>
    private int Calls(short id) => rig.Calls().Count(c => c == id);

    /// <summary>
    /// The screen must have let go of its loading popup and the loading object must be hidden. A
    /// changed value can be seen before that, so steps wait for the value first and for this
    /// second.
    /// </summary>
    private void WaitLoaded(string what) => rig.WaitReal(what, () => rig.Screen!.GetPopupUI(CUI.LoadingPopupName) is null && !rig.IsShown("p_loading_base(Clone)"));

    private void AssertWalletAgrees()
    {
        // The wallet is fetched once, so the four amounts and the gold label are compared with the
        // same state. The label has thousands separators: 1000 reads 1,000.
        RemoteClass.Assets w = Server.Wallet;
        Assert.Equal((w.Credit, w.Dust, w.Candy, w.TicketNormal), (User.Credit, User.Dust, User.Candy, User.TicketNormal));
        Assert.Equal(CDefine.InsertComma(w.Credit), rig.Label("txt_gold"));
    }

    /// <summary>
    /// The order of the steps carries the numbers: the count of new mails goes from 4 to 3 when 901
    /// is taken, falls again when 905 is read, and reaches 0 when 902 and 903 are taken together.
    /// The expired 904 is never part of it.
    /// </summary>
    [Fact]
    public void Mail_is_taken_one_and_all_a_quest_is_claimed_and_a_random_video_pays_once()
    {
        Arrive();
        rig.Step("the badge counts the takeable mails", () =>
        {
            rig.WaitReal("the mail list", () => User.pMails.Count == 5);
            // the expired one is listed as done and counts no more
            Assert.Equal(4, User.MailNewCount);
            Assert.True(rig.IsShown("new_mail"));
            Assert.Equal("4", rig.Label("new_mail_txt"));
        });
        rig.Step("the mailbox lists every mail", () =>
        {
            rig.Tap("btn_mail");
            // Row 4 is the last of the five, so the whole list is there once it shows.
            rig.WaitUntil("the rows", () => rig.IsShown("element_mailitem(Clone)4_elm"), 120);
            Assert.Equal("From: Bea", rig.Label("from_nick1_elm"));
            Assert.Equal("Bea sent you Candy!", rig.Label("mail_content1_elm"));
            // The text of mail 903 is too long for its row and is cut.
            Assert.EndsWith("...", rig.Label("mail_content2_elm"));
            Assert.Equal("30 days left", rig.Label("limit_date0_elm"));
            // Mail 904 ran out one day ago, which the label gives as a negative number.
            Assert.Equal("-1 days left", rig.Label("limit_date3_elm"));
            // Row 3 is expired and row 4 has nothing attached, so neither can be taken from the
            // list.
            Assert.False(rig.Screen!.GetUIButtonEnabled("btn_mail_receive3_elm"));
            Assert.False(rig.Screen!.GetUIButtonEnabled("btn_mail_receive4_elm"));
            // The name joins the kind of reward and the row: 10 is an item, as in
            // img_reward_type10_2 below, and 2 is the row of mail 903. An item shows no amount.
            Assert.True(rig.IsShown("reward_item_102_elm"));
            Assert.False(rig.IsShown("reward_item_count2_elm"));
            Pictures("mailbox-list");
        });
        rig.Step("the back key while a take is pending still ends with the wallet updated", () =>
        {
            int credit = User.Credit;
            // Holding the reply back once for 300 ms makes sure that both back presses fall while
            // the take is pending. Without it the reply could come first and the presses would
            // close something else.
            rig.World.Faults.Set(Common.sc_mail_receive, ReplyFaultKind.Delay, TimeSpan.FromMilliseconds(300), times: 1);
            rig.Tap("btn_mail_receive0_elm");
            rig.PressBack();
            rig.PressBack();
            // The mailbox is still open, so neither press got past the loading popup.
            Assert.True(rig.IsShown("child_mail(Clone)"));
            // 200 is the credit attached to mail 901.
            rig.WaitReal("the take", () => User.Credit == credit + 200);
            WaitLoaded("the loading popup closes");
            Assert.True(rig.IsShown(CRewardPopup.PopupName));
            // A single reward takes the second of the popup's three places, hence the ending _2.
            Assert.Equal("200", rig.Label("qty_reward_claimed_2"));
            Assert.True(rig.IsShown("img_reward_type1_2"));
            AssertWalletAgrees();
            Assert.Equal("3", rig.Label("new_mail_txt"));
            rig.Tap("bg_claimed");
        });
        rig.Step("a mail without attachment is marked read without a popup", () =>
        {
            // Opens the detail of mail 905, whose row has no usable take button; confirming the
            // detail is what marks it read.
            rig.Tap("element_mailitem(Clone)4_elm");
            rig.WaitUntil("the detail", () => rig.IsShown(CChildMailUI.InfoPopup), 60);
            Assert.Equal("1 days ago", rig.Label("info_from_date"));
            Assert.False(rig.IsShown("info_reward_group"));
            Pictures("mailbox-detail");
            rig.Tap("btn_mail_ok");
            // The client's status changes with the reply, so this wait also shows that the server
            // has answered.
            rig.WaitReal("read", () => User.pMails.Single(m => m.TableID == 905).Status == e_mail_status.check);
            WaitLoaded("the loading popup closes");
            Assert.False(rig.IsShown(CRewardPopup.PopupName));
            Assert.False(rig.IsShown(CChildMailUI.InfoPopup));
        });
        rig.Step("take all gets the gift and the item, never asks for the expired mail, and sums it up", () =>
        {
            // Noted here because the list already holds the take of mail 901 from an earlier step.
            int receivesBefore = Calls(Common.cs_mail_receive);
            int candy = User.Candy;
            rig.Tap("btn_acceptall_mail");
            rig.WaitReal("the summary", () => rig.IsShown(CChildMailUI.SummaryPopup));
            rig.Host.RunFrames(3);
            Assert.Equal(candy + 3, User.Candy);
            // The client may learn of a mailed item only with its next inventory, so ownership on
            // the server is accepted as well.
            Assert.True(User.ClothCheck(GiftItem) || Server.Owns(GiftItem));
            // Take all must not send the message for a single mail: the count is unchanged, so
            // none went out for the expired mail or for another.
            Assert.Equal(receivesBefore, Calls(Common.cs_mail_receive));
            Assert.Equal("x3", rig.Label("qty_reward_count0_elm"));
            // Kind and row again: 3 is candy in row 0 and 10 is the item in row 1. A third row,
            // numbered 2, must not exist.
            Assert.True(rig.IsShown("reward_all_30_elm"));
            Assert.True(rig.IsShown("reward_all_101_elm"));
            Assert.False(rig.IsShown("element_mail_all(Clone)2_elm"));
            Pictures("mailbox-take-all");
            AssertWalletAgrees();
            Assert.Equal(0, User.MailNewCount);
            Assert.False(rig.IsShown("new_mail"));
            List<MailEntry> stored = StoredMails();
            // Status 0 on 904 shows that the server left the expired mail alone; the other four
            // are saved as done. The next check holds the client to the same order.
            Assert.Equal([(901, 1), (902, 1), (903, 1), (904, 0), (905, 1)], stored.Select(m => (m.Id, (int)m.Status)));
            Assert.Equal(stored.Select(m => m.Id), User.pMails.Select(m => m.TableID));
            rig.Tap("bg_mail_receiveall");
            rig.Tap("btn_close_mail");
        });
        rig.Step("the finished quest is claimed and its replacement shows in the same slot", () =>
        {
            rig.Tap("btn_quest");
            rig.WaitUntil("the quest panel", () => rig.CanTap("btn_quest_complete1"), 120);
            // A finished quest offers its claim and no removal; the unfinished one in slot 3 can
            // be removed.
            Assert.False(rig.IsShown("btn_quest_remove1"));
            Assert.True(rig.IsShown("btn_quest_remove3"));
            Assert.True(rig.IsShown("bg_quest_item2_special"));
            Assert.Equal("Send 5 chat messages during shows.", rig.Label("txt_quest_item_content1"));
            Pictures("quests");
            int credit = User.Credit;
            rig.Tap("btn_quest_complete1");
            // Both conditions are needed: the list is full again and its first place holds another
            // quest. Which one it is comes from the server, so later checks look it up instead of
            // naming it.
            rig.WaitReal("the quest list after the claim", () => User.pQuests.Count == 3 && User.pQuests[0].Quest != 2002);
            WaitLoaded("the loading popup closes");
            Assert.Equal(credit + 200, User.Credit);
            Assert.Equal("200", rig.Label("qty_reward_claimed_2"));
            Assert.Equal(Server.Quests.Select(q => q.Quest), User.pQuests.Select(q => q.Quest));
            // Compares the label's text code with the quest table, so the check does not depend on
            // the language or on the numbers filled into the text.
            Assert.Equal(Table.Quest[User.pQuests[0].Quest].code_content, rig.Find("txt_quest_item_content1")!.GetComponent<UILabel>()!.languageCode);
            AssertWalletAgrees();
            rig.Tap("bg_claimed");
        });
        rig.Step("a swap puts the new quest last on both sides, and it cannot be swapped again", () =>
        {
            Assert.True(rig.CanTap("btn_quest_remove3"));
            rig.Tap("btn_quest_remove3");
            // Quest 3001 was already last, so its replacement is expected at index 2. Refresh on
            // the new quest goes with the missing remove button checked below.
            rig.WaitReal("the swap", () => User.pQuests.Count == 3 && User.pQuests[2].Quest != 3001);
            WaitLoaded("the loading popup closes");
            Assert.Equal(Server.Quests.Select(q => q.Quest), User.pQuests.Select(q => q.Quest));
            Assert.True(User.pQuests[2].Refresh);
            Assert.Equal(Table.Quest[User.pQuests[2].Quest].code_name, rig.Find("txt_quest_item_title3")!.GetComponent<UILabel>()!.languageCode);
            Assert.False(rig.IsShown("btn_quest_remove3"));
            rig.Tap("btn_quest_close");
        });
        rig.Step("without videos the play button stays disabled and the panel says so", () =>
        {
            rig.Tap("btn_ads");
            rig.WaitUntil("the video panel", () => rig.IsShown("btn_play_random"), 120);
            // A few frames give the panel time to enable the button by mistake before it is
            // checked.
            rig.Host.RunFrames(5);
            Assert.False(rig.Screen!.GetUIButtonEnabled("btn_play_random"));
            Assert.True(rig.IsShown("txt_vhs_unavailable"));
            Assert.True(rig.IsShown("acrrue_claimed1"));
            // the campaign's line-up keeps clear of its info button and its play button, which stay whole to the eye
            UIWidget Picture(string name) => rig.Find(name)!.GetComponent<UIWidget>()!;
            // Stops at the first tier that is not shown. The check above has seen tier 1, so at
            // least one picture is compared with both buttons.
            for (int k = 1; k <= 8 && rig.IsShown("acrrue_claimed" + k); k++)
            {
                foreach (string button in new[] { "btn_list_accrue", "btn_accrue_disabled" })
                    Assert.False(WidgetTouch.Overlap(Picture("img_accrue_rare" + k), Picture(button)), $"tier {k} over {button}");
            }
        });
        rig.Step("a video gone by the time of the tap gives the hub's button back and the check starts again", () =>
        {
            videos.Mode = LocalAdMode.reward;
            rig.WaitUntil("a video", () => rig.Screen!.GetUIButtonEnabled("btn_play_random"), 60);
            Assert.False(rig.IsShown("txt_vhs_unavailable"));
            // Switched off after the button has come on, so the tap asks for a video that is no
            // longer there.
            videos.Mode = LocalAdMode.off;
            rig.Tap("btn_play_random");
            Assert.True(rig.IsShown(CChildVhsUI.OkPopup));
            Assert.Equal("The video could not be shown. Please try again later.", rig.Label("txt_ok_base"));
            Assert.True(rig.Screen!.GetUIButtonEnabled("btn_option"));
            rig.Host.RunFrames(2);
            // Two frames later the panel has looked again, found nothing and disabled the button.
            Assert.False(rig.Screen!.GetUIButtonEnabled("btn_play_random"));
            rig.Tap("btn_ok_base_ok");
        });
        rig.Step("a random video pays once and the countdown runs", () =>
        {
            videos.Mode = LocalAdMode.reward;
            rig.WaitUntil("a video again", () => rig.Screen!.GetUIButtonEnabled("btn_play_random"), 60);
            Pictures("videos");
            int rand = Calls(Common.cs_ads_rand);
            rig.Tap("btn_play_random");
            // While the video runs the hub's own buttons are locked; the check after the reward
            // shows that they come back.
            Assert.False(rig.Screen!.GetUIButtonEnabled("btn_option"));
            rig.WaitReal("the reward", () => rig.IsShown(CRewardPopup.PopupName));
            WaitLoaded("the loading popup closes");
            // the client's server time moves with each heartbeat: one from before the reward would count from 10:01
            rig.WaitReal("a heartbeat from after the reward", () => CSingletonMono<CNetwork>.Instance!.ServerTime >= User.AdsRndDate);
            rig.Host.RunFrames(3);
            // One request for one video; the same count is checked again after the countdown has
            // moved.
            Assert.Equal(rand + 1, Calls(Common.cs_ads_rand));
            Assert.True(rig.Screen!.GetUIButtonEnabled("btn_option"));
            AssertWalletAgrees();
            // a piece won is owned at once, as the server holds it (the mailed one comes with the next inventory)
            Assert.All(Server.Inventory.Where(i => Table.Item.ContainsKey(i.Item) && i.Item != GiftItem), i => Assert.True(User.ClothCheck(i.Item), $"{i.Item} not owned"));
            Assert.True(rig.IsShown("btn_waiting_random"));
            // Ten minutes are counted from the reward. Up to ten seconds may have gone by before
            // the label is read, so 09:50 still passes.
            Assert.Matches("^(10:00|09:5[0-9])$", rig.Label("txt_ad_time_random"));
            rig.Tap("bg_claimed");
            // Three minutes off the ten leave 07:00 at most, and 06:59 or less once a second has
            // passed, so both beginnings are accepted.
            rig.World.Clock.Advance(TimeSpan.FromMinutes(3));
            rig.WaitReal("the countdown follows the server clock", () => rig.Label("txt_ad_time_random").StartsWith("06:", StringComparison.Ordinal)
                || rig.Label("txt_ad_time_random").StartsWith("07:00", StringComparison.Ordinal));
            Assert.Equal(rand + 1, Calls(Common.cs_ads_rand));
        });
    
        rig.Step("the reward popup pictures every kind", () =>
        {
            var visual = (CVisualControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_VISUAL_CONTROL)!;
            var data = (CDataControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_DATA_CONTROL)!;
            CUI hub = rig.Screen!;
            // kind, item, amount -> the icon shown, the amount shown (null: hidden), the picture drawn
            (e_attach_type Type, int Item, int Value, string Icon, string? Amount, string Sprite)[] table =
            [
                (e_attach_type.credit, 0, 300, "img_reward_type1_2", "300", "icon_coin"),
                (e_attach_type.dust, 0, 50, "img_reward_type2_2", "50", "icon_dust"),
                (e_attach_type.candy, 0, 5, "img_reward_type3_2", "5", "icon_candy"),
                (e_attach_type.ticketNormal, 0, 1, "img_reward_type4_2", "1", "icon_ticket_normal"),
                (e_attach_type.item, GiftItem, 1, "img_reward_type10_2", null, "icon_sneakers_green"),
                // an item without a picture (a quest's item reward names none) shows its amount on the gift
                (e_attach_type.item, 0, 2, "img_reward_type10_2", "2", "icon_gift"),
            ];
            // The popup is opened directly here, as the steps above do not win every kind. It is
            // not closed between rows, so each row also shows that a new display takes the place
            // of the last one and leaves no old icon behind.
            foreach (var row in table)
            {
                CRewardPopup.Display(hub, hub, visual, data, row.Type, row.Item, row.Value);
                rig.Host.RunFrame();
                string seen = $"{row.Type} {row.Item}";
                Assert.Equal(1, rig.PopupCount(CRewardPopup.PopupName));
                Assert.True(rig.IsShown(row.Icon), seen);
                foreach (string other in new[] { "img_reward_type1_2", "img_reward_type2_2", "img_reward_type3_2", "img_reward_type4_2", "img_reward_type10_2" }.Where(o => o != row.Icon))
                    Assert.False(rig.IsShown(other), seen + " " + other);
                // One reward uses the middle place, so the first and the third stay hidden.
                Assert.False(rig.IsShown("reward_claimed_1") || rig.IsShown("reward_claimed_3"), seen);
                Assert.Equal(row.Amount is not null, rig.IsShown("qty_reward_claimed_2"));
                if (row.Amount is not null) Assert.Equal(row.Amount, rig.Label("qty_reward_claimed_2"));
                Assert.Equal(row.Sprite, hub.GetUISpriteDataName(row.Icon));
                // a clothes item sits in the frame of its rarity
                Assert.Equal(row.Item == GiftItem ? "item_frame_uncommon" : "item_frame_regular", hub.GetUISpriteDataName("bg_reward_claimed_2"));
            }
            rig.Tap("bg_claimed");
            Assert.Equal(0, rig.PopupCount(CRewardPopup.PopupName));
        });
    }

    /// <summary>
    /// The client's view of the room; its GameState changes when the server's messages arrive.
    /// </summary>
    private static CGameControl Room => (CGameControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_GAME_CONTROL)!;

    /// <summary>
    /// Covers what Arrive sets up by hand: the quest is finished by a real show, with the client,
    /// the bots and the server's clock working together.
    /// </summary>
    [Fact]
    public void A_show_finishes_the_first_quest_and_its_claim_brings_the_next_one_into_the_same_slot()
    {
        current = new GameRig();
        rig.GuestIntoLobby(HubSteps.Nick);
        // The account was made by the guest login, so its id is read from the client.
        me = User.UUID;
        rig.Step("a whole show with three bots", () =>
        {
            rig.WaitReal("four places", () => rig.IsShown("place_info_4") && rig.CanTap("btn_start"));
            rig.Tap("btn_start");
            rig.WaitReal("the room plays", () => Room.GameState == e_room_status.play);
            rig.World.Clock.Advance(TimeSpan.FromSeconds(10));
            rig.WaitReal("the show screen", () => rig.Scene == CDefine.SCENE_GAME && rig.Screen is CGameUI, 30);
            // the dress-up ends 105 s after the start: leave about ten of them to run
            rig.World.Clock.Advance(TimeSpan.FromSeconds(85));
            // The clock was moved by 10 s and then 85 s, 95 of the 105. A countdown under 90 shows
            // that the client follows the moved clock.
            rig.WaitReal("the countdown", () => rig.Screen<CGameUI>().CountdownSeconds < 90);
            rig.WaitReal("the runway", () => rig.Screen<CGameUI>().Phase == CGameUI.game_scene.show, 30);
            // the runway here runs frame by frame, faster than the server's real-time clock: bring the server to
            // the end of the four turns, so it takes the result when the client reports it
            rig.World.Clock.Advance(TimeSpan.FromSeconds(4 * 14 + 2));
            // The server's clock has been moved by 4 * 14 + 2 = 58 s, four turns of 14 s and 2 s
            // to spare.
            rig.WaitReal("the result", () => rig.Screen<CGameUI>().Phase == CGameUI.game_scene.result, 90);
            // The quest may be absent while the list is being replaced; the null then just keeps
            // the wait going.
            rig.WaitReal("the first quest done", () => User.pQuests.FirstOrDefault(q => q.Quest == 1001)?.Process == 1, 30);
            rig.WaitReal("the lobby", () => rig.Scene == CDefine.SCENE_LOBBY && rig.Screen is CLobbyUI, 60);
        });
        rig.Step("back to the hub through the game menu", () =>
        {
            rig.WaitUntil("the menu button", () => rig.CanTap("btn_option"), 120);
            rig.Tap("btn_option");
            rig.WaitUntil("the game menu", () => rig.CanTap("btn_quit"), 120);
            rig.Tap("btn_quit");
            rig.WaitReal("the hub", () => rig.Scene == CDefine.SCENE_MAIN && rig.Screen is CMainUI);
            // A tap closes the quest effect only after it has been open for a second, so this wait
            // comes before the tap.
            rig.Wait(1.2);
            if (rig.Screen!.GetPopupUI(CMainUI.QuestEffectPopup) is not null) rig.Tap("quest_effect_back");
            // after a first show the hub asks for a review: the player declines, twice
            for (int i = 0; i < 2 && rig.Screen!.GetPopupUI(CMainUI.ReviewPopup) is not null; i++) rig.Tap("btn_no_base_no");
        });
        rig.Step("the claim, and the server's next quest in the claimed one's slot", () =>
        {
            Assert.Equal([1001, 1002, 2001], User.pQuests.Select(q => q.Quest));
            rig.Tap("btn_quest");
            rig.WaitUntil("the claim button", () => rig.CanTap("btn_quest_complete1"), 120);
            Assert.False(rig.IsShown("btn_quest_complete2"));
            int credit = User.Credit;
            rig.Tap("btn_quest_complete1");
            // Quest 1003 must take index 0, the place of the claimed 1001. The list checked below,
            // 1003, 1002, 2001, shows that the other two did not move.
            rig.WaitReal("the quest list after the claim", () => User.pQuests.Count == 3 && User.pQuests[0].Quest == 1003);
            WaitLoaded("the loading popup closes");
            Assert.Equal(credit + 500, User.Credit);
            Assert.Equal([1003, 1002, 2001], Server.Quests.Select(q => q.Quest));
            Assert.Equal("Encore", rig.Label("txt_quest_item_title1"));
            Assert.Equal("0/3", rig.Label("txt_quest_item_process1"));
            Assert.True(rig.IsShown("bg_quest_item1_special"));
            AssertWalletAgrees();
            rig.Tap("bg_claimed");
        });
        rig.Step("a claim reply that names another quest shows that quest's reward", () =>
        {
            // the server's own answer is held back and one naming quest 1002 (100 Dust) arrives for a claim of 1003
            rig.World.Faults.Set(Common.sc_quest_reward, ReplyFaultKind.Drop, times: 1);
            var panel = (CChildQuestUI)rig.Screen!.GetChildUI(CChildUI.EChildID.quest)!;
            // Called on the panel itself, because 1003 stands at 0/3 and so has no claim button to
            // tap.
            panel.fn_reward_quest(1003);
            // The second claim of this game: the first was for 1001 in the step before.
            rig.WaitReal("the claim sent", () => rig.Calls().Count(c => c == Common.cs_quest_reward) == 2);
            rig.Wait(0.5);
            // Hands the client a reply in place of the network. The wallet passed is the server's
            // present one, so what is under test is which quest's reward the popup shows.
            CSingletonMono<CNetwork>.Instance!.act_quest_reward!(1, 1002, Server.Wallet);
            rig.Host.RunFrame();
            Assert.True(rig.IsShown("img_reward_type2_2"));
            Assert.Equal("100", rig.Label("qty_reward_claimed_2"));
        });
    }
}

/*
 * Replays server replies against one player and compares the whole visible state after each. The
 * rows share that player and run from top to bottom, so an expected line holds everything the
 * earlier rows left behind, and moving or inserting a row changes the lines after it. State writes
 * the lists, credit, outfit slot 0 and video count as one string, which also exposes a reply that
 * touches something it should leave alone. Values missing from that string are checked after the
 * loop.
 */
using Velmora.Client;

namespace Client.Tests.Service;

/// <summary>The server replies that change the player state, applied in order as their screens apply them.</summary>
public class ReplyTableTests : ModelTestBase
{
    /// <summary>
    /// Dust is a tenth of the credit, but the state line prints only credit.
    /// </summary>
    private static RemoteClass.Assets Wallet(int credit) => new() { Credit = credit, Dust = credit / 10 };

    private static RemoteClass.Friend Friend(Guid uuid, string nick) => new() { user = WireUser(uuid, 0, nick) };

    /// <summary>The player state in one line, so each row of the table says what it leaves behind.</summary>
    private string State()
    {
        string Items(IEnumerable<CItem> items) => string.Join(",", items.Select(i => i.Item));
        // Items keep their list order, so a changed order fails a row as well. A star marks a
        // friend whose gift flag is set, and a quest reads as number:progress.
        return $"cloth={Items(User.pCloth)} portrait={Items(User.pPortrait)} quests={string.Join(",", User.pQuests.Select(q => q.Quest + ":" + q.Process))}"
            + $" friends={string.Join(",", User.pFriends.Select(f => f.Nick + (f.Gift ? "*" : "")))} requests={string.Join(",", User.pRequests.Select(r => r.Nick))}"
            + $" mails={string.Join(",", User.pMails.Select(m => m.TableID))} credit={User.Credit} slot0={string.Join(",", User.CoordiListSlot(0).Select(c => c.Item))}"
            + $" view={User.AdsAccrueView(5)}";
    }

    [Fact]
    public void Each_reply_applies_its_operations_in_order()
    {
        // the three-row item fixture: one colour group with two variants, and a portrait icon
        Table.Item.Add(100, new Item { Num = 100, category = 4, parent_item = 100 });
        // Items 100 and 101 share parent 100, yet owning 100 does not bring 101 along: the
        // inventory row expects cloth=100 alone. The same row expects portrait 30001, which its
        // reply does not list.
        Table.Item.Add(101, new Item { Num = 101, category = 4, parent_item = 100 });
        Table.Item.Add(102, new Item { Num = 102, category = 5, parent_item = 102 });
        Table.Icon.Add(30001, new Icon { Num = 30001 });
        User.UserCreate("device-1");

        // The lambdas only run in the loop below, so building the array changes nothing.
        var rows = new (string reply, Action apply, string state)[]
        {
            ("sc_user_login", () => User.UpdateUserUUID(Me),
                "cloth= portrait= quests= friends= requests= mails= credit=0 slot0= view=0"),
            ("sc_user_info", () => User.UpdateNetUserInfo(new RemoteClass.SCUserInfo { user = WireUser(Me, 9, "Mira"), assets = Wallet(100) }),
                "cloth= portrait= quests= friends= requests= mails= credit=100 slot0= view=0"),
            ("sc_inven_info", () => User.UpdateNetInven([new RemoteClass.Items { Item = 100, Category = 4 }]),
                "cloth=100 portrait=30001 quests= friends= requests= mails= credit=100 slot0= view=0"),
            ("sc_quest_info", () => User.UpdateNetQuest([new RemoteClass.Quests { Quest = 1 }, new RemoteClass.Quests { Quest = 2 }]),
                "cloth=100 portrait=30001 quests=1:0,2:0 friends= requests= mails= credit=100 slot0= view=0"),
            ("sc_coordi_info (login)", () => User.UpdateNetCoodies(1, [new RemoteClass.Coordi { Slot = 0, Item = 100 }]),
                "cloth=100 portrait=30001 quests=1:0,2:0 friends= requests= mails= credit=100 slot0=100 view=0"),
            ("sc_coordi_info (save slot 0)", () => User.CoordiListUpdate(0, [new CCoordi(101, e_category.Top, 255, 0, 0)]),
                "cloth=100 portrait=30001 quests=1:0,2:0 friends= requests= mails= credit=100 slot0=101 view=0"),
            ("sc_friend_info", () =>
            {
                User.UpdateNetFriends([Friend(G(2), "Ana"), Friend(G(3), "Bo")]);
                // Gifts come in a separate list matched by id, so the friends have to be loaded
                // first. G(3) is Bo, who gets the star.
                User.UpdateNetFriendGifts([new RemoteClass.EventKeys { UUID = G(3) }]);
            }, "cloth=100 portrait=30001 quests=1:0,2:0 friends=Ana,Bo* requests= mails= credit=100 slot0=101 view=0"),
            ("sc_request_info", () => User.UpdateNetRequest([Friend(G(4), "Cy")]),
                "cloth=100 portrait=30001 quests=1:0,2:0 friends=Ana,Bo* requests=Cy mails= credit=100 slot0=101 view=0"),
            ("sc_friend_gift", () =>
            {
                User.UpdateAssets(Wallet(110));
                // The gift list replaces the previous one: naming only Ana sets her star and
                // clears Bo's.
                User.UpdateNetFriendGifts([new RemoteClass.EventKeys { UUID = G(2) }]);
            }, "cloth=100 portrait=30001 quests=1:0,2:0 friends=Ana*,Bo requests=Cy mails= credit=110 slot0=101 view=0"),
            ("sc_mail_info", () => User.UpdateNetMail([new RemoteClass.Mail { TableID = 7 }, new RemoteClass.Mail { TableID = 8 }]),
                "cloth=100 portrait=30001 quests=1:0,2:0 friends=Ana*,Bo requests=Cy mails=7,8 credit=110 slot0=101 view=0"),
            ("sc_mail_receive", () =>
            {
                User.UpdateAssets(Wallet(150));
                // The list holds what remains, not what was taken, so mail 7 disappears because it
                // is absent.
                User.UpdateNetMail([new RemoteClass.Mail { TableID = 8 }]);
            }, "cloth=100 portrait=30001 quests=1:0,2:0 friends=Ana*,Bo requests=Cy mails=8 credit=150 slot0=101 view=0"),
            ("sc_quest_update (progress)", () => User.QuestUpdate(new RemoteClass.Quests { Quest = 1, Process = 1 }),
                "cloth=100 portrait=30001 quests=1:1,2:0 friends=Ana*,Bo requests=Cy mails=8 credit=150 slot0=101 view=0"),
            ("sc_quest_update (swap)", () =>
            {
                // A swap is a removal followed by an update with an unknown number, which adds the
                // quest at the end: 1:1,2:0 becomes 2:0,3:0.
                User.QuestRemove(1);
                User.QuestUpdate(new RemoteClass.Quests { Quest = 3 });
            }, "cloth=100 portrait=30001 quests=2:0,3:0 friends=Ana*,Bo requests=Cy mails=8 credit=150 slot0=101 view=0"),
            ("sc_quest_reward", () =>
            {
                User.QuestRemove(2);
                User.UpdateAssets(Wallet(170));
            }, "cloth=100 portrait=30001 quests=3:0 friends=Ana*,Bo requests=Cy mails=8 credit=170 slot0=101 view=0"),
            ("sc_ads_info", () =>
            {
                // The state line does not show this date; it is compared after the loop, where the
                // text must have become a DateTime.
                User.UpdateRecord(new RemoteClass.Record { AdsRndDate = "2024-05-01 10:00:00" });
                // Stores 2 views under key 5, the key State reads back, so view goes from 0 to 2.
                User.UpdateAdsViewAccrue(5, 2);
            }, "cloth=100 portrait=30001 quests=3:0 friends=Ana*,Bo requests=Cy mails=8 credit=170 slot0=101 view=2"),
            ("sc_scratch_process", () =>
            {
                User.UpdateAssets(Wallet(160));
                foreach (int won in new[] { 101, 999 })
                {
                    // 999 has no row in the item table and is skipped, while 101 is found and
                    // joins the clothes. Without the lookup there would be no category to pass on.
                    if (Table.Item.TryGetValue(won, out Item? row))
                    {
                        User.ClothUpdate(row.Num, (e_category)row.category);
                    }
                }
            }, "cloth=100,101 portrait=30001 quests=3:0 friends=Ana*,Bo requests=Cy mails=8 credit=160 slot0=101 view=2"),
            ("sc_item_buy", () =>
            {
                // Bought clothing is added by the client itself, since the wallet update carries
                // only balances.
                User.ClothUpdate(102, e_category.Bottom);
                User.UpdateAssets(Wallet(140));
            }, "cloth=100,101,102 portrait=30001 quests=3:0 friends=Ana*,Bo requests=Cy mails=8 credit=140 slot0=101 view=2"),
            ("sc_room_result", () => User.UpdateUserInfo(new RemoteClass.User { UUID = Me, Exp = 500, Nick = "Mira" }),
                "cloth=100,101,102 portrait=30001 quests=3:0 friends=Ana*,Bo requests=Cy mails=8 credit=140 slot0=101 view=2"),
        };

        foreach (var row in rows)
        {
            row.apply();
            // The state is read after each row, so the first wrong reply stops the run and is
            // named in the message together with both lines.
            Assert.True(row.state == State(), $"{row.reply}: expected\n{row.state}\nbut the state is\n{State()}");
        }
        // Exp comes from the last row, whose user message left credit at 140.
        Assert.Equal((500, new DateTime(2024, 5, 1, 10, 0, 0)), (User.Exp, User.AdsRndDate));

        // a failed outfit reply changes nothing
        User.UpdateNetCoodies(3, []);
        // Result 3 came with an empty list, yet slot 0 keeps 101. Applying the list without
        // looking at the result would have emptied the slot.
        Assert.Equal([101], User.CoordiListSlot(0).Select(c => c.Item));
    }
}

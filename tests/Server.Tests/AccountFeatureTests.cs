/*
 * Drives the server's account features end to end: friends, mail, crafting, payments, scratch
 * draws, video rewards, profiles, linking, reports and quests. A test starts its own WorldHost,
 * logs clients in, sends cs_ requests through a client's Proxy and takes the sc_ answer with Next
 * before asserting on it. Where the reply alone isn't enough, it looks at the account or the store
 * through World.Invoke. Tests that depend on days or sale periods hand the host a ServerClock and
 * move it by hand. Refusals are mostly followed by a balance or list check, so a refusal that
 * still changed something would fail.
 */
using RemoteClass;
using Velmora.TestPeer.Game.World;

namespace Server.Tests;

public sealed class AccountFeatureTests
{
    /// <summary>
    /// Reads the balance inside World.Invoke, as the other account reads here do. The client must
    /// have logged in first: the account is found by its Uuid and is taken to exist.
    /// </summary>
    private static Assets Wallet(WorldHost host, TestClient c) => host.World.Invoke(() => host.World.AccountOf(c.Uuid)!.Wallet);

    [Fact]
    public void Friends_ask_accept_and_gift_once_a_day_and_the_gift_arrives_as_mail()
    {
        // A clock set by hand lets the once-a-day rule be tested without waiting for a real day to
        // pass.
        var clock = new ServerClock(new DateTime(2026, 6, 1, 10, 0, 0));
        using var host = new WorldHost(clock: clock);
        using TestClient a = host.Client().Connect();
        using TestClient b = host.Client().Connect();
        a.Login("device-a", "Alice");
        b.Login("device-b", "Bella");

        // Alice finds Bella by her friend code, and the reply must carry Bella's Uuid.
        a.Proxy.cs_user_code(TestClient.Server, TestClient.Basic, a.Uuid, b.Code);
        Assert.Equal(b.Uuid, a.Next("sc_user_code").Arg<User>(0).UUID);
        // A code that belongs to nobody still gets a reply; the user in it has an empty Uuid, and
        // that is how a client tells it from a hit.
        a.Proxy.cs_user_code(TestClient.Server, TestClient.Basic, a.Uuid, 12345);
        Assert.Equal(Guid.Empty, a.Next("sc_user_code").Arg<User>(0).UUID);

        a.Proxy.cs_request_user(TestClient.Server, TestClient.Basic, a.Uuid, b.Uuid);
        Assert.Equal(Result.Ok, a.Next("sc_request_user").Arg<int>(0));
        // Asking oneself is refused.
        a.Proxy.cs_request_user(TestClient.Server, TestClient.Basic, a.Uuid, a.Uuid);
        Assert.Equal(Result.Failed, a.Next("sc_request_user").Arg<int>(0));

        // The request waits on the side that was asked: Bella's list holds one entry, and it is
        // Alice.
        b.Proxy.cs_request_info(TestClient.Server, TestClient.Basic, b.Uuid);
        Assert.Equal(a.Uuid, Assert.Single(b.Next("sc_request_info").Arg<List<Friend>>(1)).user.UUID);
        // Accepting is answered with sc_request_info, the same message as listing, so the result
        // and the list left over come together. That list must be empty, since the accepted
        // request is used up.
        b.Proxy.cs_request_accept(TestClient.Server, TestClient.Basic, b.Uuid, a.Uuid);
        Received accepted = b.Next("sc_request_info");
        Assert.Equal(Result.Ok, accepted.Arg<int>(0));
        Assert.Empty(accepted.Arg<List<Friend>>(1));

        a.Proxy.cs_friend_info(TestClient.Server, TestClient.Basic, a.Uuid);
        Received friends = a.Next("sc_friend_info");
        // Bella accepted, yet Alice's list has the friend too, so one acceptance makes the
        // friendship for both. Connect is true while Bella's client is still logged in.
        Friend f = Assert.Single(friends.Arg<List<Friend>>(1));
        Assert.Equal(("Bella", true), (f.user.Nick, f.Connect));

        a.Proxy.cs_friend_gift(TestClient.Server, TestClient.Basic, a.Uuid, b.Uuid);
        Received gift = a.Next("sc_friend_gift");
        Assert.Equal(Result.Ok, gift.Arg<int>(0));
        // The third argument lists whom Alice has sent gifts to; after one gift it holds Bella
        // alone.
        Assert.Equal(b.Uuid, Assert.Single(gift.Arg<List<EventKeys>>(2)).UUID);
        // A second gift to the same friend on the same day gets AlreadyClaimed; after the clock
        // moves one day the same request is Ok again.
        a.Proxy.cs_friend_gift(TestClient.Server, TestClient.Basic, a.Uuid, b.Uuid);
        Assert.Equal(Result.AlreadyClaimed, a.Next("sc_friend_gift").Arg<int>(0));
        clock.Advance(TimeSpan.FromDays(1));
        a.Proxy.cs_friend_gift(TestClient.Server, TestClient.Basic, a.Uuid, b.Uuid);
        Assert.Equal(Result.Ok, a.Next("sc_friend_gift").Arg<int>(0));

        b.Proxy.cs_mail_info(TestClient.Server, TestClient.Basic, b.Uuid);
        List<Mail> box = b.Next("sc_mail_info").Arg<List<Mail>>(1);
        // Three gifts were asked for and two accepted, so two Candy mails must have arrived.
        // Filtering on Alice's code and on Candy leaves out mail from the server itself.
        Assert.Equal(2, box.Count(m => m.SenderCode == a.Code && m.AttachType == AttachType.Candy));

        // Removal by one side has to empty both lists, so Alice's is fetched afresh as well.
        b.Proxy.cs_friend_remove(TestClient.Server, TestClient.Basic, b.Uuid, a.Uuid);
        Assert.Empty(b.Next("sc_friend_info").Arg<List<Friend>>(1));
        a.Proxy.cs_friend_info(TestClient.Server, TestClient.Basic, a.Uuid);
        Assert.Empty(a.Next("sc_friend_info").Arg<List<Friend>>(1));
    }

    [Fact]
    public void Mail_is_collected_once_and_not_after_it_expires()
    {
        var clock = new ServerClock(new DateTime(2026, 6, 1, 10, 0, 0));
        using var host = new WorldHost(clock: clock);
        using TestClient c = host.Client().Connect();
        c.Login("device-mail");
        c.Proxy.cs_mail_info(TestClient.Server, TestClient.Basic, c.Uuid);
        // A new account starts with exactly one mail, which serves here as the one to collect.
        Mail welcome = Assert.Single(c.Next("sc_mail_info").Arg<List<Mail>>(1));
        // Status 0 is a mail not yet collected; the collect reply below shows the same mail with
        // Status 1.
        Assert.Equal((AttachType.Dust, (byte)0, true, GameWorld.MailSender), (welcome.AttachType, welcome.Status, welcome.IsAdmin, welcome.SenderNick));

        // Taken before collecting, so the expected sum is the old balance plus whatever the mail
        // carries, with no amount written into the test.
        int dust = Wallet(host, c).Dust;
        c.Proxy.cs_mail_receive(TestClient.Server, TestClient.Basic, c.Uuid, welcome.TableID);
        Received got = c.Next("sc_mail_receive");
        Assert.Equal(Result.Ok, got.Arg<int>(0));
        Assert.Equal(dust + welcome.AttachValue, got.Arg<Assets>(1).Dust);
        Assert.Equal(1, Assert.Single(got.Arg<List<Mail>>(2)).Status);
        // The collected mail can still be addressed by its TableID, but asking again gives
        // AlreadyClaimed rather than a second payment.
        c.Proxy.cs_mail_receive(TestClient.Server, TestClient.Basic, c.Uuid, welcome.TableID);
        Assert.Equal(Result.AlreadyClaimed, c.Next("sc_mail_receive").Arg<int>(0));

        // Sent before the clock moves, so the mail is 31 days old when the client tries to collect
        // it.
        host.World.SendMail(c.Uuid, new MailEntry { Content = "late", AttachType = AttachType.Candy, AttachValue = 5 });
        clock.Advance(TimeSpan.FromDays(31));
        c.Proxy.cs_mail_info(TestClient.Server, TestClient.Basic, c.Uuid);
        // An expired mail is still listed. Its TableID is looked up by its content, because the
        // welcome mail may be in the same box.
        int late = c.Next("sc_mail_info").Arg<List<Mail>>(1).Single(m => m.Content == "late").TableID;
        c.Proxy.cs_mail_receive(TestClient.Server, TestClient.Basic, c.Uuid, late);
        Assert.Equal(Result.MailExpired, c.Next("sc_mail_receive").Arg<int>(0));
        // Expiry blocks collecting but not removing; the reply to a removal is the new mail list.
        c.Proxy.cs_mail_remove(TestClient.Server, TestClient.Basic, c.Uuid, late);
        Assert.DoesNotContain(c.Next("sc_mail_info").Arg<List<Mail>>(1), m => m.TableID == late);
    }

    [Fact]
    public void Crafting_takes_the_dust_price_once_and_refuses_owned_locked_or_unaffordable_items()
    {
        // A start of 150 Dust pays for the item once: 150 - 120 leaves the 30 asserted below, too
        // little for a second one at that price.
        using var host = new WorldHost(setUp: s => s.StartDust = 150);
        using TestClient c = host.Client().Connect();
        c.Login("device-craft");

        c.Proxy.cs_item_buy(TestClient.Server, TestClient.Basic, c.Uuid, 102003, 2);
        Received buy = c.Next("sc_item_buy");
        Assert.Equal((Result.Ok, 102003, (byte)2, 30), (buy.Arg<int>(0), buy.Arg<int>(1), buy.Arg<byte>(2), buy.Arg<Assets>(3).Dust));
        // Only the item just bought is told apart, with AlreadyOwned. The other four rows get
        // plain Failed, among them 104005 under category 4 as well as under 9, so the reply gives
        // no finer reason.
        foreach ((int item, byte category, int expected) in new[] { (102003, (byte)2, Result.AlreadyOwned), (102007, (byte)2, Result.Failed), (104005, (byte)4, Result.Failed), (104005, (byte)9, Result.Failed), (999999, (byte)2, Result.Failed) })
        {
            c.Proxy.cs_item_buy(TestClient.Server, TestClient.Basic, c.Uuid, item, category);
            Assert.Equal(expected, c.Next("sc_item_buy").Arg<int>(0));
        }

        // Still 30 after five refusals, so none of them took any Dust.
        Assert.Equal(30, Wallet(host, c).Dust);
    }

    [Fact]
    public void A_purchase_key_pays_once_for_its_own_player_and_product()
    {
        using var host = new WorldHost();
        using TestClient a = host.Client().Connect();
        using TestClient b = host.Client().Connect();
        a.Login("device-a", "Alice");
        b.Login("device-b", "Bella");
        int credit = Wallet(host, a).Credit;

        // Buying takes two steps: cs_payment_secure hands out a key for one product, and
        // cs_payment_process spends it. The key is the reply's third argument.
        a.Proxy.cs_payment_secure(TestClient.Server, TestClient.Basic, a.Uuid, 4);
        Received key = a.Next("sc_payment_secure");
        Assert.Equal(Result.Ok, key.Arg<int>(0));
        string code = key.Arg<string>(2);

        // Bella with Alice's key, then Alice with the key but product 5: both fail. They come
        // before the rightful use on purpose, which shows that a failed try doesn't spend the key.
        b.Proxy.cs_payment_process(TestClient.Server, TestClient.Basic, b.Uuid, 4, code);
        Assert.Equal(Result.Failed, b.Next("sc_payment_process").Arg<int>(0));
        a.Proxy.cs_payment_process(TestClient.Server, TestClient.Basic, a.Uuid, 5, code);
        Assert.Equal(Result.Failed, a.Next("sc_payment_process").Arg<int>(0));

        a.Proxy.cs_payment_process(TestClient.Server, TestClient.Basic, a.Uuid, 4, code);
        Received paid = a.Next("sc_payment_process");
        Assert.Equal(Result.Ok, paid.Arg<int>(0));
        // Product 4 costs 150 Credit and adds 5 tickets to the 3 held, making 8.
        Assert.Equal(credit - 150, paid.Arg<Assets>(2).Credit);
        Assert.Equal(3 + 5, paid.Arg<Assets>(2).TicketNormal);

        // the spent key again: the same purchase asked twice is told apart from someone else's or another product's
        foreach ((TestClient who, int product, int expected) in new[] { (a, 4, Result.AlreadyClaimed), (b, 4, Result.Failed), (a, 5, Result.Failed) })
        {
            who.Proxy.cs_payment_process(TestClient.Server, TestClient.Basic, who.Uuid, product, code);
            Assert.Equal(expected, who.Next("sc_payment_process").Arg<int>(0));
        }

        // The stored wallets are read once more: the repeats charged Alice nothing further and
        // gave no more tickets, and Bella's Credit is where it started.
        Assert.Equal(credit - 150, Wallet(host, a).Credit);
        Assert.Equal(3 + 5, Wallet(host, a).TicketNormal);
        Assert.Equal(credit, Wallet(host, b).Credit);
    }

    [Theory]
    // the pool value the client sends (the group's `scratch`), not the group's row key
    [InlineData(11, true, "tickets")]
    [InlineData(12, true, "candy")]
    [InlineData(1, false, "a row key is no pool")]
    [InlineData(2, false, "a row key is no pool")]
    [InlineData(99, false, "no such pool")]
    public void A_scratch_draw_finds_its_group_by_the_pool_value(int scratch, bool drawn, string why)
    {
        // The date is fixed because draws depend on the sale period; at a later date pool 11 is
        // refused.
        using var host = new WorldHost(clock: new ServerClock(new DateTime(2026, 6, 1, 10, 0, 0)));
        using TestClient c = host.Client().Connect();
        c.Login("device-draw");
        // The amounts before the draw, against which both the refused and the paid outcome are
        // measured.
        Assets before = Wallet(host, c);
        c.Proxy.cs_scratch_process(TestClient.Server, TestClient.Basic, c.Uuid, scratch);
        Received draw = c.Next("sc_scratch_process");
        // Compares two booleans, so any code other than Ok counts as a refusal; the row's text is
        // printed on failure.
        Assert.True(drawn == (draw.Arg<int>(0) == Result.Ok), why);
        Assets after = Wallet(host, c);
        if (!drawn)
        {
            // A refused draw must leave all four currencies as they were. The checks further down
            // need a prize, so the test ends here.
            Assert.Equal((before.Candy, before.TicketNormal, before.Credit, before.Dust), (after.Candy, after.TicketNormal, after.Credit, after.Dust));
            return;
        }
        SCScratch s = draw.Arg<SCScratch>(1);
        // the price once, by the group's price type
        Assert.Equal(scratch == 12 ? (before.Candy - 10, before.TicketNormal) : (before.Candy, before.TicketNormal - 1), (s.assets.Candy, (int)s.assets.TicketNormal));
        // The prize is not known beforehand, so what to expect is worked out from the rank in the
        // reply: ranks 1 and 2 give one item, any other rank three.
        Assert.Equal(s.scratchinfo.Rank <= 2 ? 1 : 3, s.scratchitem.Count);
        // Ranks 1 and 2 also pay Credit: 5000 and 1000 in pool 11, 1000 and 200 in pool 12. Lower
        // ranks pay none, so a rank 3 draw must leave Credit unchanged.
        int credit = s.scratchinfo.Rank switch { 1 => scratch == 12 ? 1000 : 5000, 2 => scratch == 12 ? 200 : 1000, _ => 0 };
        Assert.Equal(before.Credit + credit, s.assets.Credit);
        // Dust rises by the sum over the prizes; a piece that was new adds 0.
        Assert.Equal(before.Dust + s.scratchitem.Sum(p => p.Dust), s.assets.Dust);
        List<Items> owned = host.World.Invoke(() => host.World.AccountOf(c.Uuid)!.Inventory.ToList());
        Assert.All(s.scratchitem, p => Assert.Contains(owned, i => i.Item == p.Item));
        // Have and Dust must agree: a piece already owned pays Dust, a new one pays none.
        Assert.All(s.scratchitem, p => Assert.Equal(p.Have, p.Dust > 0));
        // what the reply reports is what the store holds
        Account stored = host.World.Invoke(() => host.World.Store.LoadAll().Single(a => a.Uuid == c.Uuid));
        Assert.Equal((s.assets.Candy, s.assets.TicketNormal, s.assets.Credit, s.assets.Dust), (stored.Wallet.Candy, stored.Wallet.TicketNormal, stored.Wallet.Credit, stored.Wallet.Dust));
        Assert.All(s.scratchitem, p => Assert.True(stored.Owns(p.Item)));
    }

    [Fact]
    public void Scratch_draws_stop_when_the_price_cannot_be_paid_or_the_sale_has_ended_and_pay_dust_for_owned_prizes()
    {
        var clock = new ServerClock(new DateTime(2026, 6, 1, 10, 0, 0));
        using var host = new WorldHost(clock: clock);
        using TestClient c = host.Client().Connect();
        c.Login("device-draw");
        // What the player owned before drawing decides whether the first copy of a prize counts as
        // new.
        HashSet<int> ownedBefore = host.World.Invoke(() => host.World.AccountOf(c.Uuid)!.Inventory.Select(i => i.Item).ToHashSet());

        // three candy draws exhaust the 30 candy; the fourth is refused and takes nothing
        var results = new List<int>();
        var prizes = new List<ScratchItem>();
        for (int i = 0; i < 4; i++)
        {
            c.Proxy.cs_scratch_process(TestClient.Server, TestClient.Basic, c.Uuid, 12);
            Received r = c.Next("sc_scratch_process");
            results.Add(r.Arg<int>(0));
            // Only a successful draw's prizes are gathered; the fourth reply is a refusal and adds
            // nothing.
            if (r.Arg<int>(0) == Result.Ok) prizes.AddRange(r.Arg<SCScratch>(1).scratchitem);
        }
        Assert.Equal([Result.Ok, Result.Ok, Result.Ok, Result.Failed], results);
        // Three draws at 10 Candy use up the 30, and the refused fourth must not push the balance
        // below 0.
        Assert.Equal(0, Wallet(host, c).Candy);
        // a piece drawn twice is granted once and paid in Dust the second time
        foreach (IGrouping<int, ScratchItem> same in prizes.GroupBy(p => p.Item))
        {
            // GroupBy keeps the order of drawing, so First is the earliest copy: it is marked Have
            // only if owned before the test drew. Each later copy must be marked Have and pay
            // Dust.
            Assert.Equal(ownedBefore.Contains(same.Key), same.First().Have);
            Assert.All(same.Skip(1), p => Assert.True(p.Have && p.Dust > 0));
        }
        // Counts inventory entries that match a prize. Were a duplicate granted twice, this count
        // would exceed the number of distinct prizes.
        Assert.Equal(prizes.Select(p => p.Item).Distinct().Count(), host.World.Invoke(() => host.World.AccountOf(c.Uuid)!.Inventory.Count(i => prizes.Any(p => p.Item == i.Item))));

        // Pool 11 is paid with a ticket, and the draws above spent only Candy, so the refusal
        // comes from the date and not from an empty wallet.
        clock.Set(new DateTime(2028, 1, 1));
        c.Proxy.cs_scratch_process(TestClient.Server, TestClient.Basic, c.Uuid, 11);
        Assert.Equal(Result.Failed, c.Next("sc_scratch_process").Arg<int>(0));
    }

    [Fact]
    public void Video_rewards_keep_their_ten_minutes_and_count_views_toward_the_running_campaign()
    {
        var clock = new ServerClock(new DateTime(2026, 6, 1, 10, 0, 0));
        using var host = new WorldHost(clock: clock);
        using TestClient c = host.Client().Connect();
        c.Login("device-ads");

        c.Proxy.cs_ads_rand(TestClient.Server, TestClient.Basic, c.Uuid);
        Received first = c.Next("sc_ads_rand");
        Assert.Equal(Result.Ok, first.Arg<int>(0));
        // Keeps the first 16 characters, the date down to the minute, and puts 00 for the seconds,
        // so a few seconds passing since 10:00:00 don't fail the test.
        Assert.Equal("2026-06-01 10:00:00", first.Arg<SCAdsRand>(1).record.AdsRndDate[..16] + ":00");
        // Asked again at once the answer is TryAgain; 11 minutes later, past the ten-minute wait,
        // it is Ok.
        c.Proxy.cs_ads_rand(TestClient.Server, TestClient.Basic, c.Uuid);
        Assert.Equal(Result.TryAgain, c.Next("sc_ads_rand").Arg<int>(0));
        clock.Advance(TimeSpan.FromMinutes(11));
        c.Proxy.cs_ads_rand(TestClient.Server, TestClient.Basic, c.Uuid);
        Assert.Equal(Result.Ok, c.Next("sc_ads_rand").Arg<int>(0));

        var views = new List<(byte View, bool Reward, int Item)>();
        for (int i = 0; i < 3; i++)
        {
            c.Proxy.cs_ads_cumulate(TestClient.Server, TestClient.Basic, c.Uuid, 101);
            Received r = c.Next("sc_ads_cumulate");
            views.Add((r.Arg<byte>(1), r.Arg<bool>(2), r.Arg<int>(3)));
        }

        // The first two views only raise the count and name no item (0); the third reaches the
        // goal and grants 110003.
        Assert.Equal([(1, false, 0), (2, false, 0), (3, true, 110003)], views);
        Assert.True(host.World.Invoke(() => host.World.AccountOf(c.Uuid)!.Owns(110003)));
        c.Proxy.cs_ads_info(TestClient.Server, TestClient.Basic, c.Uuid, 101);
        Assert.Equal(3, c.Next("sc_ads_info").Arg<Ads>(1).View);
        // Campaign 102 is refused on the same date on which 101 counts views.
        c.Proxy.cs_ads_cumulate(TestClient.Server, TestClient.Basic, c.Uuid, 102);
        Assert.Equal(Result.Failed, c.Next("sc_ads_cumulate").Arg<int>(0));
    }

    [Fact]
    public void The_profile_keeps_the_servers_own_fields_and_takes_only_owned_portraits_and_titles()
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();
        User mine = c.Login("device-profile", "Pia").user;

        // Starts from the profile the server sent, so only the fields set below differ from it.
        User edit = mine;
        edit.Nick = "Hacked";
        edit.Exp = 999_999;
        edit.Code = 1;
        edit.Age = 22;
        // 11 characters with one control character among them, plus 1500 exclamation marks: 1511
        // in all, 1510 once cleaned, which is long enough to be cut.
        edit.About = "Loves\u0000 hats" + new string('!', 1500);
        c.Proxy.cs_user_profile(TestClient.Server, TestClient.Basic, c.Uuid, edit);
        Assert.Equal(Result.Ok, c.Next("sc_user_profile").Arg<int>(0));
        User kept = host.World.Invoke(() => host.World.AccountOf(c.Uuid)!.Profile);
        // The request was Ok, yet Nick, Exp and Code kept the server's values and only Age was
        // taken. The server's own fields are passed over silently rather than failing the request.
        Assert.Equal(("Pia", 0, mine.Code, (byte)22), (kept.Nick, kept.Exp, kept.Code, kept.Age));
        Assert.StartsWith("Loves hats!", kept.About, StringComparison.Ordinal);
        // Exactly the maximum length shows the text was shortened and not refused.
        Assert.Equal(TextRules.ProfileTextMax, kept.About.Length);

        // Built from the accepted profile so that the portrait is the one difference. Unlike the
        // server's own fields, a portrait the player doesn't own fails the request.
        User unowned = kept;
        unowned.Portrait = 300004;
        c.Proxy.cs_user_profile(TestClient.Server, TestClient.Basic, c.Uuid, unowned);
        Assert.Equal(Result.Failed, c.Next("sc_user_profile").Arg<int>(0));
    }

    [Fact]
    public void A_guest_links_to_a_platform_id_once_and_logs_in_with_it_afterwards()
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();
        c.Login("device-link");
        // Linking has to name the id the account logs in with now; with another id it fails, and
        // the same request with the right one is Ok.
        c.Proxy.cs_user_trans(TestClient.Server, TestClient.Basic, c.Uuid, "someone-else", "g-1", 1, 0);
        Assert.Equal(Result.Failed, c.Next("sc_user_trans").Arg<int>(0));
        c.Proxy.cs_user_trans(TestClient.Server, TestClient.Basic, c.Uuid, "device-link", "g-1", 1, 0);
        Assert.Equal(Result.Ok, c.Next("sc_user_trans").Arg<int>(0));

        using TestClient again = host.Client().Connect();
        // Sends the login message directly, because it is the new platform id that must lead to
        // the account. The reply must carry the Uuid the guest already had.
        again.Proxy.cs_user_login(TestClient.Server, TestClient.Basic, "g-1", 1, 0);
        Received login = again.Next("sc_user_login");
        Assert.Equal((false, c.Uuid), (login.Arg<bool>(1), login.Arg<Guid>(2)));
    }

    [Fact]
    public void A_support_report_is_stored_cleaned_and_an_empty_one_refused()
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();
        c.Login("device-report");
        // The control character is to be dropped, while the quote and the SQL text must be stored
        // as plain characters.
        c.Proxy.cs_report_bug(TestClient.Server, TestClient.Basic, c.Uuid, 0, "It\u0007 crashed'); DROP TABLE accounts;--");
        Assert.Equal(Result.Ok, c.Next("sc_report_bug").Arg<int>(0));
        // Not empty as sent, but nothing is left once the control character and the spaces are
        // gone, so it is refused.
        c.Proxy.cs_report_bug(TestClient.Server, TestClient.Basic, c.Uuid, 1, " \u0001 ");
        Assert.Equal(Result.Failed, c.Next("sc_report_bug").Arg<int>(0));
        // One report in the store: the first, cleaned, with its kind 0. The refused one left no
        // entry.
        Assert.Equal([((byte)0, "It crashed'); DROP TABLE accounts;--")], host.World.Invoke(() => host.World.Store.Reports(c.Uuid)));
        Assert.NotNull(host.World.Invoke(() => host.World.AccountOf(c.Uuid)));
    }

    [Fact]
    public void Quest_progress_counts_only_events_the_server_saw_and_pays_its_reward_once_and_a_level_up_mails_its_reward()
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();
        c.Login("device-quest");

        // the first show quest (1001, one show) without a show played: refused
        c.Proxy.cs_quest_process(TestClient.Server, TestClient.Basic, c.Uuid, 1001, 1);
        Assert.Equal(Result.Failed, c.Next("sc_quest_update").Arg<int>(0));

        // Joining with an empty room id still yields a room; its id comes from the reply and must
        // be kept, since the start, status and result calls name it.
        c.Proxy.cs_room_join(TestClient.Server, TestClient.Basic, c.Uuid, Guid.Empty, 0);
        c.RoomId = c.Next("sc_room_info").Arg<SCRoomInfo>(0).ROOMID;
        c.Proxy.cs_room_start(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId);
        c.Proxy.cs_room_status(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, UserStatus.Ready);
        // Play begins some time after Ready is sent, so the test waits for the room's status
        // before it touches the match.
        c.PumpUntil(() => host.World.Invoke(() => host.World.RoomOf(c.Uuid)!.Status) == RoomStatus.Play, "play");
        // Set to 95 so that one show is enough: a gain of at least 10 brings 105 or more and
        // crosses into level 2.
        host.World.Invoke(() => host.World.AccountOf(c.Uuid)!.Profile.Exp = 95);
        // The match is put at its Result phase before the client reports its result.
        host.MatchAt(c.Uuid, MatchPhase.Result);
        c.Proxy.cs_room_result(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, 1, 4);
        Assert.True(c.Next("sc_room_result").Arg<User>(1).Exp >= 105);

        // the show lifted the player to level 2: its reward (400 Credit) waits in the mailbox
        c.Proxy.cs_mail_info(TestClient.Server, TestClient.Basic, c.Uuid);
        Assert.Contains(c.Next("sc_mail_info").Arg<List<Mail>>(1), m => m.Content == "Level 2 reached!" && m.SenderNick == GameWorld.MailSender && m.AttachType == AttachType.Credit && m.AttachValue == 400);

        // The client claims 7, but the server saw one show, so the progress recorded is 1. With
        // nothing new to count, the next request fails.
        c.Proxy.cs_quest_process(TestClient.Server, TestClient.Basic, c.Uuid, 1001, 7);
        Received done = c.Next("sc_quest_update");
        Assert.Equal((Result.Ok, 1001, (short)1), (done.Arg<int>(0), done.Arg<Quests>(1).Quest, done.Arg<Quests>(1).Process));
        c.Proxy.cs_quest_process(TestClient.Server, TestClient.Basic, c.Uuid, 1001, 1);
        Assert.Equal(Result.Failed, c.Next("sc_quest_update").Arg<int>(0));

        // The 400 Credit for the level still sits in an uncollected mail, so the balance may rise
        // only by the quest's own 500.
        int credit = Wallet(host, c).Credit;
        c.Proxy.cs_quest_reward(TestClient.Server, TestClient.Basic, c.Uuid, 1001);
        Received reward = c.Next("sc_quest_reward");
        Assert.Equal((Result.Ok, 1001, credit + 500), (reward.Arg<int>(0), reward.Arg<int>(1), reward.Arg<Assets>(2).Credit));
        c.Proxy.cs_quest_reward(TestClient.Server, TestClient.Basic, c.Uuid, 1001);
        Assert.Equal(Result.AlreadyClaimed, c.Next("sc_quest_reward").Arg<int>(0));
    }
}

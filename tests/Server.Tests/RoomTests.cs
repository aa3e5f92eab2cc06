/*
 * Plays rooms from the clients' side, from joining through bots, outfits, ratings and results to
 * the return to Wait, and also covers leaving, dropped links and refused joins. Join stores the
 * room id that Status and the direct proxy calls send, and NextRoom then reads pushes until the
 * room reaches the wanted status. A room moves from Join to Ready, Play and Wait, then back to
 * Join, and the tests follow that order. World state is read through the host where a push alone
 * would not tell enough, and MatchAt sets the phase of a running match.
 */
using System.Globalization;
using RemoteClass;
using Velmora.TestPeer.Game.World;

namespace Server.Tests;

public sealed class RoomTests
{
    /// <summary>
    /// Sends an empty room id, so the server chooses the seat. Players who join one after the other
    /// land in the same room while it has space and has not started.
    /// </summary>
    private static SCRoomInfo Join(TestClient c, byte mode = 0)
    {
        c.Proxy.cs_room_join(TestClient.Server, TestClient.Basic, c.Uuid, Guid.Empty, mode);
        SCRoomInfo info = c.Next("sc_room_info").Arg<SCRoomInfo>(0);
        c.RoomId = info.ROOMID;
        return info;
    }

    private static void Status(TestClient c, byte status) =>
        c.Proxy.cs_room_status(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, status);

    /// <summary>The next room info whose room status is <paramref name="status"/> (pushes before it are passed over).</summary>
    private static SCRoomInfo NextRoom(TestClient c, byte status, params TestClient[] others)
    {
        // The loop sets no limit of its own, and a status that was already read cannot be found
        // again, so callers have to ask for statuses in the order the room reaches them.
        while (true)
        {
            SCRoomInfo info = c.Next("sc_room_info", others).Arg<SCRoomInfo>(0);
            if (info.sync_status == status)
            {
                return info;
            }
        }
    }

    /// <summary>
    /// The expected ranking is worked out again from what the client was told about the bots, and
    /// then compared with what the server pays out.
    /// </summary>
    [Fact]
    public void One_human_and_three_bots_play_a_match_and_the_room_returns_to_wait()
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();
        c.Login("device-solo");

        SCRoomInfo joined = Join(c);
        Assert.NotEqual(Guid.Empty, joined.ROOMID);
        Assert.Equal(RoomStatus.Join, joined.sync_status);
        Assert.Equal(c.Uuid, joined.MASTERID);
        // A new member's own status is Wait although the room's status is Join. The two are
        // separate values, and the next step changes only the member's.
        Assert.Equal([(c.Uuid, c.Code, UserStatus.Wait)], joined.users.Select(u => (u.syncdata.UUID, u.syncdata.Code, u.sync_status)));

        Status(c, UserStatus.Joined);
        Assert.Equal(UserStatus.Joined, NextRoom(c, RoomStatus.Join).users[0].sync_status);

        c.Proxy.cs_room_bot(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId);
        SCBotInfo bots = c.Next("sc_room_bot").Arg<SCBotInfo>(0);
        Assert.Equal(3, bots.bot_user.Count);
        int[] codes = [bots.bot_info.Bot1, bots.bot_info.Bot2, bots.bot_info.Bot3];
        // The codes in the bot info have to match the bot users one by one and be in ascending
        // order, because the ranking below relies on code order.
        Assert.Equal(bots.bot_user.Select(b => b.Code), codes);
        Assert.Equal(codes.Order(), codes);
        foreach (int set in new[] { bots.bot_info.Equip1, bots.bot_info.Equip2, bots.bot_info.Equip3 })
        {
            // Each bot's outfit number must lead to at least one equipment row, or the client
            // would have nothing to dress that bot in.
            Assert.Contains(bots.bot_equip, e => e.Equip == set);
        }

        Assert.All(bots.bot_score, s => Assert.All(new[] { s.Value1, s.Value2, s.Value3 }, v => Assert.InRange(v, (byte)0, (byte)10)));

        c.Proxy.cs_room_user(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId);
        Assert.Equal("Runway Rita", Assert.Single(c.Next("sc_room_user").Arg<List<User>>(0)).Nick);

        c.Proxy.cs_room_start(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId);
        NextRoom(c, RoomStatus.Ready);
        Status(c, UserStatus.Ready);
        SCRoomInfo play = NextRoom(c, RoomStatus.Play);
        // The time is sent as text in whole seconds, so the parsed start can lie up to a second
        // before the real one. Dropping the fraction never puts it later than now, which keeps the
        // upper bound valid.
        DateTime start = DateTime.ParseExact(play.sync_time, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        Assert.InRange(start, host.World.Clock.Now.AddSeconds(-5), host.World.Clock.Now);
        Assert.Equal(1, play.sync_room);
        Status(c, UserStatus.Play);

        var outfit = new List<Coordi> { new() { Item = 104001, Category = 4 }, new() { Item = 200003, Category = 20, PosX = 4, PosY = 5 } };
        c.Proxy.cc_room_equip(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, outfit);
        // The sender gets its own outfit back as well, so one client is enough to check the relay.
        Received equip = c.Next("cc_room_equip");
        Assert.Equal(c.Uuid, equip.Arg<Guid>(0));
        Assert.Equal(outfit.Select(p => p.Item), equip.Arg<List<Coordi>>(2).Select(p => p.Item));
        // the outfit worn in the match is the player's slot 0 from now on
        c.Proxy.cs_coordi_info(TestClient.Server, TestClient.Basic, c.Uuid);
        Assert.Equal([(0, 104001), (0, 200003)], c.Next("sc_coordi_info").Arg<List<Coordi>>(1).Select(p => ((int)p.Slot, p.Item)));

        // ratings on the runway: a self-rating is dropped, a rating above ten is kept as ten, the last one from a rater counts
        host.MatchAt(c.Uuid, MatchPhase.Runway, c.Code);
        // The runway is at the player's own code here, so the phase allows the rating and only the
        // rule against rating oneself can drop it.
        c.Proxy.cc_room_score(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, c.Code, 10);
        host.MatchAt(c.Uuid, MatchPhase.Runway, codes[0]);
        c.Proxy.cc_room_score(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, codes[0], 40);
        // The runway must not move to the next bot before this rating is stored, since MatchAt
        // acts at once while the rating is still on its way.
        host.WaitWorld(() => host.World.RoomOf(c.Uuid)!.Ratings.ContainsKey(codes[0]), "the first rating");
        host.MatchAt(c.Uuid, MatchPhase.Runway, codes[1]);
        c.Proxy.cc_room_score(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, codes[1], 2);
        c.Proxy.cc_room_score(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, codes[1], 3);
        List<Received> scores = c.Heard("cc_room_score");
        // Both ratings of the second bot are passed on although only the last one counts. The 40
        // already arrives as 10, and the self-rating is missing from the list.
        Assert.Equal([(codes[0], 10), (codes[1], 2), (codes[1], 3)], scores.Select(s => (s.Arg<long>(2), (int)s.Arg<byte>(3))));

        // the server's own ranking: players by code, each bot's three ratings go to the others in code order
        long[] players = [.. codes.Select(x => (long)x), c.Code];
        // Bots and human are sorted together, because the human's code can fall anywhere among the
        // bots' codes and that decides which bot rating it gets.
        Array.Sort(players);
        var expected = players.ToDictionary(p => p, _ => 0);
        expected[codes[0]] += 10;
        // Only the last rating from a rater counts, so the 2 is replaced by the 3 and not added to
        // it.
        expected[codes[1]] += 3;
        int[] scoreIndex = [bots.bot_info.Score1, bots.bot_info.Score2, bots.bot_info.Score3];
        foreach (BotScore s in bots.bot_score)
        {
            // A score row does not name its bot. Its number is found among the three score numbers
            // of the bot info, and the position there is the bot's: a match with Score2 gives
            // index 1 and so codes[1].
            long bot = codes[Array.IndexOf(scoreIndex, s.Score)];
            byte[] values = [s.Value1, s.Value2, s.Value3];
            int i = 0;
            // Four players without the bot leave three, one for each value. With players A, B, C,
            // D in code order and B the bot, A gets Value1, C gets Value2 and D gets Value3.
            foreach (long p in players.Where(p => p != bot))
            {
                expected[p] += values[i++];
            }
        }

        // The sort is stable, so players with equal sums stay in code order and the lower code
        // ranks first. Adding 1 turns the index into a rank that starts at 1.
        byte myRank = (byte)(players.OrderByDescending(p => expected[p]).ToList().IndexOf(c.Code) + 1);
        // Read before the result is requested, as the reward is checked as a difference.
        int expBefore = host.World.Invoke(() => host.World.AccountOf(c.Uuid)!.Profile.Exp);
        host.MatchAt(c.Uuid, MatchPhase.Result);
        c.Proxy.cs_room_result(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, 1, 30);
        Received result = c.Next("sc_room_result");
        Assert.Equal(Result.Ok, result.Arg<int>(0));
        // The client always claims rank 1 here, yet the experience must follow the rank worked out
        // above.
        Assert.Equal(expBefore + GameWorld.ExperienceFor(myRank), result.Arg<User>(1).Exp);
        // A claim that differs from the server's rank is paid by the server's rank and leaves a
        // note. When the player really came first there is nothing to compare, so the check is
        // skipped.
        if (myRank != 1)
        {
            Assert.Contains(host.World.Notes, n => n.Kind == "compared" && n.Account == c.Uuid);
        }

        Status(c, UserStatus.Retry);
        NextRoom(c, RoomStatus.Wait);
        Status(c, UserStatus.Joined);
        Assert.Equal(RoomStatus.Join, NextRoom(c, RoomStatus.Join).sync_status);

        // By now the room is back in Join, and asking again for the finished match must neither
        // pay nor count a second time, so the play count stays at 1.
        c.Proxy.cs_room_result(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, 1, 30);
        Assert.Equal(Result.AlreadyClaimed, c.Next("sc_room_result").Arg<int>(0));
        Assert.Equal(1, host.World.Invoke(() => host.World.AccountOf(c.Uuid)!.Play));
    }

    [Fact]
    public void Two_humans_see_each_others_chat_outfit_and_ratings_exactly_once()
    {
        using var host = new WorldHost();
        using TestClient a = host.Client().Connect();
        using TestClient b = host.Client().Connect();
        a.Login("device-a", "Alice");
        b.Login("device-b", "Bella");
        SCRoomInfo first = Join(a);
        SCRoomInfo second = Join(b);
        Assert.Equal(first.ROOMID, second.ROOMID);
        Assert.Equal(a.Uuid, second.MASTERID);
        // The first player gets a fresh room info when someone joins, without asking for it.
        Assert.Equal(2, a.Next("sc_room_info").Arg<SCRoomInfo>(0).users.Count);

        a.Proxy.room_message(TestClient.Server, TestClient.Basic, a.Uuid, a.RoomId, false, "hi\nthere");
        // The sender hears its own line too, and both get it with the line break removed.
        foreach (TestClient x in new[] { a, b })
        {
            Received line = x.Next("room_message", a, b);
            Assert.Equal((a.Uuid, a.RoomId, false, "hithere"), (line.Arg<Guid>(0), line.Arg<Guid>(1), line.Arg<bool>(2), line.Arg<string>(3)));
        }

        a.Proxy.cs_room_start(TestClient.Server, TestClient.Basic, a.Uuid, a.RoomId);
        NextRoom(a, RoomStatus.Ready, b);
        Status(a, UserStatus.Ready);
        Status(b, UserStatus.Ready);
        NextRoom(a, RoomStatus.Play, b);
        NextRoom(b, RoomStatus.Play, a);

        b.Proxy.cc_room_equip(TestClient.Server, TestClient.Basic, b.Uuid, b.RoomId, [new Coordi { Item = 102003, Category = 2 }]);
        // Waits until the outfit is stored before the phase moves on to the runway, because the
        // call and MatchAt reach the world by different ways.
        host.WaitWorld(() => host.World.RoomOf(b.Uuid)!.Member(b.Uuid)!.Outfit.Count == 1, "the outfit");
        host.MatchAt(a.Uuid, MatchPhase.Runway, b.Code);
        a.Proxy.cc_room_score(TestClient.Server, TestClient.Basic, a.Uuid, a.RoomId, b.Code, 8);
        foreach (TestClient x in new[] { a, b })
        {
            List<Received> equips = x.Heard("cc_room_equip");
            Assert.Equal(b.Uuid, Assert.Single(equips).Arg<Guid>(0));
            List<Received> scores = x.Inbox.Where(r => r.Name == "cc_room_score").ToList();
            // Assert.Single comes first in the tuple, so a duplicate fails there before the single
            // entry is read by index.
            Assert.Equal((a.Uuid, b.Code, (byte)8), (Assert.Single(scores).Arg<Guid>(0), scores[0].Arg<long>(2), scores[0].Arg<byte>(3)));
            // The chat line was already taken with Next above, but the inbox still lists it, so a
            // second copy would be noticed here.
            Assert.Single(x.Inbox, r => r.Name == "room_message");
        }
    }

    /// <summary>
    /// Leaving during a match has two parts: the player loses its access to the room at once, while
    /// its place in the match stays until the end.
    /// </summary>
    [Fact]
    public void A_human_who_leaves_mid_match_stays_a_player_until_it_ends_and_is_gone_after()
    {
        using var host = new WorldHost();
        using TestClient a = host.Client().Connect();
        using TestClient b = host.Client().Connect();
        a.Login("device-a", "Alice");
        b.Login("device-b", "Bella");
        Join(a);
        Join(b);
        a.Proxy.cs_room_start(TestClient.Server, TestClient.Basic, a.Uuid, a.RoomId);
        Status(a, UserStatus.Ready);
        Status(b, UserStatus.Ready);
        NextRoom(a, RoomStatus.Play, b);

        b.Proxy.cs_room_out(TestClient.Server, TestClient.Basic, b.Uuid, b.RoomId);
        Assert.Equal(Result.Ok, b.Next("sc_room_out", a).Arg<int>(0));
        SCRoomInfo during = NextRoom(a, RoomStatus.Play, b);
        // Still 2 users, because the leaver keeps its place among the players while the match
        // runs.
        Assert.Equal(2, during.users.Count);

        // the leaver is out of the room: its requests for it are refused, and relays no longer reach it
        b.Proxy.cs_room_info(TestClient.Server, TestClient.Basic, b.Uuid, b.RoomId);
        Assert.Equal(Result.RoomGone, b.Next("serv_message", a).Arg<int>(1));
        a.Proxy.room_message(TestClient.Server, TestClient.Basic, a.Uuid, a.RoomId, false, "bye?");
        // The sender's own copy shows that the line went out. Only then does the silence of the
        // leaver in the next check mean anything.
        a.Next("room_message", b);
        Assert.Empty(b.Collect("room_message", TimeSpan.FromMilliseconds(200)));

        // ratings for the leaver still count: it is a player of this match
        host.MatchAt(a.Uuid, MatchPhase.Runway, b.Code);
        a.Proxy.cc_room_score(TestClient.Server, TestClient.Basic, a.Uuid, a.RoomId, b.Code, 5);
        Assert.Equal(b.Code, a.Next("cc_room_score", b).Arg<long>(2));

        // One retry is enough to end the match, as the player who left is not waited for.
        Status(a, UserStatus.Retry);
        SCRoomInfo after = NextRoom(a, RoomStatus.Wait, b);
        Assert.Equal([a.Uuid], after.users.Select(u => u.syncdata.UUID));
        Assert.Equal(a.Uuid, after.MASTERID);
    }

    /// <summary>
    /// Recovery needs nothing but the player's id, so the test first shows that it is refused while
    /// the owner's link is up.
    /// </summary>
    [Fact]
    public void A_dropped_link_recovers_its_session_and_room_but_a_live_one_cannot_be_taken_over()
    {
        using var host = new WorldHost();
        var a = host.Client().Connect();
        a.Login("device-a", "Alice");
        Join(a);
        // Both ids are kept in locals because the client that holds them is disposed before they
        // are needed again.
        Guid uuid = a.Uuid, room = a.RoomId;

        using TestClient thief = host.Client().Connect();
        thief.Proxy.cs_recovery(TestClient.Server, TestClient.Basic, uuid);
        Assert.Equal(Result.SessionExpired, thief.Next("sc_recovery").Arg<int>(1));

        a.Dispose();
        DateTime until = DateTime.UtcNow + TestClient.Patience;
        // Polls until the server has seen the drop, as a recovery sent earlier would be refused
        // like the one above. The deadline turns a drop that goes unnoticed into a clear failure.
        while (host.World.Invoke(() => host.World.IsOnline(uuid)))
        {
            Assert.True(DateTime.UtcNow < until, "the server never saw the link drop");
            Thread.Sleep(5);
        }

        using TestClient back = host.Client().Connect();
        back.Proxy.cs_recovery(TestClient.Server, TestClient.Basic, uuid);
        Received rec = back.Next("sc_recovery");
        Assert.Equal((uuid, Result.Ok), (rec.Arg<Guid>(0), rec.Arg<int>(1)));
        back.Uuid = uuid;
        back.RoomId = room;
        // This client has not logged in, so an answer with the old room and its member shows that
        // the session itself was taken over.
        back.Proxy.cs_room_info(TestClient.Server, TestClient.Basic, uuid, room);
        SCRoomInfo info = back.Next("sc_room_info").Arg<SCRoomInfo>(0);
        Assert.Equal(room, info.ROOMID);
        Assert.Equal([uuid], info.users.Select(u => u.syncdata.UUID));
        back.Proxy.cs_refresh(TestClient.Server, TestClient.Basic, uuid);
        back.Next("sc_refresh");
    }

    [Fact]
    public void A_started_room_plays_without_a_member_who_never_reports_ready_and_a_match_ends_at_its_show_limit()
    {
        var clock = new ServerClock();
        // The show limit is set to 300 ms because it runs in real time and cannot be skipped by
        // moving the clock, unlike the ready and dress-up times.
        using var host = new WorldHost(clock: clock, setUp: s => s.ShowLimit = TimeSpan.FromMilliseconds(300));
        using TestClient c = host.Client().Connect();
        c.Login("device-slow");
        Join(c);
        c.Proxy.cs_room_start(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId);
        NextRoom(c, RoomStatus.Ready);
        // No Ready was sent, so only the passing of the timeout can bring the room to Play.
        clock.Advance(host.World.Settings.ReadyTimeout);
        NextRoom(c, RoomStatus.Play);
        clock.Advance(GameWorld.DressUp);
        DateTime showBegins = DateTime.UtcNow;
        NextRoom(c, RoomStatus.Wait);
        // The start is noted just after the clock was moved, so the server may have begun counting
        // slightly earlier. Asking for 250 of the 300 ms leaves room for that.
        Assert.True(DateTime.UtcNow - showBegins >= TimeSpan.FromMilliseconds(250), "the show's limit runs in real time after the dress-up");
    }

    [Fact]
    public void Joining_a_named_room_that_takes_nobody_answers_full_gone_or_started()
    {
        using var host = new WorldHost();
        var four = Enumerable.Range(0, 4).Select(i => host.Client().Connect()).ToList();
        using TestClient late = host.Client().Connect();
        try
        {
            for (int i = 0; i < four.Count; i++)
            {
                four[i].Login("device-" + i, "Player " + i);
                Join(four[i]);
            }

            Guid room = four[0].RoomId;
            // Four players fill the room, so the same id for all of them shows that it is full
            // when the late player asks for it.
            Assert.All(four, x => Assert.Equal(room, x.RoomId));
            late.Login("device-late", "Late");

            late.Proxy.cs_room_join(TestClient.Server, TestClient.Basic, late.Uuid, room, 0);
            Assert.Equal(Result.RoomFull, late.Next("serv_message").Arg<int>(1));
            late.Proxy.cs_room_join(TestClient.Server, TestClient.Basic, late.Uuid, Guid.NewGuid(), 0);
            Assert.Equal(Result.RoomGone, late.Next("serv_message").Arg<int>(1));

            // Frees a seat first, so that the refusal further down can only come from the started
            // room and not from a full one.
            four[3].Proxy.cs_room_out(TestClient.Server, TestClient.Basic, four[3].Uuid, room);
            four[3].Next("sc_room_out");
            four[0].Proxy.cs_room_start(TestClient.Server, TestClient.Basic, four[0].Uuid, room);
            // The start and the next join come from different clients, so their order is not
            // given. Waiting for Ready makes sure the join meets a started room. Single holds
            // because only one room exists yet.
            late.PumpUntil(() => host.World.Invoke(() => host.World.Rooms.Single().Status) == RoomStatus.Ready, "the ready room");
            late.Proxy.cs_room_join(TestClient.Server, TestClient.Basic, late.Uuid, room, 0);
            Assert.Equal(Result.ShowStarted, late.Next("serv_message").Arg<int>(1));

            // an empty room id finds no seat in the started room and opens a new one
            SCRoomInfo fresh = Join(late);
            Assert.NotEqual(room, fresh.ROOMID);
            Assert.Equal(late.Uuid, fresh.MASTERID);
        }
        finally
        {
            four.ForEach(x => x.Dispose());
        }
    }

    [Fact]
    public void When_the_masters_link_drops_the_next_member_becomes_master_and_the_dropped_one_keeps_its_seat()
    {
        using var host = new WorldHost();
        var a = host.Client().Connect();
        using TestClient b = host.Client().Connect();
        a.Login("device-a", "Alice");
        b.Login("device-b", "Bella");
        Join(a);
        Join(b);
        a.Dispose();

        SCRoomInfo info;
        // Infos sent before the drop was noticed still name the old master, so they are passed
        // over until the new one appears.
        do
        {
            info = b.Next("sc_room_info").Arg<SCRoomInfo>(0);
        }
        while (info.MASTERID != b.Uuid);

        Assert.Equal(2, info.users.Count);
        // Only the master may start the room, so a successful start shows that the role was really
        // handed on and not just reported.
        b.Proxy.cs_room_start(TestClient.Server, TestClient.Basic, b.Uuid, b.RoomId);
        Assert.Equal(RoomStatus.Ready, NextRoom(b, RoomStatus.Ready).sync_status);
    }

    [Fact]
    public void A_master_whose_link_dropped_alone_in_the_room_hands_it_to_the_next_to_join_who_can_start_it()
    {
        using var host = new WorldHost();
        var a = host.Client().Connect();
        using TestClient b = host.Client().Connect();
        a.Login("device-a", "Alice");
        b.Login("device-b", "Bella");
        Guid room = Join(a).ROOMID;
        a.Dispose();
        // The join has to meet a room whose master is already marked as down, or it would test the
        // ordinary case of joining a master who is present.
        host.WaitWorld(() => host.World.RoomOf(a.Uuid)?.Member(a.Uuid)?.Linked == false, "the dropped link");

        // the dropped master keeps its seat for its recovery, but not the room
        SCRoomInfo joined = Join(b);
        Assert.Equal(room, joined.ROOMID);
        Assert.Equal(b.Uuid, joined.MASTERID);
        // The dropped player still counts as a member, so the newcomer sees 2 users although only
        // one of them has a link.
        Assert.Equal(2, joined.users.Count);
        b.Proxy.cs_room_start(TestClient.Server, TestClient.Basic, b.Uuid, b.RoomId);
        Assert.Equal(RoomStatus.Ready, NextRoom(b, RoomStatus.Ready).sync_status);
    }
}

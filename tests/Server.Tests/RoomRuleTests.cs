/*
 * Drives a test host's world from both ends: TestClients send the same calls a player would, and
 * the tests read or wait on the world's own state through Invoke and WaitWorld. Most tests log
 * players in with Humans, seat them with Join, then step the room with Start and Status while
 * WaitStatus confirms each change. Join has to come before Status or Start, because both send the
 * room id that Join stores on the client. Calls that get no direct answer are followed by a wait
 * on world state, and MatchAt puts a running match at the phase a test needs.
 */
using RemoteClass;
using Velmora.TestPeer.Game.World;

namespace Server.Tests;

/// <summary>
/// The room's rules around a match: who leaves when, who may start, when the show begins, how a second match starts
/// clean, how ratings add up, what a relinked or expired member sees, what a result stores, and every refusal.
/// </summary>
public sealed class RoomRuleTests
{
    /// <summary>
    /// With the default empty id the server picks or opens a room; a given id asks for that room.
    /// The id is stored from the answer and not from the argument, so later calls name the room the
    /// player really sits in.
    /// </summary>
    private static SCRoomInfo Join(TestClient c, Guid room = default, byte mode = 0)
    {
        c.Proxy.cs_room_join(TestClient.Server, TestClient.Basic, c.Uuid, room, mode);
        SCRoomInfo info = c.Next("sc_room_info").Arg<SCRoomInfo>(0);
        c.RoomId = info.ROOMID;
        return info;
    }

    /// <summary>
    /// Sends the status and returns at once. A caller that depends on its effect has to wait for a
    /// push or for world state.
    /// </summary>
    private static void Status(TestClient c, byte status) =>
        c.Proxy.cs_room_status(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, status);

    private static void Start(TestClient c) => c.Proxy.cs_room_start(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId);

    /// <summary>
    /// Hands out the live Room and not a snapshot, so anything read from it later should again go
    /// through Invoke or WaitWorld. The player must be in a room, as a null result is only silenced
    /// here.
    /// </summary>
    private static Room RoomOf(WorldHost host, TestClient c) => host.World.Invoke(() => host.World.RoomOf(c.Uuid)!);

    /// <summary>
    /// Looks up the room and reads from it within one Invoke, so both see the same moment. A list
    /// returned by the reader is still the room's own object.
    /// </summary>
    private static T In<T>(WorldHost host, TestClient c, Func<Room, T> read) => host.World.Invoke(() => read(host.World.RoomOf(c.Uuid)!));

    /// <summary>
    /// A player without a room compares as null and simply keeps the wait going, where a direct
    /// member access would throw.
    /// </summary>
    private static void WaitStatus(WorldHost host, TestClient c, byte status) =>
        host.WaitWorld(() => host.World.RoomOf(c.Uuid)?.Status == status, $"room status {status}");

    /// <summary>
    /// Returns the clients in login order, each with its own device id and nickname. They are not
    /// in a room yet, and the caller disposes them, which is why the tests wrap their bodies in try
    /// and finally.
    /// </summary>
    private static List<TestClient> Humans(WorldHost host, int n)
    {
        var all = new List<TestClient>();
        for (int i = 0; i < n; i++)
        {
            TestClient c = host.Client().Connect();
            c.Login($"device-rule-{i}", $"Player {i}");
            all.Add(c);
        }

        return all;
    }

    /// <summary>
    /// The first player is master, so its leave has to shrink the member list and also pass the
    /// room on.
    /// </summary>
    [Fact]
    public void A_leave_outside_a_match_takes_the_member_out_at_once_and_the_next_member_becomes_master()
    {
        using var host = new WorldHost();
        List<TestClient> p = Humans(host, 3);
        try
        {
            Guid room = Join(p[0]).ROOMID;
            Join(p[1]);
            Join(p[2]);
            p[0].Proxy.cs_room_out(TestClient.Server, TestClient.Basic, p[0].Uuid, room);
            Assert.Equal(Result.Ok, p[0].Next("sc_room_out", p[1], p[2]).Arg<int>(0));

            SCRoomInfo info;
            // The third player's join was pushed to this client too, so an info with 3 users can
            // come first. The loop reads on until the count is 2, the state after the leave.
            do info = p[1].Next("sc_room_info", p[0], p[2]).Arg<SCRoomInfo>(0);
            while (info.users.Count != 2);
            // The order matters here: the remaining users keep their join order, and the first of
            // them is the new master.
            Assert.Equal([p[1].Uuid, p[2].Uuid], info.users.Select(u => u.syncdata.UUID));
            Assert.Equal(p[1].Uuid, info.MASTERID);
            Assert.Null(host.World.Invoke(() => host.World.RoomOf(p[0].Uuid)));

            // the last two leave: the room is gone, and its id takes nobody
            foreach (TestClient x in p.Skip(1))
            {
                x.Proxy.cs_room_out(TestClient.Server, TestClient.Basic, x.Uuid, room);
                // Waiting for each answer makes sure the leave has been handled before the room
                // list is read below.
                x.Next("sc_room_out", p.ToArray());
            }

            // ToList copies the list inside Invoke, so the assertion does not walk the world's
            // collection while the world may change it.
            Assert.DoesNotContain(host.World.Invoke(() => host.World.Rooms.ToList()), r => r.Id == room);
            p[0].Proxy.cs_room_join(TestClient.Server, TestClient.Basic, p[0].Uuid, room, 0);
            Assert.Equal(Result.RoomGone, p[0].Next("serv_message").Arg<int>(1));
        }
        finally
        {
            p.ForEach(x => x.Dispose());
        }
    }

    [Fact]
    public void The_start_waits_for_every_human_to_be_ready_not_the_first()
    {
        using var host = new WorldHost();
        List<TestClient> p = Humans(host, 2);
        try
        {
            Join(p[0]);
            Join(p[1]);
            Start(p[0]);
            // The room has to be in Ready first, since that is the stage in which the reports of
            // the players are gathered.
            WaitStatus(host, p[0], RoomStatus.Ready);
            Status(p[0], UserStatus.Ready);
            // Confirms that the first report has arrived. Without this wait the pause below could
            // pass before the server had seen it, and the check would prove nothing.
            host.WaitWorld(() => host.World.RoomOf(p[0].Uuid)!.Member(p[0].Uuid)!.Status == UserStatus.Ready, "the first ready");
            // Nothing signals that a start did not happen, so the test gives the room 150 ms in
            // which a premature change to Play would show.
            Thread.Sleep(150);
            Assert.Equal(RoomStatus.Ready, In(host, p[0], r => r.Status));

            Status(p[1], UserStatus.Ready);
            WaitStatus(host, p[0], RoomStatus.Play);
        }
        finally
        {
            p.ForEach(x => x.Dispose());
        }
    }

    [Fact]
    public void The_show_begins_only_once_the_dress_up_is_over()
    {
        // The host shares this clock, so the test can move the dress-up time forward without
        // waiting for it.
        var clock = new ServerClock();
        using var host = new WorldHost(clock: clock);
        using TestClient c = host.Client().Connect();
        c.Login("device-dress");
        Join(c);
        Start(c);
        Status(c, UserStatus.Ready);
        WaitStatus(host, c, RoomStatus.Play);

        // Stops one second short of the dress-up's end. The later step of two seconds brings the
        // total to the dress-up plus one second, so the two checks lie on either side of the
        // limit.
        clock.Advance(GameWorld.DressUp - TimeSpan.FromSeconds(1));
        Thread.Sleep(150);
        Assert.Null(In(host, c, r => r.ShowBegan));
        clock.Advance(TimeSpan.FromSeconds(2));
        host.WaitWorld(() => host.World.RoomOf(c.Uuid)!.ShowBegan is not null, "the show begins after the dress-up");
    }

    [Fact]
    public void A_second_match_in_the_room_starts_clean_with_its_players_in_code_order_and_bots_picked_again()
    {
        using var host = new WorldHost();
        List<TestClient> p = Humans(host, 2);
        try
        {
            Join(p[0]);
            Join(p[1]);
            // The second round is the real test: the first leaves a rating and two collected
            // results behind, and the same checks must then find a serial of 2 and empty
            // collections.
            for (int match = 1; match <= 2; match++)
            {
                Start(p[0]);
                WaitStatus(host, p[0], RoomStatus.Ready);
                Status(p[0], UserStatus.Ready);
                Status(p[1], UserStatus.Ready);
                WaitStatus(host, p[0], RoomStatus.Play);

                Room room = RoomOf(host, p[0]);
                (int serial, int ratings, int collected, long[] players, List<RoomBot> bots) = host.World.Invoke(() =>
                    (room.Serial, room.Ratings.Count, room.Collected.Count, room.Players.ToArray(), room.Bots));
                Assert.Equal(match, serial);
                Assert.Equal(0, ratings);
                Assert.Equal(0, collected);
                Assert.Equal(players.Order(), players);
                // Two humans leave two of the four places to bots.
                Assert.Equal(4, players.Length);
                Assert.Contains(p[0].Code, players);
                Assert.Contains(p[1].Code, players);

                // The rating below is for the second player, so the runway has to be at that
                // player's code before it is sent.
                host.MatchAt(p[0].Uuid, MatchPhase.Runway, p[1].Code);
                p[0].Proxy.cc_room_score(TestClient.Server, TestClient.Basic, p[0].Uuid, p[0].RoomId, p[1].Code, 9);
                // The rating travels over the link while MatchAt acts on the host directly. Moving
                // on to Result without this wait could overtake the rating.
                host.WaitWorld(() => room.Ratings.ContainsKey(p[1].Code), "the rating counts in this match");
                host.MatchAt(p[0].Uuid, MatchPhase.Result);
                foreach (TestClient x in p)
                {
                    x.Proxy.cs_room_result(TestClient.Server, TestClient.Basic, x.Uuid, x.RoomId, 1, 10);
                    Assert.Equal(Result.Ok, x.Next("sc_room_result", p.ToArray()).Arg<int>(0));
                }

                // The room goes back to Wait once both humans have asked for a retry, and the
                // Joined reports below bring it to Join, from where the next round can start.
                Status(p[0], UserStatus.Retry);
                Status(p[1], UserStatus.Retry);
                WaitStatus(host, p[0], RoomStatus.Wait);
                // Compares the list objects and not their contents, because a fresh pick may
                // happen to choose the same bots.
                Assert.NotSame(bots, In(host, p[0], r => r.Bots));
                Status(p[0], UserStatus.Joined);
                Status(p[1], UserStatus.Joined);
                WaitStatus(host, p[0], RoomStatus.Join);
            }

            Assert.All(p, x => Assert.Equal(2, host.World.Invoke(() => host.World.AccountOf(x.Uuid)!.Play)));
        }
        finally
        {
            p.ForEach(x => x.Dispose());
        }
    }

    /// <summary>
    /// With three humans the fourth player is a bot, whose rating is part of the score and has to
    /// be looked up before the sum can be checked.
    /// </summary>
    [Fact]
    public void A_model_rated_by_two_humans_scores_the_sum_of_their_ratings()
    {
        using var host = new WorldHost();
        List<TestClient> p = Humans(host, 3);
        try
        {
            p.ForEach(x => Join(x));
            Start(p[0]);
            WaitStatus(host, p[0], RoomStatus.Ready);
            p.ForEach(x => Status(x, UserStatus.Ready));
            WaitStatus(host, p[0], RoomStatus.Play);

            TestClient model = p[2];
            host.MatchAt(model.Uuid, MatchPhase.Runway, model.Code);
            p[0].Proxy.cc_room_score(TestClient.Server, TestClient.Basic, p[0].Uuid, p[0].RoomId, model.Code, 4);
            p[1].Proxy.cc_room_score(TestClient.Server, TestClient.Basic, p[1].Uuid, p[1].RoomId, model.Code, 7);
            // Ratings are grouped by the rated player's code, then by rater. Both must be in
            // before the phase changes, so the wait asks for a count of 2 and not just for the
            // key.
            host.WaitWorld(() => host.World.RoomOf(model.Uuid)!.Ratings.TryGetValue(model.Code, out var by) && by.Count == 2, "both ratings");

            host.MatchAt(model.Uuid, MatchPhase.Result);
            model.Proxy.cs_room_result(TestClient.Server, TestClient.Basic, model.Uuid, model.RoomId, 1, 10);
            Assert.Equal(Result.Ok, model.Next("sc_room_result", p.ToArray()).Arg<int>(0));
            (int score, int fromBot) = host.World.Invoke(() =>
            {
                Room room = host.World.RoomOf(model.Uuid)!;
                // The room may hold more bots than play in the match. Only the one whose code is
                // among the players counts, and Single fails if there is not exactly one.
                RoomBot bot = room.Bots.Single(b => room.Players.Contains(b.Code));
                // A bot's ratings go to the other players in code order, so the model's place in
                // the list without the bot is the index. If the order is A, bot, B, model, the
                // list becomes A, B, model and the index is 2.
                int at = room.Players.Where(x => x != bot.Code).ToList().IndexOf(model.Code);
                return (room.Outcome![model.Code].Score, (int)bot.Ratings[at]);
            });
            // The humans give 4 + 7 = 11, so a bot rating of 6 would make the expected score 17.
            Assert.Equal(4 + 7 + fromBot, score);
        }
        finally
        {
            p.ForEach(x => x.Dispose());
        }
    }

    [Fact]
    public void A_relinked_member_hears_the_room_again()
    {
        using var host = new WorldHost();
        // Not a using declaration, because disposing this client in the middle of the test is what
        // drops the link.
        TestClient a = host.Client().Connect();
        using TestClient b = host.Client().Connect();
        a.Login("device-a", "Alice");
        b.Login("device-b", "Bella");
        Guid room = Join(a).ROOMID;
        Join(b);
        Guid uuid = a.Uuid;
        a.Dispose();
        // The recovery must not be sent before the server has noticed the drop, since a session
        // whose link is still up cannot be recovered.
        host.WaitWorld(() => host.World.RoomOf(uuid)?.Member(uuid)?.Linked == false, "the dropped link");

        using TestClient back = host.Client().Connect();
        back.Proxy.cs_recovery(TestClient.Server, TestClient.Basic, uuid);
        Assert.Equal(Result.Ok, back.Next("sc_recovery").Arg<int>(1));
        // This client never logged in or joined, so it has to be given the identity and room that
        // Login and Join would have set.
        back.Uuid = uuid;
        back.RoomId = room;
        Status(b, UserStatus.Joined);
        SCRoomInfo heard;
        // Infos pushed before the other player's report can still show its old status. Only one
        // showing Joined proves that this new link hears what happens after the recovery.
        do heard = back.Next("sc_room_info", b).Arg<SCRoomInfo>(0);
        while (heard.users.Single(u => u.syncdata.UUID == b.Uuid).sync_status != UserStatus.Joined);
        Assert.Equal(2, heard.users.Count);
        Assert.True(host.World.Invoke(() => host.World.RoomOf(uuid)!.Member(uuid)!.Linked));
    }

    [Fact]
    public void A_member_whose_link_stays_down_past_the_grace_is_taken_out_of_the_room()
    {
        // A grace of 300 ms lets the removal happen in real time without a long test.
        using var host = new WorldHost(setUp: s => s.RecoveryGrace = TimeSpan.FromMilliseconds(300));
        using TestClient a = host.Client().Connect();
        TestClient b = host.Client().Connect();
        a.Login("device-a", "Alice");
        b.Login("device-b", "Bella");
        Join(a);
        Join(b);
        Guid gone = b.Uuid;
        b.Dispose();
        host.WaitWorld(() => host.World.RoomOf(gone) is null, "the member is removed once the grace is over");
        SCRoomInfo info;
        // The infos from the join and the drop still list two users, so they are read past until
        // the one sent after the removal.
        do info = a.Next("sc_room_info").Arg<SCRoomInfo>(0);
        while (info.users.Count != 1);
        Assert.Equal(a.Uuid, info.users[0].syncdata.UUID);
    }

    [Fact]
    public void A_result_is_stored_and_credits_the_play_and_friend_play_quests()
    {
        using var host = new WorldHost();
        List<TestClient> p = Humans(host, 2);
        try
        {
            // both hold a play quest and a friend-play quest; only the first counts the second as a friend
            (int play, int friendPlay) = host.World.Invoke(() =>
            {
                DataTable quests = host.World.Data["Quest"];
                // Takes the first quest of the type with a clear count above 1, so the single
                // credit this match gives stays below the count. First throws if the table has no
                // such quest.
                int Of(short type) => quests.Int(quests.Rows.First(r => quests.Int(r, "questtype") == type && quests.Int(r, "clearcount") > 1), "Num");
                (int play, int friend) q = (Of(QuestType.PlayStandard), Of(QuestType.FriendPlay));
                foreach (TestClient x in p)
                {
                    Account a = host.World.AccountOf(x.Uuid)!;
                    // Starting from empty quests and credits makes the counts below exact:
                    // whatever is found was added by this match.
                    a.Quests.Clear();
                    a.QuestCredits.Clear();
                    a.Quests.Add(new QuestEntry { Quest = q.play });
                    a.Quests.Add(new QuestEntry { Quest = q.friend });
                }

                host.World.AccountOf(p[0].Uuid)!.Friends.Add(p[1].Uuid);
                return q;
            });
            // A quest without an entry reads as 0, so the player who earns no friend credit needs
            // no special case.
            int Credits(TestClient x, int quest) => host.World.Invoke(() => host.World.AccountOf(x.Uuid)!.QuestCredits.GetValueOrDefault(quest));
            Join(p[0]);
            Join(p[1]);
            Start(p[0]);
            WaitStatus(host, p[0], RoomStatus.Ready);
            p.ForEach(x => Status(x, UserStatus.Ready));
            WaitStatus(host, p[0], RoomStatus.Play);
            host.MatchAt(p[0].Uuid, MatchPhase.Result);
            foreach (TestClient x in p)
            {
                x.Proxy.cs_room_result(TestClient.Server, TestClient.Basic, x.Uuid, x.RoomId, 1, 10);
                Assert.Equal(Result.Ok, x.Next("sc_room_result", p.ToArray()).Arg<int>(0));
            }

            Assert.Equal([1, 1], p.Select(x => Credits(x, play)));
            // Friendship was set in one direction only, so the same match gives 1 credit to the
            // player who lists the other and 0 to the one who does not.
            Assert.Equal(1, Credits(p[0], friendPlay));
            Assert.Equal(0, Credits(p[1], friendPlay));
            Assert.All(p, x => Assert.Equal(1, host.World.Invoke(() => host.World.AccountOf(x.Uuid)!.Play)));
        }
        finally
        {
            p.ForEach(x => x.Dispose());
        }
    }

    /// <summary>
    /// Each text is both the test's name and the key of the switch below. A text without a matching
    /// case falls through to the default, the unknown mode, so a new refusal needs its own case as
    /// well.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "start by a member who is not the master",
        "start by the master while the match plays",
        "a rating outside a match",
        "a result outside a match",
        "a leave naming another room",
        "an empty chat line",
        "an outfit outside a match",
        "a join in an unknown mode",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_call_the_room_does_not_take_changes_nothing_and_is_noted(string refusal)
    {
        using var host = new WorldHost();
        List<TestClient> p = Humans(host, 2);
        try
        {
            TestClient master = p[0], other = p[1];
            Join(master);
            Join(other);
            // Only this refusal needs a running match. The others act on a room that has not
            // started, which is exactly why a rating, a result or an outfit is refused there.
            if (refusal.Contains("while the match plays", StringComparison.Ordinal))
            {
                Start(master);
                WaitStatus(host, master, RoomStatus.Ready);
                p.ForEach(x => Status(x, UserStatus.Ready));
                WaitStatus(host, master, RoomStatus.Play);
            }

            // Status, member count and notes are taken just before the call, so the checks at the
            // end measure only what the refused call did.
            byte status = In(host, master, r => r.Status);
            int members = In(host, master, r => r.Members.Count);
            int notes = host.World.Invoke(() => host.World.Notes.Count(n => n.Account == other.Uuid || n.Account == master.Uuid));
            switch (refusal)
            {
                case "start by a member who is not the master":
                    Start(other);
                    break;
                case "start by the master while the match plays":
                    Start(master);
                    break;
                case "a rating outside a match":
                    other.Proxy.cc_room_score(TestClient.Server, TestClient.Basic, other.Uuid, other.RoomId, master.Code, 5);
                    // A refused rating gets no answer to wait for, so the test listens on the
                    // other player for 300 ms to see that nothing was passed on.
                    Assert.Empty(master.Collect("cc_room_score", TimeSpan.FromMilliseconds(300)));
                    break;
                case "a result outside a match":
                    other.Proxy.cs_room_result(TestClient.Server, TestClient.Basic, other.Uuid, other.RoomId, 1, 10);
                    Assert.Equal(Result.Failed, other.Next("sc_room_result").Arg<int>(0));
                    break;
                case "a leave naming another room":
                    other.Proxy.cs_room_out(TestClient.Server, TestClient.Basic, other.Uuid, Guid.NewGuid());
                    Assert.Equal(Result.Failed, other.Next("sc_room_out").Arg<int>(0));
                    break;
                case "an empty chat line":
                    // Line breaks are removed from chat, so this text has nothing left to send.
                    other.Proxy.room_message(TestClient.Server, TestClient.Basic, other.Uuid, other.RoomId, false, "\n");
                    Assert.Empty(master.Collect("room_message", TimeSpan.FromMilliseconds(300)));
                    break;
                case "an outfit outside a match":
                    other.Proxy.cc_room_equip(TestClient.Server, TestClient.Basic, other.Uuid, other.RoomId, [new Coordi { Item = 104001, Category = 4 }]);
                    Assert.Empty(master.Collect("cc_room_equip", TimeSpan.FromMilliseconds(300)));
                    break;
                default:
                    other.Proxy.cs_room_join(TestClient.Server, TestClient.Basic, other.Uuid, Guid.Empty, 3);
                    Assert.Equal(Result.Failed, other.Next("serv_message").Arg<int>(1));
                    break;
            }

            // The note is the sign that the server has handled the call. Checking the room before
            // it appears could pass merely because the call had not arrived yet.
            host.WaitWorld(() => host.World.Notes.Count(n => n.Account == other.Uuid || n.Account == master.Uuid) > notes, "the refusal is noted");
            Assert.Equal(status, In(host, master, r => r.Status));
            Assert.Equal(members, In(host, master, r => r.Members.Count));
            // Being in the same Room object shows that neither player was moved or taken out,
            // which an equal member count alone would not prove.
            Assert.Same(RoomOf(host, master), RoomOf(host, other));
        }
        finally
        {
            p.ForEach(x => x.Dispose());
        }
    }

    [Fact]
    public void Joining_another_room_by_its_id_moves_the_player_and_a_named_room_with_space_takes_them()
    {
        using var host = new WorldHost();
        List<TestClient> p = Humans(host, 3);
        try
        {
            Guid first = Join(p[0]).ROOMID;
            // The different mode keeps this player out of the first room although it has space, so
            // there are two rooms to move between.
            Guid second = Join(p[1], mode: 1).ROOMID;
            Assert.NotEqual(first, second);

            Assert.Equal(first, Join(p[2], first).ROOMID);
            // The player sends no leave first: joining the second room has to take it out of the
            // first. The call passes mode 0 for a room opened with mode 1, so here the id decides.
            Assert.Equal(second, Join(p[2], second).ROOMID);
            Assert.Equal([p[0].Uuid], host.World.Invoke(() => host.World.Rooms.Single(r => r.Id == first).Members.Select(m => m.Uuid).ToList()));
            Assert.Equal([p[1].Uuid, p[2].Uuid], In(host, p[2], r => r.Members.Select(m => m.Uuid).ToList()));
        }
        finally
        {
            p.ForEach(x => x.Dispose());
        }
    }
}

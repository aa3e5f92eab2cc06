/*
 * Runs the game world on loopback and checks how it treats calls that are malformed, too frequent,
 * too early or made to fail on purpose, and how scripted humans play with a real client or among
 * themselves. A test sends through a client's Proxy and waits with Next, which only moves forward
 * through the inbox, so the order of the waits is itself part of what is checked. World state is
 * mostly read through World.Invoke, on the game loop. Matches are moved along by setting or
 * speeding up the server clock, not by waiting in real time.
 */
using RemoteClass;
using Tessel;
using Velmora.TestPeer.Game;
using Velmora.TestPeer.Game.World;

namespace Server.Tests;

public sealed class TrustAndSwitchTests
{
    [Fact]
    public void A_malformed_call_is_dropped_and_noted_and_the_session_goes_on()
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();
        c.Login("device-bad");

        // cs_user_create with its GUID but neither nick nor app type
        var cut = new CMessage();
        // The message is assembled by hand because the generated proxy method takes, and so sends,
        // the full set of parameters.
        cut.WriteStart((PacketType)Rmi.Common.cs_user_create, CPackOption.Basic, 0, true);
        cut.Write(c.Uuid);
        Assert.True(c.Proxy.PacketSend(TestClient.Server, CPackOption.Basic, cut));
        c.Proxy.cs_refresh(TestClient.Server, TestClient.Basic, c.Uuid);
        // One session's calls are handled in order, so once the heartbeat is answered the cut call
        // has been dealt with and the notes can be read without another wait.
        c.Next("sc_refresh");
        Assert.Contains(host.World.Notes, n => n.Kind == "malformed" && n.Text.StartsWith("cs_user_create", StringComparison.Ordinal) && n.Account == c.Uuid);
        // The one answer comes from Login, which created the player; a second would mean the cut
        // call had been served.
        Assert.Single(c.Inbox, r => r.Name == "sc_user_create");
    }

    [Fact]
    public void A_burst_beyond_the_rate_is_refused_not_queued_and_the_session_recovers()
    {
        var peer = PeerSettings.Ephemeral();
        peer.FrameBurst = 5;
        peer.FrameRate = 2;
        using var host = new WorldHost(peer: peer);
        using TestClient c = host.Client().Connect();
        // Logs in by hand because Login sends up to six calls, more than the burst of 5 set above.
        c.Proxy.cs_user_login(TestClient.Server, TestClient.Basic, "device-flood", 0, 0);
        c.Uuid = c.Next("sc_user_login").Arg<Guid>(2);
        for (int i = 0; i < 40; i++)
        {
            c.Proxy.cs_refresh(TestClient.Server, TestClient.Basic, c.Uuid);
        }

        // the frames taken reach the loop before the refusal's note does
        host.WaitWorld(() => host.World.Notes.Any(n => n.Kind == "rate"), "the burst's refusal");

        // once the budget has refilled the session is answered again; replies keep their order, so the answers
        // to the heartbeats taken are all in by the time the info is
        Thread.Sleep(1500);
        // Next passes over the heartbeat answers on its way to the info, but they stay in the
        // inbox, so the count below still sees them.
        c.Proxy.cs_user_info(TestClient.Server, TestClient.Basic, c.Uuid);
        c.Next("sc_user_info");
        // At least one heartbeat must be answered. The upper bound leaves a little room above the
        // burst of 5 for budget refilled meanwhile, yet stays far below the 40 sent, which a queue
        // would have answered in the end.
        Assert.InRange(c.Inbox.Count(r => r.Name == "sc_refresh"), 1, 8);
        c.Proxy.cs_refresh(TestClient.Server, TestClient.Basic, c.Uuid);
        // The search starts after the info reply, so only an answer to the heartbeat just sent can
        // satisfy it.
        c.Next("sc_refresh");
    }

    [Fact]
    public void Reply_switches_drop_delay_and_refuse_the_calls_they_name()
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();
        c.Login("device-switch");

        // With times at 1 the fault is used up by the first reply, so the same request sent again
        // is answered.
        host.World.Faults.Set(Rmi.Common.sc_user_info, ReplyFaultKind.Drop, times: 1);
        c.Proxy.cs_user_info(TestClient.Server, TestClient.Basic, c.Uuid);
        Assert.Empty(c.Collect("sc_user_info", TimeSpan.FromMilliseconds(300)));
        c.Proxy.cs_user_info(TestClient.Server, TestClient.Basic, c.Uuid);
        c.Next("sc_user_info");

        host.World.Faults.Set(Rmi.Common.sc_inven_info, ReplyFaultKind.Delay, TimeSpan.FromMilliseconds(500), times: 1);
        c.Proxy.cs_inven_info(TestClient.Server, TestClient.Basic, c.Uuid);
        // Listening for 250 ms ends halfway through the 500 ms delay, so the reply must still be
        // held back.
        Assert.Empty(c.Collect("sc_inven_info", TimeSpan.FromMilliseconds(250)));
        // a reply written while the delayed one waits must not change what it carries
        c.Proxy.cs_user_info(TestClient.Server, TestClient.Basic, c.Uuid);
        c.Next("sc_user_info");
        // Next looks only past the info reply just taken, so the delayed inventory reply has to
        // arrive after it; one that came earlier would be passed over and this wait would time
        // out.
        c.Next("sc_inven_info");

        // Refusals are set on the client's call, not on a reply. A refused join comes back as
        // serv_message with the code in argument 1, while the refused mail request below gets its
        // own reply with the code in argument 0.
        host.World.Faults.Set(Rmi.Common.cs_room_join, ReplyFaultKind.Refuse, code: Result.RoomFull, times: 1);
        c.Proxy.cs_room_join(TestClient.Server, TestClient.Basic, c.Uuid, Guid.Empty, 0);
        Assert.Equal(Result.RoomFull, c.Next("serv_message").Arg<int>(1));
        // The refusal must also leave the world unchanged: the player is in no room.
        Assert.Null(host.World.Invoke(() => host.World.RoomOf(c.Uuid)));
        host.World.Faults.Set(Rmi.Common.cs_mail_info, ReplyFaultKind.Refuse, code: Result.TryAgain);
        c.Proxy.cs_mail_info(TestClient.Server, TestClient.Basic, c.Uuid);
        Assert.Equal(Result.TryAgain, c.Next("sc_mail_info").Arg<int>(0));

        host.World.ServMessage(c.Uuid, 1, 20, "maintenance at noon");
        Received told = c.Next("serv_message");
        Assert.Equal(((short)1, 20, "maintenance at noon"), (told.Arg<short>(0), told.Arg<int>(1), told.Arg<string>(2)));
    }

    [Fact]
    public void A_scripted_human_chats_dresses_rates_and_leaves_with_a_real_client_in_the_room()
    {
        using var host = new WorldHost();
        FakeHuman fake = host.World.AddFakeHuman("Fay");
        // The fake joins first, so the client's join with an empty room id lands in the fake's
        // room and finds the fake as its master.
        Guid room = fake.Join();
        using TestClient c = host.Client().Connect();
        c.Login("device-real", "Real");
        c.Proxy.cs_room_join(TestClient.Server, TestClient.Basic, c.Uuid, Guid.Empty, 0);
        SCRoomInfo info = c.Next("sc_room_info").Arg<SCRoomInfo>(0);
        Assert.Equal(room, info.ROOMID);
        Assert.Equal(fake.Uuid, info.MASTERID);
        c.RoomId = room;

        fake.Chat("hello\u0001 runway");
        Received line = c.Next("room_message");
        Assert.Equal((fake.Uuid, "hello runway"), (line.Arg<Guid>(0), line.Arg<string>(3)));

        fake.AutoPlay = true;
        fake.Start();
        c.Proxy.cs_room_status(TestClient.Server, TestClient.Basic, c.Uuid, room, UserStatus.Ready);
        // Each pass takes the next room info until one reports Play; if none does, Next fails on
        // its own time limit, so the loop cannot hang.
        while (c.Next("sc_room_info").Arg<SCRoomInfo>(0).sync_status != RoomStatus.Play)
        {
        }

        fake.Equip();
        Assert.Equal(fake.Uuid, c.Next("cc_room_equip").Arg<Guid>(0));
        // The equip call reaching the client does not prove that the world has stored the outfit,
        // so the world is asked too before the clock jumps.
        host.WaitWorld(() => host.World.RoomOf(c.Uuid)!.Member(fake.Uuid)!.Outfit.Count > 0, "the fake's outfit");
        // Puts the clock two seconds into the client's own turn. Turns run from the end of the
        // player list: with two players, index 1 gives turn 0 and index 0 gives turn 1.
        host.MatchAt(c.Uuid, MatchPhase.Runway, c.Code);
        fake.Rate(c.Code, 9);
        Received rated = c.Next("cc_room_score");
        Assert.Equal((fake.Uuid, c.Code, (byte)9), (rated.Arg<Guid>(0), rated.Arg<long>(2), rated.Arg<byte>(3)));
        // The fake now rates itself while the clock stands in the client's turn, and no score may
        // reach the client.
        fake.Rate(fake.Code, 10);
        Assert.Empty(c.Collect("cc_room_score", TimeSpan.FromMilliseconds(200)));

        fake.DropLink();
        fake.Recover();
        fake.Leave();
        c.Proxy.cs_room_status(TestClient.Server, TestClient.Basic, c.Uuid, room, UserStatus.Retry);
        SCRoomInfo after;
        // Room infos sent for the fake's departure or other changes may come first, so they are
        // read until one shows the room waiting again.
        do
        {
            after = c.Next("sc_room_info").Arg<SCRoomInfo>(0);
        }
        while (after.sync_status != RoomStatus.Wait);

        Assert.Equal([c.Uuid], after.users.Select(u => u.syncdata.UUID));
    }

    [Fact]
    public void Auto_playing_humans_finish_a_match_on_a_fast_clock_and_are_ranked_by_the_server()
    {
        var clock = new ServerClock();
        // The host shares this clock object, so changing Scale below speeds up the running match.
        using var host = new WorldHost(clock: clock);
        FakeHuman[] fakes = [host.World.AddFakeHuman("Ann"), host.World.AddFakeHuman("Bo")];
        fakes[0].Join();
        fakes[1].Join();
        foreach (FakeHuman f in fakes)
        {
            f.AutoPlay = true;
        }

        fakes[0].Start();
        clock.Scale = 200;
        DateTime until = DateTime.UtcNow + TestClient.Patience;
        // Waits for both signs of the end: the second fake's play has been counted and the room is
        // back in Join. Single also throws unless exactly one room exists, so the fakes must have
        // ended up together.
        while (host.World.Invoke(() => host.World.AccountOf(fakes[1].Uuid)!.Play) == 0 || host.World.Invoke(() => host.World.Rooms.Single().Status) != RoomStatus.Join)
        {
            Assert.True(DateTime.UtcNow < until, "the match did not end");
            Thread.Sleep(10);
        }

        int[] exp = fakes.Select(f => host.World.Invoke(() => host.World.AccountOf(f.Uuid)!.Profile.Exp)).ToArray();
        Assert.All(exp, e => Assert.Contains(e, new[] { 10, 20, 30, 40 }));
        // Unequal experience shows that the two were given different results, not one shared
        // reward.
        Assert.NotEqual(exp[0], exp[1]);
    }

    // which port, what the client did before its first call: only a session through the handshake (with an
    // issued move key on the channel) is served
    [Theory]
    [InlineData("login", "nothing")]
    [InlineData("channel", "nothing")]
    [InlineData("channel", "no move key")]
    [InlineData("channel", "a key never issued")]
    public void A_call_before_the_handshake_or_without_an_issued_move_key_is_not_served(string port, string before)
    {
        using var host = new WorldHost();
        using var raw = new RawClient(port == "login" ? host.Peer.LoginPort : host.Peer.ChannelPort);
        if (before != "nothing")
        {
            // Null stands for the case without a key; a fresh Guid is well formed but was never
            // issued by this server.
            raw.Authenticate(before == "no move key" ? null : Guid.NewGuid());
        }

        raw.Proxy.cs_user_login(TestClient.Server, TestClient.Basic, "device-early", 0, 0);
        Assert.True(raw.ClosedByServer());
        // Being disconnected is not enough: the login must not have created an account either.
        Assert.Null(host.World.Invoke(() => host.World.AccountByLogin(0, "device-early")));
        // Both key cases share one record kind; only the client that skipped the handshake is
        // logged as BeforeHandshake.
        PeerRecordKind refused = before == "nothing" ? PeerRecordKind.BeforeHandshake : PeerRecordKind.MoveKeyRefused;
        Assert.Contains(host.Peer.Log, r => r.Kind == refused);
        Assert.DoesNotContain(host.Peer.Log, r => r.Kind == PeerRecordKind.Message && r.Type == (PacketType)Rmi.Common.cs_user_login);
    }
}

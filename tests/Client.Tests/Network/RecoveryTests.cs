/*
 * Runs the client's CNetwork against a peer that plays the login and channel servers, and checks
 * which requests reach the channel when the link moves, drops, stalls or is refused. NetworkStage
 * owns both ends and advances them in steps, so a test sets a fault, makes requests and then steps
 * until a condition holds. Requests made before the channel join count in PendingCount, and those
 * made during a recovery count in HeldCount. Peer settings and addresses have to be changed before
 * the step or callback that uses them.
 */
using System.Net;
using System.Net.Sockets;
using RemoteClass;
using Tessel;
using Velmora.Client;
using Velmora.TestPeer.Game;

namespace Client.Tests.Network;

/// <summary>
/// The request gate and the service's own recovery, each case a scenario against the peer: the order in
/// which the channel server receives the requests is the thing under test.
/// </summary>
public sealed class RecoveryTests : IDisposable
{
    /// <summary>
    /// Static, so the value stays the same for the whole run although xUnit builds a new instance
    /// of the class for each test.
    /// </summary>
    private static readonly Guid Me = Guid.NewGuid();
    /// <summary>
    /// Not readonly: a test that needs other peer settings disposes the constructor's stage and
    /// assigns its own, and Dispose then releases whichever is current.
    /// </summary>
    private NetworkStage stage;

    public RecoveryTests()
    {
        stage = new NetworkStage();
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Read through the stage on each use, so it follows a replaced stage. A copy kept in a field
    /// would still point at the disposed one.
    /// </summary>
    private CNetwork Net => stage.Network;

    /// <summary>
    /// Sets up the peer's reply to cs_recovery, so it is called before the link goes down. When
    /// holdBack returns true the reply is withheld and the test sends sc_recovery itself.
    /// </summary>
    private void AnswerRecovery(Func<bool>? holdBack = null) => stage.AnswerRecovery(Me, holdBack);

    /// <summary>
    /// Leaves out cs_refresh, which would otherwise turn up in the exact lists the tests compare.
    /// </summary>
    private string[] ChannelRequests() => stage.ChannelCalls.Where(c => c != "cs_refresh").ToArray();

    /// <summary>
    /// Leaves one cs_user_login in the channel's list, which is why the expected orders below begin
    /// with it.
    /// </summary>
    private void LoggedInOnChannel() => stage.LoggedInOnChannel(Me);

    [Fact]
    public void Requests_made_before_the_move_wait_in_order_and_all_go_at_the_channel_join()
    {
        stage.Dispose();
        // With the automatic move off, the client stays on the login server until the test sends
        // the move by hand.
        stage = new NetworkStage(peer => peer.Settings.AutoMove = false);
        stage.Until(() => stage.Peer.Sessions.Any(s => s.Authed), "the login server has authenticated the client");
        // The wait above looks at the peer's side only; the extra steps give the client time to
        // handle its own end before IsReconnected is read.
        stage.Steps(2);
        Assert.False(Net.IsReconnected);

        Net.cs_user_login("device-1", 0, 0);
        Net.cs_user_info(Me);
        Net.cs_inven_info(Me);
        Assert.Equal(3, Net.PendingCount);
        // The view is told once per waiting request, so three requests give three entries.
        Assert.Equal(["reconnect", "reconnect", "reconnect"], stage.View.Shown);
        // Gives a request that is sent too early the time to show up. The check that follows
        // covers the calls of both servers, not only the channel's.
        stage.Steps(10);
        Assert.Empty(stage.Calls);

        PeerSession login = stage.Peer.Sessions.First(s => s.Listener == PeerListener.Login);
        login.Send(EngineMessages.MoveServerSC(stage.Peer.ChannelTarget()));
        stage.Until(() => ChannelRequests().Length == 3, "the three requests reach the channel");

        Assert.Equal(["cs_user_login", "cs_user_info", "cs_inven_info"], ChannelRequests());
        Assert.Equal("close", stage.View.Shown[^1]);
        Assert.Equal(0, Net.PendingCount);
    }

    [Fact]
    public void Link_lost_before_a_request_held_then_sent_after_the_recovery_answer()
    {
        AnswerRecovery();
        LoggedInOnChannel();
        // The link goes down first, so both requests are made with nothing to carry them and are
        // held instead of sent.
        stage.DropLink();

        Net.cs_mail_info(Me);
        Net.cs_quest_info(Me);
        Assert.True(Net.IsRecovering);
        Assert.Equal(2, Net.HeldCount);
        Assert.Equal("reconnect", stage.View.Shown[^1]);

        // The leave step waits more than one second of the engine's clock, whatever real time does.
        stage.Steps(50);
        // After 50 steps the leave wait is still running and after 52 it is over, so the two
        // checks pin its end to a window of two steps. Changing the wait or the length of a step
        // breaks them.
        Assert.Equal(CNetwork.ConnectRecovery.TryLeave, Net.RecoveryState);
        stage.Steps(2);
        Assert.NotEqual(CNetwork.ConnectRecovery.TryLeave, Net.RecoveryState);

        // Waiting for the last held request is enough: the order check then shows that
        // cs_mail_info came before it.
        stage.Until(() => stage.Count("cs_quest_info") == 1, "the held requests go out after sc_recovery");
        Assert.Equal(["cs_user_login", "cs_recovery", "cs_mail_info", "cs_quest_info"], ChannelRequests());
        Assert.False(Net.IsRecovering);
        Assert.Equal("close", stage.View.Shown[^1]);
    }

    [Fact]
    public void Link_lost_during_a_request_its_reply_is_lost_and_it_is_not_sent_again()
    {
        AnswerRecovery();
        LoggedInOnChannel();
        // The peer receives the request and closes the session instead of replying, so the request
        // is in the channel's list while its reply can no longer come.
        stage.Answer(Rmi.Common.cs_mail_info, (s, _) => s.Close());
        int replies = 0;
        Net.act_mail_info = (_, _) => replies++;

        Net.cs_mail_info(Me);
        stage.Until(() => !Net.network_status(), "the server drops the link on the request");
        Net.cs_friend_info(Me);
        stage.Until(() => stage.Count("cs_friend_info") == 1, "the next request goes after the recovery");
        // More steps after the recovery, so that a second cs_mail_info or a late reply would be
        // seen by the checks below.
        stage.Steps(10);

        Assert.Equal(["cs_user_login", "cs_mail_info", "cs_recovery", "cs_friend_info"], ChannelRequests());
        Assert.Equal(0, replies);
    }

    [Fact]
    public void Back_from_the_background_with_a_live_link_leaves_redials_and_keeps_requests_in_order()
    {
        bool holdRecovery = true;
        AnswerRecovery(() => holdRecovery);
        LoggedInOnChannel();
        Net.cs_mail_info(Me);
        stage.Until(() => stage.Count("cs_mail_info") == 1, "a request on the live link");

        // Going to the background does nothing; coming back starts the recovery.
        stage.Host.Runtime.SetPaused(true);
        stage.Steps(5);
        Assert.False(Net.IsRecovering);
        stage.Host.Runtime.SetPaused(false);
        // Checked without a step in between: the recovery has begun by the time SetPaused returns.
        Assert.True(Net.IsRecovering);

        Net.cs_quest_info(Me);
        Net.cs_coordi_info(Me);
        // The peer now has cs_recovery but withholds the answer, which freezes the recovery at the
        // point where the two earlier requests are still held.
        stage.Until(() => stage.Count("cs_recovery") == 1, "the recovery reaches the channel again");
        Assert.Equal(2, Net.HeldCount);

        // Sent after cs_recovery and before sc_recovery: goes at once, ahead of the held ones.
        Net.cs_inven_info(Me);
        stage.Until(() => stage.Count("cs_inven_info") == 1, "a new request goes at once");
        holdRecovery = false;
        // The withheld answer is sent by hand to the present channel session; this is what
        // releases the held requests.
        stage.PeerSender.sc_recovery(stage.ChannelSession().Id, CPackOption.Basic, Me, 1);
        stage.Until(() => stage.Count("cs_coordi_info") == 1, "the held requests follow sc_recovery");

        // cs_inven_info was made last yet comes before cs_quest_info and cs_coordi_info, because
        // it was sent while those two still waited for sc_recovery. The held pair keeps its own
        // order.
        Assert.Equal(
            ["cs_user_login", "cs_mail_info", "cs_recovery", "cs_inven_info", "cs_quest_info", "cs_coordi_info"],
            ChannelRequests());
        // The live link was left with a proper leave message, which the peer logged on its channel
        // listener, and not just cut.
        Assert.Contains(stage.Peer.Log, r => r.Kind == PeerRecordKind.Message && r.Internal == PackInternal.ePID_CS_Leave && r.Listener == PeerListener.Channel);
    }

    /// <summary>
    /// The leave wait ends between 50 and 52 steps when nothing disturbs it. Here 30 steps pass,
    /// the app returns from the background, and 30 more pass. After 60 steps in all the state is
    /// still TryLeave, so the return restarted the wait.
    /// </summary>
    [Fact]
    public void A_return_from_the_background_during_a_recovery_starts_it_again_from_the_leave()
    {
        AnswerRecovery();
        LoggedInOnChannel();
        stage.DropLink();
        Net.cs_mail_info(Me);
        stage.Steps(30);
        stage.Host.Runtime.SetPaused(true);
        stage.Host.Runtime.SetPaused(false);
        stage.Steps(30);
        Assert.Equal(CNetwork.ConnectRecovery.TryLeave, Net.RecoveryState);
        stage.Until(() => stage.Count("cs_mail_info") == 1, "the held request still goes");
    }

    [Fact]
    public void A_dial_that_fails_three_times_offers_retry_or_quit_and_a_retry_recovers()
    {
        AnswerRecovery();
        LoggedInOnChannel();
        NetAddress login = Net.server_patch;
        // Redials go to server_patch, so a port where nothing listens makes each of them fail. The
        // working address is kept above for the retry.
        Net.server_patch = new NetAddress("127.0.0.1", NetworkStage.DeadPort());
        stage.DropLink();

        Net.cs_mail_info(Me);
        // Measured on the engine's clock, which the steps advance, so the result does not depend
        // on how fast the machine runs.
        long start = stage.Host.Clock.Ticks;
        stage.Until(() => stage.View.Shown.Contains("offer"), "three failed dials lead to the question");
        double waited = (stage.Host.Clock.Ticks - start) / (double)TimeSpan.TicksPerSecond;

        // 1 s before the first dial, then 2 s and 4 s before the next two (plus the frames the failed dials take).
        Assert.InRange(waited, 7.0, 14.0);
        Assert.True(Net.IsOfferingRetry);
        // While the question is open the service neither asks again nor sends the held request,
        // however many steps pass.
        stage.Steps(200);
        Assert.Equal(1, stage.View.Shown.Count(s => s == "offer"));
        Assert.Equal(0, stage.Count("cs_mail_info"));

        // The address is put back before Retry is called; in the other order the new attempt could
        // dial the dead port again.
        Net.server_patch = login;
        stage.View.Retry!();
        stage.Until(() => stage.Count("cs_mail_info") == 1, "the retry recovers and the held request goes");
        Assert.False(Net.IsOfferingRetry);
    }

    [Fact]
    public void Quitting_at_the_offer_shuts_the_service_down_and_asks_the_app_to_end()
    {
        LoggedInOnChannel();
        Net.server_patch = new NetAddress("127.0.0.1", NetworkStage.DeadPort());
        stage.DropLink();
        Net.cs_mail_info(Me);
        // The view's Quit callback is set once the question is shown, so its presence marks that
        // moment.
        stage.Until(() => stage.View.Quit is not null, "the question is asked");

        stage.View.Quit!();

        // No step runs after Quit, so the state, the released Core and the quit request are all in
        // place when the callback returns.
        Assert.Equal(CNetwork.ConnectState.Leave, Net.connect_state);
        Assert.Null(Net.Core);
        Assert.True(stage.Host.Runtime.QuitRequested);
    }

    [Fact]
    public void A_refused_move_does_not_leave_the_requests_parked_on_the_login_server()
    {
        stage.Dispose();
        stage = new NetworkStage(peer =>
        {
            // The fault is limited to the login listener and stays on until the test clears it, so
            // each redial meets the same refusal.
            peer.Fault = PeerFault.RefuseMove;
            peer.FaultListener = PeerListener.Login;
        });
        stage.Until(() => stage.Peer.Sessions.Any(s => s.Authed), "the login server has authenticated the client");
        Net.cs_user_login("device-1", 0, 0);
        stage.Until(() => Net.IsRecovering, "the refused move starts the recovery");

        stage.Until(() => stage.View.Shown.Contains("offer"), "the login server keeps refusing: the player is asked");
        // The count includes the first connection, so at least two of the accepted ones are
        // redials.
        Assert.True(stage.Peer.Log.Count(r => r.Kind == PeerRecordKind.Accepted && r.Listener == PeerListener.Login) >= 3);

        stage.Peer.Fault = PeerFault.None;
        stage.View.Retry!();
        stage.Until(() => stage.Count("cs_user_login") == 1, "the login goes once the channel is reached");
        // The login was held through all the failed attempts and goes exactly once. No cs_recovery
        // comes before it, as no player had logged in.
        Assert.Equal(["cs_user_login"], ChannelRequests());
    }

    [Fact]
    public void A_leave_refused_before_authentication_counts_as_the_link_down()
    {
        // A login server that accepts the socket and never authenticates it.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // The accepted sockets are kept so that they stay open until the end; the stage does not
        // own them, so the finally block disposes them.
        var accepted = new List<Socket>();
        try
        {
            Net.server_patch = new NetAddress("127.0.0.1", (ushort)((IPEndPoint)silent.LocalEndpoint).Port);
            stage.Until(() => Net.network_status(), "the socket is up");
            // AcceptSocket blocks until a connection is there, so it is called only after the
            // client reports its socket up.
            accepted.Add(silent.AcceptSocket());

            stage.Host.Runtime.SetPaused(false);
            stage.Host.Runtime.SetPaused(true);
            stage.Host.Runtime.SetPaused(false);
            // Long enough to pass the leave wait, which ends between 50 and 52 steps in the
            // link-loss test.
            stage.Steps(55);

            // The engine refused the leave; the service closed the link itself and dials again.
            stage.WithinSteps(60, silent.Pending, "the login server is dialled again, well before a leave would time out");
            accepted.Add(silent.AcceptSocket());
        }
        finally
        {
            accepted.ForEach(s => s.Dispose());
            silent.Stop();
        }
    }

    [Fact]
    public void A_moved_join_on_another_port_than_the_channel_holds_every_request_for_a_later_recovery()
    {
        // The peer's channel listens on another port, so the client completes the moved join but
        // does not take the place it reached for the channel.
        Net.ChannelPort = NetworkStage.DeadPort();
        stage.Until(() => Net.IsReconnected, "the moved join is reached");
        Assert.False(Net.IsChannel);

        Net.cs_mail_info(Me);
        stage.Steps(20);

        Assert.Equal(1, Net.HeldCount);
        Assert.Empty(ChannelRequests());
    }

    [Fact]
    public void A_held_request_sends_its_list_as_it_was_when_the_request_was_made()
    {
        List<Coordi>? received = null;
        stage.Answer(Rmi.Common.cs_coordi_update, (_, rm) =>
        {
            // The peer decodes the message with a stub of its own, so the test sees the list as it
            // came over the wire and not the client's object.
            var peerStub = new Rmi.Stub { cs_coordi_update = (_, _, _, _, list) => { received = list; return true; } };
            peerStub.ProcessMsg(rm);
        });
        AnswerRecovery();
        LoggedInOnChannel();
        stage.DropLink();

        var outfit = new List<Coordi> { new() { Slot = 1, Item = 100, Category = 2 }, new() { Slot = 1, Item = 200, Category = 3 } };
        Net.cs_coordi_update(Me, 1, outfit);
        // The caller's list is changed while the request is held. If the request kept a reference
        // to it, the server would receive item 999 in place of 100 and 200.
        outfit.Clear();
        outfit.Add(new Coordi { Slot = 1, Item = 999, Category = 9 });

        stage.Until(() => received is not null, "the held outfit reaches the server");
        Assert.Equal([100, 200], received!.Select(c => c.Item));
    }

    [Fact]
    public void A_request_too_large_for_one_message_is_refused_at_once_with_a_report()
    {
        stage.ReachChannel();
        var refused = new List<string>();
        Net.RequestRefused += (call, _) => refused.Add(call);

        bool taken = Net.cs_report_bug(Me, 0, new string('x', 3000));

        // The refusal is complete when the call returns: it gives false and has raised
        // RequestRefused, with no step in between.
        Assert.False(taken);
        Assert.Equal(["cs_report_bug"], refused);
        Assert.Contains(stage.Host.Reports, r => r.Contains("cs_report_bug refused", StringComparison.Ordinal));
        // Neither count can be negative, so a sum of zero means the refused request is in neither
        // queue.
        Assert.Equal(0, Net.HeldCount + Net.PendingCount);
        // The same call with 1000 characters is taken, so the limit for this text lies between
        // 1000 and 3000 characters.
        Assert.True(Net.cs_report_bug(Me, 0, new string('x', 1000)));
        stage.Until(() => stage.Count("cs_report_bug") == 1, "a report that fits goes");
    }

    [Fact]
    public void Requests_waiting_for_the_channel_are_held_when_the_login_server_drops_the_link_and_go_after_the_recovery()
    {
        stage.Dispose();
        stage = new NetworkStage(peer => peer.Settings.AutoMove = false);
        stage.Until(() => stage.Peer.Sessions.Any(s => s.Authed), "the login server has authenticated the client");
        stage.Steps(2);
        Net.cs_user_login("device-1", 0, 0);
        Net.cs_user_info(Me);
        Assert.Equal(2, Net.PendingCount);

        // Turned on again before the drop, so that the redial is moved on to the channel.
        stage.Peer.Settings.AutoMove = true;
        stage.DropLink();
        // The requests pass from pending to held as part of losing the link; no step is needed
        // after DropLink.
        Assert.Equal(0, Net.PendingCount);
        Assert.Equal(2, Net.HeldCount);
        Assert.True(Net.IsRecovering);

        // Nobody has logged in yet, so there is no session to take back: the held requests go at the join.
        stage.Until(() => ChannelRequests().Length == 2, "the held requests reach the channel");
        Assert.Equal(["cs_user_login", "cs_user_info"], ChannelRequests());
        Assert.Equal(0, stage.Count("cs_recovery"));
    }

    [Fact]
    public void A_dial_whose_server_never_moves_it_counts_as_failed_after_a_bound()
    {
        AnswerRecovery();
        LoggedInOnChannel();
        // The redial still reaches a login server that answers, but no move follows. Only a time
        // limit on the attempt can end it, since no dial fails.
        stage.Peer.Settings.AutoMove = false;
        stage.DropLink();
        Net.cs_mail_info(Me);

        stage.Until(() => stage.View.Shown.Contains("offer"), "the stalled attempts lead to the question");
        stage.Peer.Settings.AutoMove = true;
        stage.View.Retry!();
        stage.Until(() => stage.Count("cs_mail_info") == 1, "the retry recovers");
    }

    [Fact]
    public void A_retry_question_put_away_unanswered_counts_as_a_retry()
    {
        AnswerRecovery();
        LoggedInOnChannel();
        // Brings the service to the open question and returns the working login address, which has
        // to be put back for the retry to succeed.
        NetAddress login = stage.ToTheRetryQuestion(Me);

        Net.server_patch = login;
        // Closes the question without calling Retry or Quit. The address is restored first because
        // closing it is itself what starts the next attempt.
        stage.View.OfferOpen = false;
        stage.Until(() => stage.Count("cs_mail_info") == 1, "the service tries again by itself and recovers");
        Assert.False(Net.IsOfferingRetry);
    }
}

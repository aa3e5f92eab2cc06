/*
 * Drives the service into lost links, refused moves, unanswered leaves and open retry questions,
 * and checks what it dials, shows and holds back. A typical test logs in on the channel, breaks
 * the link or sets a fault on the peer, makes a request so that something is waiting, and runs
 * frames until the outcome shows. Dials are counted from the peer's log and waits are measured on
 * the host's game clock. Held requests go out once the peer answers `cs_recovery`, so tests that
 * expect them to arrive script that answer first.
 */
using RemoteClass;
using Tessel;
using Velmora.Client;
using Velmora.TestPeer.Game;

namespace Client.Tests.Network;

/// <summary>
/// The rules of the request gate and the recovery that the scenarios of <see cref="RecoveryTests"/> pass by: what
/// counts as a failed attempt, how long each step waits, and what the player's question stops while it is open.
/// </summary>
public sealed class GateRuleTests : IDisposable
{
    /// <summary>
    /// Static because the static `EntryPoints` data uses it too.
    /// </summary>
    private static readonly Guid Me = Guid.NewGuid();
    /// <summary>
    /// Not readonly: one test replaces it with a stage whose peer has a fault set before it starts.
    /// </summary>
    private NetworkStage stage = new();

    public void Dispose() => stage.Dispose();

    private CNetwork Net => stage.Network;

    /// <summary>
    /// Counts connections the login listener accepted, including the first one of the session; a
    /// dial to a dead port leaves no trace here.
    /// </summary>
    private int LoginDials => stage.Peer.Log.Count(r => r.Kind == PeerRecordKind.Accepted && r.Listener == PeerListener.Login);

    /// <summary>
    /// Game time, which advances with the frames and not with the real time spent waiting for
    /// sockets.
    /// </summary>
    private double Seconds => stage.Host.Clock.Ticks / (double)TimeSpan.TicksPerSecond;

    private void AnswerRecovery(Func<bool>? holdBack = null) => stage.AnswerRecovery(Me, holdBack);

    private void LoggedInOnChannel() => stage.LoggedInOnChannel(Me);

    /// <summary>Runs frames until <paramref name="n"/> login dials were accepted; the game time of each.</summary>
    private List<double> DialTimes(int n)
    {
        var times = new List<double>();
        // Starts from the dials already made, so only later ones are timed.
        int seen = LoginDials;
        stage.Until(() =>
        {
            // Dials first seen in the same check get the same time, so none is lost when the count
            // jumps by more than one.
            for (int now = LoginDials; seen < now; seen++) times.Add(Seconds);
            return times.Count >= n;
        }, $"{n} dials of the login server");
        return times;
    }

    [Fact]
    public void Refused_moves_count_toward_the_question_and_each_wait_before_the_next_dial_is_longer()
    {
        // The old stage goes first: both use the same static singletons and port settings, and
        // disposing it later would reset those of the new one.
        stage.Dispose();
        stage = new NetworkStage(peer =>
        {
            peer.Fault = PeerFault.RefuseMove;
            peer.FaultListener = PeerListener.Login;
        });
        // This opening connection is the first login dial, which is why two timed dials make three
        // in the count below.
        stage.Until(() => stage.Peer.Sessions.Any(s => s.Authed), "the login server has authenticated the client");
        Net.cs_user_login("device-1", 0, 0);

        List<double> dials = DialTimes(2);
        stage.Until(() => stage.View.Shown.Contains("offer"), "the refusals lead to the question");
        Assert.Equal(2, dials.Count);
        // The first wait is measured from clock zero, so it includes the opening connection. With
        // a first of 4.2 s, the second must be above 3.7 s.
        double first = dials[0] - 0, second = dials[1] - dials[0];
        Assert.True(second > first - 0.5 && second >= 3.5, $"the waits before the dials: {first:0.00} s, then {second:0.00} s");
        Assert.Equal(3, LoginDials);
        Assert.True(Net.IsOfferingRetry);
    }

    [Fact]
    public void A_link_lost_with_nothing_waiting_starts_no_recovery_until_the_next_request()
    {
        AnswerRecovery();
        LoggedInOnChannel();
        int dials = LoginDials;
        stage.DropLink();
        stage.RunFor(12);
        Assert.False(Net.IsRecovering);
        Assert.Equal(dials, LoginDials);
        Assert.Empty(stage.View.Shown);

        Net.cs_mail_info(Me);
        // No frame has run since the request, so the recovery starts inside the call itself.
        Assert.True(Net.IsRecovering);
        stage.Until(() => stage.Count("cs_mail_info") == 1, "the next request brings the link back and goes");
    }

    [Fact]
    public void A_leave_left_unanswered_is_waited_on_for_its_time_then_the_service_closes_the_link_itself()
    {
        AnswerRecovery();
        LoggedInOnChannel();
        // the channel keeps the connection but never answers a leave
        stage.Peer.Fault = PeerFault.IgnoreLeave;
        stage.Peer.FaultListener = PeerListener.Channel;
        int dials = LoginDials;
        // Pausing and resuming starts a recovery while the link is still up, so the service has to
        // leave the channel before it can dial again.
        stage.Host.Runtime.SetPaused(true);
        stage.Host.Runtime.SetPaused(false);
        double asked = Seconds;

        // the leave step's own wait, then the leave; then no dial while the leave's answer may still come
        stage.Until(() => Net.RecoveryState == CNetwork.ConnectRecovery.TryConnect, "the leave is asked");
        double leaveAt = Seconds;
        // Stops half a second short of the limit, so a dial or a closed link seen here came too
        // early.
        stage.RunFor(CNetwork.LeaveAnswerSeconds - 0.5);
        Assert.Equal(dials, LoginDials);
        Assert.True(Net.network_status(), "the link is kept while the leave may still be answered");

        stage.Until(() => LoginDials > dials, "after the wait the link is closed and the login server dialled");
        Assert.True(Seconds - leaveAt >= CNetwork.LeaveAnswerSeconds, $"dialled {Seconds - leaveAt:0.00} s after the leave");
        // The wait is seen only at whole frames of 0.02 s; the 0.05 s allowance covers about two
        // of them.
        Assert.True(leaveAt - asked >= CNetwork.LeaveStepSeconds - 0.05);
        stage.Peer.Fault = PeerFault.None;
        stage.Until(() => stage.Count("cs_recovery") == 1, "the recovery completes");
    }

    [Fact]
    public void A_request_made_once_the_moved_join_is_reached_goes_after_the_recovery_call()
    {
        bool hold = true;
        // The peer receives `cs_recovery` but leaves it unanswered while `hold` is true, which
        // keeps the service between the moved join and the end of the recovery.
        AnswerRecovery(() => hold);
        LoggedInOnChannel();
        stage.DropLink();
        Net.cs_mail_info(Me);
        stage.Until(() => Net.IsReconnected, "the recovery reaches the moved join");
        Net.cs_quest_info(Me);
        // The quest request arrives although the recovery is unanswered, while the mail request
        // made before the join stays held.
        stage.Until(() => stage.Count("cs_recovery") == 1 && stage.Count("cs_quest_info") == 1, "both reach the channel");
        hold = false;
        // The peer will not answer the call it already held back, so the test sends that answer by
        // hand.
        stage.PeerSender.sc_recovery(stage.ChannelSession().Id, CPackOption.Basic, Me, 1);
        stage.Until(() => stage.Count("cs_mail_info") == 1, "the held request follows the answer");

        // Heartbeats are dropped from the list, leaving the order of the requests. Both names are
        // known to be present, so neither index is -1.
        string[] calls = stage.ChannelCalls.Where(c => c != "cs_refresh").ToArray();
        Assert.True(Array.IndexOf(calls, "cs_recovery") < Array.IndexOf(calls, "cs_quest_info"), string.Join(' ', calls));
    }

    [Fact]
    public void While_the_question_is_open_nothing_is_dialled_nor_asked_again_past_the_channel_wait()
    {
        LoggedInOnChannel();
        // With the login address on a dead port every dial fails, and the peer needs no script for
        // the recovery.
        Net.server_patch = new NetAddress("127.0.0.1", NetworkStage.DeadPort());
        stage.DropLink();
        Net.cs_mail_info(Me);
        stage.Until(() => stage.View.Shown.Contains("offer"), "three failed dials lead to the question");
        int shown = stage.View.Shown.Count;

        // Runs past the channel wait and the longest pause between dials together, so a timer
        // still running behind the question would have fired.
        stage.RunFor(CNetwork.ChannelWaitSeconds + CNetwork.LongestDialPause + 2);
        Assert.Equal(shown, stage.View.Shown.Count);
        Assert.True(Net.IsOfferingRetry);
        Assert.Equal(CNetwork.ConnectRecovery.None, Net.RecoveryState);
        Assert.False(Net.network_status());
    }

    [Fact]
    public void A_link_lost_during_the_recoverys_own_dial_counts_as_a_failed_dial()
    {
        AnswerRecovery();
        LoggedInOnChannel();
        stage.DropLink();
        // every dial is accepted and closed at once, before any move
        stage.Peer.Fault = PeerFault.CloseAfterAccept;
        stage.Peer.FaultListener = PeerListener.Login;
        Net.cs_mail_info(Me);
        double start = Seconds;
        stage.Until(() => stage.View.Shown.Contains("offer"), "three lost dials lead to the question");
        // counted as each link drops, not only when the channel wait runs out
        Assert.True(Seconds - start < CNetwork.ChannelWaitSeconds, $"asked after {Seconds - start:0.00} s");
        // One is taken off for the login dial made when the stage first reached the channel.
        Assert.Equal(CNetwork.MaxDialAttempts, LoginDials - 1);
    }

    [Fact]
    public void Coming_back_from_the_background_puts_an_open_question_away_and_starts_again()
    {
        AnswerRecovery();
        LoggedInOnChannel();
        NetAddress login = stage.ToTheRetryQuestion(Me);

        // The helper left the address on a dead port; it must be put back before the resume, or
        // the fresh recovery would dial that port.
        Net.server_patch = login;
        stage.Host.Runtime.SetPaused(true);
        stage.Host.Runtime.SetPaused(false);
        Assert.False(Net.IsOfferingRetry);
        // Both entries were added during the resume, before any further frame: the old question is
        // closed first, then the reconnect notice appears.
        Assert.Equal("offer closed", stage.View.Shown[^2]);
        Assert.Equal("reconnect", stage.View.Shown[^1]);
        stage.Until(() => stage.Count("cs_mail_info") == 1, "the fresh recovery brings the held request through");
    }

    /// <summary>
    /// Each entry pairs a label, used in the failure message, with one way into the service's
    /// connecting code.
    /// </summary>
    public static TheoryData<string, Action<CNetwork>> EntryPoints => new()
    {
        { "a recovery asked for", n => n.RecoveryConnect() },
        { "back from the background", n => n.ResumeRecovery() },
        { "a retry", n => n.RetryAfterOffer() },
        { "the retry button", n => n.fn_network_retry() },
        { "a recovery step", n => n.CheckedRecovery() },
        { "a request", n => n.cs_mail_info(Me) },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void After_shutdown_no_entry_point_dials_or_shows_anything(string reason, Action<CNetwork> enter)
    {
        stage.ReachChannel();
        Net.Disconnect();
        int dials = LoginDials;
        // Drops what was shown on the way to the channel, so the checks below see only what the
        // entry point caused.
        stage.View.Shown.Clear();
        enter(Net);
        stage.RunFor(3);
        // The login server is still listening, so a dial made by mistake would be accepted and
        // counted.
        Assert.True(LoginDials == dials, reason);
        Assert.False(Net.IsRecovering, reason);
        Assert.True(!stage.View.Shown.Contains("offer") && !stage.View.Shown.Contains("reconnect"), $"{reason}: {string.Join(' ', stage.View.Shown)}");
        Assert.Equal(CNetwork.ConnectState.Leave, Net.connect_state);
    }

    [Fact]
    public void A_request_through_the_gate_on_the_channel_runs_at_once_and_waits_anywhere_else()
    {
        // The held request at the end is released by the recovery's answer, so it must be scripted
        // before the link drops.
        AnswerRecovery();
        LoggedInOnChannel();
        int ran = 0;
        Net.query(() => ran++);
        Assert.Equal(1, ran);
        Assert.Equal(0, Net.HeldCount);

        stage.DropLink();
        Net.query(() => ran++);
        // The count is still 1 right after the call: the second action was stored, not run, and
        // goes only when the link is back.
        Assert.Equal(1, ran);
        Assert.Equal(1, Net.HeldCount);
        stage.Until(() => ran == 2, "the held request runs after the recovery");
    }
}

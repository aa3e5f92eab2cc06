/*
 * Checks how a client engine logs in, moves between servers and leaves, against a test peer with a
 * login and a channel listener. Each test builds its own EngineHarness, starts a connection and
 * pumps until a given text turns up in h.Events. It then compares two views of the same run: the
 * events and state on the client's side, and the records in h.Peer.Log on the server's side.
 * PeerFault values make the peer misbehave at one chosen step. Pumping has to come before the
 * asserts on events, as the connection makes its progress while the test waits.
 */
using Tessel;
using Velmora.TestPeer.Game;
using static Net.Tests.Engine.EngineHarness;

namespace Net.Tests.Engine;

public class HandshakeTests
{
    [Fact]
    public void Login_move_and_channel_join_run_in_order_and_number_calls_per_connection()
    {
        using var h = new EngineHarness();
        h.JoinChannel();
        // The whole list is compared, so an extra, missing or swapped event fails. moved=True on a
        // leave means another server follows; on a join it means the client came from one.
        Assert.Equal(
            ["connect True", "join login moved=False", "leave login moved=True", "connect True", "join channel moved=True"],
            h.Events);
        Assert.True(h.Net.IsNetworkAuthed());
        Assert.False(h.Net.IsMovingServer);

        // The channel admitted the client with the key the login server gave in SC_Leave.
        PeerRecord channelAuth = h.Peer.Log.Single(r => r.Listener == PeerListener.Channel && IsEngine(r, PackInternal.ePID_CS_Auth));
        Assert.Equal(h.Net.MoveKey, channelAuth.Auth!.Value.MoveKey);
        // Two empty keys would also be equal, so this rules out a match that proves nothing.
        Assert.NotEqual(Guid.Empty, h.Net.MoveKey);
        // The login auth has no key at all, which is null and not Guid.Empty; a moved client
        // without a key sends Guid.Empty instead.
        Assert.Null(h.Peer.Log.Single(r => r.Listener == PeerListener.Login && IsEngine(r, PackInternal.ePID_CS_Auth)).Auth!.Value.MoveKey);
        Assert.Equal(channelAuth.Session, h.Net.GetSelfRemoteID());

        Assert.True(h.SendCall());
        Assert.True(h.SendCall());
        Assert.True(h.SendCall());
        Assert.True(h.WaitPeer(log => log.Count(IsCall) == 3));

        // Quit: the leave is answered and the engine reports a plain leave.
        Assert.True(h.Net.Leave());
        // Sending stops as soon as Leave is accepted, before the leave event has been pumped. The
        // later total of 4 calls, 3 before and 1 after, shows that this one never reached the
        // peer.
        Assert.False(h.SendCall());
        h.PumpUntilEvent("leave channel moved=False");
        Assert.False(h.Net.IsNetworkConnect());

        // A second login starts numbering again.
        h.ConnectLogin();
        // The first run's join is still in Events, so the wait is for a count of two and not for
        // the text alone.
        h.PumpUntil(() => h.Events.Count(e => e == "join channel moved=True") == 2, "second channel join");
        Assert.True(h.SendCall());
        Assert.True(h.WaitPeer(log => log.Count(IsCall) == 4));

        IReadOnlyList<PeerRecord> log = h.Peer.Log;
        // The first call on a connection carries 2, so three calls give 2, 3, 4 and the first call
        // after the new login gives 2 again. Engine messages carry 0 and leave no gap in the
        // calls' numbers.
        Assert.Equal([2u, 3u, 4u, 2u], log.Where(IsCall).Select(r => r.Order));
        Assert.All(log.Where(r => r.Internal != null), r => Assert.Equal(0u, r.Order));
        // Two runs with a login and a channel auth each make 4. The 3 leaves are the first move,
        // the quit and the second move; the second channel connection is still open here.
        Assert.Equal(4, log.Count(r => IsEngine(r, PackInternal.ePID_CS_Auth)));
        Assert.Equal(3, log.Count(r => IsEngine(r, PackInternal.ePID_CS_Leave)));
        Assert.Empty(h.TextsNow());
    }

    [Fact]
    public void Leave_is_refused_before_authentication_and_when_asked_twice()
    {
        using var h = new EngineHarness(settings: Ephemeral(autoMove: false));
        // Nothing is connected yet, so there is no session to leave.
        Assert.False(h.Net.Leave());
        h.ConnectLogin();
        h.PumpUntilEvent("join login moved=False");
        Assert.True(h.Net.Leave());
        Assert.False(h.Net.Leave());
        Assert.True(h.Net.IsRequestLeave());
        h.PumpUntilEvent("leave login moved=False");
        // A null LeaveTarget marks a plain leave, as opposed to a move. Finding a single record
        // shows that the refused second call sent nothing.
        Assert.Single(h.Peer.Log, r => IsEngine(r, PackInternal.ePID_CS_Leave) && r.LeaveTarget == null);
    }

    [Fact]
    public void Connect_while_connecting_or_connected_changes_nothing()
    {
        using var h = new EngineHarness(settings: Ephemeral(autoMove: false));
        h.ConnectLogin();
        // No pump runs between these two calls, so the second one comes before the client has
        // reported any event.
        h.ConnectLogin();
        h.PumpUntilEvent("join login moved=False");
        h.ConnectLogin();
        Assert.False(h.Net.ReConnect(h.Peer.Settings.LoginAddress, (ushort)h.Peer.LoginPort));
        // Gives an unwanted second connection time to reach the peer's log before it is counted.
        h.PumpFor(TimeSpan.FromMilliseconds(100));
        Assert.Single(h.Peer.Log, r => r.Kind == PeerRecordKind.Accepted);
        Assert.Equal(["connect True", "join login moved=False"], h.Events);
    }

    [Fact]
    public void A_move_the_client_asks_for_carries_it_to_the_target()
    {
        using var h = new EngineHarness(settings: Ephemeral(autoMove: false));
        h.ConnectLogin();
        h.PumpUntilEvent("join login moved=False");
        Assert.True(h.Net.MoveToServer(h.Peer.ChannelTarget()));
        // Calls are refused from the moment the move is accepted, though the client has not left
        // the login server yet.
        Assert.False(h.SendCall());
        h.PumpUntilEvent("join channel moved=True");
        Assert.Equal(["connect True", "join login moved=False", "leave login moved=True", "connect True", "join channel moved=True"], h.Events);
        // The leave message itself names the target, so the peer can tell a move from a quit.
        Assert.Equal(h.Peer.ChannelPort, h.Peer.Log.Single(r => IsEngine(r, PackInternal.ePID_CS_Leave)).LeaveTarget!.m_port);
    }

    [Theory]
    [InlineData(PeerFault.RefuseMove)]
    [InlineData(PeerFault.LeaveRefusesMove)]
    public void A_refused_move_keeps_the_client_on_the_login_server(PeerFault fault)
    {
        using var h = new EngineHarness(p => p.Fault = fault);
        h.ConnectLogin();
        h.PumpUntilEvent("move_fail");
        // No leave and no second connect may appear: the client stays on the connection it already
        // has.
        Assert.Equal(["connect True", "join login moved=False", "move_fail"], h.Events);
        Assert.True(h.Net.IsNetworkAuthed());
        Assert.False(h.Net.IsRequestLeave());
        Assert.False(h.Net.IsMovingServer);

        // Sends are allowed again and still counted from 2.
        Assert.True(h.SendCall());
        Assert.True(h.WaitPeer(log => log.Any(IsCall)));
        Assert.Equal(2u, h.Peer.Log.Single(IsCall).Order);
        h.PumpFor(TimeSpan.FromMilliseconds(50));
        // One accepted connection after the extra pumping shows that the client did not dial again
        // behind the failed move.
        Assert.Single(h.Peer.Log, r => r.Kind == PeerRecordKind.Accepted);
    }

    [Fact]
    public void A_move_before_authentication_sends_no_leave()
    {
        using var h = new EngineHarness(p => p.Fault = PeerFault.MoveBeforeAuth, Ephemeral(autoMove: false));
        h.ConnectLogin();
        // Only the start of the text is matched, so the test does not depend on the moved flag.
        h.PumpUntil(() => h.Events.Any(e => e.StartsWith("join login", StringComparison.Ordinal)), "login join");
        Assert.True(h.Net.IsNetworkAuthed());
        Assert.False(h.Net.IsRequestLeave());
        h.PumpFor(TimeSpan.FromMilliseconds(100));
        Assert.DoesNotContain(h.Peer.Log, r => IsEngine(r, PackInternal.ePID_CS_Leave));
    }

    [Fact]
    public void Version_flags_zero_report_both_texts_and_still_join()
    {
        using var h = new EngineHarness(p => p.Fault = PeerFault.VersionFlagsZero, Ephemeral(autoMove: false));
        h.ConnectLogin();
        h.PumpUntilEvent("join login moved=False");
        // Both texts are expected in this order, and the join above shows that a version mismatch
        // is reported without ending the login.
        Assert.Equal(["Engine Version Error", "Protocol Version Error client"], h.TextsNow());
    }

    [Theory]
    [InlineData(PeerFault.CloseAfterAccept, new[] { "connect True", "leave login moved=False" })]
    [InlineData(PeerFault.LimitThenClose, new[] { "connect True", "limit", "leave login moved=False" })]
    public void A_server_that_closes_at_once_gives_a_connect_then_a_plain_leave(PeerFault fault, string[] expected)
    {
        using var h = new EngineHarness(p => p.Fault = fault);
        h.ConnectLogin();
        h.PumpUntilEvent("leave login moved=False");
        Assert.Equal(expected, h.Events);
        Assert.False(h.Net.IsNetworkConnect());
        // The server ended the connection, so the leave event comes from the loss alone and no
        // leave message was sent for it.
        Assert.DoesNotContain(h.Peer.Log, r => IsEngine(r, PackInternal.ePID_CS_Leave));
    }

    [Fact]
    public void A_connection_lost_between_move_and_leave_answer_still_dials_the_move_target()
    {
        using var h = new EngineHarness(p => p.Fault = PeerFault.DropOnMoveLeave);
        h.ConnectLogin();
        // The answer to the leave never arrives, yet the event still says moved=True, because the
        // target was known before the connection dropped.
        h.PumpUntilEvent("leave login moved=True");

        // The channel sees the move flag with the key the engine holds (none was given), refuses it and closes.
        h.PumpUntil(() => h.Peer.Log.Any(r => r.Kind == PeerRecordKind.MoveKeyRefused), "the channel's refusal");
        PeerRecord auth = h.Peer.Log.Single(r => r.Listener == PeerListener.Channel && IsEngine(r, PackInternal.ePID_CS_Auth));
        // The key is present but empty: a null here would mean that the client did not present
        // itself as moved.
        Assert.Equal(Guid.Empty, auth.Auth!.Value.MoveKey);
        h.PumpUntilEvent("leave channel moved=False");
        Assert.Equal(
            ["connect True", "join login moved=False", "leave login moved=True", "connect True", "leave channel moved=False"],
            h.Events);
    }

    [Fact]
    public void A_move_key_admits_one_client_to_the_channel_only_once()
    {
        using var h = new EngineHarness();
        h.JoinChannel();
        Guid key = h.Peer.Log.Single(r => r.Listener == PeerListener.Channel && r.Auth is { MoveKey: not null }).Auth!.Value.MoveKey!.Value;

        // a second client showing the same key
        using var raw = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        raw.Connect(h.Peer.Settings.ChannelAddress, h.Peer.ChannelPort);
        CMessage auth = EngineMessages.CS_Auth(new AuthRequest(6, 0, 0, false, false, RemoteID.Remote_None, Guid.Empty, key));
        // The header is stamped before the bytes are copied into the frame; stamped later, the
        // values would not be in what is sent.
        auth.StampHeader(RemoteID.Remote_Server, RemoteID.Remote_None, 0);
        // A frame is a 4-byte little-endian length followed by the message, and the length counts
        // its own 4 bytes: a message of 50 bytes is sent with the value 54.
        byte[] frame = new byte[4 + auth.AsSpan().Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        auth.AsSpan().CopyTo(frame.AsSpan(4));
        raw.Send(frame);

        Assert.True(h.WaitPeer(log => log.Any(r => r.Kind == PeerRecordKind.MoveKeyRefused)));
        Assert.Equal(key.ToString(), h.Peer.Log.Single(r => r.Kind == PeerRecordKind.MoveKeyRefused).Text);
    }

    [Fact]
    public void The_channel_refuses_a_client_that_was_not_moved_there()
    {
        using var h = new EngineHarness();
        // Dials the channel port directly, skipping the login server that would have handed out a
        // key.
        h.Net.Connect(h.Peer.Settings.ChannelAddress, (ushort)h.Peer.ChannelPort, 0, 0, true, false);
        h.PumpUntilEvent("leave channel moved=False");
        // The connect itself succeeds; the refusal shows only as a plain leave with no join before
        // it.
        Assert.Equal(["connect True", "leave channel moved=False"], h.Events);
        Assert.Single(h.Peer.Log, r => r.Kind == PeerRecordKind.MoveKeyRefused);
    }

    [Fact]
    public void A_failed_connect_reports_both_families_and_the_error_code()
    {
        using var h = new EngineHarness();
        // The port is read while the peer is still up; once the peer is disposed nothing listens
        // there and the connect is refused.
        int closedPort = h.Peer.LoginPort;
        h.Peer.Dispose();
        h.Net.Connect("127.0.0.1", (ushort)closedPort, 0, 0, true, false);
        h.PumpUntilEvent("connect False");
        string[] texts = h.TextsNow();
        Assert.StartsWith("ConnectException: InterNetwork, ", texts[0], StringComparison.Ordinal);
        Assert.StartsWith("ConnectException: InterNetworkV6, ", texts[1], StringComparison.Ordinal);
        // The summary comes last, after a line for each address family. 10061 is the numeric value
        // of SocketError.ConnectionRefused.
        Assert.Equal("connect failed err = ConnectionRefused / code= 10061", texts[^1]);
        Assert.False(h.Net.IsConnecting);
    }

    [Fact]
    public void An_IPv6_only_server_is_reached_after_the_IPv4_attempt_fails_quietly()
    {
        var settings = PeerSettings.Ephemeral();
        settings.LoginAddress = "::1";
        settings.AutoMove = false;
        using var h = new EngineHarness(settings: settings);
        h.ConnectLogin();
        h.PumpUntilEvent("join login moved=False");
        // A failed IPv4 attempt is reported only when the whole connect fails; here IPv6 succeeds,
        // so no text may appear.
        Assert.Empty(h.TextsNow());
    }

    /// <summary>
    /// Builds new settings on each call, so a test may change them freely. With autoMove false the
    /// client stays on the login server after joining, until the test itself asks for something
    /// else.
    /// </summary>
    internal static PeerSettings Ephemeral(bool autoMove)
    {
        PeerSettings s = PeerSettings.Ephemeral();
        s.AutoMove = autoMove;
        return s;
    }
}

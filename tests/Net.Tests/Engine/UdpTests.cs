/*
 * Runs an engine client against a peer server in the same process and checks how the client
 * starts, gates, guards and ends its UDP channel. A test connects, usually through Joined, then
 * makes the peer send a mode or datagram and pumps the client until a condition holds. Results are
 * read from three places: the peer's log, the texts, events and probes the harness collects, and
 * the state and counters of the client's Udp object. Because sending and pumping are separate
 * steps, a check on something that arrives must come after the pump that waits for it.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Tessel;
using Velmora.TestPeer.Game;

namespace Net.Tests.Engine;

/// <summary>The engine's UDP side channel against the test peer's UDP listener on loopback.</summary>
public class UdpTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, which is read back from the bound
    /// socket. The socket is closed on return so that the engine can bind the same number.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Returns a client that has joined the login server with its UDP channel started but not yet
    /// ready. The tune callback runs after UDP is enabled and before the harness is built, so its
    /// changes are in place when the peer starts.
    /// </summary>
    private static EngineHarness Joined(Action<PeerSettings>? tune = null)
    {
        PeerSettings settings = HandshakeTests.Ephemeral(autoMove: false);
        settings.UdpEnabled = true;
        tune?.Invoke(settings);
        var h = new EngineHarness(
            peer => peer.OnCall(Rmi.Common.cs_refresh, (s, rm) =>
            {
                // Only a call that came in with the UDP option is answered, so a "udp reply" probe
                // shows that both directions went by datagram.
                if (rm.pkop!.IsUdp())
                {
                    peer.Udp!.Send(s, PeerServer.ProbeCall("udp reply"));
                }

                return true;
            }),
            settings);
        // The fourth argument is the client's local UDP port; a port other than 0 is what starts
        // the channel.
        h.Net.Connect(settings.LoginAddress, (ushort)h.Peer.LoginPort, 0, FreeUdpPort(), true, false);
        h.PumpUntilEvent("join login moved=False");
        return h;
    }

    /// <summary>
    /// Fails unless the peer has exactly one session, so call it after the join.
    /// </summary>
    private static PeerSession Session(EngineHarness h) => Assert.Single(h.Peer.Sessions);

    [Fact]
    public void Udp_port_0_starts_no_channel_and_the_authentication_carries_port_0()
    {
        using var h = new EngineHarness(settings: HandshakeTests.Ephemeral(autoMove: false));
        h.ConnectLogin();
        h.PumpUntilEvent("join login moved=False");
        PeerRecord auth = h.Peer.Log.Single(r => EngineHarness.IsEngine(r, PackInternal.ePID_CS_Auth));
        Assert.Equal(0, auth.Auth!.Value.UdpPort);
        Assert.False(h.Net.IsUdpThreadRunning);
        Assert.False(h.Proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Udp, Guid.NewGuid()));
    }

    [Fact]
    public void A_ready_channel_carries_a_call_and_its_reply_and_the_stop_wakes_and_ends_the_thread()
    {
        using EngineHarness h = Joined();
        Assert.True(h.Net.IsUdpThreadRunning);
        Assert.Equal(UdpStateCs.U_PREPARE, h.Net.Udp.udp_state);
        PeerRecord auth = h.Peer.Log.Single(r => EngineHarness.IsEngine(r, PackInternal.ePID_CS_Auth));
        // The port announced in the authentication must be the one the socket is really bound to.
        Assert.Equal(h.Net.Udp.udp_local_port, (ushort)auth.Auth!.Value.UdpPort);

        // Not ready yet: an unforced UDP send goes nowhere.
        Assert.False(h.Proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Udp, Guid.NewGuid()));
        // The mode is sent from the peer's own loop; the client takes it in only while it is
        // pumped, so the wait below must come before the next send.
        h.Peer.Loop.Invoke(() => PeerServer.SendUdpMode(Session(h), eUdpMode.PKUDP_Ready), EngineHarness.Patience);
        h.PumpUntil(() => h.Net.Udp.IsReadyUdp, "the ready mode");
        Assert.True(h.Proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Udp, Guid.NewGuid()));
        h.PumpUntilEvent("probe udp reply");
        // Single also proves that the refused send never reached the peer.
        PeerRecord call = h.Peer.Log.Single(r => r.Kind == PeerRecordKind.UdpMessage);
        Assert.Equal(3u, call.Order); // the refused send drew 2 from the same counter

        Assert.True(h.Net.Leave());
        h.PumpUntilEvent("leave login moved=False");
        Assert.False(h.Net.IsUdpThreadRunning);
        string[] texts = h.TextsNow();
        // The whole filtered sequence is compared, so a missing, extra or misplaced closing text
        // fails the test.
        Assert.Equal(["Evt Closing thread...", "Evt Closing thread... completed."], texts.Where(t => t.StartsWith("Evt", StringComparison.Ordinal)));
    }

    [Fact]
    public void Datagrams_with_a_bad_checksum_or_length_or_an_old_order_number_are_dropped_and_counted()
    {
        using EngineHarness h = Joined();
        PeerSession s = Session(h);
        // Builds a well-formed datagram: the message is stamped with the client's id and the given
        // order number, written into a buffer of the largest size, then cut to the length that
        // Write returns.
        byte[] Datagram(string text, uint order)
        {
            CMessage m = PeerServer.ProbeCall(text);
            m.StampHeader(s.ClientId, RemoteID.Remote_Server, order);
            var d = new byte[UdpDatagram.MAX_UDP_SIZE];
            return d.AsSpan(0, UdpDatagram.Write(d, m.AsSpan())).ToArray();
        }

        byte[] checksumOff = Datagram("checksum", 11);
        // The checksum is the first two bytes, little-endian. Adding 1 makes it wrong for any
        // value, since 65535 wraps to 0.
        BinaryPrimitives.WriteUInt16LittleEndian(checksumOff, (ushort)(BinaryPrimitives.ReadUInt16LittleEndian(checksumOff) + 1));
        byte[] longer = Datagram("length", 11);
        // The length is in bytes 2 and 3; the value put there disagrees with the bytes that
        // arrive.
        BinaryPrimitives.WriteUInt16LittleEndian(longer.AsSpan(2), (ushort)(longer.Length - 3));
        // Order 10 is accepted first. Then a bad checksum, a bad length, a repeat of 10, an older
        // 5 and a three-byte scrap are dropped, which makes five. Both damaged datagrams carry
        // order 11, so if either moved the last order number on, "b" with 11 would be refused as a
        // repeat.
        byte[][] sent = [Datagram("a", 10), checksumOff, longer, Datagram("same", 10), Datagram("older", 5), [1, 2, 3], Datagram("b", 11)];
        foreach (byte[] d in sent)
        {
            Assert.True(h.Peer.Udp!.SendRaw(s, d));
        }

        h.PumpUntil(() => h.Probes.Count == 2 && h.Net.Udp.DroppedDatagrams == 5, "two probes and five drops");
        Assert.Equal(["a", "b"], h.Probes);
        // This holds the order number of the last accepted datagram, not a tally: it is 11
        // although two were accepted.
        Assert.Equal(11u, h.Net.Udp.count_udp_recv);
    }

    [Fact]
    public void The_prepare_request_is_answered_over_tcp_and_the_prepare_and_alive_datagrams_follow_their_intervals()
    {
        using EngineHarness h = Joined(s =>
        {
            // Intervals of 20 ms let the periodic datagrams turn up well within the pump's wait.
            s.UdpTickMs = 20;
            s.UdpAliveTickMs = 20;
        });
        PeerSession s = Session(h);
        h.Peer.Loop.Invoke(() => s.Send(EngineMessages.Start(PackInternal.eUDP_SC_Pre)), EngineHarness.Patience);
        h.PumpUntil(() => h.Peer.Log.Any(r => EngineHarness.IsEngine(r, PackInternal.ePID_CS_AckUdp)), "the UDP acknowledgement");

        // Each mode is followed by a wait for its own datagram, so the prepare datagram is seen
        // before the switch to the alive stage.
        h.Peer.Loop.Invoke(() => PeerServer.SendUdpMode(s, eUdpMode.PKUDP_VPREPARE), EngineHarness.Patience);
        h.PumpUntil(() => h.Peer.Log.Any(r => r.Kind == PeerRecordKind.UdpMessage && r.Internal == PackInternal.eUDP_CS_VPrepare), "a prepare datagram");
        h.Peer.Loop.Invoke(() => PeerServer.SendUdpMode(s, eUdpMode.PKUDP_VREADY), EngineHarness.Patience);
        h.PumpUntil(() => h.Peer.Log.Any(r => r.Kind == PeerRecordKind.UdpMessage && r.Internal == PackInternal.eUDP_CS_VReadyAlive), "an alive datagram");
        Assert.Equal(UdpStateCs.U_VREADY, h.Net.Udp.udp_state);
        Assert.Equal(0, h.Peer.Udp!.Dropped);
    }

    [Fact]
    public void A_datagram_from_another_address_than_the_servers_is_dropped()
    {
        using EngineHarness h = Joined();
        CMessage m = PeerServer.ProbeCall("stranger");
        // Write gives this datagram a matching checksum and length, and order 50 is not old
        // because the client has received none before it.
        m.StampHeader(RemoteID.Remote_None, RemoteID.Remote_Server, 50);
        var d = new byte[UdpDatagram.MAX_UDP_SIZE];
        int n = UdpDatagram.Write(d, m.AsSpan());
        // The first send binds this socket to a port of its own, so the sender shares the loopback
        // address with the server and differs by port.
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.SendTo(d.AsSpan(0, n), new IPEndPoint(IPAddress.Loopback, h.Net.Udp.udp_local_port));
        h.PumpUntil(() => h.Net.Udp.DroppedDatagrams == 1, "the drop");
        // Checked only after the drop was counted; earlier, an empty list could just mean that the
        // datagram had not arrived.
        Assert.Empty(h.Probes);
    }

    [Fact]
    public void A_local_udp_port_in_use_reports_the_start_error_and_closes_the_connection()
    {
        // Declared before the harness, so it is disposed after it and holds the port for the whole
        // test.
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        taken.Bind(new IPEndPoint(IPAddress.Any, 0));
        PeerSettings settings = HandshakeTests.Ephemeral(autoMove: false);
        settings.UdpEnabled = true;
        using var h = new EngineHarness(settings: settings);
        // Joined cannot be used here, because it waits for a join event that this connection never
        // raises.
        h.Net.Connect(settings.LoginAddress, (ushort)h.Peer.LoginPort, 0, ((IPEndPoint)taken.LocalEndPoint!).Port, true, false);
        h.PumpUntilEvent("leave login moved=False");
        Assert.Contains(h.TextsNow(), t => t.StartsWith("UDP__StartError : ", StringComparison.Ordinal));
        Assert.DoesNotContain("join login moved=False", h.Events);
        Assert.False(h.Net.IsUdpThreadRunning);
    }
}

/*
 * Checks how each side of the connection treats faulty frames. The first theory runs a real client
 * engine against a test peer that injects one fault per row, then compares the events, probes and
 * engine texts with that row. The second leaves the engine out and writes a bare length to the
 * peer's login port, so only the peer's own check is exercised.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Tessel;
using Velmora.TestPeer.Game;
using static Net.Tests.Engine.EngineHarness;

namespace Net.Tests.Engine;

public class BadFrameTests
{
    /// <summary>
    /// The length rows sit on both sides of the upper limit: 40965 ends the connection, while 40964
    /// is read as a frame and only draws a call-zero warning.
    /// </summary>
    public static TheoryData<PeerFault, bool, string[], string[]> Faults => new()
    {
        // fault, ends the connection, probes handled, engine texts
        { PeerFault.FrameLengthZero, true, ["before"], ["pksize error : 0"] },
        { PeerFault.FrameLength19, true, ["before"], ["pksize error : 19"] },
        { PeerFault.FrameLength40965, true, ["before"], ["pksize error : 40965"] },
        { PeerFault.FrameLengthNegative, true, ["before"], ["pksize error : -1"] },
        { PeerFault.FrameCutMidBody, true, ["before"], [] },
        { PeerFault.FrameLength40964, false, ["after"], ["ProcessMsg warning msgID 2054  call zero"] },
        { PeerFault.ShortBodyCall, false, ["after"], ["ProcessMsg read error msgID 11 : "] },
        { PeerFault.TrailingBytes, false, ["trailing", "after"], [] },
        { PeerFault.PackMode1, false, ["scrambled", "after"], [] },
        { PeerFault.PackMode2, false, ["mode2", "after"], ["packmode warning 2"] },
        { PeerFault.UnknownCallId, false, ["after"], ["ProcessMsg warning msgID 2054  call zero"] },
        { PeerFault.AliveBurst, false, ["after"], [] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_misbehaving_server_is_dropped_or_disconnected_and_the_next_event_still_runs(
        PeerFault fault, bool ends, string[] probes, string[] textPrefixes)
    {
        using var h = new EngineHarness(p => p.Fault = fault, HandshakeTests.Ephemeral(autoMove: false));
        h.ConnectLogin();
        if (ends)
        {
            h.PumpUntilEvent("leave login moved=False");
            // Comparing the whole list also proves that "probe after" was not handled before the
            // leave.
            Assert.Equal(["connect True", "join login moved=False", "probe before", "leave login moved=False"], h.Events);
            Assert.False(h.Net.IsNetworkConnect());
        }
        else
        {
            h.PumpUntilEvent("probe after");
            Assert.True(h.Net.IsNetworkConnect());
            Assert.True(h.SendCall());
            // IsCall skips engine messages, so handshake traffic cannot satisfy this wait.
            Assert.True(h.WaitPeer(log => log.Any(IsCall)));
        }

        Assert.Equal(probes, h.Probes);
        string[] texts = h.TextsNow();
        // The equal count keeps the loop index inside textPrefixes, and a row with no prefixes
        // demands that the engine stayed silent.
        Assert.Equal(textPrefixes.Length, texts.Length);
        for (int i = 0; i < texts.Length; i++)
        {
            Assert.StartsWith(textPrefixes[i], texts[i], StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(4097)]
    [InlineData(19)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void The_peer_drops_a_client_frame_outside_20_to_4096_bytes(int length)
    {
        using var peer = new PeerServer(HandshakeTests.Ephemeral(autoMove: false)).Start();
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        raw.Connect("127.0.0.1", peer.LoginPort);
        var head = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, length);
        // No body follows, so the peer has to refuse on the four length bytes alone.
        raw.Send(head);
        Assert.True(peer.WaitFor(log => log.Any(r => r.Kind == PeerRecordKind.Closed), Patience));
        Assert.Equal($"bad frame length {length}", peer.Log.Single(r => r.Kind == PeerRecordKind.Closed).Text);
    }
}

using System.Collections.Concurrent;
using Tessel;
using Velmora.TestPeer.Game;

namespace Net.Tests.Engine;

/// <summary>
/// The engine on links in memory to a peer in the same process, each case beside the same case on loopback
/// sockets: what a screen test sees must not depend on which of the two it runs on.
/// </summary>
public class MemoryLinkTests
{
    private static PeerSettings Settings()
    {
        PeerSettings s = HandshakeTests.Ephemeral(autoMove: false);
        // several hundred frames in a burst; the flood guard is not under test here
        s.FrameRate = 1e6;
        s.FrameBurst = 1_000_000;
        return s;
    }

    /// <summary>The peer sends every probe it receives back with the same text.</summary>
    private static EngineHarness Echo(bool inMemory, ConcurrentQueue<string> received) => new(
        peer => peer.OnCall(PeerServer.ProbeCallId, (s, rm) =>
        {
            Assert.True(rm.msg!.Read(out string text));
            received.Enqueue(text);
            s.Send(PeerServer.ProbeCall(text));
            return true;
        }),
        Settings(),
        inMemory);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_of_every_size_arrive_whole_and_in_order_both_ways(bool inMemory)
    {
        var received = new ConcurrentQueue<string>();
        using EngineHarness h = Echo(inMemory, received);
        h.ConnectLogin();
        h.PumpUntilEvent("join login moved=False");

        // from an empty text to the largest message a frame holds: frames that straddle the pipes' segments, many in one read
        int largest = (Defines.MAX_SEND_MESSAGE - PeerServer.ProbeCall(string.Empty).position) / 2;
        int[] lengths = [0, 1, 2, 7, 100, 1000, 1500, largest - 1, largest];
        string[] sent = [.. Enumerable.Range(0, 330).Select(i => new string((char)('a' + (i % 26)), lengths[(i * 7) % lengths.Length]))];
        foreach (string text in sent)
        {
            Assert.True(h.Net.send(RemoteID.Remote_Server, PeerServer.ProbeCall(text), new CPackOption(), false), $"a text of {text.Length} refused");
        }

        h.PumpUntil(() => h.Probes.Count >= sent.Length, "every echo");
        Assert.Equal(sent, received);
        Assert.Equal(sent, h.Probes);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Either_end_closing_ends_the_other_ends_reads_after_what_was_sent(bool inMemory, bool serverCloses)
    {
        var received = new ConcurrentQueue<string>();
        using EngineHarness h = Echo(inMemory, received);
        h.ConnectLogin();
        h.PumpUntilEvent("join login moved=False");
        PeerSession session = Assert.Single(h.Peer.Sessions);

        if (serverCloses)
        {
            // the last words go out before the close
            h.Peer.Loop.Invoke(() => session.Send(PeerServer.ProbeCall("last words")), EngineHarness.Patience);
            session.Close();
        }
        else
        {
            Assert.True(h.Net.send(RemoteID.Remote_Server, PeerServer.ProbeCall("last words"), new CPackOption(), false));
            h.Net.ForceLeave();
        }

        h.PumpUntilEvent("leave login moved=False");
        Assert.True(h.WaitPeer(log => log.Any(r => r.Kind == PeerRecordKind.Closed)), "the peer never saw the session end");
        PeerRecord closed = Assert.Single(h.Peer.Log, r => r.Kind == PeerRecordKind.Closed);
        if (!serverCloses)
        {
            Assert.Equal("closed by the client", closed.Text);
        }

        Assert.False(h.Net.IsNetworkConnect());
        Assert.Equal(["last words"], serverCloses ? h.Probes : received);
    }

    [Fact]
    public void Links_beyond_the_connection_limit_wait_unaccepted_until_sessions_end()
    {
        PeerSettings settings = Settings();
        settings.MaxConnections = 8;
        using var peer = new PeerServer(settings).StartInProcess();
        int Accepted() => peer.Log.Count(r => r.Kind == PeerRecordKind.Accepted);
        var login = new NetAddress(settings.LoginAddress, (ushort)peer.LoginPort);
        var links = Enumerable.Range(0, 10).Select(_ => peer.Dialer!.Dial(login)).ToList();

        // the two beyond the limit wait as in a socket's backlog: dialled, never accepted
        Assert.True(peer.WaitFor(log => log.Count(r => r.Kind == PeerRecordKind.Accepted) == 8, EngineHarness.Patience));
        Assert.False(peer.WaitFor(log => log.Count(r => r.Kind == PeerRecordKind.Accepted) > 8, TimeSpan.FromMilliseconds(300)));
        Assert.All(links, l => Assert.True(l.Connected));

        links[0].Close();
        links[1].Close();
        Assert.True(peer.WaitFor(log => log.Count(r => r.Kind == PeerRecordKind.Accepted) == 10, EngineHarness.Patience));
        Assert.Equal(10, Accepted());
        foreach (ILink l in links)
        {
            l.Close();
        }

        Assert.True(peer.WaitFor(log => log.Count(r => r.Kind == PeerRecordKind.Closed) == 10, EngineHarness.Patience));
    }

    [Theory]
    [InlineData("127.0.0.1", true, "")]
    [InlineData("127.0.0.2", true, "ConnectionRefused")]
    [InlineData("not an address", true, "HostNotFound")]
    [InlineData("127.0.0.1", false, "ConnectionRefused")]
    public void A_dial_where_nothing_listens_fails_as_a_refused_connect(string address, bool listening, string error)
    {
        var peer = new PeerServer(Settings()).StartInProcess();
        var at = new NetAddress(address, (ushort)peer.LoginPort);
        if (!listening)
        {
            peer.Dispose();
        }

        try
        {
            if (error.Length == 0)
            {
                peer.Dialer!.Dial(at).Close();
            }
            else
            {
                var e = Assert.Throws<System.Net.Sockets.SocketException>(() => peer.Dialer!.Dial(at));
                Assert.Equal(error, e.SocketErrorCode.ToString());
            }
        }
        finally
        {
            peer.Dispose();
        }
    }
}

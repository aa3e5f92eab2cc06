using Velmora.TestPeer.Game;

namespace Net.Tests.Engine;

public class PeerLoopTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void A_throwing_handler_is_recorded_and_the_loop_goes_on()
    {
        using PeerServer peer = new PeerServer(PeerSettings.Ephemeral()).Start();
        peer.Loop.Post(() => throw new InvalidOperationException("handler broke"));
        Assert.True(peer.WaitFor(log => log.Any(r => r.Kind == PeerRecordKind.HandlerError && r.Text.Contains("handler broke", StringComparison.Ordinal)), Patience));
        Assert.Equal(7, peer.Loop.Invoke(() => 7, Patience));
    }

    [Fact]
    public void A_log_listener_that_throws_even_on_the_error_record_does_not_stop_the_loop()
    {
        using PeerServer peer = new PeerServer(PeerSettings.Ephemeral()).Start();
        int heard = 0;
        peer.Recorded += _ =>
        {
            Interlocked.Increment(ref heard);
            throw new InvalidOperationException("listener broke");
        };
        peer.Loop.Post(() => throw new InvalidOperationException("handler broke"));
        Assert.Equal(7, peer.Loop.Invoke(() => 7, Patience));
        Assert.True(Volatile.Read(ref heard) >= 1);
    }
}

public class PeerStartTests
{
    [Fact]
    public void A_start_that_fails_on_the_channel_port_releases_the_login_port()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int channelPort = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        int loginPort = FreePort();

        var peer = new PeerServer(new PeerSettings { LoginPort = loginPort, ChannelPort = channelPort });
        Assert.Throws<System.Net.Sockets.SocketException>(() => peer.Start());

        using var again = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, loginPort);
        again.Start();
        peer.Dispose();
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

/*
 * Puts a running server under load over loopback TCP and checks that ordinary clients are still
 * answered. Heartbeats is the shared probe: it times request and reply on a well-behaved client
 * and checks memory, while another thread or its callback makes the load. NewPlayerLogsIn then
 * shows that fresh connections get in. What the server did about the load is read from the host's
 * Peer.Log, often through WaitFor because records can arrive after the client sees the effect. The
 * accept-error test needs no host and drives SurvivingListenerFactory directly over a listener
 * made to fail.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Tessel;
using Velmora.TestPeer;
using Velmora.TestPeer.Game;

namespace Server.Tests;

/// <summary>
/// One client flooding, one never reading, a storm of connections: the others are served all along.
/// The bounds are generous (a loaded machine runs these): a heartbeat within a second, memory under 300 MB.
/// </summary>
public sealed class AttackTests
{
    private static readonly TimeSpan Answered = TimeSpan.FromSeconds(1);
    /// <summary>
    /// 314,572,800 bytes; the L suffix makes the product a long.
    /// </summary>
    private const long MemoryBound = 300L * 1024 * 1024;

    // What the process holds: the heap as it is, and after a full collection when that is above the bound (the
    // tests beside this one leave garbage of their own; what a flood would leave behind is live).
    private static long LiveMemory()
    {
        long heap = GC.GetTotalMemory(false);
        return heap < MemoryBound ? heap : GC.GetTotalMemory(true);
    }

    // Heartbeats every 100 ms for the span, each answered within a second; gives the slowest answer.
    private static TimeSpan Heartbeats(TestClient c, TimeSpan span, Action? between = null)
    {
        TimeSpan slowest = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        // The span is checked before each round and a round ends with a 100 ms pause, so a span of
        // 1 ms normally gives a single heartbeat and 300 ms about three.
        while (clock.Elapsed < span)
        {
            var took = Stopwatch.StartNew();
            c.Proxy.cs_refresh(TestClient.Server, TestClient.Basic, c.Uuid);
            c.Next("sc_refresh");
            slowest = took.Elapsed > slowest ? took.Elapsed : slowest;
            Assert.True(took.Elapsed < Answered, $"a heartbeat took {took.Elapsed.TotalMilliseconds:0} ms");
            // Shifting right by 20 turns bytes into MB for the message, so the bound itself would
            // read as 300.
            Assert.True(LiveMemory() < MemoryBound, $"memory {LiveMemory() >> 20} MB");
            // Runs after the timing, so its own work isn't measured; what it does to the server
            // shows in the next heartbeat.
            between?.Invoke();
            Thread.Sleep(100);
        }

        return slowest;
    }

    private static void NewPlayerLogsIn(WorldHost host, string id)
    {
        using TestClient late = host.Client().Connect();
        // The last two characters of the id make the name, as "device-late-01" gives "Late 01";
        // the id must have at least two. Callers pass different ids, so each login is a new
        // player.
        late.Login(id, "Late " + id[^2..]);
    }

    [Fact]
    public void A_flood_beyond_the_rate_is_refused_in_the_reader_logged_once_a_second_and_cut_while_others_are_served()
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();
        c.Login("device-steady");

        using RawClient flooder = new RawClient(host.Peer.LoginPort).Handshake().Login("device-flood", "Flo");
        // One valid heartbeat is framed once and copied 2000 times, so a single write carries 2000
        // frames and building them doesn't slow the flood.
        var one = new CMessage();
        one.WriteStart((PacketType)Rmi.Common.cs_refresh, CPackOption.Basic, 0, true);
        one.Write(flooder.Uuid);
        byte[] frame = RawClient.Frame(one);
        byte[] batch = new byte[frame.Length * 2000];
        for (int i = 0; i < 2000; i++)
        {
            frame.CopyTo(batch, i * frame.Length);
        }

        // Counted only after a write returns, so a batch cut off midway is left out. It is read
        // after Join has succeeded, when the thread no longer changes it.
        long frames = 0;
        var flood = new Thread(() =>
        {
            try
            {
                // The loop ends only by an exception, which is how the thread learns that the
                // server closed its connection.
                while (true)
                {
                    flooder.Write(batch);
                    frames += 2000;
                }
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
            {
            }
        }) { IsBackground = true };
        var flooding = Stopwatch.StartNew();
        flood.Start();

        // Taken while the flood runs; the new login after it shows that connecting works under
        // load too.
        Heartbeats(c, TimeSpan.FromSeconds(3));
        NewPlayerLogsIn(host, "device-late-01");

        // a session that stays over its budget is cut
        Assert.True(flood.Join(TimeSpan.FromSeconds(20)), "the flooder was never cut");
        double seconds = flooding.Elapsed.TotalSeconds;
        // More than 50 full batches must have gone out, or the checks below would prove little.
        Assert.True(frames > 100_000, $"only {frames} frames flooded");
        Assert.True(host.Peer.WaitFor(log => log.Any(r => r.Kind == PeerRecordKind.Closed && r.Text == "kept sending beyond its rate"), TestClient.Patience));
        IReadOnlyList<PeerRecord> log = host.Peer.Log;
        int reports = log.Count(r => r.Kind == PeerRecordKind.RateLimited);
        // One report a second at most, with some room: a flood of 4.3 s allows 5 + 2 = 7. At least
        // 2 shows that reporting repeats while the flood lasts.
        Assert.InRange(reports, 2, (int)Math.Ceiling(seconds) + 2);
        // Over 100,000 frames were sent, yet fewer than one batch was logged as messages. The
        // steady client's heartbeats are in this count as well.
        Assert.True(log.Count(r => r.Kind == PeerRecordKind.Message && r.Type == (PacketType)Rmi.Common.cs_refresh) < 2000, "refused frames reached the loop");
        // The world's own "rate" notes are held to the same bounds as the peer's log.
        Assert.InRange(host.World.Notes.Count(n => n.Kind == "rate"), 2, (int)Math.Ceiling(seconds) + 2);
        Heartbeats(c, TimeSpan.FromMilliseconds(300));
    }

    [Fact]
    public void A_client_that_never_reads_is_dropped_past_its_send_bound_and_never_holds_the_loop()
    {
        PeerSettings settings = PeerSettings.Ephemeral();
        // A bound of 65,536 bytes, together with the silent client's 1024-byte receive buffer,
        // lets unread replies reach the limit soon.
        settings.SendBound = 64 * 1024;
        using var host = new WorldHost(peer: settings);
        using TestClient c = host.Client().Connect();
        c.Login("device-chatty");
        using RawClient silent = new RawClient(host.Peer.LoginPort, receiveBuffer: 1024).Handshake().Login("device-silent", "Mute");
        // The silent client opens the room and the chatty one joins it, so that chat is relayed to
        // a member who doesn't read.
        Guid room = silent.JoinRoom();
        c.Proxy.cs_room_join(TestClient.Server, TestClient.Basic, c.Uuid, room, 0);
        Assert.Equal(room, c.Next("sc_room_info").Arg<RemoteClass.SCRoomInfo>(0).ROOMID);

        // every line is relayed to the silent member too, and it never reads them
        string line = new('x', 200);
        bool dropped() => host.Peer.Log.Any(r => r.Kind == PeerRecordKind.Dropped);
        var clock = Stopwatch.StartNew();
        // Ends at the drop or after 60 seconds; the assertion after the loop tells which it was.
        while (!dropped() && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // One heartbeat, then 15 lines of chat. Repeating this checks the answering time again
            // and again while the unsent replies pile up.
            Heartbeats(c, TimeSpan.FromMilliseconds(1), () =>
            {
                for (int i = 0; i < 15; i++)
                {
                    c.Proxy.room_message(TestClient.Server, TestClient.Basic, c.Uuid, room, false, line);
                }
            });
        }

        Assert.True(dropped(), "the silent client was never dropped");
        PeerRecord drop = host.Peer.Log.First(r => r.Kind == PeerRecordKind.Dropped);
        Assert.EndsWith("bytes of replies unsent: the client stopped reading", drop.Text, StringComparison.Ordinal);
        // Matched by the dropped record's session, so the closing of some other connection can't
        // satisfy it.
        Assert.True(host.Peer.WaitFor(log => log.Any(r => r.Kind == PeerRecordKind.Closed && r.Session == drop.Session), TestClient.Patience));
        Heartbeats(c, TimeSpan.FromMilliseconds(500));
        NewPlayerLogsIn(host, "device-late-02");
    }

    [Fact]
    public void A_storm_of_connect_and_close_on_both_ports_leaves_the_listeners_serving()
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();
        c.Login("device-calm");
        // Threads with an even index use the first port and the others the second, four on each.
        int[] ports = [host.Peer.LoginPort, host.Peer.ChannelPort];
        int made = 0;
        using var stop = new CancellationTokenSource();
        // each closed with a reset, as a client that vanishes: no TIME_WAIT left to use up the test's own ports
        Thread[] storm = [.. Enumerable.Range(0, 8).Select(k => new Thread(() =>
        {
            // At most 8 × 1500 = 12,000 attempts, fewer when the stop comes first.
            for (int n = 0; n < 1500 && !stop.IsCancellationRequested; n++)
            {
                try
                {
                    using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                    s.Connect(System.Net.IPAddress.Loopback, ports[k % 2]);
                    s.LingerState = new System.Net.Sockets.LingerOption(true, 0);
                    // Eight threads share the counter, hence Interlocked. A failed connect throws
                    // before this and is simply not counted.
                    Interlocked.Increment(ref made);
                }
                catch (System.Net.Sockets.SocketException)
                {
                }
            }
        }) { IsBackground = true })];
        foreach (Thread t in storm)
        {
            t.Start();
        }

        Heartbeats(c, TimeSpan.FromSeconds(3));
        // The storm outlasts the heartbeats unless it runs out of attempts; joining the threads
        // before reading the counter makes the number final.
        stop.Cancel();
        foreach (Thread t in storm)
        {
            t.Join();
        }

        Assert.True(made > 500, $"only {made} connections made");
        NewPlayerLogsIn(host, "device-late-03");
        Heartbeats(c, TimeSpan.FromMilliseconds(300));
    }

    [Fact]
    public void Connections_beyond_the_limit_wait_unaccepted_and_are_taken_as_sessions_end()
    {
        PeerSettings settings = PeerSettings.Ephemeral();
        settings.MaxConnections = 20;
        using var host = new WorldHost(peer: settings);
        int Accepted() => host.Peer.Log.Count(r => r.Kind == PeerRecordKind.Accepted);
        var held = new List<System.Net.Sockets.Socket>();
        try
        {
            for (int i = 0; i < 30; i++)
            {
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                // Added before connecting, so the finally block also disposes a socket whose
                // connect failed.
                held.Add(s);
                s.Connect(System.Net.IPAddress.Loopback, host.Peer.LoginPort);
            }

            // the ten beyond the limit stay in the system's backlog: never accepted, so they hold no handle of the server's
            Assert.True(host.Peer.WaitFor(log => log.Count(r => r.Kind == PeerRecordKind.Accepted) == 20, TestClient.Patience));
            // The wait above shows only that 20 was reached; this half second gives a wrongly
            // accepted 21st time to appear.
            Thread.Sleep(500);
            Assert.Equal(20, Accepted());

            // five sessions end: five of the waiting are taken
            foreach (System.Net.Sockets.Socket s in held.Take(5))
            {
                s.Dispose();
            }

            // 20 + 5 = 25 accepts in the log, because earlier ones stay counted after their
            // sessions end.
            Assert.True(host.Peer.WaitFor(log => log.Count(r => r.Kind == PeerRecordKind.Accepted) == 25, TestClient.Patience));
        }
        finally
        {
            foreach (System.Net.Sockets.Socket s in held)
            {
                // The first five may be disposed a second time here, which a Socket allows.
                s.Dispose();
            }
        }

        // Accepted() is counted anew at each check, since ending sessions can let the last waiting
        // sockets in. Once both counts match, the login below shows that the places were given
        // back.
        Assert.True(host.Peer.WaitFor(log => log.Count(r => r.Kind == PeerRecordKind.Closed) == Accepted(), TestClient.Patience));
        NewPlayerLogsIn(host, "device-late-04");
    }

    /// <summary>The system's listener, whose first accepts fail as they do when the process is out of file handles.</summary>
    private sealed class FailingAccepts(IConnectionListenerFactory inner, int failures) : IConnectionListenerFactory
    {
        /// <summary>
        /// Kept in the factory and counted down by its listeners, so the number of failures is
        /// shared among them.
        /// </summary>
        private int _failures = failures;

        public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
            new Listener(await inner.BindAsync(endpoint, cancellationToken), this);

        private sealed class Listener(IConnectionListener listener, FailingAccepts owner) : IConnectionListener
        {
            public EndPoint EndPoint => listener.EndPoint;

            /// <summary>
            /// With 3 failures the counter goes to 2, 1 and 0, and those calls throw; the fourth
            /// gives -1 and goes to the real listener. The exception leaves the call itself and
            /// doesn't come through the returned task.
            /// </summary>
            public ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default) =>
                Interlocked.Decrement(ref owner._failures) >= 0
                    ? throw new SocketException((int)SocketError.TooManyOpenSockets)
                    : listener.AcceptAsync(cancellationToken);

            public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => listener.UnbindAsync(cancellationToken);

            public ValueTask DisposeAsync() => listener.DisposeAsync();
        }
    }

    [Fact]
    public async Task Accept_errors_are_reported_once_a_second_and_accepting_goes_on()
    {
        // Locked at each use, because the callback may run on a different thread from the test.
        var reports = new List<string>();
        var factory = new SurvivingListenerFactory(
            new FailingAccepts(new SocketTransportFactory(Options.Create(new SocketTransportOptions()), NullLoggerFactory.Instance), failures: 3),
            new SemaphoreSlim(8, 8),
            (_, text) =>
            {
                lock (reports)
                {
                    reports.Add(text);
                }
            });
        // Port 0 lets the system choose a free port, which is read back from the listener's
        // EndPoint.
        IConnectionListener listener = await factory.BindAsync(new IPEndPoint(IPAddress.Loopback, 0));
        try
        {
            using var client = new TcpClient();
            // Connects before anything is accepted, so the client waits in the backlog while the
            // accepts fail.
            await client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.EndPoint).Port);

            // three failed accepts, then the waiting client is taken
            using var patience = new CancellationTokenSource(TestClient.Patience);
            // The token ends a hanging accept, so the test would fail rather than block.
            await using ConnectionContext? accepted = await listener.AcceptAsync(patience.Token);
            Assert.NotNull(accepted);
            lock (reports)
            {
                // Three failures close together must give a single report, which is the
                // once-a-second limit at work.
                Assert.Contains("accept failed, accepting goes on", Assert.Single(reports), StringComparison.Ordinal);
            }
        }
        finally
        {
            await listener.UnbindAsync();
            await listener.DisposeAsync();
        }
    }
}

/*
 * Tests the loop on which the test peer runs its work, and how the peer starts. The loop must
 * survive handlers and log listeners that throw, and must run calls singly and in each session's
 * order whichever thread carries them. The large test has four clients send numbered calls, checks
 * the numbers in the peer's handler and again in the replies, and pumps the clients until the
 * replies are in. The second class checks that a failed start gives back the port it had already
 * taken.
 */
using System.Buffers.Binary;
using Tessel;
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
        // Invoke can return 7 only if the loop still runs work queued after the throwing handler.
        Assert.Equal(7, peer.Loop.Invoke(() => 7, Patience));
    }

    [Fact]
    public void A_log_listener_that_throws_even_on_the_error_record_does_not_stop_the_loop()
    {
        using PeerServer peer = new PeerServer(PeerSettings.Ephemeral()).Start();
        int heard = 0;
        // The listener throws on each record it hears, so the record of an error brings another
        // error with it; that must not stop the loop.
        peer.Recorded += _ =>
        {
            Interlocked.Increment(ref heard);
            throw new InvalidOperationException("listener broke");
        };
        peer.Loop.Post(() => throw new InvalidOperationException("handler broke"));
        Assert.Equal(7, peer.Loop.Invoke(() => 7, Patience));
        Assert.True(Volatile.Read(ref heard) >= 1);
    }

    // Calls run where they arrive when the loop is free, else on the loop: either way one at a time, each
    // session's in its order, none before work queued ahead of it.
    [Fact]
    public void Calls_run_one_at_a_time_in_each_sessions_order_whether_the_loop_or_their_connection_runs_them()
    {
        const int Clients = 4;
        PeerSettings settings = PeerSettings.Ephemeral();
        // Each client sends 750 calls, mostly in bursts, so the frame limits are set far above
        // that.
        settings.FrameRate = 1e6;
        settings.FrameBurst = 1_000_000;
        using PeerServer peer = new PeerServer(settings).Start();
        var peerProxy = new Rmi.Proxy();
        peerProxy.SetOwner(peer);
        // The two thread counters are plain increments, which is correct only while calls run one
        // at a time, the rule under test.
        int running = 0, onLoopThread = 0, onConnection = 0;
        // Faults are noted here and asserted at the end, since an assert in the handler would
        // throw on the peer's side, away from the test's thread. ??= keeps the first one.
        string? fault = null;
        bool holding = false;
        var due = new Dictionary<int, long>();
        peer.OnCall(Rmi.Common.cs_refresh, (session, rm) =>
        {
            if (Interlocked.Increment(ref running) != 1)
                fault ??= "two calls ran at once";
            // This must hold on a connection's thread too, whenever it runs a call in the loop's
            // place; the thread's name below tells the two apart.
            if (!peer.Loop.IsLoopThread)
                fault ??= "a call ran outside the loop";
            if (Volatile.Read(ref holding))
                fault ??= "a call ran before the work queued ahead of it";
            Assert.True(rm.msg!.Read(out Guid tag));
            (int client, long seq) = Untag(tag);
            // A client not yet in the dictionary is due 0. After calls 0 and 1 the next due is 2,
            // so a 3 arriving then is a fault.
            if (seq != due.GetValueOrDefault(client))
                fault ??= $"client {client}'s call {seq} ran when {due.GetValueOrDefault(client)} was due";
            due[client] = seq + 1;
            _ = Thread.CurrentThread.Name == "TestPeer game loop" ? onLoopThread++ : onConnection++;
            Interlocked.Decrement(ref running);
            return peerProxy.sc_refresh(session.Id, CPackOption.Basic, seq.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });

        var nets = new CoreClientNet[Clients];
        var proxies = new Rmi.Proxy[Clients];
        var replies = new long[Clients];
        long sent = 0;
        try
        {
            for (int c = 0; c < Clients; c++)
            {
                // The lambdas below run after c has moved on, so each needs its own copy.
                int client = c;
                bool joined = false;
                nets[c] = new CoreClientNet();
                proxies[c] = new Rmi.Proxy();
                var stub = new Rmi.Stub
                {
                    sc_refresh = (_, _, text) =>
                    {
                        // Replies must come back in order as well: the text has to equal the
                        // number of replies this client already has, starting at 0.
                        Assert.Equal(replies[client].ToString(System.Globalization.CultureInfo.InvariantCulture), text);
                        replies[client]++;
                        return true;
                    },
                };
                nets[c].Attach(proxies[c], stub);
                // The join on the login server has moved false, so joined turns true only at the
                // channel, and |= keeps it so.
                nets[c].server_join_handler = info => joined |= info.moved;
                nets[c].Connect(settings.LoginAddress, (ushort)peer.LoginPort, 0, 0, true, false);
                PumpUntil(nets, () => joined, "a channel join");
            }

            // Gives all clients the same sequence number in each step, so sent counts the calls
            // per client and not the total.
            void Send(int calls)
            {
                for (int i = 0; i < calls; i++)
                {
                    for (int c = 0; c < Clients; c++)
                        Assert.True(proxies[c].cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, Tag(c, sent)));
                    sent++;
                }
            }

            // one call each at a time: the loop is free as they come
            for (int round = 0; round < 50; round++)
            {
                Send(1);
                // The next round starts only when all replies are in, which leaves the loop idle
                // for the next calls.
                PumpUntil(nets, () => replies.All(r => r == sent), "the replies of a round");
            }

            // the loop busy with work queued first: the calls wait for it
            using var release = new ManualResetEventSlim();
            // Set before the blocking job is queued and cleared as that job's last step, so a call
            // that still sees true has overtaken it. The job's wait is bounded, so a failing test
            // cannot hold the loop for good.
            Volatile.Write(ref holding, true);
            peer.Loop.Post(() =>
            {
                release.Wait(Patience);
                Volatile.Write(ref holding, false);
            });
            Send(200);
            // Lets the calls reach the peer while its loop is still blocked.
            Thread.Sleep(100);
            release.Set();
            // and more while those still wait their turn
            Send(200);
            PumpUntil(nets, () => replies.All(r => r == sent), "the replies of the calls held back");

            // every client at once, as fast as it sends
            Send(300);
            PumpUntil(nets, () => replies.All(r => r == sent), "the replies of the burst");
        }
        finally
        {
            foreach (CoreClientNet? net in nets)
                net?.Dispose();
        }

        Assert.Null(fault);
        // The counters are read on the loop, where calls change them. Both must be above zero, or
        // one of the two ways to run a call went untested.
        Assert.True(peer.Loop.Invoke(() => onConnection, Patience) > 0, "no call ran on its connection's thread");
        Assert.True(peer.Loop.Invoke(() => onLoopThread, Patience) > 0, "no call ran on the loop's thread");
    }

    /// <summary>
    /// Packs the sequence number into bytes 0 to 7 and the client into bytes 8 to 11: client 2 with
    /// call 5 has a 5 in byte 0 and a 2 in byte 8. Untag reads the same positions, so the two must
    /// change together.
    /// </summary>
    private static Guid Tag(int client, long seq)
    {
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteInt64LittleEndian(b, seq);
        BinaryPrimitives.WriteInt32LittleEndian(b[8..], client);
        return new Guid(b);
    }

    private static (int Client, long Seq) Untag(Guid tag)
    {
        Span<byte> b = stackalloc byte[16];
        tag.TryWriteBytes(b);
        return (BinaryPrimitives.ReadInt32LittleEndian(b[8..]), BinaryPrimitives.ReadInt64LittleEndian(b));
    }

    /// <summary>
    /// Pumps all clients and not just the one awaited, as the others may have replies waiting too.
    /// Entries are null for clients not created yet.
    /// </summary>
    private static void PumpUntil(CoreClientNet?[] nets, Func<bool> done, string what)
    {
        DateTime until = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting for {what}");
            foreach (CoreClientNet? net in nets)
                net?.NetLoop();
            Thread.Sleep(1);
        }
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

        // Bound before the peer is disposed, so it is the failed Start, and not Dispose, that must
        // have released the port.
        using var again = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, loginPort);
        again.Start();
        peer.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system choose a port; the probe is stopped before returning so that the
    /// caller can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

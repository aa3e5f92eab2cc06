/*
 * Measures the client engine's network path against a peer on loopback, for latency and for
 * sustained ordered delivery. The latency class runs either under BenchmarkDotNet, with peer and
 * raw responder in this process, or through Run, which starts a child process for both servers and
 * only connects to them. The throughput class sends numbered calls at a fixed rate while both ends
 * check the sequence. Both classes get their peer, joined client and message frames from
 * EngineLink. Replies are counted by callbacks, so a caller has to keep pumping NetLoop while it
 * waits.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tessel;
using Velmora.TestPeer.Game;

namespace Velmora.Bench;

/// <summary>
/// One call and its reply through the client engine and the test peer on loopback, against a raw TCP
/// ping-pong of the same frame sizes (36-byte <c>cs_refresh</c>, 62-byte <c>sc_refresh</c>).
/// </summary>
[MemoryDiagnoser]
public class ConnectionBenchmark
{
    private const string ReplyText = "2026-12-27 15:00:00";

    private PeerServer _peer = null!;
    private CoreClientNet _net = null!;
    private Rmi.Proxy _proxy = null!;
    /// <summary>
    /// Grows for the life of the link and is never reset, so a waiter compares it with a target
    /// taken just before its own call.
    /// </summary>
    private int _replies;

    private TcpListener _rawListener = null!;
    private Socket _rawClient = null!;
    private Thread _rawServer = null!;
    private byte[] _rawRequest = null!;
    private byte[] _rawReply = null!;
    private readonly byte[] _rawIn = new byte[4096];

    [GlobalSetup]
    public void Setup()
    {
        (_peer, _net, _proxy) = EngineLink.Open(() => _replies++);

        // Both raw frames are built once, outside the measured code, so the baseline pays for
        // socket work only and not for serialization.
        _rawRequest = EngineLink.Frame(EngineLink.Request(Guid.NewGuid()));
        _rawReply = EngineLink.Frame(EngineLink.Reply(ReplyText));
        _rawListener = new TcpListener(IPAddress.Loopback, 0);
        _rawListener.Start();
        // NoDelay turns Nagle's algorithm off; otherwise a small frame could be held back and the
        // baseline would measure that wait.
        _rawClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Connecting before AcceptSocket on one thread does not deadlock: the started listener's
        // backlog completes the connection, and the accept below then picks it up.
        _rawClient.Connect(IPAddress.Loopback, ((IPEndPoint)_rawListener.LocalEndpoint).Port);
        Socket served = _rawListener.AcceptSocket();
        served.NoDelay = true;
        _rawServer = new Thread(() => RawEcho(served, _rawReply)) { IsBackground = true };
        _rawServer.Start();
    }

    [Benchmark(Baseline = true, Description = "raw TCP ping-pong, 36-byte frame out, 62-byte frame back")]
    public void RawTcpPingPong()
    {
        _rawClient.Send(_rawRequest);
        ReadFrame(_rawClient, _rawIn);
    }

    [Benchmark(Description = "cs_refresh through engine and peer, sc_refresh back through the pump")]
    public void EngineRoundTrip()
    {
        // With 7 replies counted so far the target is 8, and the loop pumps the engine until the
        // reply handler has raised the count to it.
        int want = _replies + 1;
        _proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty);
        while (_replies < want)
        {
            _net.NetLoop();
        }
    }

    /// <summary>
    /// Blocks of round trips, raw and through the engine taking turns, so both meet the same load; medians of the
    /// blocks and of their ratios. Both servers (the peer and the raw echo) run in a child process, as the local
    /// server runs beside the game, so this process holds the client's side only.
    /// </summary>
    public static int Run(string[] args)
    {
        int blocks = args.Length > 0 && int.TryParse(args[0], out int b) && b > 0 ? b : 30;
        const int PerBlock = 500;
        using Process child = StartServers(out int loginPort, out int rawPort);
        var bench = new ConnectionBenchmark();
        try
        {
            // Connect fills only the client-side fields. The peer and listener fields stay null in
            // this mode, so the finally block does its own teardown instead of calling Cleanup.
            bench.Connect(loginPort, rawPort);
            TakingTurns.Figures f = TakingTurns.Measure(blocks, PerBlock, PerBlock * 4, bench.RawTcpPingPong, bench.EngineRoundTrip);
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"round trip, {blocks} blocks of {PerBlock} taking turns, servers in another process: raw TCP {f.First:F1} us, engine {f.Second:F1} us, ratio {f.Ratio:F2}x (blocks {f.LowestRatio:F2}x to {f.HighestRatio:F2}x)"));
            return 0;
        }
        finally
        {
            // Null-conditional because Connect can throw before either field is assigned.
            bench._net?.Dispose();
            bench._rawClient?.Dispose();
            // End of input is the child's signal to stop; it gets five seconds to leave by itself
            // before it is killed.
            child.StandardInput.Close();
            if (!child.WaitForExit(5000))
            {
                child.Kill();
            }
        }
    }

    /// <summary>The child: the peer answering <c>cs_refresh</c> and the raw echo, on ephemeral ports; it ends when its input closes.</summary>
    public static int RunServers()
    {
        // set up as the local server's own process is
        PeerProcessSetup.InlineSocketCompletions();
        using PeerServer peer = EngineLink.OpenPeer(onReplyText: false);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        byte[] reply = EngineLink.Frame(EngineLink.Reply(ReplyText));
        // Accepts any number of clients, each served on its own background thread. Stopping the
        // listener makes the blocked AcceptSocket throw a SocketException, which ends this loop.
        var echo = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    Socket served = listener.AcceptSocket();
                    served.NoDelay = true;
                    new Thread(() => RawEcho(served, reply)) { IsBackground = true }.Start();
                }
            }
            catch (SocketException)
            {
            }
        }) { IsBackground = true };
        echo.Start();
        // This line is the handshake StartServers parses: the word "ports", the login port, then
        // the raw port, separated by single spaces. Anything printed to standard output before it
        // would make the parent give up.
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ports {peer.LoginPort} {((IPEndPoint)listener.LocalEndpoint).Port}"));
        Console.Out.Flush();
        // Blocks until the parent closes the pipe, or until the pipe closes because the parent has
        // exited, so the child does not outlive it.
        Console.In.ReadToEnd();
        listener.Stop();
        return 0;
    }

    private static Process StartServers(out int loginPort, out int rawPort)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        // When the running executable is not the benchmark's own, as under the dotnet host, the
        // assembly path must come first, ahead of the command word.
        if (!Environment.ProcessPath!.EndsWith("Bench", StringComparison.Ordinal))
        {
            start.ArgumentList.Add(typeof(ConnectionBenchmark).Assembly.Location);
        }

        start.ArgumentList.Add("roundtrip-servers");
        Process p = Process.Start(start)!;
        // Waits for the child's first line. A child that exits without printing gives null, which
        // becomes an empty string, splits into one part and fails the length check below.
        string[] line = (p.StandardOutput.ReadLine() ?? string.Empty).Split(' ');
        if (line.Length != 3 || line[0] != "ports")
        {
            p.Kill();
            throw new InvalidOperationException("the servers' process did not start");
        }

        loginPort = int.Parse(line[1], System.Globalization.CultureInfo.InvariantCulture);
        rawPort = int.Parse(line[2], System.Globalization.CultureInfo.InvariantCulture);
        return p;
    }

    private void Connect(int loginPort, int rawPort)
    {
        (_net, _proxy) = EngineLink.Join(loginPort, () => _replies++);
        _rawRequest = EngineLink.Frame(EngineLink.Request(Guid.NewGuid()));
        _rawClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _rawClient.Connect(IPAddress.Loopback, rawPort);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _net.Dispose();
        _peer.Dispose();
        // Closing the client socket makes the responder's next read return zero bytes, which ends
        // its thread.
        _rawClient.Dispose();
        _rawListener.Stop();
    }

    /// <summary>
    /// Does not echo the request: each complete frame received is answered with the same prepared
    /// reply. A closed or reset connection ends the loop quietly, since that is how both modes shut
    /// it down.
    /// </summary>
    private static void RawEcho(Socket s, byte[] reply)
    {
        var buf = new byte[4096];
        try
        {
            while (ReadFrame(s, buf))
            {
                s.Send(reply);
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Reads one length-framed message the way both ends of the protocol do: length, then body.</summary>
    private static bool ReadFrame(Socket s, byte[] buf)
    {
        if (!ReadExactly(s, buf.AsSpan(0, 4)))
        {
            return false;
        }

        // The length counts its own four bytes: for a 36-byte frame this reads 36, and 32 more
        // bytes are due. The frame must fit the caller's 4096-byte buffer, or the slice throws.
        int total = BinaryPrimitives.ReadInt32LittleEndian(buf);
        return ReadExactly(s, buf.AsSpan(4, total - 4));
    }

    /// <summary>
    /// TCP may deliver a frame in pieces, so the span shrinks by what arrived: with 32 bytes wanted
    /// and 20 received, the next pass asks for 12. False means the other end closed first.
    /// </summary>
    private static bool ReadExactly(Socket s, Span<byte> target)
    {
        while (target.Length > 0)
        {
            int n = s.Receive(target);
            if (n <= 0)
            {
                return false;
            }

            target = target[n..];
        }

        return true;
    }
}

/// <summary>
/// 20,000 calls a second for 10 s through the engine to the peer and back. The peer checks that every
/// call arrives in order with consecutive order numbers, the client that every reply comes back in
/// order; any loss or reordering fails the run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class ConnectionThroughputBenchmark
{
    private const int PerSecond = 20_000;
    private const int Seconds = 10;
    private const int Total = PerSecond * Seconds;

    [Benchmark(Description = "20,000 calls/s for 10 s, none lost or reordered")]
    public int Sustained()
    {
        // Both the number of replies so far and the sequence number the next one must carry.
        long nextReply = 0;
        string? failure = null;
        (PeerServer peer, CoreClientNet net, Rmi.Proxy proxy) = EngineLink.Open(onReply: null, onReplyText: text =>
        {
            if (text != nextReply.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                failure ??= $"reply {text} arrived when {nextReply} was due";
            }

            nextReply++;
        });
        try
        {
            var start = System.Diagnostics.Stopwatch.StartNew();
            long sent = 0;
            while (sent < Total)
            {
                // Calls owed by now: at 0.5 s this is 10,001. The extra one lets the first call go
                // at once, and the minimum stops at 200,000. After a slow pass the inner loop
                // sends the whole backlog in one burst.
                long due = Math.Min(Total, (long)(start.Elapsed.TotalSeconds * PerSecond) + 1);
                while (sent < due)
                {
                    proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, EngineLink.Sequence(sent));
                    sent++;
                }

                net.NetLoop();
            }

            double sendSeconds = start.Elapsed.TotalSeconds;
            DateTime until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            // Replies still in flight get up to ten seconds to arrive; a recorded failure ends the
            // wait early.
            while (nextReply < Total && DateTime.UtcNow < until && failure == null)
            {
                net.NetLoop();
            }

            // An ordering error seen by the client takes precedence; the peer's is reported only
            // if the client saw none.
            failure ??= EngineLink.PeerFailure;
            if (failure != null || nextReply != Total || EngineLink.PeerReceived != Total)
            {
                throw new InvalidOperationException(
                    $"{failure ?? "lost messages"}: peer got {EngineLink.PeerReceived}, client got {nextReply} of {Total}");
            }

            Console.WriteLine($"// sustained: {Total} calls in {sendSeconds:F2} s ({Total / sendSeconds:F0}/s), all {Total} replies in order");
            return Total;
        }
        finally
        {
            net.Dispose();
            peer.Dispose();
        }
    }
}

/// <summary>A client engine joined to a channel of an in-process peer that answers <c>cs_refresh</c> with <c>sc_refresh</c>.</summary>
internal static class EngineLink
{
    /// <summary>
    /// Static, and reset by OpenPeer, so only one order-checking peer can be tracked in a process
    /// at a time. With fixed replies both fields keep their reset values.
    /// </summary>
    public static long PeerReceived;
    public static string? PeerFailure;

    /// <summary>
    /// Passing onReplyText also switches the peer to order checking, because the texts it then
    /// returns are sequence numbers.
    /// </summary>
    public static (PeerServer Peer, CoreClientNet Net, Rmi.Proxy Proxy) Open(Action? onReply, Action<string>? onReplyText = null)
    {
        PeerServer peer = OpenPeer(onReplyText != null);
        try
        {
            (CoreClientNet net, Rmi.Proxy proxy) = Join(peer.LoginPort, onReply, onReplyText);
            return (peer, net, proxy);
        }
        catch
        {
            // The caller never receives the peer if joining fails, so it has to be disposed here.
            peer.Dispose();
            throw;
        }
    }

    /// <summary>The peer: answers <c>cs_refresh</c> with a fixed text, or (checking order) with the call's sequence number.</summary>
    public static PeerServer OpenPeer(bool onReplyText)
    {
        PeerReceived = 0;
        PeerFailure = null;
        var peer = new PeerServer(BenchPeer.Unlimited()).Start();
        var peerProxy = new Rmi.Proxy();
        peerProxy.SetOwner(peer);
        // The expected values belong to the peer, not to a session: a second client calling the
        // same peer would break the order check.
        long expectSeq = 0;
        uint expectOrder = SharedDefines.RESERVE_PACK_ORDER_END;
        peer.OnCall(Rmi.Common.cs_refresh, (session, rm) =>
        {
            if (session.Listener != PeerListener.Channel || !rm.msg!.Read(out Guid uuid))
            {
                return false;
            }

            if (onReplyText)
            {
                long seq = SequenceOf(uuid);
                // Only the first mismatch is kept. The counters still advance after it, so
                // PeerReceived goes on counting arrivals.
                if ((seq != expectSeq || rm.pkop!.m_Dummy != expectOrder) && PeerFailure == null)
                {
                    PeerFailure = $"call {seq} with order {rm.pkop!.m_Dummy} arrived when {expectSeq} / {expectOrder} was due";
                }

                expectSeq++;
                expectOrder++;
                PeerReceived++;
                return peerProxy.sc_refresh(session.Id, CPackOption.Basic, seq.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            // Must stay equal to ReplyText, so that the engine's reply and the raw one have the
            // same size.
            return peerProxy.sc_refresh(session.Id, CPackOption.Basic, "2026-12-27 15:00:00");
        });
        return peer;
    }

    /// <summary>A client engine joined to the channel of the peer at <paramref name="loginPort"/>.</summary>
    public static (CoreClientNet Net, Rmi.Proxy Proxy) Join(int loginPort, Action? onReply, Action<string>? onReplyText = null)
    {
        var net = new CoreClientNet();
        var proxy = new Rmi.Proxy();
        var stub = new Rmi.Stub
        {
            sc_refresh = (_, _, text) =>
            {
                onReply?.Invoke();
                onReplyText?.Invoke(text);
                return true;
            },
        };
        // The handlers are in place before Connect, so nothing that arrives while joining lacks a
        // receiver.
        net.Attach(proxy, stub);
        bool joined = false;
        // Once a join reports moved, a later one without it cannot clear the flag.
        net.server_join_handler = info => joined |= info.moved;
        net.Connect("127.0.0.1", (ushort)loginPort, 0, 0, true, false);
        DateTime until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!joined)
        {
            if (DateTime.UtcNow > until)
            {
                net.Dispose();
                throw new TimeoutException("the engine did not reach the peer's channel");
            }

            net.NetLoop();
            Thread.Sleep(1);
        }

        return (net, proxy);
    }

    /// <summary>
    /// Carries the number in the first eight bytes of the Guid. SequenceOf reads the same eight
    /// back, as the Guid constructor and TryWriteBytes use the same byte layout.
    /// </summary>
    public static Guid Sequence(long n)
    {
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteInt64LittleEndian(b, n);
        return new Guid(b);
    }

    public static long SequenceOf(Guid g)
    {
        Span<byte> b = stackalloc byte[16];
        g.TryWriteBytes(b);
        return BinaryPrimitives.ReadInt64LittleEndian(b);
    }

    public static CMessage Request(Guid uuid)
    {
        var m = new CMessage();
        m.WriteStart((PacketType)Rmi.Common.cs_refresh, CPackOption.Basic, 0, true);
        m.Write(uuid);
        return m;
    }

    public static CMessage Reply(string text)
    {
        var m = new CMessage();
        m.WriteStart((PacketType)Rmi.Common.sc_refresh, CPackOption.Basic, 0, true);
        m.Write(text);
        return m;
    }

    public static byte[] Frame(CMessage m)
    {
        CPacket frame = CPacket.create(m)!;
        frame.record_size(0);
        // ToArray copies the bytes, so the frame can be sent repeatedly without relying on the
        // packet object.
        return frame.AsSpan().ToArray();
    }
}

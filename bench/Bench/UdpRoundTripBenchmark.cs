/*
 * Measures a call and its reply over the engine's UDP channel beside a raw socket ping-pong with
 * equal datagram sizes. Run starts a peer, joins it, waits for UDP to become ready, then
 * alternates blocks of engine and raw round trips. The main thread drives the client by calling
 * NetLoop, both while connecting and while waiting for replies, and a background thread answers
 * the raw side. Medians of the per-round averages decide the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tessel;
using Velmora.TestPeer.Game;

namespace Velmora.Bench;

/// <summary>
/// "udp [rounds]": one call over the engine's UDP channel and its UDP reply from the test peer, through the
/// pump, against a raw UDP ping-pong of the same datagram sizes, in the same run, on loopback.
/// </summary>
internal static class UdpRoundTripBenchmark
{
    /// <summary>
    /// Also used to compute the raw reply's size, so both sides carry equally long replies.
    /// </summary>
    private const string ReplyText = "2026-12-27 15:00:00";
    private const int PerRound = 2000;

    /// <summary>
    /// Takes an optional round count, 7 by default; text that is not an integer throws. Returns 0
    /// when the engine's median is at most twice the raw one, otherwise 1: with raw at 10 us, 20
    /// passes and 21 fails.
    /// </summary>
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        int replies = 0;
        PeerSettings settings = PeerSettings.Ephemeral();
        settings.AutoMove = false;
        settings.UdpEnabled = true;
        settings.FrameRate = 1e6;
        settings.FrameBurst = 1_000_000;
        using var peer = new PeerServer(settings);
        peer.OnCall(Rmi.Common.cs_refresh, (s, rm) => peer.Udp!.Send(s, PeerServer.ProbeCall(ReplyText)));
        peer.Start();
        using var net = new CoreClientNet();
        var proxy = new Rmi.Proxy();
        // The increment counts the reply, and the comparison supplies the true result the handler
        // returns.
        var stub = new Rmi.Stub { sc_refresh = (_, _, _) => ++replies > 0 };
        net.Attach(proxy, stub);
        bool joined = false;
        // Set before Connect so the join cannot be missed.
        net.server_join_handler = _ => joined = true;
        net.Connect(settings.LoginAddress, (ushort)peer.LoginPort, 0, FreePort(), true, false);
        Pump(net, () => joined);
        // Runs on the peer's loop, which owns the sessions. Single needs exactly one session,
        // hence the wait for the join first.
        peer.Loop.Invoke(() => PeerServer.SendUdpMode(peer.Sessions.Single(), eUdpMode.PKUDP_Ready), TimeSpan.FromSeconds(5));
        Pump(net, () => net.Udp.IsReadyUdp);

        // This message is never sent. It repeats the call made below only to learn its size, to
        // which the UDP header is added.
        var request = new CMessage();
        request.WriteStart((PacketType)Rmi.Common.cs_refresh, CPackOption.Basic, 0, true);
        request.Write(Guid.Empty);
        int requestSize = UdpDatagram.UDP_HEADER_SIZE + request.AsSpan().Length;
        int replySize = UdpDatagram.UDP_HEADER_SIZE + PeerServer.ProbeCall(ReplyText).AsSpan().Length;

        using var rawServer = Bound();
        using var rawClient = Bound();
        // Connecting a UDP socket fixes its remote address, so Send and Receive need none.
        rawClient.Connect(rawServer.LocalEndPoint!);
        var echo = new Thread(() => Echo(rawServer, replySize)) { IsBackground = true };
        echo.Start();
        var rawOut = new byte[requestSize];
        var rawIn = new byte[UdpDatagram.MAX_UDP_SIZE];

        var engine = new List<double>();
        var raw = new List<double>();
        // One extra round runs and is discarded: 7 rounds means 8 passes and 7 figures.
        for (int r = 0; r < rounds + 1; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < PerRound; i++)
            {
                // Only one call is in flight at a time. The wait spins on NetLoop without
                // sleeping, so timer granularity does not enter the figure.
                int want = replies + 1;
                proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Udp, Guid.Empty);
                while (replies < want)
                {
                    net.NetLoop();
                }
            }

            double e = sw.Elapsed.TotalMicroseconds / PerRound;
            sw.Restart();
            for (int i = 0; i < PerRound; i++)
            {
                rawClient.Send(rawOut);
                rawClient.Receive(rawIn);
            }

            double w = sw.Elapsed.TotalMicroseconds / PerRound;
            if (r > 0)
            {
                // the first round warms both paths up
                engine.Add(e);
                raw.Add(w);
            }
        }

        double me = TakingTurns.Median(engine);
        double mr = TakingTurns.Median(raw);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"datagrams: {requestSize} bytes out, {replySize} bytes back; {rounds} rounds of {PerRound} round trips"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"raw UDP ping-pong:        median {mr:F1} us per round trip"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine UDP call + reply:  median {me:F1} us per round trip ({me / mr:F2}x raw)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"dropped datagrams: client {net.Udp.DroppedDatagrams}, peer {peer.Udp!.Dropped}"));
        return me <= 2 * mr ? 0 : 1;
    }

    /// <summary>
    /// Runs the client until the condition holds, pausing 1 ms between steps, and throws after
    /// about 10 seconds.
    /// </summary>
    private static void Pump(CoreClientNet net, Func<bool> done)
    {
        long until = Environment.TickCount64 + 10000;
        while (!done())
        {
            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException("the link did not come up");
            }

            net.NetLoop();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a port; the socket is closed on return so the client
    /// can bind that number.
    /// </summary>
    private static int FreePort()
    {
        using Socket s = Bound();
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    /// <summary>
    /// Answers each datagram with a fixed block of replySize bytes, whatever arrived. The loop has
    /// no exit of its own: disposing the socket at the end of Run makes the blocked receive throw,
    /// and the catches end the thread quietly.
    /// </summary>
    private static void Echo(Socket s, int replySize)
    {
        var buf = new byte[UdpDatagram.MAX_UDP_SIZE];
        var reply = new byte[replySize];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (true)
            {
                s.ReceiveFrom(buf, ref from);
                s.SendTo(reply, from);
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

}

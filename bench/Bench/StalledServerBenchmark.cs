/*
 * Runs three cases one after another and prints one table row for each. Each case gets its own
 * loopback listener, accepted server socket and client from Open, loops until its time is up or
 * the connection drops, then hands its samples to Print. The server side is only a raw socket:
 * Stalled never reads from it, so the client's sends back up, while Flood writes ready-made frames
 * into it from a background task. Frame and BigCall build those bytes with the engine's own
 * message and framing code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tessel;
using Velmora.TestPeer.Game;

namespace Velmora.Bench;

/// <summary>
/// "stalled [seconds]": the engine against a loopback server that stops reading, then against one that
/// floods. A frame is what the game does per fixed step: a few sends and one <c>NetLoop</c>; the figures
/// are the longest frame, the bytes waiting on either side and the process's peak working set.
/// </summary>
internal static class StalledServerBenchmark
{
    public static int Run(string[] args)
    {
        // The length applies to each case, so the default of 5 gives about 15 seconds in all; text
        // that is no number throws.
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        Console.WriteLine("case                         frames  median frame  longest frame  most waiting    peak working set  ended by");
        Stalled(TimeSpan.FromSeconds(seconds));
        Flood(TimeSpan.FromSeconds(seconds), bytesPerMillisecond: 0);
        Flood(TimeSpan.FromSeconds(seconds), bytesPerMillisecond: 100_000);
        return 0;
    }

    /// <summary>
    /// The caller owns the client, socket and listener it gets back and has to close all three.
    /// </summary>
    private static (CoreClientNet Net, Socket Server, TcpListener Listener, List<string> Texts) Open()
    {
        // Port 0 lets the system pick a free port, which Connect reads back from LocalEndpoint.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var net = new CoreClientNet();
        var texts = new List<string>();
        net.message_handler = r =>
        {
            lock (texts)
                texts.Add(r.msg);
        };
        net.Attach(new Rmi.Proxy(), new Rmi.Stub { sc_refresh = (_, _, _) => true });
        net.Connect("127.0.0.1", (ushort)((IPEndPoint)listener.LocalEndpoint).Port, 0, 0, true, false);
        Socket server = listener.AcceptSocket();
        while (!net.IsNetworkConnect())
        {
            net.NetLoop();
            Thread.Sleep(1);
        }
        return (net, server, listener, texts);
    }

    private static void Stalled(TimeSpan length)
    {
        var (net, server, listener, texts) = Open();
        var proxy = new Rmi.Proxy();
        // The proxy attached in Open is not returned, so this one is attached for the sends below.
        net.Attach(proxy, new Rmi.Stub());
        string text = new('x', 1900);
        var frames = new List<double>();
        long mostPending = 0, peak = 0;
        bool acceptSent = false;
        var clock = Stopwatch.StartNew();
        string ended = "time";
        while (clock.Elapsed < length)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < 20; i++)
                proxy.room_message(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty, Guid.Empty, false, text);
            net.NetLoop();
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            mostPending = Math.Max(mostPending, net.Client.PendingSendBytes);
            // The working set is the whole process's, so it includes the server side and whatever
            // earlier cases left in memory.
            peak = Math.Max(peak, Environment.WorkingSet);
            if (!acceptSent && net.Client.PendingSendBytes > 0)
            {
                // the engine answers this from inside the pump, with the socket already full
                server.Send(Frame(EngineMessages.SC_Accept((RemoteID)7, 0, 10000, 10000)));
                acceptSent = true;
            }
            // A dropped connection is what marks the case as ended early; the queue's limit is not
            // read here.
            if (!net.IsNetworkConnect())
            {
                ended = "send queue full";
                break;
            }
            // The pause lies outside the timed span, so a frame's figure covers only the sends and
            // the pump.
            Thread.Sleep(16);
        }
        Print("server stops reading", frames, mostPending, peak, ended);
        server.Dispose();
        net.Dispose();
        listener.Stop();
    }

    private static void Flood(TimeSpan length, int bytesPerMillisecond)
    {
        var (net, server, listener, texts) = Open();
        byte[] big = Frame(BigCall(new string('f', 15_000)));
        using var stop = new CancellationTokenSource();
        // Send blocks once the client stops taking bytes, so it needs a thread other than the one
        // that pumps.
        var flood = Task.Run(() =>
        {
            try
            {
                var pace = Stopwatch.StartNew();
                long sent = 0;
                while (!stop.IsCancellationRequested)
                {
                    server.Send(big);
                    // At 100,000 bytes per millisecond, 150,000 bytes sent after 1 ms exceed the
                    // 100,000 allowed, so the task sleeps until 2 ms allow 200,000.
                    sent += big.Length;
                    // 0: as fast as loopback takes it; else held to the given rate
                    while (bytesPerMillisecond > 0 && sent > pace.ElapsedMilliseconds * bytesPerMillisecond && !stop.IsCancellationRequested)
                        Thread.Sleep(1);
                }
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        });
        var frames = new List<double>();
        long mostQueued = 0, peak = 0;
        var clock = Stopwatch.StartNew();
        string ended = "time";
        while (clock.Elapsed < length)
        {
            Thread.Sleep(16);
            // Sampled before the pump, when the arrivals of the 16 ms pause have piled up.
            mostQueued = Math.Max(mostQueued, net.EventManager.QueuedBytes);
            long start = Stopwatch.GetTimestamp();
            net.NetLoop();
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            peak = Math.Max(peak, Environment.WorkingSet);
            if (!net.IsNetworkConnect())
            {
                ended = "recv queue full";
                break;
            }
        }
        stop.Cancel();
        Print(bytesPerMillisecond == 0 ? "server floods at full speed" : $"server sends {bytesPerMillisecond / 1000} MB/s", frames, mostQueued, peak, ended);
        // Closing the socket ends a Send that is still blocked, which cancelling alone cannot do,
        // so it comes before the wait.
        server.Dispose();
        flood.Wait(TimeSpan.FromSeconds(5));
        net.Dispose();
        listener.Stop();
    }

    private static void Print(string name, List<double> frames, long waiting, long peak, string ended)
    {
        // Sorts the caller's list in place, so frame order is lost; the median of four frames is
        // the third smallest, and an empty list prints zeros.
        frames.Sort();
        double median = frames.Count == 0 ? 0 : frames[frames.Count / 2];
        double longest = frames.Count == 0 ? 0 : frames[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-28} {frames.Count,6}  {median,9:0.000} ms  {longest,10:0.000} ms  {waiting / 1024.0,9:0} KB  {peak >> 20,13} MB  {ended}"));
    }

    // a server's call far larger than a client's: a frame may carry 40 KB
    private static CMessage BigCall(string text)
    {
        var m = new CMessage(Defines.RECV_BUFFER_SIZE);
        m.WriteStart((PacketType)PeerServer.ProbeCallId, CPackOption.Basic, 0, true);
        m.Write(text);
        // Checked before the message is returned, so a text too long for the buffer stops the run
        // instead of going out cut short.
        if (m.WriteFailed)
            throw new InvalidOperationException("the call does not fit a frame");
        return m;
    }

    private static byte[] Frame(CMessage msg)
    {
        // The header has to be stamped first, because framing turns the message into the final
        // bytes.
        msg.StampHeader((RemoteID)7, RemoteID.Remote_Server, 0);
        return Framing.Frame(msg);
    }
}

using System.Diagnostics;
using System.Globalization;
using RemoteClass;
using Tessel;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Game;

namespace Velmora.Bench;

/// <summary>
/// Bytes a client allocates per call it sends, in steady state, over a real socket: the test peer runs in a
/// child process (so its reading and acknowledging do not count), and this process counts every thread's
/// allocations (the caller's encode and framing, the connection's writer, the receiver and pump taking the
/// acknowledgements) while calls go out at a steady rate. Once straight through the engine's sender, once as a
/// screen sends them, through the network service's request methods and its fixed-step frames.
/// Run: dotnet run -c Release --project bench/Bench -- send [seconds per case]
/// </summary>
internal static class SendAllocationBenchmark
{
    private const int PerSecond = 20_000;
    private static readonly Guid Player = Guid.NewGuid();
    private static long s_sent;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 3;
        using Process peer = StartPeer(out int loginPort, out int channelPort);
        try
        {
            List<Coordi> coordi = Enumerable.Range(0, 289)
                .Select(i => new Coordi { Slot = (byte)i, Item = 100000 + i, Category = (byte)(i % 13), PosX = i * 0.5f, PosY = -i })
                .ToList();
            bool held = true;

            // straight through the engine: the generated sender, framing, the writer thread; the pump takes the acknowledgements
            var net = new CoreClientNet();
            var proxy = new Rmi.Proxy();
            net.Attach(proxy, new Rmi.Stub());
            bool joined = false;
            net.server_join_handler = info => joined |= info.moved;
            net.Connect("127.0.0.1", (ushort)loginPort, 0, 0, true, false);
            Wait(() =>
            {
                net.NetLoop();
                return joined;
            });
            held &= Report("engine, cs_refresh", seconds, () => proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, Player), () => net.NetLoop());
            held &= Report("engine, cs_coordi_update (289 pieces)", seconds, () => proxy.cs_coordi_update(RemoteID.Remote_Server, CPackOption.Basic, Player, 2, coordi), () => net.NetLoop());
            net.Dispose();

            // as a screen sends: the service's request method writes the message, the gate sends it, frames pump the engine
            CDefine.SERVER_IP = "127.0.0.1";
            CDefine.LoginPort = loginPort;
            CDefine.ChannelPort = channelPort;
            var host = new HeadlessHost(frameSeconds: 0.02);
            CNetwork network = new SceneObject(nameof(CNetwork)).AddComponent<CNetwork>();
            Wait(() =>
            {
                host.RunFrame();
                return network.IsChannel && network.IsReconnected;
            });
            held &= Report("service, cs_mail_info", seconds, () => network.cs_mail_info(Player), host.RunFrame);
            held &= Report("service, cs_coordi_update (289 pieces)", seconds, () => network.cs_coordi_update(Player, 2, coordi), host.RunFrame);
            network.Disconnect();
            peer.StandardInput.Close();
            string taken = peer.StandardOutput.ReadLine() ?? "took nothing";
            Console.WriteLine(FormattableString.Invariant($"send: the peer {taken} of the {s_sent} calls sent"));
            held &= taken == FormattableString.Invariant($"took {s_sent}");
            return held ? 0 : 1;
        }
        finally
        {
            if (!peer.WaitForExit(5000))
            {
                peer.Kill();
            }
        }
    }

    /// <summary>The child: a test peer on ephemeral ports that takes the calls and answers none; it ends when its input closes.</summary>
    public static int RunPeer()
    {
        using var server = new PeerServer(BenchPeer.Unlimited()).Start();
        long taken = 0;
        server.OnCall(Rmi.Common.cs_refresh, (_, _) => ++taken > 0);
        server.OnCall(Rmi.Common.cs_mail_info, (_, _) => ++taken > 0);
        server.OnCall(Rmi.Common.cs_coordi_update, (_, _) => ++taken > 0);
        Console.WriteLine(FormattableString.Invariant($"ports {server.LoginPort} {server.ChannelPort}"));
        Console.Out.Flush();
        Console.In.ReadToEnd();
        // the calls run on the peer's one game loop; it says how many it took, so a run that sent nothing shows
        server.Loop.Post(() => Console.WriteLine(FormattableString.Invariant($"took {taken}")));
        Thread.Sleep(500);
        return 0;
    }

    // A second of warm-up, then up to three measured spans: the connection's send queue doubles its two buffers
    // (up to 1 MB) whenever its writer falls behind further than before, which a loaded machine can make happen
    // late; steady state is a span in which nothing grew. The goal: 0 bytes in such a span, on the caller's
    // thread and in the whole process.
    private static bool Report(string name, double seconds, Func<bool> send, Action pump)
    {
        Measure(1, send, pump, out _, out _, out _);
        for (int span = 1; span <= 3; span++)
        {
            Measure(seconds, send, pump, out long calls, out long callerBytes, out long processBytes);
            bool holds = calls > 0 && callerBytes == 0 && processBytes == 0;
            Console.WriteLine(FormattableString.Invariant(
                $"send {name}, span {span}: {calls} calls in {seconds:0.#} s, caller's thread {callerBytes} B ({(double)callerBytes / calls:0.##} B a call), whole process {processBytes} B ({(double)processBytes / calls:0.##} B a call) -> {(holds ? "holds" : "allocated")}"));
            if (holds)
            {
                return true;
            }
        }

        Console.WriteLine($"send {name}: MISSED, no span without allocation");
        return false;
    }

    private static void Measure(double seconds, Func<bool> send, Action pump, out long calls, out long callerBytes, out long processBytes)
    {
        calls = 0;
        callerBytes = 0;
        long failed = 0;
        long processStart = GC.GetTotalAllocatedBytes(precise: true);
        long start = Stopwatch.GetTimestamp();
        long total = (long)(seconds * PerSecond);
        while (calls < total)
        {
            long due = Math.Min(total, (long)(Stopwatch.GetElapsedTime(start).TotalSeconds * PerSecond) + 1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (; calls < due; calls++)
            {
                failed += send() ? 0 : 1;
            }

            callerBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            pump();
        }

        processBytes = GC.GetTotalAllocatedBytes(precise: true) - processStart;
        s_sent += calls;
        if (failed > 0)
        {
            throw new InvalidOperationException($"{failed} of {calls} sends were refused");
        }
    }

    private static Process StartPeer(out int loginPort, out int channelPort)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        if (!Environment.ProcessPath!.EndsWith("Bench", StringComparison.Ordinal))
        {
            start.ArgumentList.Add(typeof(SendAllocationBenchmark).Assembly.Location);
        }

        start.ArgumentList.Add("send-peer");
        Process p = Process.Start(start)!;
        string[] line = (p.StandardOutput.ReadLine() ?? string.Empty).Split(' ');
        if (line.Length != 3 || line[0] != "ports")
        {
            p.Kill();
            throw new InvalidOperationException("the peer process did not start");
        }

        loginPort = int.Parse(line[1], CultureInfo.InvariantCulture);
        channelPort = int.Parse(line[2], CultureInfo.InvariantCulture);
        return p;
    }

    private static void Wait(Func<bool> done)
    {
        DateTime until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException("the client did not reach the peer's channel");
            }

            Thread.Sleep(1);
        }
    }
}

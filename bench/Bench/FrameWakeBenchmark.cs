using System.Diagnostics;
using System.Globalization;
using Tessel;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Game;

namespace Velmora.Bench;

/// <summary>
/// "wake [rounds]": the time from a request to its reply's slot while the game idles at 60 frames a second, with the
/// window's wait woken by the reply's arrival and with the wait left to run out (the fixed-step pump then takes the
/// reply), taking turns in one process against one server. The request goes out at the end of a frame, as a tap's
/// handler sends it; the reply arrives while the loop waits for the next frame.
/// </summary>
internal static class FrameWakeBenchmark
{
    private const double Period = 1.0 / 60;
    private const int PerRound = 20;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 20;
        var peer = new PeerServer(BenchPeer.Unlimited()).Start();
        var sender = new Rmi.Proxy();
        sender.SetOwner(peer);
        peer.OnCall(Rmi.Common.cs_mail_info, (session, _) => sender.sc_mail_info(session.Id, CPackOption.Basic, 1, []));
        CDefine.SERVER_IP = "127.0.0.1";
        CDefine.LoginPort = peer.LoginPort;
        CDefine.ChannelPort = peer.ChannelPort;
        var host = new HeadlessHost(frameSeconds: Period);
        var network = new SceneObject(nameof(CNetwork)).AddComponent<CNetwork>();
        long sentAt = 0;
        double latency = -1;
        network.act_mail_info = (_, _) => latency = Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds;
        try
        {
            var woken = new FramePacer(host.Runtime.Wake);
            var plain = new FramePacer(new FrameWake()); // a wake nothing sets: the wait always runs out
            long last = Stopwatch.GetTimestamp();
            int frames = 0;

            // frames on the real clock: each advances the host's clock by the time that really passed
            void Frame(FramePacer pacer)
            {
                pacer.WaitForNextFrame(Period);
                long now = Stopwatch.GetTimestamp();
                host.RunFrame(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
                last = now;
                frames++;
            }

            DateTime until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (!(network.IsChannel && network.IsReconnected))
            {
                if (DateTime.UtcNow > until)
                    throw new TimeoutException("the service did not reach the peer's channel");
                Frame(plain);
            }

            double Request(FramePacer pacer)
            {
                latency = -1;
                sentAt = Stopwatch.GetTimestamp();
                network.cs_mail_info(Guid.Empty);
                for (int i = 0; i < 120 && latency < 0; i++)
                    Frame(pacer);
                if (latency < 0)
                    throw new TimeoutException("no reply in 120 frames");
                // a few frames between requests, so each starts from an idle loop
                for (int i = 0; i < 3; i++)
                    Frame(pacer);
                return latency;
            }

            for (int i = 0; i < PerRound; i++)
            {
                Request(plain);
                Request(woken);
            }

            var withWake = new List<double>();
            var withoutWake = new List<double>();
            double wokenSeconds = 0, plainSeconds = 0;
            int wokenFrames = 0, plainFrames = 0;
            for (int k = 0; k < rounds; k++)
            {
                foreach (bool wake in new[] { false, true })
                {
                    long t0 = Stopwatch.GetTimestamp();
                    int f0 = frames;
                    for (int i = 0; i < PerRound; i++)
                        (wake ? withWake : withoutWake).Add(Request(wake ? woken : plain));
                    double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                    if (wake)
                    {
                        wokenSeconds += seconds;
                        wokenFrames += frames - f0;
                    }
                    else
                    {
                        plainSeconds += seconds;
                        plainFrames += frames - f0;
                    }
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"request to reply slot at 60 frames a second, {rounds} rounds of {PerRound} each way: the wait runs out {Quantile(withoutWake, 0.5):F2} ms (p90 {Quantile(withoutWake, 0.9):F2} ms, {plainFrames / plainSeconds:F1} frames/s); woken by the reply {Quantile(withWake, 0.5):F2} ms (p90 {Quantile(withWake, 0.9):F2} ms, {wokenFrames / wokenSeconds:F1} frames/s)"));
            return 0;
        }
        finally
        {
            network.Disconnect();
            peer.Dispose();
        }
    }

    private static double Quantile(List<double> values, double q)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
    }
}

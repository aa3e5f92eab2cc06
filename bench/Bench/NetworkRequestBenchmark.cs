using BenchmarkDotNet.Attributes;
using Tessel;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Game;

namespace Velmora.Bench;

/// <summary>
/// One request and its reply on loopback against the test peer: once straight through the engine (the
/// generated sender, the pump, the receiver), once as a screen makes it: the network service's request
/// method and gate, the engine and the peer, and the reply through the service's pump into its slot.
/// Both use <c>cs_mail_info</c> answered by an empty <c>sc_mail_info</c>, from one peer serving both clients.
/// "request [blocks]" runs the two alternately in one process (<see cref="Run"/>), so the machine's load falls on both alike.
/// </summary>
[MemoryDiagnoser]
public class NetworkRequestBenchmark
{
    private static readonly Guid Player = Guid.NewGuid();

    private PeerServer _peer = null!;
    private CoreClientNet _net = null!;
    private Rmi.Proxy _proxy = null!;
    private int _engineReplies;

    private HeadlessHost _host = null!;
    private CNetwork _network = null!;
    private int _slotReplies;

    [GlobalSetup]
    public void Setup()
    {
        _peer = MailPeer();
        _net = new CoreClientNet();
        _proxy = new Rmi.Proxy();
        var stub = new Rmi.Stub
        {
            sc_mail_info = (_, _, _, _) =>
            {
                _engineReplies++;
                return true;
            },
        };
        _net.Attach(_proxy, stub);
        bool joined = false;
        _net.server_join_handler = info => joined |= info.moved;
        _net.Connect("127.0.0.1", (ushort)_peer.LoginPort, 0, 0, true, false);
        Wait(() =>
        {
            _net.NetLoop();
            return joined;
        });

        // the same server as the engine's: the two sides differ only by the client's layers
        CDefine.SERVER_IP = "127.0.0.1";
        CDefine.LoginPort = _peer.LoginPort;
        CDefine.ChannelPort = _peer.ChannelPort;
        _host = new HeadlessHost(frameSeconds: 0.02);
        _network = new SceneObject(nameof(CNetwork)).AddComponent<CNetwork>();
        _network.act_mail_info = (_, _) => _slotReplies++;
        Wait(() =>
        {
            _host.RunFrame();
            return _network.IsChannel && _network.IsReconnected;
        });
    }

    [Benchmark(Baseline = true, Description = "cs_mail_info straight through the engine, sc_mail_info back through the pump")]
    public void EngineOnly()
    {
        int want = _engineReplies + 1;
        _proxy.cs_mail_info(RemoteID.Remote_Server, CPackOption.Basic, Player);
        while (_engineReplies < want)
        {
            _net.NetLoop();
        }
    }

    [Benchmark(Description = "cs_mail_info through the service's gate, sc_mail_info into act_mail_info by the fixed-step pump")]
    public void ThroughTheService()
    {
        int want = _slotReplies + 1;
        _network.cs_mail_info(Player);
        while (_slotReplies < want)
        {
            _host.RunFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _network.Disconnect();
        _net.Dispose();
        _peer.Dispose();
    }

    /// <summary>Blocks of 200 requests, the engine's and the service's taking turns; medians of the blocks and of their ratios.</summary>
    public static int Run(string[] args)
    {
        int blocks = args.Length > 0 && int.TryParse(args[0], out int b) && b > 0 ? b : 30;
        const int PerBlock = 200;
        var bench = new NetworkRequestBenchmark();
        bench.Setup();
        try
        {
            TakingTurns.Figures f = TakingTurns.Measure(blocks, PerBlock, PerBlock * 5, bench.EngineOnly, bench.ThroughTheService);
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"request, {blocks} blocks of {PerBlock} taking turns: engine {f.First:F1} us, service {f.Second:F1} us, ratio {f.Ratio:F2}x (blocks {f.LowestRatio:F2}x to {f.HighestRatio:F2}x)"));
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }


    private static PeerServer MailPeer()
    {
        var peer = new PeerServer(BenchPeer.Unlimited()).Start();
        var sender = new Rmi.Proxy();
        sender.SetOwner(peer);
        peer.OnCall(Rmi.Common.cs_mail_info, (session, _) => sender.sc_mail_info(session.Id, CPackOption.Basic, 1, []));
        return peer;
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

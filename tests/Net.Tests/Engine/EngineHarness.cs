using Tessel;
using Velmora.TestPeer.Game;

namespace Net.Tests.Engine;

/// <summary>
/// A client engine with the generated sender and receiver against an in-process test peer on
/// loopback, or on links in memory. Every handler call lands in <see cref="Events"/> as a short text, every engine text in
/// <see cref="Texts"/>, every decoded <c>sc_refresh</c> in <see cref="Probes"/>; all waits time out.
/// </summary>
internal sealed class EngineHarness : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public EngineHarness(Action<PeerServer>? setUp = null, PeerSettings? settings = null, bool inMemory = false)
    {
        Peer = new PeerServer(settings ?? PeerSettings.Ephemeral());
        setUp?.Invoke(Peer);
        if (inMemory)
        {
            Peer.StartInProcess();
        }
        else
        {
            Peer.Start();
        }

        Net = new CoreClientNet { Dialer = Peer.Dialer };
        Proxy = new Rmi.Proxy();
        Stub = new Rmi.Stub
        {
            sc_refresh = (_, _, text) =>
            {
                Probes.Add(text);
                Events.Add("probe " + text);
                return true;
            },
        };
        Net.Attach(Proxy, Stub);
        Net.server_connect_result_handler = ok => Events.Add("connect " + ok);
        Net.server_join_handler = info => Events.Add($"join {Name(info.addr)} moved={info.moved}");
        Net.server_leave_handler = info => Events.Add($"leave {Name(info.addr)} moved={info.moved}");
        Net.move_fail_handler = () => Events.Add("move_fail");
        Net.server_limit_handler = () => Events.Add("limit");
        Net.message_handler = r =>
        {
            lock (Texts)
            {
                Texts.Add(r.msg);
            }
        };
    }

    public PeerServer Peer { get; }

    public CoreClientNet Net { get; }

    public Rmi.Proxy Proxy { get; }

    public Rmi.Stub Stub { get; }

    /// <summary>Handler calls, in the order the pump made them (only the pumping thread writes).</summary>
    public List<string> Events { get; } = [];

    public List<string> Probes { get; } = [];

    /// <summary>Engine texts; written from any engine thread, so read under its lock.</summary>
    public List<string> Texts { get; } = [];

    public string[] TextsNow()
    {
        lock (Texts)
        {
            return [.. Texts];
        }
    }

    /// <summary>"login" or "channel" for the peer's two ports, else the address.</summary>
    public string Name(NetAddress a) =>
        a.m_port == Peer.LoginPort ? "login" : a.m_port == Peer.ChannelPort ? "channel" : a.ToString();

    public void ConnectLogin() =>
        Net.Connect(Peer.Settings.LoginAddress, (ushort)Peer.LoginPort, 0, 0, true, false);

    /// <summary>Pumps the engine as the game's fixed step does until <paramref name="done"/> holds.</summary>
    public void PumpUntil(Func<bool> done, string what)
    {
        DateTime until = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting for {what}; events: {string.Join(" | ", Events)}; texts: {string.Join(" | ", TextsNow())}");
            Net.NetLoop();
            Thread.Sleep(1);
        }
    }

    public void PumpUntilEvent(string ev) => PumpUntil(() => Events.Contains(ev), ev);

    /// <summary>Pumps for a short while so that anything wrongly in flight would show.</summary>
    public void PumpFor(TimeSpan span)
    {
        DateTime until = DateTime.UtcNow + span;
        while (DateTime.UtcNow < until)
        {
            Net.NetLoop();
            Thread.Sleep(1);
        }
    }

    /// <summary>Login, move and channel join: the game's usual road.</summary>
    public void JoinChannel()
    {
        ConnectLogin();
        PumpUntilEvent("join channel moved=True");
    }

    public bool WaitPeer(Func<IReadOnlyList<PeerRecord>, bool> done) => Peer.WaitFor(done, Patience);

    /// <summary>Sends one counted call, <c>cs_refresh</c>, through the generated sender.</summary>
    public bool SendCall() => Proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, Guid.NewGuid());

    public static bool IsCall(PeerRecord r) => r.Kind == PeerRecordKind.Message && r.Internal == null;

    public static bool IsEngine(PeerRecord r, PackInternal id) => r.Kind == PeerRecordKind.Message && r.Internal == id;

    public void Dispose()
    {
        Net.Dispose();
        Peer.Dispose();
    }
}

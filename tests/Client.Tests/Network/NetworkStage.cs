using System.Net;
using System.Net.Sockets;
using Tessel;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Game;
using Velmora.TestPeer.Game.World;

namespace Client.Tests.Network;

/// <summary>What the network service showed, in order, with the two choices of the last retry offer.</summary>
internal sealed class RecordingView : INetworkView
{
    public List<string> Shown { get; } = [];

    public Action? Retry { get; private set; }

    public Action? Quit { get; private set; }

    public void ShowReconnect() => Shown.Add("reconnect");

    public void CloseReconnect() => Shown.Add("close");

    public bool OfferRetryOrQuit(Action retry, Action quit)
    {
        Shown.Add("offer");
        Retry = retry;
        Quit = quit;
        OfferOpen = true;
        return true;
    }

    /// <summary>The question is on screen; a test clears it to put the question away unanswered.</summary>
    public bool OfferOpen { get; set; }

    public bool IsOfferOpen() => OfferOpen;

    public void CloseOffer()
    {
        Shown.Add("offer closed");
        OfferOpen = false;
    }
}

/// <summary>
/// The network service in the headless host against an in-process test peer, on loopback (ephemeral
/// ports, given to the service as its settings) or, for screens, on links in memory. The peer answers the
/// calls a test scripts with <see cref="Answer"/>; every call it receives is listed by name in <see cref="Calls"/>.
/// One frame is one fixed step, so a test counts fixed time in frames; waits for the link are bounded in real time.
/// </summary>
internal sealed class NetworkStage : IDisposable
{
    public const double Step = 0.02;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    // As long as a step's: a peer or socket thread held up by a busy machine must not end the wait, or the frames
    // in flight at that moment are counted as arrived and the next frames run without them.
    private static readonly TimeSpan SettlePatience = Patience;

    private readonly List<(string Name, PeerListener Listener, RemoteID Session)> _calls = [];
    private readonly bool _settles;
    private CoreClientNet? _settledCore;
    private long _queuedBase, _handledBase, _gatheredBase, _receivedBase, _dialledBase, _greetedBase;
    private int _engines;

    /// <param name="settles">
    /// The service reaches the peer through links in memory, and each fixed step waits until what the client
    /// queued has been handled by the peer and what the peer gathered has reached the client's queue, instead of
    /// sleeping: for screens, whose replies then land in the next frame. Tests of the network itself leave it off
    /// and give loopback sockets real time.
    /// </param>
    public NetworkStage(Action<PeerServer>? setUp = null, bool settles = false)
    {
        _settles = settles;
        Host = Singletons.FreshHost();
        Host.FrameSeconds = Step;
        Peer = new PeerServer(PeerSettings.Ephemeral());
        setUp?.Invoke(Peer);
        if (settles)
        {
            Peer.StartInProcess();
        }
        else
        {
            Peer.Start();
        }

        PeerSender.SetOwner(Peer);
        Peer.Recorded += r =>
        {
            if (r.Kind == PeerRecordKind.Message && r.Internal is null)
            {
                lock (_calls)
                {
                    _calls.Add((CallName((short)r.Type), r.Listener, r.Session));
                }
            }
        };
        CDefine.SERVER_IP = "127.0.0.1";
        CDefine.LoginPort = Peer.LoginPort;
        CDefine.ChannelPort = Peer.ChannelPort;
        Client = CSingleton<CClient>.Instance;
        Network = new SceneObject(nameof(CNetwork)).AddComponent<CNetwork>();
        Network.View = View;
        Network.Dialer = Peer.Dialer;
    }

    public HeadlessHost Host { get; }

    /// <summary>The local game server's world on the peer, once <see cref="RunWorld"/> has put it there.</summary>
    public GameWorld? World { get; private set; }

    /// <summary>The peer plays the game server's world (in memory) from here on.</summary>
    public GameWorld RunWorld(ServerClock? clock = null) => World = new GameWorld(Peer, new WorldSettings { Seed = 7 }, clock);

    public PeerServer Peer { get; }

    /// <summary>The peer's sender: answers go to a session's id.</summary>
    public Rmi.Proxy PeerSender { get; } = new();

    public CClient Client { get; }

    public CNetwork Network { get; }

    public RecordingView View { get; } = new();

    public CGameControl Game => (CGameControl)Client.Control(CControl.EControlID.CI_GAME_CONTROL)!;

    /// <summary>Names of the calls the peer received so far, in arrival order.</summary>
    public string[] Calls
    {
        get
        {
            lock (_calls)
            {
                return _calls.Select(c => c.Name).ToArray();
            }
        }
    }

    /// <summary>The calls that reached the channel listener.</summary>
    public string[] ChannelCalls
    {
        get
        {
            lock (_calls)
            {
                return _calls.Where(c => c.Listener == PeerListener.Channel).Select(c => c.Name).ToArray();
            }
        }
    }

    public int Count(string call) => Calls.Count(c => c == call);

    public static string CallName(short id) =>
        typeof(Rmi.Common).GetFields().FirstOrDefault(f => f.IsLiteral && f.FieldType == typeof(short) && (short)f.GetRawConstantValue()! == id)?.Name
        ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>On the peer's loop, every time <paramref name="callId"/> arrives: <paramref name="reply"/> with the session.</summary>
    public void Answer(short callId, Action<PeerSession, CRecvedMsg> reply) =>
        Peer.OnCall(callId, (s, rm) =>
        {
            reply(s, rm);
            return true;
        });

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the step named <paramref name="what"/> after the patience.</summary>
    public void Until(Func<bool> done, string what)
    {
        DateTime until = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "step never finished: " + what);
            Host.RunFrame();
            if (!_settles)
            {
                // a dial is not counted in frames: it gets real time
                Thread.Sleep(1);
            }
            else if (!Network.network_status())
            {
                SettleDial();
            }
            else
            {
                Settle();
            }

            NoMisses(what);
        }
    }

    /// <summary>Fails the step when a screen looked up a widget name that is not there, naming each.</summary>
    public static void NoMisses(string step)
    {
        List<WidgetMiss> misses = CSingleton<UIMissLog>.Instance.Take();
        Assert.True(misses.Count == 0, $"step \"{step}\": widget lookups missed: {string.Join("; ", misses)}");
    }

    /// <summary>As <see cref="Until"/>, but within at most <paramref name="frames"/> fixed steps (each given some real time).</summary>
    public void WithinSteps(int frames, Func<bool> done, string what)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            Host.RunFrame();
            Pause(50);
        }

        NoMisses(what);
        Assert.True(done(), $"step not finished within {frames} fixed steps: {what}");
    }

    /// <summary>Runs exactly <paramref name="frames"/> fixed steps, giving the sockets real time in between.</summary>
    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
            Pause(1);
        }
        NoMisses($"{frames} steps");
    }

    private void Pause(int milliseconds)
    {
        if (_settles)
        {
            Settle();
        }
        else
        {
            Thread.Sleep(milliseconds);
        }
    }

    /// <summary>
    /// Waits until the peer has greeted every link the client dialled, handled every frame the client queued,
    /// and the client has received every frame the peer gathered. Frames lost with a link never balance: after
    /// the patience the counts start again from where they stand.
    /// </summary>
    public void Settle()
    {
        CoreClientNet? core = Network.Core;
        if (core != _settledCore)
        {
            // The first engine and the peer both count from zero, so frames in flight now still count as in flight;
            // a base taken here would count them as arrived, and later steps would run on without them.
            // A later engine follows a lost link, whose frames never balance: it starts from where the counts stand.
            if (core is not null && _engines++ > 0)
            {
                Rebase(core);
            }

            _settledCore = core;
        }

        if (core is null)
        {
            return;
        }

        DateTime until = DateTime.UtcNow + SettlePatience;
        var spin = new SpinWait();
        // Greeted and handled before gathered: the peer gathers a greeting or reply before it counts it. A link is
        // up on the client before the peer has accepted it (a backlog's), so a frame can find nothing in flight yet.
        while (Peer.SessionsGreeted - _greetedBase < Dialled - _dialledBase
               || Peer.FramesHandled - _handledBase < core.FramesQueued - _queuedBase
               || core.FramesReceived - _receivedBase < Peer.FramesGathered - _gatheredBase)
        {
            if (DateTime.UtcNow >= until)
            {
                Rebase(core);
                return;
            }

            spin.SpinOnce();
        }
    }

    /// <summary>Waits until a dial under way has been answered (its result is on the engine's queue for the next frame).</summary>
    private void SettleDial()
    {
        if (Network.Core is not { } core)
        {
            return;
        }

        DateTime until = DateTime.UtcNow + SettlePatience;
        var spin = new SpinWait();
        while (core.IsConnecting && core.EventManager.Count == 0 && DateTime.UtcNow < until)
        {
            spin.SpinOnce();
        }
    }

    private void Rebase(CoreClientNet? core)
    {
        _queuedBase = core?.FramesQueued ?? 0;
        _receivedBase = core?.FramesReceived ?? 0;
        _handledBase = Peer.FramesHandled;
        _gatheredBase = Peer.FramesGathered;
        _dialledBase = Dialled;
        _greetedBase = Peer.SessionsGreeted;
    }

    private long Dialled => Peer.Dialer?.Dialled ?? 0;

    /// <summary>Runs fixed steps for <paramref name="seconds"/> of game time.</summary>
    public void RunFor(double seconds) => Steps((int)Math.Round(seconds / Step));

    /// <summary>From the first frame to the join on the channel server.</summary>
    public void ReachChannel()
    {
        Until(() => Network.IsChannel && Network.IsReconnected, "the service joins the channel server");
    }

    /// <summary>Logs in (the peer answers with <paramref name="uuid"/>) and waits for the login reply.</summary>
    public void LogIn(Guid uuid)
    {
        Answer(Rmi.Common.cs_user_login, (s, _) => PeerSender.sc_user_login(s.Id, CPackOption.Basic, 1, false, uuid));
        Network.cs_user_login("device-1", 0, 0);
        Until(() => Network.UUID == uuid, "the login reply arrives");
    }

    /// <summary>The peer answers <c>cs_recovery</c> for <paramref name="uuid"/> at once, unless told to hold it back.</summary>
    public void AnswerRecovery(Guid uuid, Func<bool>? holdBack = null) =>
        Answer(Rmi.Common.cs_recovery, (s, _) =>
        {
            if (holdBack?.Invoke() != true)
            {
                PeerSender.sc_recovery(s.Id, CPackOption.Basic, uuid, 1);
            }
        });

    /// <summary>On the channel server, logged in as <paramref name="uuid"/>.</summary>
    public void LoggedInOnChannel(Guid uuid)
    {
        ReachChannel();
        LogIn(uuid);
    }

    /// <summary>
    /// With the login server gone, the link lost and a request made, up to the retry question; gives the login
    /// server's address, for the test to bring it back.
    /// </summary>
    public NetAddress ToTheRetryQuestion(Guid uuid)
    {
        NetAddress login = Network.server_patch;
        Network.server_patch = new NetAddress("127.0.0.1", DeadPort());
        DropLink();
        Network.cs_mail_info(uuid);
        Until(() => View.Shown.Contains("offer"), "the question is asked");
        return login;
    }

    /// <summary>The peer closes every session: the link is lost under the client.</summary>
    public void DropLink()
    {
        foreach (PeerSession s in Peer.Sessions)
        {
            s.Close();
        }

        Until(() => !Network.network_status() && Network.connect_state == CNetwork.ConnectState.Disconnect, "the client sees the link lost");
    }

    /// <summary>A loopback port on which nothing listens.</summary>
    public static ushort DeadPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return (ushort)port;
    }

    /// <summary>The session the channel listener holds.</summary>
    public PeerSession ChannelSession() => Peer.Sessions.First(s => s.Listener == PeerListener.Channel && !s.IsClosed);

    public void Dispose()
    {
        Network.Disconnect();
        World?.Dispose();
        Peer.Dispose();
        Singletons.Reset();
        CDefine.LoginPort = 20000;
        CDefine.ChannelPort = 25000;
    }
}

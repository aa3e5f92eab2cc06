using System.Globalization;
using Rmi;
using Tessel;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The network service: one engine connection kept for the whole run. It dials the login server, follows
/// the server's move to a channel server, pumps the engine once per fixed step, sends the heartbeat once
/// the player has logged in and keeps the server's clock. Requests pass through one gate (held while the
/// link is down, sent once the channel is joined) and replies land in the <c>act_</c> slots.
/// </summary>
public sealed partial class CNetwork : Component
{
    /// <summary>Last connection event seen.</summary>
    public enum ConnectState : byte
    {
        Idle = 0,
        Success = 1,
        Failed = 2,
        Reocovery = 3,
        Disconnect = 4,
        Leave = 5,
    }

    /// <summary>Step of the service's own recovery.</summary>
    public enum ConnectRecovery : byte
    {
        None = 0,
        TryFast = 1,
        TryLeave = 2,
        TryConnect = 3,
    }

    /// <summary>The only server time text the server writes.</summary>
    public const string ServerTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Seconds of fixed time between two heartbeats.</summary>
    public const float HeartbeatPeriod = 1.0f;

    private CoreClientNet? m_Core;
    private Proxy? proxy;
    private Stub? stub;
    private DateTime server_time = DateTime.Now;
    private float m_fUpdate;
    private Guid m_UUID = Guid.Empty;
    private bool channel;
    private Action? onRecoveryHandle;

    /// <summary>Where the engine's texts go; the service itself reads none of them.</summary>
    private readonly List<string> m_engineLog = [];

    public CNetwork()
    {
        server_patch = new NetAddress(CDefine.SERVER_IP, (ushort)CDefine.LoginPort);
        server_channel.Add(new NetAddress(CDefine.SERVER_IP, (ushort)CDefine.ChannelPort));
        ChannelPort = (ushort)CDefine.ChannelPort;
    }

    public ConnectState connect_state { get; private set; } = ConnectState.Idle;

    /// <summary>The login server: the only address the service dials itself.</summary>
    public NetAddress server_patch { get; set; }

    /// <summary>The configured channel servers; a join on <see cref="ChannelPort"/> counts as the channel.</summary>
    public List<NetAddress> server_channel { get; } = [];

    /// <summary>Port on which a joined server counts as the channel server.</summary>
    public ushort ChannelPort { get; set; }

    /// <summary>Where the engine dials instead of TCP (a server in the same process); null, the game's case, for TCP.</summary>
    public IDialer? Dialer { get; set; }

    /// <summary>The engine; null before the first dial and after <see cref="Disconnect"/>.</summary>
    public CoreClientNet? Core => m_Core;

    /// <summary>The logged-in player's id from the login reply; empty until then.</summary>
    public Guid UUID => m_UUID;

    /// <summary>The server joined last is the channel server.</summary>
    public bool IsChannel => channel;

    /// <summary>The server's clock from the last good heartbeat reply; the local time at creation before it.</summary>
    public DateTime ServerTime => server_time;

    /// <summary>A copy of the engine's texts of this run (newest last, bounded), for a support report or a test.</summary>
    public IReadOnlyList<string> EngineLog
    {
        get
        {
            lock (m_engineLog)
            {
                return [.. m_engineLog];
            }
        }
    }

    protected override void Awake() => SceneObject.SurviveSceneLoad = true;

    /// <summary>Does nothing: the service starts by itself on its first frame.</summary>
    public void Init()
    {
    }

    protected override void Start() => NetworkConnect();

    /// <summary>Creates the engine with its sender and receiver and dials the login server.</summary>
    public void NetworkConnect()
    {
        if (m_Core is not null || connect_state == ConnectState.Leave)
        {
            return;
        }

        m_Core = new CoreClientNet { Dialer = Dialer };
        proxy = new Proxy();
        m_encoderProxy?.SharePoolOf(proxy);
        stub = new Stub();
        m_Core.Attach(proxy, stub);
        StubDelegated();
        m_Core.server_connect_result_handler = OnConnectResult;
        m_Core.server_leave_handler = OnLeave;
        m_Core.server_join_handler = OnJoin;
        m_Core.recovery_start_handler = static () => { };
        m_Core.recovery_end_handler = static () => { };
        m_Core.move_fail_handler = OnMoveFailed;
        m_Core.message_handler = OnEngineText;
        // a message arriving while the window waits for its next frame starts that frame at once
        m_Core.EventManager.Queued = Runtime.Wake.Set;
        onRecoveryHandle = () => reconnect = true;
        Dial();
    }

    /// <summary>Dials the login server again unless a live link exists or the service has been shut down.</summary>
    public void TryConnect()
    {
        if (m_Core is null || connect_state == ConnectState.Leave || m_Core.IsNetworkConnect())
        {
            return;
        }

        Dial();
    }

    private void Dial() =>
        m_Core?.Connect(server_patch.m_ip, server_patch.m_port, 0, 0, true, false);

    /// <summary>True while the engine reports a live connection.</summary>
    public bool network_status() => m_Core?.IsNetworkConnect() == true;

    /// <summary>Shuts the service down for good: the engine leaves and is dropped; requests are held for ever.</summary>
    public void Disconnect()
    {
        connect_state = ConnectState.Leave;
        if (m_Core is null)
        {
            return;
        }

        CoreClientNet core = m_Core;
        m_Core = null;
        core.Leave();
        core.Dispose();
        StopRecovery();
    }

    /// <summary>Channel is true when the joined server listens on the channel port.</summary>
    public void UpdateConnectionInfo(ConnectionInfo? info) =>
        channel = info is not null && info.addr.m_port == ChannelPort;

    // ---- engine handlers, run inside the pump ----

    private void OnConnectResult(bool success)
    {
        if (connect_state == ConnectState.Leave)
        {
            // Shut down for good: a late engine report must not bring the recovery back.
            return;
        }

        connect_state = success ? ConnectState.Success : ConnectState.Failed;
        if (!success)
        {
            OnDialFailed();
        }
    }

    private void OnLeave(ConnectionInfo info)
    {
        if (connect_state == ConnectState.Leave)
        {
            channel = false;
            return;
        }

        if (info.moved)
        {
            UpdateConnectionInfo(info);
            connect_state = ConnectState.Success;
        }
        else
        {
            channel = false;
            connect_state = ConnectState.Disconnect;
            OnLinkLost();
        }
    }

    private void OnJoin(ConnectionInfo info)
    {
        UpdateConnectionInfo(info);
        if (!info.moved)
        {
            return;
        }

        onRecoveryHandle?.Invoke();
        m_dialFailures = 0;
        SendPending();
    }

    private void OnEngineText(ResultInfo result)
    {
        // Engine texts may come from the socket thread; keep them, read nothing from them.
        lock (m_engineLog)
        {
            if (m_engineLog.Count >= 200)
            {
                m_engineLog.RemoveAt(0);
            }

            m_engineLog.Add(result.msg);
        }
    }

    // ---- the pump ----

    protected override void FixedUpdate()
    {
        if (m_Core is null)
        {
            return;
        }

        Pump();
        cs_refresh();
        if (recovery)
        {
            CheckedRecovery();
        }
    }

    // A frame the host started early because a message arrived has no fixed step due, as a rule: its messages are
    // handled in its update instead, so their reply handlers need not wait for the next step.
    protected override void Update()
    {
        if (m_Core is not null && Runtime.Wake.EarlyFrame && m_pumpedFrame != Time.FrameCount)
        {
            Pump();
        }
    }

    private int m_pumpedFrame = -1;

    private void Pump()
    {
        m_pumpedFrame = Time.FrameCount;
        try
        {
            m_Core!.NetLoop();
        }
        catch (Exception e) when (!Runtime.RethrowErrors)
        {
            // A screen's reply handler failed: report it; the events behind it wait for the next step,
            // and the heartbeat and the recovery step still run.
            Runtime.ReportException(e, this);
        }
    }

    /// <summary>The heartbeat: once logged in, <c>cs_refresh</c> every second of fixed time, link or not.</summary>
    public void cs_refresh()
    {
        if (m_UUID == Guid.Empty)
        {
            return;
        }

        m_fUpdate += Time.DeltaTime;
        if (m_fUpdate < HeartbeatPeriod)
        {
            return;
        }

        proxy?.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, m_UUID);
        m_fUpdate = 0f;
    }

    private bool On_sc_refresh(RemoteID remote, CPackOption pkOption, string time_to_server) =>
        On_sc_refresh_view(remote, pkOption, time_to_server);

    private bool On_sc_refresh_view(RemoteID remote, CPackOption pkOption, ReadOnlySpan<char> time_to_server)
    {
        // A text that does not read keeps the last good time rather than jumping to year one.
        if (DateTime.TryParseExact(time_to_server, ServerTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime t))
        {
            server_time = t;
        }
        else
        {
            Runtime.Report($"network: server time \"{time_to_server.ToString()}\" does not read as {ServerTimeFormat}; the last good time stays");
        }

        return true;
    }

    // ---- the app's life ----

    protected override void OnApplicationQuit()
    {
        connect_state = ConnectState.Leave;
        m_Core?.Leave();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Only the return counts; a window losing focus never gets here (the host reports minimising alone).
        if (!paused)
        {
            ResumeRecovery();
        }
    }

    protected override void OnDestroy()
    {
        // The service lives for the run; this is the runtime's own teardown.
        m_Core?.Dispose();
        m_Core = null;
    }
}

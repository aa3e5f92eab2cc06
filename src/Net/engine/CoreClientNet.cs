using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;

namespace Tessel;

/// <summary>
/// The client's one connection to the game server. A socket thread per connect attempt dials (TCP, or the
/// <see cref="Dialer"/>'s link) and then reads frames into the receive buffer and queues them; <see cref="NetLoop"/> turns the queue
/// into state changes and handler calls on the thread that pumps it; sends run on the caller's thread.
/// The UDP side channel and the engine's own recovery are there for a caller that asks for them in
/// <see cref="Connect"/>; the game keeps both off.
/// </summary>
public sealed partial class CoreClientNet : IPacketSender, IDisposable
{
    /// <summary>How long <see cref="Dispose"/> waits for a socket thread it has woken.</summary>
    private static readonly TimeSpan ThreadStopWait = TimeSpan.FromSeconds(2);

    private readonly byte[] recv_buf = new byte[Defines.RECV_BUFFER_SIZE];
    private readonly List<PKStub> stub_list = [];
    private readonly CEventManager event_manager = new();
    private readonly CUserClient m_client;
    private readonly Lock m_threadLock = new();
    private Thread? m_socketThread;
    private Socket? m_dialing;

    // Written by the socket thread, read by the main thread.
    private volatile bool bSocketThread;
    private volatile bool m_disposed;
    private int last_connect_socket_err;
    private long m_framesQueued;
    private long m_framesReceived;

    // Main-thread state; volatile so a sender on another thread sees it.
    private volatile bool AuthFromServer;
    private volatile bool ConnectedNow;
    private volatile bool m_bReqLeave;
    private volatile bool is_connecting;
    private volatile bool m_MoveServer;
    private bool m_moveDialled;
    private volatile bool SelfDisconnected = true;

    private int m_remote = (int)RemoteID.Remote_None;
    private uint count_pack_send = SharedDefines.RESERVE_PACK_ORDER_END;

    private NetAddress m_Address = new();
    private NetAddress m_MoveAddr = new();
    private Guid m_MoveKey;
    private int port_udp_server;
    private CParamAccept param_accept = new();
    private bool Recov_option_auth;
    private uint Recov_count;
    private RemoteID m_groupID = RemoteID.Remote_None;
    private Guid recov_id = Guid.NewGuid();
    private bool isMobileMode;

    public CoreClientNet()
    {
        m_client = new CUserClient(this);
    }

    /// <summary>Frames handed to the connection's writer so far, over every connection of this engine.</summary>
    public long FramesQueued => Interlocked.Read(ref m_framesQueued);

    /// <summary>Frames received and queued for the pump so far, over every connection of this engine.</summary>
    public long FramesReceived => Interlocked.Read(ref m_framesReceived);

    internal void CountQueued() => Interlocked.Increment(ref m_framesQueued);

    /// <summary>Where a connect dials instead of a TCP socket (a server in the same process); null for TCP. Set before <see cref="Connect"/>.</summary>
    public IDialer? Dialer { get; set; }

    /// <summary>Engine version sent in the authentication message.</summary>
    public uint CoreEngineVersion { get; } = 6;

    /// <summary>Protocol version given to the last <see cref="Connect"/>.</summary>
    public uint ProtocolVersion { get; private set; }

    public CUserClient Client => m_client;

    public CEventManager EventManager => event_manager;

    public ConnectHandler? server_connect_result_handler { get; set; }

    public JoinHandler? server_join_handler { get; set; }

    public JoinHandler? server_leave_handler { get; set; }

    public EventHandler? move_fail_handler { get; set; }

    public EventHandler? server_limit_handler { get; set; }

    /// <summary>Called when a connection asked with recovery is lost and held for recovery reconnects.</summary>
    public EventHandler? recovery_start_handler { get; set; }

    /// <summary>Called when the server has taken a recovered connection back.</summary>
    public EventHandler? recovery_end_handler { get; set; }

    /// <summary>Called when the server reports a member joining or leaving a group.</summary>
    public GroupHandler? group_join_handler { get; set; }

    /// <summary>The group the client itself is in; <see cref="RemoteID.Remote_None"/> when in none.</summary>
    public RemoteID GroupId => m_groupID;

    /// <summary>
    /// Gets every engine text. It can run on the socket thread (connect failures, bad frames) and on
    /// a sending thread as well as on the pumping thread; a throwing handler never reaches the engine.
    /// </summary>
    public MessageHandler? message_handler { get; set; }

    /// <summary>Address of the current (or last) server.</summary>
    public NetAddress CurrentAddress => m_Address;

    /// <summary>Address of the server being moved to.</summary>
    public NetAddress MoveAddress => m_MoveAddr;

    /// <summary>Key the old server gave for the move, shown to the new one.</summary>
    public Guid MoveKey => m_MoveKey;

    public bool IsMovingServer => m_MoveServer;

    public bool IsConnecting => is_connecting;

    public bool IsMobileMode => isMobileMode;

    /// <summary>The server's UDP port from the accept message (unused: no UDP channel).</summary>
    public int ServerUdpPort => port_udp_server;

    /// <summary>The two UDP intervals of the accept message, in ms (unused: no UDP channel).</summary>
    public CParamAccept AcceptParams => param_accept;

    /// <summary>
    /// The server granted engine recovery. The client then acknowledges and de-duplicates the server's
    /// counted messages; it saves its own for resending only when it asked for recovery.
    /// </summary>
    public bool RecoveryGranted => Recov_option_auth;

    public Guid RecoveryId => recov_id;

    /// <summary>A socket thread is dialling or receiving.</summary>
    public bool IsSocketThreadRunning
    {
        get
        {
            lock (m_threadLock)
            {
                return m_socketThread?.IsAlive == true;
            }
        }
    }

    /// <summary>Code of the last failed connect.</summary>
    public SocketError LastConnectSocketError => (SocketError)Volatile.Read(ref last_connect_socket_err);

    public void Attach(PKProxy proxy, PKStub stub)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        ArgumentNullException.ThrowIfNull(stub);
        proxy.SetOwner(this);
        stub.SetOwner(this);
        stub_list.Add(stub);
    }

    /// <summary>
    /// Dials a server. Ignored while an attempt is under way or the connection is up. A non-zero
    /// <paramref name="portudp"/> binds that local UDP port for the side channel once connected. A
    /// connection held for recovery is given up first, as the new one starts afresh.
    /// </summary>
    public void Connect(string ipaddr, ushort portnum, uint protocol_version, int portudp, bool bMobile, bool bRecovOption)
    {
        ArgumentNullException.ThrowIfNull(ipaddr);
        ObjectDisposedException.ThrowIf(m_disposed, this);
        ArgumentOutOfRangeException.ThrowIfNegative(portudp);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(portudp, ushort.MaxValue);
        if (is_connecting || ConnectedNow)
        {
            return;
        }

        if (IsDisconnectRecoveryMode())
        {
            SelfDisconnected = true;
            ForceDestroy();
            m_recoveryStarted = false;
        }

        ProtocolVersion = protocol_version;
        isMobileMode = bMobile;
        RecovOption = bRecovOption;
        udp_port = portudp;
        Recov_option_auth = false;
        Recov_count = 0;
        RecoveryConnectTry = false;
        RecoveryTimeS = 0;
        Volatile.Write(ref m_remote, (int)RemoteID.Remote_None);
        m_Address = new NetAddress(ipaddr, portnum);
        DoConnect();
    }

    /// <summary>Dials a new address for a server move; false while connecting, connected or held for recovery.</summary>
    public bool ReConnect(string ipaddr, ushort portnum)
    {
        ArgumentNullException.ThrowIfNull(ipaddr);
        if (m_disposed || is_connecting || ConnectedNow || IsDisconnectRecoveryMode())
        {
            return false;
        }

        m_Address = new NetAddress(ipaddr, portnum);
        DoConnect();
        return true;
    }

    private void DoConnect()
    {
        if (!IsRecoveryPackSave())
        {
            clear_pack_send_count();
        }

        is_connecting = true;
        var address = m_Address;
        var thread = new Thread(() => SocketThread(address))
        {
            IsBackground = true,
            Name = "Tessel socket " + address,
        };
        lock (m_threadLock)
        {
            m_socketThread = thread;
        }

        thread.Start();
    }

    /// <summary>
    /// Sends <c>CS_Leave</c> (with the move target while moving) and refuses every later send until the
    /// next connection. False, sending nothing, before authentication or when a leave was already asked.
    /// </summary>
    public bool Leave()
    {
        if (m_bReqLeave || !AuthFromServer)
        {
            return false;
        }

        SendInternal(EngineMessages.CS_Leave(m_MoveServer ? m_MoveAddr : null));
        m_bReqLeave = true;
        return true;
    }

    /// <summary>A server move asked by the client.</summary>
    public bool MoveToServer(NetAddress addr)
    {
        ArgumentNullException.ThrowIfNull(addr);
        m_MoveAddr = addr;
        m_MoveServer = true;
        return Leave();
    }

    public bool IsNetworkConnect() => ConnectedNow;

    public bool IsNetworkAuthed() => AuthFromServer;

    public bool IsRequestLeave() => m_bReqLeave;

    public RemoteID GetSelfRemoteID() => (RemoteID)Volatile.Read(ref m_remote);

    public bool IsSelfDisconnect() => !RecovOption || SelfDisconnected;

    public bool IsRecoveryPackSave() => RecovOption && !SelfDisconnected;

    public bool IsDisconnectRecoveryMode() => RecovOption && !ConnectedNow && !SelfDisconnected;

    public static bool DetectNetworkDisconnect() => false;

    /// <inheritdoc />
    public bool send(RemoteID remote, CMessage msg, CPackOption options, bool bForceInternal) =>
        m_client.send(remote, msg, options, bForceInternal);

    /// <inheritdoc />
    public void SkipOrder(CMessage msg, CPackOption options) => m_client.skip_order(msg, options);

    /// <inheritdoc />
    public void Report(ResultInfo result) => ReportFromAnyThread(result);

    /// <summary>A send frames a copy of the message before it returns.</summary>
    public bool CopiesOnSend => true;

    internal void ReportFromAnyThread(string text) => ReportFromAnyThread(new ResultInfo(text));

    private void ReportFromAnyThread(ResultInfo result)
    {
        MessageHandler? h = message_handler;
        if (h == null)
        {
            return;
        }

        try
        {
            h(result);
        }
#pragma warning disable CA1031 // a log sink that throws must not end the socket thread or the pump
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    internal uint next_pack_order(CPackOption options, CMessage msg) => options.NextOrder(msg, ref count_pack_send);

    private void clear_pack_send_count() => Volatile.Write(ref count_pack_send, SharedDefines.RESERVE_PACK_ORDER_END);

    internal void ClearMoveServer() => m_MoveServer = false;

    private void SendInternal(CMessage msg) =>
        m_client.send(RemoteID.Remote_Server, msg, new CPackOption(), true);

    /// <summary>
    /// The teardown after a closed connection: forgets the authentication; unless the connection is held
    /// for recovery (false then), also the order counter, the kept frames and the recovery identity.
    /// </summary>
    public bool ForceDestroy()
    {
        AuthFromServer = false;
        ConnectedNow = false;
        recovery_time.Reset();
        Recov_option_auth = false;
        if (IsRecoveryPackSave())
        {
            return false;
        }

        bool result = StopUdp();
        recov_id = Guid.NewGuid();
        lock (sending_queue.Sync)
        {
            sending_queue.Clear();
        }

        Recov_count = 0;
        RecoveryNow = false;
        return result;
    }

    /// <summary>
    /// Stops the engine for good: the socket thread is told to stop without queuing more, the connection
    /// is closed as <see cref="Destroy"/> closes it (torn down at once, calling no handler, as the owner is
    /// going away), a blocking connect is woken and the thread is awaited briefly. Socket threads are
    /// background threads, so they never keep the process alive either way.
    /// </summary>
    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }

        Socket? dialing;
        Thread? t;
        lock (m_threadLock)
        {
            // Under the lock the socket thread uses to publish its socket: either it has published
            // (and the socket is closed below) or it sees the flag and closes the socket itself.
            m_disposed = true;
            bSocketThread = false;
            dialing = m_dialing;
            t = m_socketThread;
        }

        DestroyCore(pump: false);
        m_udp?.Close();
        SelfDisconnected = true;
        m_client.disconnect();
        dialing?.Dispose();

        if (t != null && t != Thread.CurrentThread)
        {
            t.Join(ThreadStopWait);
        }
    }

    // ---- socket thread ----

    private void SocketThread(NetAddress address)
    {
        ILink? link = null;
        bool connected = false;
        try
        {
            link = Dial(address);
            if (link == null)
            {
                if (!m_disposed)
                {
                    event_manager.enqueue_network_event(NETWORK_EVENT.connect_fail);
                }

                return;
            }

            lock (m_threadLock)
            {
                if (m_disposed)
                {
                    return;
                }

                m_client.on_connect(link);
                connected = true;
                event_manager.enqueue_network_event(NETWORK_EVENT.connected);
                bSocketThread = true;
            }

            ReceiveLoop(link);
        }
        catch (SocketException)
        {
            // The stream failed or was closed under the receive: a plain loss.
        }
        catch (IOException)
        {
            // The same failure as the stream reports it.
        }
        catch (ObjectDisposedException)
        {
            // Closed by a leave, a teardown or Dispose while receiving.
        }
#pragma warning disable CA1031 // nothing on this thread may end the process; every failure becomes an event
        catch (Exception e)
#pragma warning restore CA1031
        {
            ReportFromAnyThread($"socket thread error : {e.GetType().Name}: {e.Message}");
            if (!connected && !m_disposed)
            {
                event_manager.enqueue_network_event(NETWORK_EVENT.connect_fail);
            }
        }
        finally
        {
            if (link != null)
            {
                // Shut down and closed before anyone hears of the loss.
                link.Close();
                m_client.release(link);
            }

            if (connected && !m_disposed)
            {
                event_manager.enqueue_network_event(NETWORK_EVENT.disconnected);
            }
        }
    }

    /// <summary>The dialer's link, else IPv4 first, then IPv6; null (texts reported) when it fails.</summary>
    private ILink? Dial(NetAddress address)
    {
        if (Dialer is { } dialer)
        {
            return DialLink(dialer, address);
        }

        string text4 = TryDial(AddressFamily.InterNetwork, address, out Socket? s);
        if (s != null)
        {
            return new SocketLink(s);
        }

        string text6 = TryDial(AddressFamily.InterNetworkV6, address, out s);
        if (s != null)
        {
            return new SocketLink(s);
        }

        if (m_disposed)
        {
            return null;
        }

        if (text4.Length > 0)
        {
            ReportFromAnyThread(text4);
        }

        if (text6.Length > 0)
        {
            ReportFromAnyThread(text6);
        }

        return null;
    }

    private ILink? DialLink(IDialer dialer, NetAddress address)
    {
        try
        {
            return dialer.Dial(address);
        }
        catch (SocketException e)
        {
            Volatile.Write(ref last_connect_socket_err, (int)e.SocketErrorCode);
            if (!m_disposed)
            {
                ReportFromAnyThread("ConnectException: " + e.Message);
            }

            return null;
        }
    }

    private string TryDial(AddressFamily family, NetAddress address, out Socket? connected)
    {
        connected = null;
        Socket? s = null;
        try
        {
            s = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            lock (m_threadLock)
            {
                if (m_disposed)
                {
                    // Dispose has been: the connect below then fails at once.
                    s.Dispose();
                }
                else
                {
                    m_dialing = s;
                }
            }

            s.Connect(address.m_ip, address.m_port);
            connected = s;
            return string.Empty;
        }
        catch (SocketException e)
        {
            Volatile.Write(ref last_connect_socket_err, (int)e.SocketErrorCode);
            s?.Dispose();
            return $"ConnectException: {family}, {e.Message}";
        }
#pragma warning disable CA1031 // a bad address text or a closed socket is a failed attempt, not a crash
        catch (Exception e)
#pragma warning restore CA1031
        {
            s?.Dispose();
            return $"ConnectException: {family}, {e.Message}";
        }
        finally
        {
            lock (m_threadLock)
            {
                if (m_dialing == s)
                {
                    m_dialing = null;
                }
            }
        }
    }

    // received messages the pump has handled, refilled by the socket thread: steady traffic allocates nothing
    private const int ReceivedPoolLimit = 64;
    private const int ReceivedPoolMaxBytes = 16 << 10;
    private readonly Stack<CRecvedMsg> m_receivedPool = new(ReceivedPoolLimit);
    private readonly Lock m_receivedPoolLock = new();

    private CRecvedMsg TakeReceived(ReadOnlySpan<byte> frame)
    {
        CRecvedMsg? ev;
        lock (m_receivedPoolLock)
        {
            m_receivedPool.TryPop(out ev);
        }

        if (ev is null)
        {
            ev = new CRecvedMsg { Pooled = true };
            ev.From(RemoteID.Remote_Server, new CMessage(frame), PacketType.PacketType_User, new CPackOption());
        }
        else
        {
            ev.msg!.Refill(frame);
        }

        ev.pkID = ev.msg!.ReadStartInto(ev.pkop!);
        return ev;
    }

    /// <summary>Takes back a received message the pump has handled; a large one is let go rather than kept.</summary>
    private void ReturnReceived(CRecvedMsg ev)
    {
        if (!ev.Pooled || ev.msg is not { } m || m.Capacity > ReceivedPoolMaxBytes)
        {
            return;
        }

        lock (m_receivedPoolLock)
        {
            if (m_receivedPool.Count < ReceivedPoolLimit)
            {
                m_receivedPool.Push(ev);
            }
        }
    }

    private const int ReadAhead = 16 * 1024;

    private void ReceiveLoop(ILink link)
    {
        using Stream socketStream = link.OpenReader();
        // One read takes every frame that has arrived, where reading the length and the body apart took two each.
        using var stream = new BufferedStream(socketStream, ReadAhead);
        while (true)
        {
            FrameStatus status = Framing.Read(stream, recv_buf, Defines.MAX_RECV_FRAME, out int total, out int length);
            if (status == FrameStatus.BadLength)
            {
                // Checked before anything is copied or allocated; a bad length ends the connection.
                ReportFromAnyThread("pksize error : " + total.ToString(CultureInfo.InvariantCulture));
                return;
            }

            if (status != FrameStatus.Frame)
            {
                return;
            }

            CRecvedMsg ev = TakeReceived(recv_buf.AsSpan(0, length));
            if (!bSocketThread)
            {
                return;
            }

            if (event_manager.try_enqueue_network_message(ev))
            {
                Interlocked.Increment(ref m_framesReceived);
            }
            else
            {
                // The pump cannot keep up with this server: stop before its messages fill the memory.
                ReportFromAnyThread(string.Create(
                    CultureInfo.InvariantCulture,
                    $"recv queue full : {event_manager.Count} messages, {event_manager.QueuedBytes} bytes waiting; the server floods and the connection is closed"));
                return;
            }
        }
    }
}

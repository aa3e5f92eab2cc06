using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Tessel;

namespace Velmora.TestPeer.Game;

/// <summary>What the peer saw or did, in the order it happened on the game loop.</summary>
public enum PeerRecordKind
{
    Accepted,
    Message,
    Closed,
    MoveKeyRefused,
    HandlerError,

    /// <summary>A call that could not be decoded, dropped; the session goes on.</summary>
    MalformedCall,

    /// <summary>A frame refused because its session sent beyond its rate.</summary>
    RateLimited,

    /// <summary>A counted message already taken, acknowledged again and dropped.</summary>
    Repeated,

    /// <summary>The link cut by the cut switch at this counted message, which was not taken.</summary>
    Cut,

    /// <summary>A message that came over UDP.</summary>
    UdpMessage,

    /// <summary>A recovery acknowledgement from the client (its order number); Text says whether it matched the oldest kept message.</summary>
    Acknowledged,

    /// <summary>A recovering client whose identity the peer does not hold; its connection is closed.</summary>
    RecoveryRefused,

    /// <summary>A session dropped because its unsent replies passed their bound (Text says how many bytes).</summary>
    Dropped,

    /// <summary>A call before the engine handshake; it is not served and the connection is closed.</summary>
    BeforeHandshake,

    /// <summary>Trouble on a listener (an accept that failed, say); the listener goes on.</summary>
    ListenerError,
}

/// <summary>
/// One entry of the peer's log. For a message: its packet type, the engine-message id (or null for a
/// call), the order number from its header and, for <c>CS_Auth</c>, what the client asked.
/// </summary>
public sealed record PeerRecord(
    PeerRecordKind Kind,
    PeerListener Listener,
    RemoteID Session,
    PacketType Type = PacketType.PacketType_User,
    PackInternal? Internal = null,
    uint Order = 0,
    AuthRequest? Auth = null,
    NetAddress? LeaveTarget = null,
    string Text = "");

/// <summary>
/// The game-server half of the test peer: a login and a channel listener speaking the engine's
/// handshake, the move from login to channel with a fresh single-use key, and the leave. Every decoded
/// message runs on one <see cref="GameLoop"/>; later server behaviour hooks in with <see cref="OnCall"/>
/// or <see cref="AddStub"/>, and sends through the generated sender with the peer as its owner
/// (destination = the session's id).
/// </summary>
public sealed class PeerServer : IPacketSender, IDisposable
{
    /// <summary>The call the misbehaviour switches use as their probe: <c>sc_refresh</c>, one string.</summary>
    public const short ProbeCallId = 11;

    /// <summary>An id that no call has.</summary>
    public const short UnknownCallId = 2054;

    /// <summary>Log entries kept: the oldest go once twice as many have gathered.</summary>
    public const int LogKept = 50_000;

    private readonly PeerSettings _settings;
    private readonly ConcurrentDictionary<RemoteID, PeerSession> _sessions = new();
    private readonly Dictionary<short, Func<PeerSession, CRecvedMsg, bool>> _callHandlers = [];
    private readonly List<PKStub> _stubs = [];
    private readonly HashSet<Guid> _issuedMoveKeys = [];
    private readonly BoundedLog<PeerRecord> _log = new(LogKept);
    private readonly object _logLock = new();
    private readonly Dictionary<Guid, PeerRecoveryIdentity> _recoveries = [];
    private int _countedReceived;
    private long _framesHandled;
    private long _framesGathered;
    private long _sessionsGreeted;
    private PeerListeners? _listeners;
    private int _nextId;
    private volatile bool _stopping;

    public PeerServer(PeerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;

        // both listeners share the slots: half of the process's file handles at most, the content server and the runtime need the rest
        MaxConnections = FileLimit.Connections(settings.MaxConnections, 2);
        Slots = new SemaphoreSlim(MaxConnections, MaxConnections);
        Loop = new GameLoop(e => Record(new PeerRecord(PeerRecordKind.HandlerError, PeerListener.Login, RemoteID.Remote_None, Text: e.ToString())));
        Loop.Idle = FlushGathered;
    }

    // sessions with frames gathered on the loop; written out when the loop runs dry
    private readonly List<PeerSession> _gathered = [];

    internal void FlushWhenIdle(PeerSession s) => _gathered.Add(s);

    private void FlushGathered()
    {
        for (int i = 0; i < _gathered.Count; i++)
        {
            _gathered[i].Flush();
        }

        _gathered.Clear();
    }

    public PeerSettings Settings => _settings;

    /// <summary>Connections both listeners hold at once: the setting, or fewer where the process has few file handles.</summary>
    public int MaxConnections { get; }

    internal SemaphoreSlim Slots { get; }

    /// <summary>The game-logic loop every message and session event runs on.</summary>
    public GameLoop Loop { get; }

    /// <summary>The misbehaviour in force; read on the loop when its moment comes.</summary>
    public PeerFault Fault { get; set; }

    /// <summary>The listener whose sessions the fault plays on.</summary>
    public PeerListener FaultListener { get; set; } = PeerListener.Login;

    /// <summary>
    /// The cut switch: counted messages (numbered from 1 in the order the peer receives them from any
    /// client, repeats included) at which the link is cut before the message is taken. Set before use.
    /// </summary>
    public IReadOnlySet<int> CutAtCountedMessages { get; set; } = new HashSet<int>();

    /// <summary>The recovery identity a client holds, by its recovery id; null when the peer holds none.</summary>
    public PeerRecoveryIdentity? RecoveryIdentity(Guid id) =>
        Loop.Invoke(() => _recoveries.GetValueOrDefault(id), TimeSpan.FromSeconds(5));

    /// <summary>The UDP listener, when <see cref="PeerSettings.UdpEnabled"/>.</summary>
    public PeerUdp? Udp { get; private set; }

    public int LoginPort { get; private set; }

    public int ChannelPort { get; private set; }

    /// <summary>Frames from clients done with: handled on the loop or refused by a session's budget.</summary>
    public long FramesHandled => Interlocked.Read(ref _framesHandled);

    /// <summary>Frames gathered for clients so far (a frame lost with its link stays counted).</summary>
    public long FramesGathered => Interlocked.Read(ref _framesGathered);

    /// <summary>Sessions whose first words (or refusal) the loop has gathered, over both listeners.</summary>
    public long SessionsGreeted => Interlocked.Read(ref _sessionsGreeted);

    internal void CountHandled() => Interlocked.Increment(ref _framesHandled);

    internal void CountGathered() => Interlocked.Increment(ref _framesGathered);

    /// <summary>Called on the loop for every message and session event as it is logged, before the peer acts on a message.</summary>
    public event Action<PeerRecord>? Recorded;

    /// <summary>Binds both listeners and starts accepting.</summary>
    public PeerServer Start() => Start(null);

    /// <summary>
    /// Binds both listeners in memory and starts accepting: clients in this process reach them through
    /// <see cref="Dialer"/> at <see cref="LoginPort"/> and <see cref="ChannelPort"/>, no socket involved.
    /// </summary>
    public PeerServer StartInProcess()
    {
        var memory = new MemoryTransport(_settings.ReceiveBound, PeerListeners.SendBufferBound);
        Dialer = memory;
        return Start(memory);
    }

    /// <summary>Where a client in this process dials listeners started by <see cref="StartInProcess"/>; null on sockets.</summary>
    public MemoryTransport? Dialer { get; private set; }

    private PeerServer Start(MemoryTransport? memory)
    {
        try
        {
            _listeners = PeerListeners.Start(this, _settings, memory);
            if (_settings.UdpEnabled)
            {
                Udp = new PeerUdp(this, _settings.LoginAddress);
            }
        }
        catch
        {
            // the caller never gets the server to dispose: release the port already bound and the loop
            Dispose();
            throw;
        }

        LoginPort = _listeners.LoginPort;
        ChannelPort = _listeners.ChannelPort;
        return this;
    }

    /// <summary>A connection accepted by a listener: its session lives until this returns.</summary>
    internal Task RunSessionAsync(ConnectionContext connection, PeerListener kind)
    {
        if (_stopping)
        {
            Slots.Release();
            return Task.CompletedTask;
        }

        var id = (RemoteID)Interlocked.Increment(ref _nextId);
        var session = new PeerSession(this, connection, kind, id);
        _sessions[id] = session;
        Loop.Post(() => OnAccepted(session));
        return RunAndFreeSlotAsync(session);
    }

    private async Task RunAndFreeSlotAsync(PeerSession session)
    {
        try
        {
            await session.RunAsync().ConfigureAwait(false);
        }
        finally
        {
            Slots.Release();
        }
    }

    internal PeerListener ListenerAt(EndPoint endpoint) =>
        endpoint is IPEndPoint ip && ip.Port == ChannelPort ? PeerListener.Channel : PeerListener.Login;

    internal void OnListenerError(PeerListener kind, string text) =>
        Loop.Post(() => Record(new PeerRecord(PeerRecordKind.ListenerError, kind, RemoteID.Remote_None, Text: text)));

    /// <summary>Registers a handler for a call id, run on the loop; true means handled.</summary>
    public void OnCall(short callId, Func<PeerSession, CRecvedMsg, bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Loop.Invoke(() => _callHandlers[callId] = handler, TimeSpan.FromSeconds(5));
    }

    /// <summary>Adds a receiver (the generated one, say); every call no <see cref="OnCall"/> handler took is offered to it on the loop.</summary>
    public void AddStub(PKStub stub)
    {
        ArgumentNullException.ThrowIfNull(stub);
        stub.SetOwner(this);
        Loop.Invoke(
            () =>
            {
                _stubs.Add(stub);
                return true;
            },
            TimeSpan.FromSeconds(5));
    }

    public PeerSession? Session(RemoteID id) => _sessions.TryGetValue(id, out PeerSession? s) ? s : null;

    public IReadOnlyCollection<PeerSession> Sessions => _sessions.Values.ToArray();

    /// <summary>A copy of the log so far.</summary>
    public IReadOnlyList<PeerRecord> Log
    {
        get
        {
            lock (_logLock)
            {
                return _log.ToArray();
            }
        }
    }

    /// <summary>Waits until the log satisfies <paramref name="done"/>; false on time-out.</summary>
    public bool WaitFor(Func<IReadOnlyList<PeerRecord>, bool> done, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(done);
        DateTime until = DateTime.UtcNow + timeout;
        lock (_logLock)
        {
            while (!done(_log))
            {
                TimeSpan left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_logLock, left);
            }

            return true;
        }
    }

    private void Record(PeerRecord r)
    {
        lock (_logLock)
        {
            _log.Add(r);
            Monitor.PulseAll(_logLock);
        }

        Recorded?.Invoke(r);
    }

    // ---- IPacketSender: lets the generated sender talk to a session (destination = its id) ----

    /// <summary>A send copies the message into the session's gathered frames before it returns, so senders reuse their messages.</summary>
    public bool CopiesOnSend => true;

    public bool send(RemoteID remote, CMessage msg, CPackOption options, bool bForceInternal)
    {
        PeerSession? s = Session(remote);
        return s != null && s.Send(msg, options);
    }

    public void Report(ResultInfo result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Record(new PeerRecord(PeerRecordKind.HandlerError, PeerListener.Login, RemoteID.Remote_None, Text: result.msg));
    }

    // ---- game loop ----

    private bool FaultHere(PeerSession s, PeerFault f) => Fault == f && s.Listener == FaultListener;

    private void OnAccepted(PeerSession s)
    {
        Record(new PeerRecord(PeerRecordKind.Accepted, s.Listener, s.Id));
        if (FaultHere(s, PeerFault.CloseAfterAccept))
        {
            s.Close();
        }
        else if (FaultHere(s, PeerFault.LimitThenClose))
        {
            s.Send(EngineMessages.SC_LimitConnection());
            s.Close();
        }
        else
        {
            s.Send(EngineMessages.SC_Accept(s.Id, Udp?.Port ?? 0, _settings.UdpTickMs, _settings.UdpAliveTickMs));
            if (FaultHere(s, PeerFault.MoveBeforeAuth))
            {
                s.Send(EngineMessages.MoveServerSC(ChannelTarget()));
            }
        }

        Interlocked.Increment(ref _sessionsGreeted);
        s.StartReader();
    }

    internal void OnSessionEnded(PeerSession s, string reason)
    {
        s.Close();
        _sessions.TryRemove(s.Id, out _);
        Record(new PeerRecord(PeerRecordKind.Closed, s.Listener, s.Id, Text: reason));
    }

    internal void OnMessage(PeerSession s, CMessage msg)
    {
        if (s.IsClosed)
        {
            return;
        }

        PacketType type = msg.ReadStart(out CPackOption op);
        if (op.m_pack_mode == PacketMode8.PM_Encrypt_Mode)
        {
            msg.Decrypt();
        }

        PeerRecoveryIdentity? recovery = s.Recovery;
        if (recovery != null && !op.IsUdp() && op.m_Dummy != SharedDefines.RESERVE_PACK_ORDER_ZERO && !RecoveryCheck(s, recovery, msg, type, op))
        {
            return;
        }

        if (type == PacketType.PacketType_Internal)
        {
            OnEngineMessage(s, msg, op);
            return;
        }

        if (!s.Authed)
        {
            // a call is served only on a session that went through the handshake (on the channel: with a move key)
            Record(new PeerRecord(PeerRecordKind.BeforeHandshake, s.Listener, s.Id, type, Order: op.m_Dummy, Text: "a call before the engine handshake"));
            s.Close();
            return;
        }

        Record(new PeerRecord(PeerRecordKind.Message, s.Listener, s.Id, type, Order: op.m_Dummy));
        var rm = new CRecvedMsg().From(s.Id, msg, type, op);
        if (_callHandlers.TryGetValue((short)type, out Func<PeerSession, CRecvedMsg, bool>? h) && h(s, rm))
        {
            return;
        }

        foreach (PKStub stub in _stubs)
        {
            msg.ResetPosition();
            msg.ReadStart(out _);
            try
            {
                if (stub.ProcessMsg(rm))
                {
                    return;
                }
            }
            catch (MessageReadException e)
            {
                Record(new PeerRecord(PeerRecordKind.MalformedCall, s.Listener, s.Id, type, Order: op.m_Dummy, Text: e.Message));
                return;
            }
        }
    }

    /// <summary>
    /// With recovery granted: takes an acknowledgement, cuts the link where the switch says, and
    /// acknowledges every counted message, letting it on only when it is newer than the last one.
    /// </summary>
    private static readonly CPackOption AckOption = new() { m_ak = true };
    private readonly CMessage _ack = new();
    private readonly Lock _ackLock = new();

    private bool RecoveryCheck(PeerSession s, PeerRecoveryIdentity recovery, CMessage msg, PacketType type, CPackOption op)
    {
        uint order = op.m_Dummy;
        if (order == SharedDefines.RESERVE_PACK_ORDER_ACK)
        {
            if (msg.Read(out uint acked))
            {
                bool matched = recovery.Acknowledge(acked);
                Record(new PeerRecord(PeerRecordKind.Acknowledged, s.Listener, s.Id, type, Order: acked, Text: matched ? "removed" : "left"));
            }

            return false;
        }

        if (CutAtCountedMessages.Contains(++_countedReceived))
        {
            Record(new PeerRecord(PeerRecordKind.Cut, s.Listener, s.Id, type, Order: order));
            s.Cut();
            return false;
        }

        if (_settings.AcknowledgeRecovery)
        {
            // one acknowledgement written again for each: the session copies it as it sends
            lock (_ackLock)
            {
                _ack.WriteStart(PacketType.PacketType_Internal, CPackOption.Basic, 0, false);
                _ack.Write(order);
                s.Send(_ack, AckOption);
            }
        }
        if (order <= recovery.LastReceived)
        {
            Record(new PeerRecord(PeerRecordKind.Repeated, s.Listener, s.Id, type, Order: order));
            return false;
        }

        recovery.LastReceived = order;
        return true;
    }

    /// <summary>
    /// A datagram's message on the loop: taken only from the UDP endpoint of the session it names as
    /// sender; a call goes to the call handlers like one over TCP. False when no session owns it.
    /// </summary>
    internal bool OnUdpMessage(CMessage msg, IPEndPoint from)
    {
        PacketType type = msg.ReadStart(out CPackOption op);
        PeerSession? s = Session(op.m_from);
        if (s == null || s.ClientId != op.m_from || s.IsClosed)
        {
            // a recovered connection speaks for an id that is not its own
            s = _sessions.Values.FirstOrDefault(x => x.ClientId == op.m_from && !x.IsClosed);
        }

        if (s?.UdpEndpoint == null || !s.UdpEndpoint.Equals(from))
        {
            return false;
        }

        PackInternal? id = null;
        if (type == PacketType.PacketType_Internal && msg.Read(out short raw))
        {
            id = (PackInternal)raw;
        }

        Record(new PeerRecord(PeerRecordKind.UdpMessage, s.Listener, s.Id, type, id, op.m_Dummy));
        if (id == null && _callHandlers.TryGetValue((short)type, out Func<PeerSession, CRecvedMsg, bool>? h))
        {
            h(s, new CRecvedMsg().From(s.Id, msg, type, op));
        }

        return true;
    }

    /// <summary>Sends <c>SC_UdpMode</c> with the mode.</summary>
    public static bool SendUdpMode(PeerSession s, eUdpMode mode)
    {
        ArgumentNullException.ThrowIfNull(s);
        CMessage m = EngineMessages.Start(PackInternal.ePID_SC_UdpMode);
        m.Write((byte)mode);
        return s.Send(m);
    }

    internal void OnRateLimited(PeerSession s, int refused) =>
        Record(new PeerRecord(PeerRecordKind.RateLimited, s.Listener, s.Id, Text: $"{refused} frame{(refused == 1 ? string.Empty : "s")} refused: the session sent beyond its rate"));

    internal void OnDropped(PeerSession s, string why) =>
        Record(new PeerRecord(PeerRecordKind.Dropped, s.Listener, s.Id, Text: why));

    private void OnEngineMessage(PeerSession s, CMessage msg, CPackOption op)
    {
        if (!msg.Read(out short raw))
        {
            Record(new PeerRecord(PeerRecordKind.Message, s.Listener, s.Id, PacketType.PacketType_Internal, Order: op.m_Dummy, Text: "no engine message id"));
            return;
        }

        var id = (PackInternal)raw;
        switch (id)
        {
            case PackInternal.ePID_CS_Auth:
                if (!EngineMessages.ReadCS_Auth(msg, out AuthRequest auth))
                {
                    Record(new PeerRecord(PeerRecordKind.Message, s.Listener, s.Id, PacketType.PacketType_Internal, id, op.m_Dummy, Text: "short CS_Auth"));
                    s.Close();
                    return;
                }

                Record(new PeerRecord(PeerRecordKind.Message, s.Listener, s.Id, PacketType.PacketType_Internal, id, op.m_Dummy, auth));
                OnAuth(s, auth);
                return;
            case PackInternal.ePID_CS_Leave:
                if (!EngineMessages.ReadCS_Leave(msg, out NetAddress? target))
                {
                    Record(new PeerRecord(PeerRecordKind.Message, s.Listener, s.Id, PacketType.PacketType_Internal, id, op.m_Dummy, Text: "short CS_Leave"));
                    s.Close();
                    return;
                }

                Record(new PeerRecord(PeerRecordKind.Message, s.Listener, s.Id, PacketType.PacketType_Internal, id, op.m_Dummy, LeaveTarget: target));
                OnLeave(s, target);
                return;
            default:
                Record(new PeerRecord(PeerRecordKind.Message, s.Listener, s.Id, PacketType.PacketType_Internal, id, op.m_Dummy));
                return;
        }
    }

    private void OnAuth(PeerSession s, AuthRequest auth)
    {
        if (auth.UdpPort != 0 && s.RemoteAddress != null)
        {
            s.UdpEndpoint = new IPEndPoint(s.RemoteAddress, (ushort)auth.UdpPort);
        }

        if (auth.Recovering)
        {
            OnRecoveringAuth(s, auth);
            return;
        }

        if (s.Listener == PeerListener.Channel)
        {
            // The channel admits only a client the login server moved here, once per key.
            if (auth.MoveKey is not Guid key || !_issuedMoveKeys.Remove(key))
            {
                Record(new PeerRecord(PeerRecordKind.MoveKeyRefused, s.Listener, s.Id, Text: auth.MoveKey?.ToString() ?? "no move key"));
                s.Close();
                return;
            }
        }

        bool versionsZero = FaultHere(s, PeerFault.VersionFlagsZero);
        bool engineOk = !versionsZero && auth.EngineVersion == _settings.EngineVersion;
        bool protocolOk = !versionsZero && auth.ProtocolVersion == _settings.ProtocolVersion;
        if (auth.RecoveryOption || _settings.GrantRecoveryAlways)
        {
            var identity = new PeerRecoveryIdentity(Guid.NewGuid(), s.Id);
            _recoveries[identity.Id] = identity;
            s.Send(EngineMessages.SC_Auth(engineOk, protocolOk, true, identity.Id, s.Id));
            s.Recovery = identity;
        }
        else
        {
            s.Send(EngineMessages.SC_Auth(engineOk, protocolOk, false, Guid.Empty, s.Id));
        }

        s.Authed = true;

        PlayJoinFault(s);
        if (s.Listener == PeerListener.Login && _settings.AutoMove && !s.IsClosed)
        {
            s.Send(EngineMessages.MoveServerSC(FaultHere(s, PeerFault.RefuseMove) ? null : ChannelTarget()));
        }
    }

    /// <summary>A recovery reconnect: the identity goes on on this connection and gets what it has not acknowledged.</summary>
    private void OnRecoveringAuth(PeerSession s, AuthRequest auth)
    {
        if (!_recoveries.TryGetValue(auth.RecoveryId, out PeerRecoveryIdentity? identity) || identity.Remote != auth.RemoteId)
        {
            Record(new PeerRecord(PeerRecordKind.RecoveryRefused, s.Listener, s.Id, Text: auth.RecoveryId.ToString()));
            s.Close();
            return;
        }

        foreach (PeerSession other in _sessions.Values)
        {
            if (other != s && other.Recovery == identity)
            {
                // The old connection may not have noticed its loss yet: it no longer speaks for the identity.
                other.Recovery = null;
                other.Close();
            }
        }

        s.Send(EngineMessages.SC_Auth(true, true, true, identity.Id, identity.Remote));
        lock (identity.Sync)
        {
            s.Recovery = identity;
            foreach (byte[] saved in identity.Saved())
            {
                s.Resend(saved);
            }
        }

        s.Authed = true;
    }

    /// <summary>The address a moved client dials.</summary>
    public NetAddress ChannelTarget() => new(
        _settings.ChannelAdvertisedAddress.Length > 0 ? _settings.ChannelAdvertisedAddress : _settings.ChannelAddress,
        checked((ushort)ChannelPort));

    private void OnLeave(PeerSession s, NetAddress? target)
    {
        if (target != null && FaultHere(s, PeerFault.DropOnMoveLeave))
        {
            s.Close();
            return;
        }

        if (FaultHere(s, PeerFault.IgnoreLeave))
        {
            return;
        }

        if (target == null)
        {
            s.Send(EngineMessages.SC_Leave(false, false, Guid.Empty));
        }
        else if (FaultHere(s, PeerFault.LeaveRefusesMove))
        {
            s.Send(EngineMessages.SC_Leave(true, false, Guid.NewGuid()));
        }
        else
        {
            var key = Guid.NewGuid();
            _issuedMoveKeys.Add(key);
            s.Send(EngineMessages.SC_Leave(true, true, key));
        }

        // The client closes its end on the answer; the reader then reports the close.
        s.LeaveAnswered = true;
    }

    /// <summary>A probe call: <see cref="ProbeCallId"/> carrying <paramref name="text"/>.</summary>
    public static CMessage ProbeCall(string text, short callId = ProbeCallId, CPackOption? options = null)
    {
        var m = new CMessage();
        m.WriteStart((PacketType)callId, options ?? CPackOption.Basic, 0, true);
        m.Write(text);
        return m;
    }

    private void PlayJoinFault(PeerSession s)
    {
        if (s.Listener != FaultListener)
        {
            return;
        }

        byte[]? raw = Fault switch
        {
            PeerFault.FrameLengthZero => Length(0),
            PeerFault.FrameLength19 => [.. Length(19), .. new byte[15]],
            PeerFault.FrameLength40965 => Length(40965),
            PeerFault.FrameLengthNegative => Length(-1),
            _ => null,
        };
        switch (Fault)
        {
            case PeerFault.FrameLengthZero or PeerFault.FrameLength19 or PeerFault.FrameLength40965 or PeerFault.FrameLengthNegative:
                s.Send(ProbeCall("before"));
                s.SendRaw(raw);
                return;
            case PeerFault.FrameLength40964:
                var largest = new byte[Defines.MAX_RECV_FRAME];
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(largest, largest.Length);
                System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(largest.AsSpan(Defines.HEADERSIZE + 14), UnknownCallId);
                s.SendRaw(largest);
                break;
            case PeerFault.FrameCutMidBody:
                s.Send(ProbeCall("before"));
                byte[] cut = [.. Length(100), .. new byte[40]];
                s.SendRaw(cut);
                s.Close();
                return;
            case PeerFault.ShortBodyCall:
                var shortCall = new CMessage();
                shortCall.WriteStart((PacketType)ProbeCallId, CPackOption.Basic, 0, true);
                s.Send(shortCall);
                break;
            case PeerFault.TrailingBytes:
                CMessage trailing = ProbeCall("trailing");
                trailing.Write((byte)1);
                trailing.Write((short)2);
                s.Send(trailing);
                break;
            case PeerFault.PackMode1:
                s.Send(ProbeCall("scrambled", options: CPackOption.Encrypt), CPackOption.Encrypt);
                break;
            case PeerFault.PackMode2:
                var mode2 = new CPackOption(Protocol8.Protocol_Tcp, (PacketMode8)2);
                s.Send(ProbeCall("mode2", options: mode2), mode2);
                break;
            case PeerFault.UnknownCallId:
                s.Send(ProbeCall("unknown", UnknownCallId));
                break;
            case PeerFault.AliveBurst:
                for (int i = 0; i < _settings.AliveBurstCount; i++)
                {
                    s.Send(EngineMessages.AliveSC());
                }

                break;
            default:
                return;
        }

        s.Send(ProbeCall("after"));
    }

    private static byte[] Length(int total)
    {
        var b = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b, total);
        return b;
    }

    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }

        _stopping = true;
        Udp?.Dispose();
        foreach (PeerSession s in _sessions.Values)
        {
            s.Close();
        }

        _listeners?.Dispose();
        Loop.Dispose();
    }
}

/*
 * Drains the network event queue on the thread that calls NetLoop and turns each event into state
 * changes, handler calls and replies. A packet goes through decryption and the recovery order
 * check, then to RecvClientInternal if it is an engine message, otherwise to the stubs in
 * stub_list. A connection is built in steps: the connected event, the server's accept answered
 * with CS_Auth, then the server's authentication, which either joins or ends a recovery. A server
 * move spans two connections, so m_MoveServer, m_MoveAddr and m_MoveKey outlive the disconnect
 * between them.
 */
using System.Globalization;

namespace Tessel;

public sealed partial class CoreClientNet
{
    private static readonly CPackOption s_plainOption = new();
    private static readonly CPackOption s_ackOption = new() { m_ak = true };
    private CMessage? m_ack;
    /// <summary>
    /// Holds the delegate to m_client.WriteSaved once made, so later resends do not allocate
    /// another.
    /// </summary>
    private FrameWriter? m_writeSaved;

    /// <summary>
    /// The pump: handles every queued event, those queued meanwhile included, in arrival order, on the
    /// calling thread, then runs the recovery timer. True when a <c>disconnected</c> teardown completed in
    /// this call, or a recovery was given up and torn down. A server that
    /// sends as fast as the pump handles would keep it here for good: one call handles at most what was
    /// waiting plus <see cref="CEventManager.MaxQueuedMessages"/>, and the rest waits for the next call.
    /// </summary>
    public bool NetLoop()
    {
        bool result = false;
        // Counted once before the loop: with 5 events waiting, at most 5 + MaxQueuedMessages are
        // handled, and an event of any kind uses up one.
        int budget = event_manager.Count + CEventManager.MaxQueuedMessages;
        while (budget-- > 0 && event_manager.has_event())
        {
            CRecvedMsg ev = event_manager.dequeue_network_event();
            switch (ev.evt)
            {
                case NETWORK_EVENT.connected:
                    OnConnected();
                    break;
                case NETWORK_EVENT.connect_fail:
                    OnConnectFail();
                    break;
                case NETWORK_EVENT.disconnected:
                    result = OnDisconnected();
                    break;
                case NETWORK_EVENT.pkt:
                    OnPacket(ev);
                    ReturnReceived(ev);
                    break;
                default:
                    break;
            }
        }

        UdpKeepAlive();
        // Runs after the events so that it decides on the state they left: a connected event
        // handled just above has set ConnectedNow, which keeps the timer from dialling again.
        if (RunRecoveryTimer())
        {
            result = true;
        }

        return result;
    }

    /// <summary>
    /// RecoveryConnectTry, set by RunRecoveryTimer before it dials, tells a recovery reconnect from
    /// an ordinary connect. Only an ordinary one starts UDP and may restart the order numbers; a
    /// recovery one sets RecoveryNow, which steers the handshake until OnAuth clears it.
    /// </summary>
    private void OnConnected()
    {
        bool recoveryTry = RecoveryConnectTry;
        if (!recoveryTry)
        {
            StartUdp();
            // Frames kept for resending already carry numbers drawn from this counter, so it is
            // not restarted while they are being saved.
            if (!IsRecoveryPackSave())
            {
                clear_pack_send_count();
            }
        }

        m_bReqLeave = false;
        SelfDisconnected = false;
        ConnectedNow = true;
        // None of the kept frames has gone out on this new link, so they are marked unwritten;
        // OnAuth writes them once the server has authenticated the client.
        OnNewConnectionWritten();
        if (recoveryTry)
        {
            RecoveryNow = true;
            RecoveryConnectTry = false;
        }
        else if (!RecoveryNow)
        {
            // A recovery reconnect is not announced here; its owner hears of it through
            // recovery_end_handler in OnAuth.
            server_connect_result_handler?.Invoke(true);
        }

        is_connecting = false;
        if (m_recoveryGivenUp)
        {
            // The kept frames overflowed while this attempt dialled: close it as the client's own.
            SelfDisconnected = true;
            m_client.disconnect();
        }
    }

    /// <summary>
    /// Handles a failed dial of either kind and drops a pending server move. RecoveryTimeS is left
    /// as it is, so failed recovery dials count towards RECONNECT_TRY_COUNT, and clearing
    /// is_connecting lets the timer make the next one.
    /// </summary>
    private void OnConnectFail()
    {
        RecoveryConnectTry = false;
        server_connect_result_handler?.Invoke(false);
        SocketErrorText(out string name, out int code);
        ReportFromAnyThread($"connect failed err = {name} / code= {code.ToString(CultureInfo.InvariantCulture)}");
        m_MoveServer = false;
        m_moveDialled = false;
        is_connecting = false;
    }

    private void SocketErrorText(out string name, out int code)
    {
        // A code that SocketError does not define gives its digits as the name, so the report
        // still has both parts.
        code = Volatile.Read(ref last_connect_socket_err);
        name = ((System.Net.Sockets.SocketError)code).ToString();
    }

    /// <summary>
    /// Tears the connection down first, then chooses: while recovery holds the connection the leave
    /// handler is not called and the timer dials later; otherwise the owner is told of the leave
    /// and a pending move is dialled. Both ways return what ForceDestroy reported.
    /// </summary>
    private bool OnDisconnected()
    {
        bool done = ForceDestroy();
        if (IsRecoveryPackSave())
        {
            // Held for recovery: the pump's timer dials again; the owner hears of it once per loss.
            if (!m_recoveryStarted)
            {
                m_recoveryStarted = true;
                recovery_start_handler?.Invoke();
            }

            return done;
        }

        m_recoveryStarted = false;
        m_recoveryGivenUp = false;
        if (m_moveDialled)
        {
            // The move's own target closed before authenticating: the move has failed. Dialling it
            // again would loop for as long as that server keeps refusing.
            m_moveDialled = false;
            m_MoveServer = false;
        }

        // Called before the dial below; a true m_MoveServer tells the owner that a move to another
        // server follows this leave.
        server_leave_handler?.Invoke(new ConnectionInfo(m_Address, m_MoveServer));
        if (m_MoveServer)
        {
            // Remembers that the move's target has been dialled. OnAuth clears this on success, so
            // finding it still set at the next disconnect means the target never authenticated the
            // client.
            m_moveDialled = ReConnect(m_MoveAddr.m_ip, m_MoveAddr.m_port);
        }

        return done;
    }

    private void OnPacket(CRecvedMsg ev)
    {
        CMessage? msg = ev.msg;
        if (msg == null || ev.pkop == null)
        {
            return;
        }

        byte mode = (byte)ev.pkop.m_pack_mode;
        if (mode == (byte)PacketMode8.PM_Encrypt_Mode)
        {
            msg.Decrypt();
        }
        else if (mode != 0)
        {
            // Only a warning: the message goes on undecrypted.
            ReportFromAnyThread("packmode warning " + mode.ToString(CultureInfo.InvariantCulture));
        }

        // Covers numbered TCP messages only. UDP has its own check against the highest number
        // received, in CUdpClient.Take, and a message with RESERVE_PACK_ORDER_ZERO goes on without
        // being acknowledged. Engine messages are routed after this check, so they are
        // acknowledged too.
        if (Recov_option_auth && !ev.pkop.IsUdp() && ev.pkop.m_Dummy != SharedDefines.RESERVE_PACK_ORDER_ZERO
            && !RecoveryOrderCheck(msg, ev.pkop.m_Dummy))
        {
            return;
        }

        if (ev.pkID == PacketType.PacketType_Internal)
        {
            OnEngineMessage(ev.remote, msg);
            return;
        }

        int count = 0;
        // Does not stop at the first taker, so that a message handled by two stubs is noticed. If
        // three stubs all take it, the warning comes twice, with callCnt 2 and then 3.
        for (int i = 0; i < stub_list.Count; i++)
        {
            if (i > 0)
            {
                // Every receiver reads the body from its start, not from where the previous one stopped.
                msg.ResetPosition();
                // Steps past the header again; the type and options it yields are already in ev.
                msg.ReadStart(out _);
            }

            bool taken;
            try
            {
                taken = stub_list[i].ProcessMsg(ev);
            }
            catch (MessageReadException e)
            {
                // A read error ends the dispatch for the remaining stubs as well, and the "call
                // zero" warning is not given.
                ReportFromAnyThread($"ProcessMsg read error msgID {TypeText(ev.pkID)} : {e.Message}");
                return;
            }

            if (taken)
            {
                count++;
            }

            if (count >= 2)
            {
                ReportFromAnyThread($"ProcessMsg duplicate warning msgID {TypeText(ev.pkID)}  callCnt {count.ToString(CultureInfo.InvariantCulture)}");
            }
        }

        if (count == 0)
        {
            ReportFromAnyThread($"ProcessMsg warning msgID {TypeText(ev.pkID)}  call zero");
        }
    }

    private static string TypeText(PacketType t) => t.ToString();

    /// <summary>
    /// With recovery granted: an acknowledgement (order 1) is consumed here; any other counted message
    /// is acknowledged and goes on only when it is newer than the last one. True when it goes on.
    /// </summary>
    private bool RecoveryOrderCheck(CMessage msg, uint order)
    {
        if (order == SharedDefines.RESERVE_PACK_ORDER_ACK)
        {
            // Its body is the acknowledged order number alone, with no engine-message id.
            if (!msg.Read(out uint acked))
            {
                ReportFromAnyThread("RecvInternal ErrorException : recovery acknowledgement runs past the end of the message");
                return false;
            }

            OnAcknowledged(acked);
            return false;
        }

        // Recov_count is the last accepted number, 0 before the first. After 7, an 8 is fresh and
        // becomes the new count, while a 7 or a 5 is reported and dropped.
        bool fresh = Recov_count == 0 || order > Recov_count;
        if (fresh)
        {
            Recov_count = order;
        }
        else
        {
            ReportFromAnyThread(string.Create(
                CultureInfo.InvariantCulture,
                $"-WARNING- recovmode packet skip(id equal) last({Recov_count}) recved({order})"));
        }

        // one acknowledgement message, written again for each: the send copies it into its frame
        CMessage ack = m_ack ??= new CMessage();
        // A repeat is acknowledged as well, because the server may be sending it again for want of
        // the first acknowledgement.
        ack.WriteStart(PacketType.PacketType_Internal, s_plainOption, 0, false);
        ack.Write(order);
        m_client.send(RemoteID.Remote_Server, ack, s_ackOption, true);
        return fresh;
    }

    /// <summary>
    /// Turns a MessageReadException, from a missing id or from Need in a handler, into a report, so
    /// a truncated engine message does not break out of NetLoop.
    /// </summary>
    private void OnEngineMessage(RemoteID remote, CMessage msg)
    {
        try
        {
            if (!msg.Read(out short id))
            {
                throw new MessageReadException("no engine message id");
            }

            if (!RecvClientInternal(remote, id, msg))
            {
                ReportFromAnyThread("RecvInternal need implement : pkid : " + EngineMessages.Name(id));
            }
        }
        catch (MessageReadException e)
        {
            ReportFromAnyThread("RecvInternal ErrorException : " + e.Message);
        }
    }

    /// <summary>Handles one engine message whose id has been read; false for an id it does not handle.</summary>
    public bool RecvClientInternal(RemoteID remote, short pkID, CMessage msgData)
    {
        ArgumentNullException.ThrowIfNull(msgData);
        switch ((PackInternal)pkID)
        {
            case PackInternal.ePID_SC_Accept:
                OnAccept(msgData);
                return true;
            case PackInternal.ePID_SC_LimitConnection:
                server_limit_handler?.Invoke();
                Leave();
                return true;
            case PackInternal.ePID_SC_Auth:
                OnAuth(msgData);
                return true;
            case PackInternal.ePID_MoveServerSC:
                OnMoveServer(msgData);
                return true;
            case PackInternal.ePID_SC_Leave:
                OnLeaveAnswer(msgData);
                return true;
            case PackInternal.ePID_AliveSC:
                // Claimed only so that it is not reported as unhandled; nothing else follows from
                // it.
                return true;
            case PackInternal.ePID_SC_StartRecov:
                // A grant after the authentication: only the receiving half follows from it here.
                Recov_option_auth = true;
                return true;
            case PackInternal.ePID_SC_UdpMode:
                OnUdpMode(msgData);
                return true;
            case PackInternal.eUDP_SC_Pre:
                OnUdpPrepare();
                return true;
            case PackInternal.ePID_SC_Recov:
                // RecoveryNow is true from the recovery reconnect until the end of OnAuth, so the
                // request is honoured only in between. WriteAllSavedAgain then answers with
                // CS_AckRecov only if every kept frame was written.
                if (!RecoveryNow)
                {
                    ReportFromAnyThread("Connection recovery error. packet infected.");
                }
                else
                {
                    WriteAllSavedAgain();
                }

                return true;
            case PackInternal.ePID_SC_GroupJoin:
            case PackInternal.ePID_SC_GroupOut:
                OnGroup(msgData, (PackInternal)pkID == PackInternal.ePID_SC_GroupJoin);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Throws when a field could not be read. The handlers below read all the fields they need
    /// before changing any state, so a truncated message leaves the state as it was; keep that
    /// order when adding a field.
    /// </summary>
    private static void Need(bool ok, string what)
    {
        if (!ok)
        {
            throw new MessageReadException(what + " runs past the end of the message");
        }
    }

    private void OnAccept(CMessage m)
    {
        Need(m.Read(out RemoteID id), "SC_Accept client id");
        Need(m.Read(out int udpPort), "SC_Accept UDP port");
        Need(Marshaler.Read(m, out CParamAccept accept), "SC_Accept UDP intervals");
        bool recovering = RecoveryNow;
        if (!recovering)
        {
            // A recovery reconnect keeps the id the lost connection had.
            Volatile.Write(ref m_remote, (int)id);
        }

        port_udp_server = udpPort;
        param_accept = accept;
        // With a local port of 0 the UDP channel is left alone, and CS_Auth below carries that 0
        // to the server.
        if (udp_port != 0)
        {
            Udp.Mobile = isMobileMode;
            Udp.OnAccept(udpPort, recovering);
        }

        // The old id and recovery id go along only on a recovery reconnect, to name the connection
        // being resumed; otherwise Remote_None and an empty Guid are sent. The move key is added
        // only while a move is under way.
        SendInternal(EngineMessages.CS_Auth(new AuthRequest(
            CoreEngineVersion,
            ProtocolVersion,
            (short)udp_port,
            RecoveryOption: RecovOption,
            Recovering: recovering,
            recovering ? GetSelfRemoteID() : RemoteID.Remote_None,
            recovering ? recov_id : Guid.Empty,
            m_MoveServer ? m_MoveKey : null)));
    }

    private void OnAuth(CMessage m)
    {
        Need(m.Read(out bool engineOk), "SC_Auth engine flag");
        Need(m.Read(out bool protocolOk), "SC_Auth protocol flag");
        Need(m.Read(out bool recovery), "SC_Auth recovery flag");
        Need(m.Read(out Guid recovId), "SC_Auth recovery id");
        Need(m.Read(out RemoteID id), "SC_Auth client id");
        Recov_option_auth = recovery;
        recov_id = recovId;
        Volatile.Write(ref m_remote, (int)id);
        // A version mismatch is reported but does not stop the steps below.
        if (!engineOk)
        {
            ReportFromAnyThread("Engine Version Error");
        }

        if (!protocolOk)
        {
            ReportFromAnyThread("Protocol Version Error client");
        }

        RecoveryTimeS = 0;
        // Must be set before the lock is taken. SaveForResend tests it under the same lock, so a
        // frame saved on another thread is written either by its own sender, which sees true, or
        // by the call below; set after the lock, a frame could be left waiting between the two.
        AuthFromServer = true;
        lock (sending_queue.Sync)
        {
            WriteSavedLocked();
        }

        if (RecoveryNow)
        {
            m_recoveryStarted = false;
            recovery_end_handler?.Invoke();
        }
        else
        {
            // m_MoveServer is cleared only after this call, so the handler can tell a join that
            // completes a move from an ordinary one.
            server_join_handler?.Invoke(new ConnectionInfo(m_Address, m_MoveServer));
            m_MoveServer = false;
            m_moveDialled = false;
        }

        // Cleared last: the branch above depends on it, and IsRecoveryNow still reads true inside
        // recovery_end_handler.
        RecoveryNow = false;
    }

    private void OnMoveServer(CMessage m)
    {
        Need(m.Read(out bool granted), "MoveServerSC flag");
        // A refusal is handled before the address is read, so it need not carry one.
        if (!granted)
        {
            move_fail_handler?.Invoke();
            return;
        }

        Need(m.Read(out NetAddress target), "MoveServerSC address");
        // Only records the target and asks to leave; the dial waits for OnDisconnected, after the
        // old connection has been torn down.
        m_MoveServer = true;
        m_MoveAddr = target;
        Leave();
    }

    private void OnGroup(CMessage m, bool join)
    {
        Need(m.Read(out RemoteID group), "group id");
        Need(m.Read(out RemoteID member), "group member id");
        Need(m.Read(out int count), "group member count");
        // The message may concern another member; only one naming this client changes its own
        // group, while the handler is told of both.
        if (member == GetSelfRemoteID())
        {
            m_groupID = join ? group : RemoteID.Remote_None;
        }

        group_join_handler?.Invoke(join, group, member, count);
    }

    private void OnLeaveAnswer(CMessage m)
    {
        Need(m.Read(out bool move), "SC_Leave move flag");
        bool granted = false;
        if (move)
        {
            Need(m.Read(out granted), "SC_Leave granted flag");
            Need(m.Read(out Guid key), "SC_Leave move key");
            m_MoveKey = key;
        }

        // Closes for a plain leave (move false) and for a granted move, which OnDisconnected then
        // dials. Only a refused move (move true, granted false) keeps the connection.
        if (!move || granted)
        {
            // Set before the close so that it counts as the client's own and RunRecoveryTimer does
            // not dial again.
            SelfDisconnected = true;
            m_client.disconnect();
            return;
        }

        // The leave request and the move are withdrawn before the handler runs, so it finds the
        // connection in ordinary use again.
        m_bReqLeave = false;
        m_MoveServer = false;
        move_fail_handler?.Invoke();
    }
}

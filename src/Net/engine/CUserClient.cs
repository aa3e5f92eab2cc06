namespace Tessel;

/// <summary>
/// The TCP sending half of the engine. A send frames the message on the caller's thread and writes it there
/// when the link has room, else queues it for the connection's own writing thread, so no caller (the pump
/// included) ever waits for the server to read. The link reference is set by the socket thread and read here, so it is volatile.
/// </summary>
public sealed class CUserClient
{
    private ILink? _link;
    private SendQueue? _queue;
    private volatile bool _firstConnectComplete;

    // One frame reused by every send: framing copies the message into it under this lock, so a send allocates nothing.
    private readonly CPacket _frame = new();
    private readonly Lock _frameLock = new();

    internal CUserClient(CoreClientNet owner)
    {
        client_ptr = owner;
    }

    public CoreClientNet client_ptr { get; }

    /// <summary>The link of the current attempt, or null.</summary>
    public ILink? link => Volatile.Read(ref _link);

    /// <summary>Set once a connect has succeeded; never cleared.</summary>
    public bool first_connect_complete => _firstConnectComplete;

    internal void on_connect(ILink s)
    {
        Volatile.Write(ref _queue, new SendQueue(s, client_ptr));
        Volatile.Write(ref _link, s);
        _firstConnectComplete = true;
        client_ptr.Udp.ClearReceiveCounter();
    }

    /// <summary>Forgets <paramref name="s"/> unless a newer attempt has already put its own link here.</summary>
    internal void release(ILink s)
    {
        SendQueue? q = Volatile.Read(ref _queue);
        if (q?.Link == s)
        {
            q.Stop();
            Interlocked.CompareExchange(ref _queue, null, q);
        }
        Interlocked.CompareExchange(ref _link, null, s);
    }

    /// <summary>Bytes sent and not yet handed to the link (0 without a connection).</summary>
    public int PendingSendBytes => Volatile.Read(ref _queue)?.PendingBytes ?? 0;

    /// <summary>
    /// Frames and writes one message. False, with nothing written, while a leave has been asked, for a
    /// message that failed to compose or does not fit a frame, and for the UDP channel (kept off).
    /// </summary>
    public bool send(RemoteID remote, CMessage msg, CPackOption options, bool bForceInternal)
    {
        ArgumentNullException.ThrowIfNull(msg);
        ArgumentNullException.ThrowIfNull(options);
        CoreClientNet net = client_ptr;
        if (net.IsRequestLeave())
        {
            return false;
        }

        if (msg.WriteFailed || msg.position < Defines.MSG_HEADER_SIZE)
        {
            return false;
        }

        if (options.m_pack_mode == PacketMode8.PM_Encrypt_Mode)
        {
            msg.Encrypt();
        }

        uint order = net.next_pack_order(options, msg);
        msg.StampHeader(remote, net.GetSelfRemoteID(), order);
        if (options.IsUdp())
        {
            // Numbered from the same counter; goes out only on a ready channel or when forced.
            return net.Udp.Send(msg.AsSpan(), bForceInternal);
        }

        if (msg.position > Defines.MAX_SEND_MESSAGE)
        {
            // The order number stays used, as the numbering on the wire expects.
            return false;
        }

        lock (_frameLock)
        {
            if (!_frame.Prepare(msg))
            {
                return false;
            }

            send_try(_frame, order);
        }

        return true;
    }

    /// <summary>Draws the order number of a message refused for its size, where <see cref="send"/> would have.</summary>
    internal void skip_order(CMessage msg, CPackOption options)
    {
        ArgumentNullException.ThrowIfNull(msg);
        ArgumentNullException.ThrowIfNull(options);
        CoreClientNet net = client_ptr;
        if (!net.IsRequestLeave())
        {
            net.next_pack_order(options, msg);
        }
    }

    /// <summary>Closes the frame; a counted one is kept for resending while recovery saves, else written now.</summary>
    public bool send_try(CPacket frame, uint order)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.record_size(order);
        if (order >= SharedDefines.RESERVE_PACK_ORDER_END && client_ptr.IsRecoveryPackSave())
        {
            return client_ptr.SaveForResend(frame, order);
        }

        return DoSend(frame);
    }

    /// <summary>Writes a kept frame again; false when there is no live link.</summary>
    internal bool WriteSaved(ReadOnlySpan<byte> frame) => Write(frame);

    /// <summary>
    /// Queues the whole frame for the connection's writer; false when there is no live link or the queue
    /// is full (a server that stopped reading: the connection is then closed). A failed write is reported
    /// by the writer as it happens.
    /// </summary>
    public bool DoSend(CPacket frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return Write(frame.buffer.AsSpan(0, frame.position));
    }

    private bool Write(ReadOnlySpan<byte> frame)
    {
        ILink? s = link;
        SendQueue? q = Volatile.Read(ref _queue);
        if (s == null || q == null || q.Link != s || !s.Connected)
        {
            return false;
        }

        if (!q.Enqueue(frame))
        {
            return false;
        }

        client_ptr.CountQueued();
        return true;
    }

    /// <summary>Gives queued frames a short while to be written, then shuts the link down for sending (errors ignored) and closes it.</summary>
    public void disconnect()
    {
        ILink? s = link;
        if (s != null)
        {
            SendQueue? q = Volatile.Read(ref _queue);
            if (q?.Link == s)
            {
                q.Stop();
            }

            s.Close();
        }

        client_ptr.Udp.ClearReceiveCounter();
    }
}

namespace Tessel;

/// <summary>Base of the generated sender: the owner it sends through.</summary>
public class PKProxy
{
    private const int PoolLimit = 4;

    private int _maxMessageLength = Defines.MAX_SEND_MESSAGE;

    // Messages whose send has returned, written again by the next calls (only for an owner that copies on send).
    private Stack<CMessage> _pool = new();

    public IPacketSender? owner { get; private set; }

    /// <summary>
    /// Largest message this sender lets out: 4092 bytes, what one client frame holds. A server's
    /// sender may raise it up to what a client receives (40960) and frame its messages itself.
    /// </summary>
    public int MaxMessageLength
    {
        get => _maxMessageLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, Defines.MSG_HEADER_SIZE);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, Defines.RECV_BUFFER_SIZE);
            lock (_pool)
            {
                _maxMessageLength = value;
                _pool.Clear();
            }
        }
    }

    public void SetOwner(IPacketSender? engine) => owner = engine;

    /// <summary>
    /// Draws new messages from <paramref name="sender"/>'s pool, where that sender returns them once they went out:
    /// for a proxy that only writes messages another proxy sends later.
    /// </summary>
    public void SharePoolOf(PKProxy sender)
    {
        ArgumentNullException.ThrowIfNull(sender);
        _pool = sender._pool;
    }

    /// <summary>
    /// The message for one call: a pooled one whose last send has returned, or a new one (the engine's 4096-byte
    /// buffer, or room for a raised limit). Only the bytes a call writes are ever sent, so a reused buffer is not cleared.
    /// </summary>
    protected CMessage NewMessage()
    {
        Stack<CMessage> pool = _pool;
        lock (pool)
        {
            // a shared pool may hold another size when the two limits differ
            if (pool.TryPop(out CMessage? pooled) && pooled.buffer.Length == CapacityFor(_maxMessageLength))
            {
                return pooled;
            }

            return _maxMessageLength == Defines.MAX_SEND_MESSAGE ? new CMessage() : new CMessage(_maxMessageLength);
        }
    }

    private void Recycle(IPacketSender engine, CMessage msg)
    {
        if (!engine.CopiesOnSend)
        {
            return;
        }

        Stack<CMessage> pool = _pool;
        lock (pool)
        {
            if (pool.Count < PoolLimit && msg.buffer.Length == CapacityFor(_maxMessageLength))
            {
                pool.Push(msg);
            }
        }
    }

    private static int CapacityFor(int maxMessageLength) =>
        maxMessageLength == Defines.MAX_SEND_MESSAGE ? ZVar.PACKET_MAX_SIZE : maxMessageLength;

    /// <summary>
    /// Hands a finished message to the owner. False when detached, or when the message cannot go
    /// out at all (a write failed or it exceeds 4092 bytes): then nothing is sent and the owner hears why.
    /// </summary>
    public bool PacketSend(RemoteID remote, CPackOption pko, CMessage sMsg)
    {
        ArgumentNullException.ThrowIfNull(sMsg);
        IPacketSender? engine = owner;
        if (engine is null)
        {
            return false;
        }

        if (sMsg.WriteFailed || sMsg.position > _maxMessageLength)
        {
            if (!sMsg.WriteFailed)
            {
                engine.SkipOrder(sMsg, pko);
            }

            engine.Report(new ResultInfo(
                $"EngineMsg : send refused msgID {sMsg.HeaderType} : message does not fit {_maxMessageLength} bytes or a value was missing"));
            Recycle(engine, sMsg);
            return false;
        }

        bool sent = engine.send(remote, sMsg, pko, false);
        Recycle(engine, sMsg);
        return sent;
    }
}

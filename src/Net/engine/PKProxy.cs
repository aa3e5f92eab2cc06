namespace Tessel;

/// <summary>Base of the generated sender: the owner it sends through.</summary>
public class PKProxy
{
    private int _maxMessageLength = Defines.MAX_SEND_MESSAGE;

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
            _maxMessageLength = value;
        }
    }

    public void SetOwner(IPacketSender? engine) => owner = engine;

    /// <summary>A new message for one call: the engine's 4096-byte buffer, or room for a raised limit.</summary>
    protected CMessage NewMessage() =>
        _maxMessageLength == Defines.MAX_SEND_MESSAGE ? new CMessage() : new CMessage(_maxMessageLength);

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
            return false;
        }

        return engine.send(remote, sMsg, pko, false);
    }
}

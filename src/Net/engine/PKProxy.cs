namespace Tessel;

/// <summary>Base of the generated sender: the owner it sends through.</summary>
public class PKProxy
{
    public IPacketSender? owner { get; private set; }

    public void SetOwner(IPacketSender? engine) => owner = engine;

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

        if (sMsg.WriteFailed || sMsg.position > Defines.MAX_SEND_MESSAGE)
        {
            engine.Report(new ResultInfo(
                $"EngineMsg : send refused msgID {sMsg.HeaderType} : message does not fit {Defines.MAX_SEND_MESSAGE} bytes or a value was missing"));
            return false;
        }

        return engine.send(remote, sMsg, pko, false);
    }
}

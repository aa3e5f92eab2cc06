namespace Tessel;

/// <summary>Where a generated receiver reports its texts (the engine's message handler).</summary>
public interface IMessageReporter
{
    void Report(ResultInfo result);
}

/// <summary>
/// What a generated sender is attached to: the client engine, or one connection of the test peer.
/// <c>send</c> stamps order, destination and own id, frames and writes the message; it returns
/// false (nothing sent) only while the owner refuses sends, and reports every other failure.
/// </summary>
public interface IPacketSender : IMessageReporter
{
    bool send(RemoteID remote, CMessage msg, CPackOption options, bool bForceInternal);

    /// <summary>
    /// A composed message that was refused for its size: a sender that numbers its messages uses up
    /// the order number all the same, as its own send draws it before framing.
    /// </summary>
    void SkipOrder(CMessage msg, CPackOption options)
    {
    }

    /// <summary>
    /// True when <see cref="send"/> has copied what it needs of the message by the time it returns, so the
    /// sender may write its next call into the same message. A sender that keeps messages says false.
    /// </summary>
    bool CopiesOnSend => false;
}

public enum IResultLevel
{
    IMsg = 0,
    IWrn = 1,
    IErr = 2,
    ICri = 3,
}

/// <summary>One text the engine reports to its message handler.</summary>
public sealed class ResultInfo
{
    public ResultInfo(string message)
        : this(IResultLevel.IWrn, message)
    {
    }

    public ResultInfo(IResultLevel level, string message)
    {
        m_Level = level;
        msg = message;
    }

    public IResultLevel m_Level { get; }

    public string msg { get; }

    public override string ToString() => $"{m_Level}: {msg}";
}

[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1028", Justification = "One byte, as the engine keeps it.")]
public enum NETWORK_EVENT : byte
{
    connected = 0,
    connect_fail = 1,
    disconnected = 2,
    pkt = 3,
    end = 4,
}

/// <summary>One queued network event; for a received message its sender, message, type and header options.</summary>
public sealed class CRecvedMsg
{
    public CRecvedMsg()
        : this(NETWORK_EVENT.pkt)
    {
    }

    public CRecvedMsg(NETWORK_EVENT ev)
    {
        evt = ev;
    }

    public RemoteID remote { get; set; } = RemoteID.Remote_None;

    public CMessage? msg { get; set; }

    public PacketType pkID { get; set; }

    public CPackOption? pkop { get; set; }

    public NETWORK_EVENT evt { get; set; }

    /// <summary>Made by the TCP receiver, which takes it back once the pump has handled it.</summary>
    internal bool Pooled { get; init; }

    public CRecvedMsg From(RemoteID from, CMessage message, PacketType type, CPackOption op)
    {
        remote = from;
        msg = message;
        pkID = type;
        pkop = op;
        return this;
    }
}

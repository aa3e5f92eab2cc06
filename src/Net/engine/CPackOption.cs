namespace Tessel;

/// <summary>
/// The header options of one message. Immutable to its users: the shared instances serve every call, and the
/// sender writes order, destination and sender into the message, never into the option. The options a
/// received call hands its handler belong to the receiver, which reads a later header into them: a handler
/// copies what it keeps.
/// </summary>
public sealed class CPackOption
{
    public CPackOption()
        : this(Protocol8.Protocol_Tcp, PacketMode8.PM_None)
    {
    }

    public CPackOption(Protocol8 prot)
        : this(prot, PacketMode8.PM_None)
    {
    }

    public CPackOption(Protocol8 prot, PacketMode8 mode)
        : this(prot, mode, 0, RemoteID.Remote_None, RemoteID.Remote_None)
    {
    }

    /// <summary>All five header fields, as read from a received header.</summary>
    public CPackOption(Protocol8 prot, PacketMode8 mode, uint dummy, RemoteID remote, RemoteID from)
    {
        m_protocol = prot;
        m_pack_mode = mode;
        m_Dummy = dummy;
        m_remote = remote;
        m_from = from;
    }

    public static CPackOption Basic { get; } = new(Protocol8.Protocol_Tcp, PacketMode8.PM_None);

    public static CPackOption Encrypt { get; } = new(Protocol8.Protocol_Tcp, PacketMode8.PM_Encrypt_Mode);

    public static CPackOption Udp { get; } = new(Protocol8.Protocol_Udp, PacketMode8.PM_None);

    public static CPackOption EncUdp { get; } = new(Protocol8.Protocol_Udp, PacketMode8.PM_Encrypt_Mode);

    public Protocol8 m_protocol { get; private set; }

    public PacketMode8 m_pack_mode { get; private set; }

    /// <summary>Order number as read from a received header.</summary>
    public uint m_Dummy { get; private set; }

    public RemoteID m_remote { get; private set; }

    public RemoteID m_from { get; private set; }

    /// <summary>Send as acknowledgement (order number 1).</summary>
    public bool m_ak { get; init; }

    /// <summary>Send uncounted (order number 0).</summary>
    public bool m_ext { get; init; }

    public bool IsUdp() => m_protocol == Protocol8.Protocol_Udp;

    /// <summary>Takes the five header fields of a received message (the receiver's own options only).</summary>
    internal void Reload(Protocol8 prot, PacketMode8 mode, uint dummy, RemoteID remote, RemoteID from)
    {
        m_protocol = prot;
        m_pack_mode = mode;
        m_Dummy = dummy;
        m_remote = remote;
        m_from = from;
    }

    /// <summary>
    /// The order number for sending <paramref name="msg"/>: UDP always counts; TCP gives 1 for an
    /// acknowledgement, 0 for an uncounted option or engine message, else the counter, which moves on.
    /// </summary>
    public uint NextOrder(CMessage msg, ref uint counter)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!IsUdp())
        {
            if (m_ak)
            {
                return SharedDefines.RESERVE_PACK_ORDER_ACK;
            }

            if (m_ext || msg.Uncounted)
            {
                return SharedDefines.RESERVE_PACK_ORDER_ZERO;
            }
        }

        return counter++;
    }
}

/*
 * Holds records that travel in engine messages and the Marshaler overloads that move them to and
 * from a CMessage. Each overload passes the fields one by one to the message's own typed calls, so
 * the order of those calls is the wire layout. The message's cursor is the only state they share,
 * and a reader must start with it at the record's first field.
 */
using System.Diagnostics.CodeAnalysis;

namespace Tessel;

/// <summary>The two UDP intervals of <c>SC_Accept</c>, in ms; 10000 each until the server's values arrive.</summary>
public sealed class CParamAccept
{
    public int nTickUdpMS { get; set; } = 10000;

    public int nTickUdpAliveMS { get; set; } = 10000;
}

/// <summary>UDP mode of <c>SC_UdpMode</c> (the UDP channel itself is not built).</summary>
[SuppressMessage("Design", "CA1028", Justification = "One byte on the wire.")]
[SuppressMessage("Naming", "CA1707", Justification = "Wire names.")]
public enum eUdpMode : byte
{
    PKUDP_Ready = 0,
    PKUDP_VPREPARE = 1,
    PKUDP_VREADY = 2,
}

/// <summary>A master server's record; on the wire: remote, description, server type, address, clients.</summary>
public sealed class MasterInfo
{
    public NetAddress m_Addr { get; set; } = new();

    public uint m_Clients { get; set; }

    public string m_Description { get; set; } = string.Empty;

    public RemoteID m_remote { get; set; } = RemoteID.Remote_None;

    public int m_ServerType { get; set; }
}

public partial class Marshaler
{
    public static bool Write(CMessage msg, PackInternal value)
    {
        ArgumentNullException.ThrowIfNull(msg);
        return msg.Write((short)value);
    }

    /// <summary>A new <see cref="CParamAccept"/> with both intervals read; false when the body runs short.</summary>
    public static bool Read(CMessage msg, out CParamAccept value)
    {
        ArgumentNullException.ThrowIfNull(msg);
        value = new CParamAccept();
        // EngineMessages.SC_Accept writes the client id and UDP port ahead of these two ints, so
        // both must be taken first. If only the first int is present, it is consumed, yet the
        // record still shows 10000 for both.
        if (!msg.Read(out int tick) || !msg.Read(out int alive))
        {
            return false;
        }

        value.nTickUdpMS = tick;
        value.nTickUdpAliveMS = alive;
        return true;
    }

    public static bool Read(CMessage msg, out eUdpMode value)
    {
        ArgumentNullException.ThrowIfNull(msg);
        bool ok = msg.Read(out byte b);
        // The cast checks no range: a byte of 3 gives an eUdpMode without a name.
        value = (eUdpMode)b;
        return ok;
    }

    public static bool Write(CMessage msg, MasterInfo value)
    {
        ArgumentNullException.ThrowIfNull(msg);
        ArgumentNullException.ThrowIfNull(value);
        // The single & attempts every field even after one fails; the order must match the reader
        // below.
        return msg.Write(value.m_remote) & msg.Write(value.m_Description) & msg.Write(value.m_ServerType)
            & msg.Write(value.m_Addr) & msg.Write(value.m_Clients);
    }

    public static bool Read(CMessage msg, out MasterInfo value)
    {
        ArgumentNullException.ThrowIfNull(msg);
        value = new MasterInfo();
        // Locals keep a short body from giving a half-filled record: value then still has its
        // defaults.
        if (!msg.Read(out RemoteID remote) || !msg.Read(out string description) || !msg.Read(out int type)
            || !msg.Read(out NetAddress addr) || !msg.Read(out uint clients))
        {
            return false;
        }

        value.m_remote = remote;
        value.m_Description = description;
        value.m_ServerType = type;
        value.m_Addr = addr;
        value.m_Clients = clients;
        return true;
    }
}

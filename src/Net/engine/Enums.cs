using System.Diagnostics.CodeAnalysis;

namespace Tessel;

/// <summary>A peer id; any other value is a peer given out by the server.</summary>
[SuppressMessage("Design", "CA1008", Justification = "Remote_Client is the zero value of the wire.")]
public enum RemoteID
{
    Remote_Group = -10000,
    Remote_Master = -100,
    Remote_Reserved = -4,
    Remote_P2Ps = -3,
    Remote_Server = -2,
    Remote_None = -1,
    Remote_Client = 0,
}

/// <summary>The header's 16-bit packet type: a call id, or one of the engine's own values.</summary>
[SuppressMessage("Design", "CA1028", Justification = "The wire field is 16 bits.")]
public enum PacketType : short
{
    PacketType_Event = -2,
    PacketType_Internal = -1,
    PacketType_User = 0,
    PacketType_MaxCount = 32767,
}

[SuppressMessage("Design", "CA1028", Justification = "The wire field is one byte.")]
public enum Protocol8 : byte
{
    Protocol_Tcp = 0,
    Protocol_Udp = 1,
}

[SuppressMessage("Design", "CA1028", Justification = "The wire field is one byte.")]
public enum PacketMode8 : byte
{
    PM_None = 0,
    PM_Encrypt_Mode = 1,
}

using System.Buffers.Binary;

namespace Tessel;

/// <summary>
/// The engine's writers and readers, one per wire type, for the generated code and the engine.
/// Every writer returns false when the value does not fit (the message is then marked failed);
/// every reader returns false, takes nothing and leaves the cursor when the value is not there.
/// </summary>
public partial class Marshaler
{
    protected Marshaler()
    {
    }

    public static bool Write(CMessage msg, byte value) => msg.Write(value);

    public static bool Read(CMessage msg, out byte value) => msg.Read(out value);

    public static bool Write(CMessage msg, bool value) => msg.Write(value);

    public static bool Read(CMessage msg, out bool value) => msg.Read(out value);

    public static bool Write(CMessage msg, short value) => msg.Write(value);

    public static bool Read(CMessage msg, out short value) => msg.Read(out value);

    public static bool Write(CMessage msg, ushort value) => msg.Write(value);

    public static bool Read(CMessage msg, out ushort value) => msg.Read(out value);

    public static bool Write(CMessage msg, int value) => msg.Write(value);

    public static bool Read(CMessage msg, out int value) => msg.Read(out value);

    public static bool Write(CMessage msg, uint value) => msg.Write(value);

    public static bool Read(CMessage msg, out uint value) => msg.Read(out value);

    public static bool Write(CMessage msg, long value) => msg.Write(value);

    public static bool Read(CMessage msg, out long value) => msg.Read(out value);

    public static bool Write(CMessage msg, float value) => msg.Write(value);

    public static bool Read(CMessage msg, out float value) => msg.Read(out value);

    public static bool Write(CMessage msg, string? value) => msg.Write(value);

    public static bool Read(CMessage msg, out string value) => msg.Read(out value);

    public static bool Write(CMessage msg, Guid value) => msg.Write(value);

    public static bool Read(CMessage msg, out Guid value) => msg.Read(out value);

    public static bool Write(CMessage msg, RemoteID value) => msg.Write(value);

    public static bool Read(CMessage msg, out RemoteID value) => msg.Read(out value);

    public static bool Write(CMessage msg, PacketType value) => msg.Write(value);

    public static bool Read(CMessage msg, out PacketType value) => msg.Read(out value);

    public static bool Write(CMessage msg, NetAddress? value) => msg.Write(value);

    public static bool Read(CMessage msg, out NetAddress value) => msg.Read(out value);

    /// <summary>The first five header fields.</summary>
    public static bool Write(CMessage msg, CPackOption value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return msg.Write(value.m_protocol) && msg.Write(value.m_pack_mode) && msg.Write(value.m_Dummy)
            && msg.Write(value.m_remote) && msg.Write(value.m_from);
    }

    /// <summary>The first five header fields into a new option (both flags false).</summary>
    /// <summary>Reads a header's options into <paramref name="value"/> (the receiver's own, refilled).</summary>
    internal static bool ReadInto(CMessage msg, CPackOption value)
    {
        if (!msg.TryTake(14, out ReadOnlySpan<byte> h))
        {
            return false;
        }

        value.Reload(
            (Protocol8)h[0],
            (PacketMode8)h[1],
            BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(2)),
            (RemoteID)BinaryPrimitives.ReadInt32LittleEndian(h.Slice(6)),
            (RemoteID)BinaryPrimitives.ReadInt32LittleEndian(h.Slice(10)));
        return true;
    }

    public static bool Read(CMessage msg, out CPackOption value)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (msg.TryTake(14, out ReadOnlySpan<byte> h))
        {
            value = new CPackOption(
                (Protocol8)h[0],
                (PacketMode8)h[1],
                BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(2)),
                (RemoteID)BinaryPrimitives.ReadInt32LittleEndian(h.Slice(6)),
                (RemoteID)BinaryPrimitives.ReadInt32LittleEndian(h.Slice(10)));
            return true;
        }

        value = new CPackOption();
        return false;
    }
}

using System.Globalization;
using Tessel;
using Velmora.Testing;

namespace Net.Tests;

internal static class Hex
{
    public static byte[] Bytes(string hex) =>
        Convert.FromHexString(string.Concat(hex.Where(c => !char.IsWhiteSpace(c))));

    public static string Of(ReadOnlySpan<byte> bytes)
    {
        var parts = new string[bytes.Length];
        for (int i = 0; i < bytes.Length; i++)
        {
            parts[i] = bytes[i].ToString("X2", CultureInfo.InvariantCulture);
        }

        return string.Join(' ', parts);
    }

    public static string Norm(string hex) => Of(Bytes(hex));
}

/// <summary>
/// Sends the way the client engine does for TCP: order number from the option and the counter,
/// destination and own id into the header, then the frame. Keeps every frame it would have written.
/// </summary>
internal sealed class FramingSender : IPacketSender
{
    private uint _counter = SharedDefines.RESERVE_PACK_ORDER_END;

    public RemoteID Self { get; set; } = RemoteID.Remote_None;

    public bool Accept { get; set; } = true;

    public List<byte[]> Frames { get; } = [];

    public List<ResultInfo> Reports { get; } = [];

    public uint Counter => _counter;

    /// <summary>Frames are copied as they are sent, so the sender may reuse its messages.</summary>
    public bool CopiesOnSend { get; set; }

    public void Reset() => _counter = SharedDefines.RESERVE_PACK_ORDER_END;

    public bool send(RemoteID remote, CMessage msg, CPackOption options, bool bForceInternal)
    {
        if (!Accept)
        {
            return false;
        }

        if (options.m_pack_mode == PacketMode8.PM_Encrypt_Mode)
        {
            msg.Encrypt();
        }

        uint order = options.NextOrder(msg, ref _counter);
        msg.StampHeader(remote, Self, order);
        CPacket? packet = CPacket.create(msg);
        if (packet is null)
        {
            Reports.Add(new ResultInfo("too large"));
            return false;
        }

        packet.record_size(order);
        Frames.Add(packet.AsSpan().ToArray());
        return true;
    }

    public void Report(ResultInfo result) => Reports.Add(result);

    /// <summary>The message inside the last frame, as the receiver would see it.</summary>
    public CRecvedMsg LastReceived()
    {
        byte[] frame = Frames[^1];
        var msg = new CMessage(frame, Defines.HEADERSIZE, frame.Length - Defines.HEADERSIZE);
        PacketType type = msg.ReadStart(out CPackOption option);
        return new CRecvedMsg().From(RemoteID.Remote_Server, msg, type, option);
    }
}

/// <summary>Keeps the bytes of every message handed to it, as a server connection that frames itself would.</summary>
internal sealed class CaptureSender : IPacketSender
{
    public List<byte[]> Sent { get; } = [];

    public List<ResultInfo> Reports { get; } = [];

    public bool send(RemoteID remote, CMessage msg, CPackOption options, bool bForceInternal)
    {
        msg.StampHeader(remote, RemoteID.Remote_Server, 0);
        Sent.Add(msg.AsSpan().ToArray());
        return true;
    }

    public void Report(ResultInfo result) => Reports.Add(result);
}

internal static class Repo
{
    public static string Root { get; } = Find();

    private static string Find() => Repository.Root;

    public static string Read(string relative) => File.ReadAllText(Path.Combine(Root, relative));
}

/// <summary>A structural description of a value (public fields, lists element by element) to compare values by.</summary>
internal static class Deep
{
    public static string Describe(object? value)
    {
        switch (value)
        {
            case null:
                return "null";
            case string s:
                return "\"" + string.Concat(s.Select(c => ((int)c).ToString("X4", CultureInfo.InvariantCulture))) + "\"";
            case float f:
                return BitConverter.SingleToInt32Bits(f).ToString(CultureInfo.InvariantCulture) + "f";
            case NetAddress a:
                return $"addr({Describe(a.m_ip)}:{a.m_port})";
            case System.Collections.IList list:
                return "[" + string.Join(", ", list.Cast<object?>().Select(Describe)) + "]";
        }

        Type t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || value is Guid)
        {
            return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }

        var fields = t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
        return t.Name + "{" + string.Join(", ", fields.Select(f => f.Name + "=" + Describe(f.GetValue(value)))) + "}";
    }
}

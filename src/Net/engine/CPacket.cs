using System.Buffers.Binary;

namespace Tessel;

/// <summary>One TCP frame: the 32-bit total length (counting itself), then the message.</summary>
public sealed class CPacket
{
    private readonly byte[] _buffer = new byte[ZVar.PACKET_MAX_SIZE];
    private int _position;
    private uint _ordernum;

    public byte[] buffer => _buffer;

    /// <summary>Frame length so far: 4 plus the message length.</summary>
    public int position => _position;

    public uint ordernum => _ordernum;

    /// <summary>The frame's bytes.</summary>
    public ReadOnlySpan<byte> AsSpan() => new(_buffer, 0, _position);

    /// <summary>A new frame around <paramref name="msg"/>, or null when the message is longer than 4092 bytes.</summary>
    public static CPacket? create(CMessage msg)
    {
        var packet = new CPacket();
        return packet.Prepare(msg) ? packet : null;
    }

    /// <summary>Copies the message behind the length field; false (frame untouched) when it does not fit.</summary>
    public bool Prepare(CMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        ReadOnlySpan<byte> body = msg.AsSpan();
        if (body.Length > Defines.MAX_SEND_MESSAGE)
        {
            return false;
        }

        body.CopyTo(_buffer.AsSpan(Defines.HEADERSIZE));
        _position = Defines.HEADERSIZE + body.Length;
        return true;
    }

    /// <summary>Closes the frame: the total length into bytes 0 to 3, and the order number it was sent with.</summary>
    public void record_size(uint order)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer, _position);
        _ordernum = order;
    }

    /// <summary>Copies the whole frame into <paramref name="target"/> (kept for resending).</summary>
    public void copy_to(CPacket target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _buffer.CopyTo(target._buffer, 0);
        target._position = _position;
        target._ordernum = _ordernum;
    }
}

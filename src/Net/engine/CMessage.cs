using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessel;

/// <summary>
/// One message: a byte buffer with a cursor. Writers and readers never pass the buffer's end:
/// a write that does not fit marks the message as failed (it must not be sent), a read that
/// would pass the end returns false, takes nothing and leaves the cursor where it was.
/// </summary>
public sealed class CMessage
{
    /// <summary>Largest string count on the wire (the byte count 2n must stay a positive int16).</summary>
    public const int MaxStringCount = 16383;

    private byte[] _buffer;
    private int _msglength;
    // where reads and writes stop: the received length, or the buffer's end for a message being written
    private int _limit;
    private int _position;
    private bool _writeFailed;

    /// <summary>An empty message for writing.</summary>
    public CMessage()
    {
        _buffer = new byte[ZVar.PACKET_MAX_SIZE];
        _limit = _buffer.Length;
    }

    /// <summary>An empty message for writing with room for <paramref name="capacity"/> bytes (a server's larger replies).</summary>
    public CMessage(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, Defines.MSG_HEADER_SIZE);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(capacity, Defines.RECV_BUFFER_SIZE);
        _buffer = new byte[capacity];
        _limit = capacity;
    }

    /// <summary>A received message: an exact copy of <paramref name="copy_size"/> bytes from <paramref name="startlength"/>.</summary>
    public CMessage(byte[] buf, int startlength, int copy_size)
        : this(new ReadOnlySpan<byte>(buf, startlength, copy_size))
    {
    }

    /// <summary>A received message: an exact copy of <paramref name="received"/>.</summary>
    public CMessage(ReadOnlySpan<byte> received)
    {
        _buffer = received.ToArray();
        _msglength = _limit = _buffer.Length;
        IsReceived = true;
    }

    /// <summary>
    /// Makes a received message hold <paramref name="received"/> instead, in its own buffer when that is large enough,
    /// cursor at the start: the receiver keeps a few and refills them rather than copying into a new one each time.
    /// </summary>
    internal void Refill(ReadOnlySpan<byte> received)
    {
        if (!IsReceived)
        {
            throw new InvalidOperationException("only a received message is refilled");
        }

        if (received.Length > _buffer.Length)
        {
            _buffer = new byte[received.Length];
        }

        received.CopyTo(_buffer);
        _msglength = _limit = received.Length;
        _position = 0;
    }

    /// <summary>Room a refilled message keeps between messages.</summary>
    internal int Capacity => _buffer.Length;

    public byte[] buffer => _buffer;

    /// <summary>Length of a received message; 0 for a message being written.</summary>
    public int msglength => _msglength;

    /// <summary>Cursor; for a message being written also its length so far.</summary>
    public int position => _position;

    public bool IsReceived { get; }

    /// <summary>A write did not fit (or had nothing to write); the message must not be sent.</summary>
    public bool WriteFailed => _writeFailed;

    /// <summary>Set by <see cref="WriteStart"/> for an engine message that goes out with order number 0.</summary>
    public bool Uncounted { get; private set; }

    /// <summary>Bytes left to read.</summary>
    public int Remaining => _limit - _position;

    /// <summary>The message bytes: what was written so far, or the whole received message.</summary>
    public ReadOnlySpan<byte> AsSpan() => new(_buffer, 0, IsReceived ? _msglength : _position);

    public int GetPosition() => _position;

    public void ResetPosition() => _position = 0;

    /// <summary>Marks the message as not sendable (a missing list or text, a value that does not fit).</summary>
    public void MarkWriteFailed() => _writeFailed = true;

    // ---- writing ----

    /// <summary>Reserves <paramref name="width"/> bytes at the cursor for a writer that fills them itself.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReserve(int width, out Span<byte> span)
    {
        int at = _position;
        if (_writeFailed || (uint)width > (uint)(_limit - at))
        {
            _writeFailed = true;
            span = default;
            return false;
        }

        _position = at + width;
        span = new Span<byte>(_buffer, at, width);
        return true;
    }

    public bool Write(byte value)
    {
        if (!TryReserve(1, out Span<byte> s))
        {
            return false;
        }

        s[0] = value;
        return true;
    }

    public bool Write(bool value) => Write(value ? (byte)1 : (byte)0);

    public bool Write(short value)
    {
        if (!TryReserve(2, out Span<byte> s))
        {
            return false;
        }

        BinaryPrimitives.WriteInt16LittleEndian(s, value);
        return true;
    }

    public bool Write(ushort value)
    {
        if (!TryReserve(2, out Span<byte> s))
        {
            return false;
        }

        BinaryPrimitives.WriteUInt16LittleEndian(s, value);
        return true;
    }

    public bool Write(int value)
    {
        if (!TryReserve(4, out Span<byte> s))
        {
            return false;
        }

        BinaryPrimitives.WriteInt32LittleEndian(s, value);
        return true;
    }

    public bool Write(uint value)
    {
        if (!TryReserve(4, out Span<byte> s))
        {
            return false;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(s, value);
        return true;
    }

    public bool Write(long value)
    {
        if (!TryReserve(8, out Span<byte> s))
        {
            return false;
        }

        BinaryPrimitives.WriteInt64LittleEndian(s, value);
        return true;
    }

    public bool Write(float value)
    {
        if (!TryReserve(4, out Span<byte> s))
        {
            return false;
        }

        BinaryPrimitives.WriteSingleLittleEndian(s, value);
        return true;
    }

    public bool Write(RemoteID value) => Write((int)value);

    public bool Write(Protocol8 value) => Write((byte)value);

    public bool Write(PacketMode8 value) => Write((byte)value);

    public bool Write(PacketType value) => Write((short)value);

    /// <summary>
    /// A string: int16 count n = units + 1, the UTF-16LE units exactly as held (lone surrogates
    /// included), then one zero unit. An absent string has no wire form and fails the write.
    /// </summary>
    public bool Write(string? value)
    {
        if (value is null || value.Length + 1 > MaxStringCount)
        {
            _writeFailed = true;
            return false;
        }

        int units = value.Length;
        if (!TryReserve(2 + (2 * (units + 1)), out Span<byte> s))
        {
            return false;
        }

        BinaryPrimitives.WriteInt16LittleEndian(s, (short)(units + 1));
        Span<byte> body = s.Slice(2, 2 * units);
        if (BitConverter.IsLittleEndian)
        {
            MemoryMarshal.AsBytes(value.AsSpan()).CopyTo(body);
        }
        else
        {
            for (int i = 0; i < units; i++)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(body.Slice(2 * i), value[i]);
            }
        }

        s[^2] = 0;
        s[^1] = 0;
        return true;
    }

    /// <summary>A GUID in its mixed-endian byte order (first three groups little-endian).</summary>
    public bool Write(Guid value)
    {
        if (!TryReserve(16, out Span<byte> s))
        {
            return false;
        }

        value.TryWriteBytes(s);
        return true;
    }

    public bool Write(NetAddress? value)
    {
        if (value is null)
        {
            _writeFailed = true;
            return false;
        }

        return Write(value.m_ip) && Write(value.m_port);
    }

    // ---- reading ----

    /// <summary>Takes <paramref name="width"/> bytes at the cursor, or nothing when fewer remain.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryTake(int width, out ReadOnlySpan<byte> span)
    {
        int at = _position;
        if ((uint)width > (uint)(_limit - at))
        {
            span = default;
            return false;
        }

        _position = at + width;
        span = new ReadOnlySpan<byte>(_buffer, at, width);
        return true;
    }

    public bool Read(out byte value)
    {
        int at = _position;
        if ((uint)at >= (uint)_limit)
        {
            value = 0;
            return false;
        }

        value = _buffer[at];
        _position = at + 1;
        return true;
    }

    public bool Read(out bool value)
    {
        bool ok = Read(out byte b);
        value = b != 0;
        return ok;
    }

    public bool Read(out short value)
    {
        if (!TryTake(2, out ReadOnlySpan<byte> s))
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadInt16LittleEndian(s);
        return true;
    }

    public bool Read(out ushort value)
    {
        if (!TryTake(2, out ReadOnlySpan<byte> s))
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadUInt16LittleEndian(s);
        return true;
    }

    public bool Read(out int value)
    {
        if (!TryTake(4, out ReadOnlySpan<byte> s))
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadInt32LittleEndian(s);
        return true;
    }

    public bool Read(out uint value)
    {
        if (!TryTake(4, out ReadOnlySpan<byte> s))
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadUInt32LittleEndian(s);
        return true;
    }

    public bool Read(out long value)
    {
        if (!TryTake(8, out ReadOnlySpan<byte> s))
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadInt64LittleEndian(s);
        return true;
    }

    public bool Read(out float value)
    {
        if (!TryTake(4, out ReadOnlySpan<byte> s))
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadSingleLittleEndian(s);
        return true;
    }

    public bool Read(out RemoteID value)
    {
        bool ok = Read(out int v);
        value = (RemoteID)v;
        return ok;
    }

    public bool Read(out Protocol8 value)
    {
        bool ok = Read(out byte v);
        value = (Protocol8)v;
        return ok;
    }

    public bool Read(out PacketMode8 value)
    {
        bool ok = Read(out byte v);
        value = (PacketMode8)v;
        return ok;
    }

    public bool Read(out PacketType value)
    {
        bool ok = Read(out short v);
        value = (PacketType)v;
        return ok;
    }

    /// <summary>
    /// A string; a count outside 1..16383 or a body that runs past the end fails the read and
    /// takes nothing. The terminator unit is skipped unchecked.
    /// </summary>
    public bool Read(out string value)
    {
        value = string.Empty;
        if (!TryStringBody(out ReadOnlySpan<byte> body))
        {
            return false;
        }

        if (body.Length > 0)
        {
            value = BitConverter.IsLittleEndian ? new string(MemoryMarshal.Cast<byte, char>(body)) : Utf16Text(body);
        }

        return true;
    }

    /// <summary>
    /// As <see cref="Read(out string)"/>, but a text equal to <paramref name="last"/> keeps that very string
    /// (strings never change, so whoever holds it loses nothing); on a failed read it stays as it was.
    /// </summary>
    public bool ReadSame(ref string last)
    {
        if (!TryStringBody(out ReadOnlySpan<byte> body))
        {
            return false;
        }

        if (body.Length == 0)
        {
            last = string.Empty;
        }
        else if (!BitConverter.IsLittleEndian)
        {
            last = Utf16Text(body);
        }
        else
        {
            ReadOnlySpan<char> text = MemoryMarshal.Cast<byte, char>(body);
            if (last is null || !text.SequenceEqual(last))
            {
                last = new string(text);
            }
        }

        return true;
    }

    /// <summary>
    /// A string read as a view of the message's own bytes, valid until the message is used again; the same
    /// checks as <see cref="Read(out string)"/>. On a big-endian machine the text is copied once.
    /// </summary>
    public bool ReadView(out ReadOnlySpan<char> value)
    {
        value = default;
        if (!TryStringBody(out ReadOnlySpan<byte> body))
        {
            return false;
        }

        value = BitConverter.IsLittleEndian ? MemoryMarshal.Cast<byte, char>(body) : Utf16Text(body).AsSpan();
        return true;
    }

    // The count, the body's UTF-16 units without the terminator, and the cursor past it all.
    private bool TryStringBody(out ReadOnlySpan<byte> body)
    {
        int at = _position;
        body = default;
        if (_limit - at < 2)
        {
            return false;
        }

        int n = BinaryPrimitives.ReadInt16LittleEndian(new ReadOnlySpan<byte>(_buffer, at, 2));
        if (n < 1 || n > MaxStringCount || 2 * n > _limit - at - 2)
        {
            return false;
        }

        body = new ReadOnlySpan<byte>(_buffer, at + 2, 2 * (n - 1));
        _position = at + 2 + (2 * n);
        return true;
    }

    // A lambda capturing the offset would cost a closure on every string read, whichever branch ran.
    private static string Utf16Text(ReadOnlySpan<byte> body)
    {
        Span<char> chars = body.Length <= 512 ? stackalloc char[body.Length / 2] : new char[body.Length / 2];
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(body.Slice(2 * i));
        }

        return new string(chars);
    }

    public bool Read(out Guid value)
    {
        if (!TryTake(16, out ReadOnlySpan<byte> s))
        {
            value = Guid.Empty;
            return false;
        }

        value = new Guid(s);
        return true;
    }

    /// <summary>Reads an address into a new object; on failure the cursor stays where it was.</summary>
    public bool Read(out NetAddress value)
    {
        int at = _position;
        if (Read(out string ip) && Read(out ushort port))
        {
            value = new NetAddress(ip, port);
            return true;
        }

        _position = at;
        value = new NetAddress();
        return false;
    }

    // ---- header ----

    /// <summary>
    /// Starts a message: cursor to 0, then protocol, pack mode, order, destination, sender and type
    /// (16 bytes). A generated call with a negative type or 32767 writes nothing. An engine message
    /// (<paramref name="generated"/> false) is marked uncounted on the message itself, never on the
    /// option, so a shared option stays as it is for every later call.
    /// </summary>
    public bool WriteStart(PacketType type, CPackOption option, short internalId, bool generated)
    {
        ArgumentNullException.ThrowIfNull(option);
        short t = (short)type;
        if (generated && (t < 0 || type == PacketType.PacketType_MaxCount))
        {
            return false;
        }

        // A reused message starts over: counted unless this header says otherwise.
        Uncounted = !generated && !(t == 0 || (type == PacketType.PacketType_Internal && internalId >= 21 && internalId <= 24));

        _position = 0;
        _writeFailed = false;
        Write(option.m_protocol);
        Write(option.m_pack_mode);
        Write(option.m_Dummy);
        Write(option.m_remote);
        Write(option.m_from);
        Write(type);
        return true;
    }

    /// <summary>Reads the header into a new option; the cursor is left at the body.</summary>
    public bool TryReadStart(out CPackOption option, out PacketType type)
    {
        _position = 0;
        if (!Marshaler.Read(this, out option) || !Read(out type))
        {
            _position = 0;
            option = new CPackOption();
            type = PacketType.PacketType_User;
            return false;
        }

        return true;
    }

    /// <summary>As <see cref="ReadStart"/>, reading the options into the receiver's own <paramref name="option"/>.</summary>
    internal PacketType ReadStartInto(CPackOption option)
    {
        _position = 0;
        if (!Marshaler.ReadInto(this, option) || !Read(out PacketType type))
        {
            _position = 0;
            throw new MessageReadException($"message of {_limit} bytes has no header");
        }

        return type;
    }

    /// <summary>Reads the header; a message shorter than a header throws <see cref="MessageReadException"/>.</summary>
    public PacketType ReadStart(out CPackOption option)
    {
        if (!TryReadStart(out option, out PacketType type))
        {
            throw new MessageReadException($"message of {_limit} bytes has no header");
        }

        return type;
    }

    /// <summary>Writes order number, destination and sender into a started message (cursor unchanged).</summary>
    public void StampHeader(RemoteID destination, RemoteID sender, uint order)
    {
        if (_position < Defines.MSG_HEADER_SIZE && !IsReceived)
        {
            throw new InvalidOperationException("the message has no header yet");
        }

        Span<byte> h = _buffer.AsSpan(0, Defines.MSG_HEADER_SIZE);
        BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(2), order);
        BinaryPrimitives.WriteInt32LittleEndian(h.Slice(6), (int)destination);
        BinaryPrimitives.WriteInt32LittleEndian(h.Slice(10), (int)sender);
    }

    /// <summary>The packet type in the header bytes, without moving the cursor (0 when there is no header).</summary>
    public PacketType HeaderType =>
        _limit >= Defines.MSG_HEADER_SIZE && (IsReceived || _position >= Defines.MSG_HEADER_SIZE)
            ? (PacketType)BinaryPrimitives.ReadInt16LittleEndian(_buffer.AsSpan(14))
            : PacketType.PacketType_User;

    /// <summary>Scrambles the body of a message being written (bytes 16 up to the cursor).</summary>
    public void Encrypt()
    {
        byte amount = Clave.Amount;
        for (int i = Clave.enc_header; i < _position; i++)
        {
            _buffer[i] = unchecked((byte)(_buffer[i] + amount));
        }
    }

    /// <summary>Unscrambles the body of a received message (bytes 16 up to its length).</summary>
    public void Decrypt()
    {
        byte amount = Clave.Amount;
        for (int i = Clave.enc_header; i < _msglength; i++)
        {
            _buffer[i] = unchecked((byte)(_buffer[i] - amount));
        }
    }
}

/// <summary>The body scramble of pack mode 1: one fixed amount added to every body byte.</summary>
public static class Clave
{
    public const int msg_clave = 0x2F6B1D57;

    /// <summary>Leading bytes that stay clear: the header.</summary>
    public const int enc_header = Defines.MSG_HEADER_SIZE;

    /// <summary>The per-byte amount: the key's four bytes folded together.</summary>
    public static byte Amount => unchecked((byte)(msg_clave ^ (msg_clave >> 8) ^ (msg_clave >> 16) ^ (msg_clave >> 24)));
}

/// <summary>A received message could not be decoded; the message is dropped whole.</summary>
public sealed class MessageReadException : Exception
{
    public MessageReadException()
    {
    }

    public MessageReadException(string message)
        : base(message)
    {
    }

    public MessageReadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

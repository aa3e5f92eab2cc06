using System.Buffers.Binary;

namespace Tessel;

/// <summary>What reading one frame gave.</summary>
public enum FrameStatus
{
    /// <summary>A whole frame was read; its message is in the buffer.</summary>
    Frame,

    /// <summary>The stream ended between frames.</summary>
    Closed,

    /// <summary>The length field is outside what this reader takes; nothing past it was read.</summary>
    BadLength,

    /// <summary>The stream ended inside a frame.</summary>
    CutShort,
}

/// <summary>
/// The stream's framing, for both ends: a 32-bit little-endian total length that counts itself, then the
/// message. The length is checked against the reader's limit before anything is read or allocated.
/// </summary>
public static class Framing
{
    /// <summary>Whether <paramref name="total"/> may be taken by a reader whose largest frame is <paramref name="maxFrame"/>.</summary>
    public static bool IsValidLength(int total, int maxFrame) => total >= Defines.MIN_FRAME && total <= maxFrame;

    /// <summary>Writes the length field for a message of <paramref name="messageLength"/> bytes; returns the frame length.</summary>
    public static int WriteLength(Span<byte> frame, int messageLength)
    {
        int total = Defines.HEADERSIZE + messageLength;
        BinaryPrimitives.WriteInt32LittleEndian(frame, total);
        return total;
    }

    /// <summary>The message as one frame of its own: the length field, then the message's bytes as they stand.</summary>
    public static byte[] Frame(CMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        ReadOnlySpan<byte> body = msg.AsSpan();
        byte[] frame = new byte[Defines.HEADERSIZE + body.Length];
        WriteLength(frame, body.Length);
        body.CopyTo(frame.AsSpan(Defines.HEADERSIZE));
        return frame;
    }

    /// <summary>
    /// Reads one frame's message into the start of <paramref name="buffer"/> (at least
    /// <paramref name="maxFrame"/> - 4 bytes). <paramref name="total"/> is the length field read, also when it was refused.
    /// </summary>
    public static FrameStatus Read(Stream stream, byte[] buffer, int maxFrame, out int total, out int length)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(buffer);
        length = 0;
        Span<byte> head = stackalloc byte[Defines.HEADERSIZE];
        int got = ReadSome(stream, head);
        if (got == 0)
        {
            total = 0;
            return FrameStatus.Closed;
        }

        if (got < head.Length)
        {
            total = 0;
            return FrameStatus.CutShort;
        }

        total = BinaryPrimitives.ReadInt32LittleEndian(head);
        if (!IsValidLength(total, maxFrame) || total - Defines.HEADERSIZE > buffer.Length)
        {
            return FrameStatus.BadLength;
        }

        int body = total - Defines.HEADERSIZE;
        if (ReadSome(stream, buffer.AsSpan(0, body)) != body)
        {
            return FrameStatus.CutShort;
        }

        length = body;
        return FrameStatus.Frame;
    }

    /// <summary>Fills <paramref name="target"/> unless the stream ends first; returns the bytes read.</summary>
    private static int ReadSome(Stream stream, Span<byte> target)
    {
        int read = 0;
        while (read < target.Length)
        {
            int n = stream.Read(target[read..]);
            if (n <= 0)
            {
                break;
            }

            read += n;
        }

        return read;
    }
}

namespace Tessel;

/// <summary>Sizes shared by the sender and the receiver.</summary>
public static class ZVar
{
    /// <summary>Buffer of a message being written, and the largest frame that is sent.</summary>
    public const int PACKET_MAX_SIZE = 4096;
}

public static class Defines
{
    /// <summary>Width of the frame's length field (not the message header).</summary>
    public const int HEADERSIZE = 4;

    /// <summary>The message header in front of every body.</summary>
    public const int MSG_HEADER_SIZE = 16;

    /// <summary>Largest message that still frames into <see cref="ZVar.PACKET_MAX_SIZE"/>.</summary>
    public const int MAX_SEND_MESSAGE = ZVar.PACKET_MAX_SIZE - HEADERSIZE;

    /// <summary>Receive buffer: the largest message a peer may send us.</summary>
    public const int RECV_BUFFER_SIZE = 40960;

    /// <summary>Smallest frame that can hold a header.</summary>
    public const int MIN_FRAME = HEADERSIZE + MSG_HEADER_SIZE;

    /// <summary>Largest frame accepted from the stream.</summary>
    public const int MAX_RECV_FRAME = RECV_BUFFER_SIZE + HEADERSIZE;

    /// <summary>Whether a frame length read off the stream may be received.</summary>
    public static bool IsValidRecvFrameLength(int total) => total >= MIN_FRAME && total <= MAX_RECV_FRAME;
}

/// <summary>Reserved order numbers; counted messages start at <see cref="RESERVE_PACK_ORDER_END"/>.</summary>
public static class SharedDefines
{
    public const uint RESERVE_PACK_ORDER_ZERO = 0;
    public const uint RESERVE_PACK_ORDER_ACK = 1;
    public const uint RESERVE_PACK_ORDER_END = 2;
}

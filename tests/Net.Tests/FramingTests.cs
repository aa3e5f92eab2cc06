/*
 * Feeds byte streams to Framing.Read and checks the status, the total and the message length it
 * reports. A frame is a 4-byte little-endian total, which counts itself, followed by the message.
 * Hand-written hex covers the limits and the ways a stream can end, and the last two tests write
 * frames with Framing's own helpers and read them back.
 */
using Tessel;
using Xunit;

namespace Net.Tests;

/// <summary>The one frame reader both ends use: its length rule and how a stream can end.</summary>
public class FramingTests
{
    /// <summary>
    /// Two hex digits make one byte, and the length field is little-endian: 14000000 is 20, or 4 +
    /// 16; 00100000 is 4096; 01100000 is 4097; 13000000 is 19, one less than the smallest frame.
    /// The last row promises 16 message bytes and supplies 10.
    /// </summary>
    public static TheoryData<string, string, int, FrameStatus, int> Streams => new()
    {
        // reason, stream bytes (hex), reader's largest frame, status, message length
        { "smallest frame: header only", "14000000" + new string('a', 32), 4096, FrameStatus.Frame, 16 },
        { "frame at the reader's limit", "00100000" + new string('b', 2 * 4092), 4096, FrameStatus.Frame, 4092 },
        { "one past the limit is refused before its body", "01100000", 4096, FrameStatus.BadLength, 0 },
        { "too short to hold a header", "13000000" + new string('c', 30), 4096, FrameStatus.BadLength, 0 },
        { "negative length", "ffffffff", 4096, FrameStatus.BadLength, 0 },
        { "nothing at all", "", 4096, FrameStatus.Closed, 0 },
        { "cut inside the length field", "1400", 4096, FrameStatus.CutShort, 0 },
        { "cut inside the message", "14000000" + new string('d', 20), 4096, FrameStatus.CutShort, 0 },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Reads_one_frame_or_says_why_not(string reason, string hex, int maxFrame, FrameStatus status, int length)
    {
        using var stream = new MemoryStream(Hex.Bytes(hex));
        var buffer = new byte[Defines.RECV_BUFFER_SIZE];
        FrameStatus got = Framing.Read(stream, buffer, maxFrame, out _, out int read);
        Assert.True(got == status, reason);
        // The message length stays 0 for every status but Frame.
        Assert.Equal(length, read);
    }

    [Theory]
    [InlineData("14")]
    [InlineData("1400")]
    [InlineData("140000")]
    public void A_stream_cut_inside_the_length_field_is_cut_short_with_no_length_read(string hex)
    {
        // each prefix of a valid length field: were it padded and decoded, it would read as a frame of 20 bytes
        using var stream = new MemoryStream(Hex.Bytes(hex));
        FrameStatus got = Framing.Read(stream, new byte[4092], 4096, out int total, out int length);
        Assert.Equal(FrameStatus.CutShort, got);
        Assert.Equal(0, total);
        Assert.Equal(0, length);
    }

    [Fact]
    public void A_refused_length_is_reported_as_read_and_nothing_after_it_is_taken()
    {
        using var stream = new MemoryStream(Hex.Bytes("01100000" + "ee"));
        FrameStatus got = Framing.Read(stream, new byte[4092], 4096, out int total, out _);
        Assert.Equal(FrameStatus.BadLength, got);
        Assert.Equal(4097, total);
        // Only the length field was consumed; the byte behind it is still in the stream.
        Assert.Equal(4, stream.Position);
    }

    [Fact]
    public void Frames_written_read_back_in_order()
    {
        using var stream = new MemoryStream();
        // The smallest message, one in between, and the largest that fits a 4096-byte frame.
        foreach (int size in new[] { 16, 300, 4092 })
        {
            var frame = new byte[Defines.HEADERSIZE + size];
            // Takes the message size and adds the length field's own 4 bytes, so 16 is written as
            // 20.
            Framing.WriteLength(frame, size);
            // The low bytes of the three sizes are 16, 44 and 252, so content from a neighbouring
            // frame would show.
            frame.AsSpan(Defines.HEADERSIZE).Fill((byte)size);
            stream.Write(frame);
        }

        stream.Position = 0;
        // 4092 bytes are enough for a 4096-byte frame, because the length field is not copied into
        // the buffer.
        var buffer = new byte[4092];
        foreach (int size in new[] { 16, 300, 4092 })
        {
            Assert.Equal(FrameStatus.Frame, Framing.Read(stream, buffer, 4096, out _, out int length));
            Assert.Equal(size, length);
            Assert.All(buffer.AsSpan(0, length).ToArray(), b => Assert.Equal((byte)size, b));
        }

        // A stream that ends between frames counts as closed, not as cut short.
        Assert.Equal(FrameStatus.Closed, Framing.Read(stream, buffer, 4096, out _, out _));
    }

    [Fact]
    public void A_message_framed_on_its_own_reads_back_as_the_same_message()
    {
        var msg = new CMessage(Defines.RECV_BUFFER_SIZE);
        msg.WriteStart((PacketType)4242, CPackOption.Basic, 0, true);
        msg.Write("framed once");
        // The ids and order number go in before framing, so the frame carries them and the
        // comparison covers them.
        msg.StampHeader((RemoteID)7, RemoteID.Remote_Server, 0);

        byte[] frame = Framing.Frame(msg);

        using var stream = new MemoryStream(frame);
        var buffer = new byte[Defines.RECV_BUFFER_SIZE];
        Assert.Equal(FrameStatus.Frame, Framing.Read(stream, buffer, Defines.RECV_BUFFER_SIZE, out int total, out int length));
        // The total equals the array's length, so the frame holds no unused bytes from the larger
        // message buffer.
        Assert.Equal(frame.Length, total);
        Assert.Equal(msg.AsSpan().ToArray(), buffer.AsSpan(0, length).ToArray());
    }
}

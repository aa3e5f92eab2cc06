/*
 * Checks the bytes and numbers that outgoing messages carry: order numbers, the 16-byte header,
 * frame size limits and scrambling. Tests of whole calls go through Attached, which joins a
 * generated Proxy to a FramingSender that captures frames, while the others drive CMessage,
 * CPacket and CPackOption directly. The CPackOption statics are shared by every caller, so several
 * tests also check that sending or reading leaves them unchanged.
 */
using RemoteClass;
using Rmi;
using Tessel;

namespace Net.Tests;

/// <summary>Frames and headers as the generated calls and the engine's send put them on the stream.</summary>
public class FrameHeaderTests
{
    private static readonly Guid Player = new("00112233-4455-6677-8899-aabbccddeeff");

    /// <summary>
    /// Gives each test its own sender, so order numbers start afresh at 2. The self id, 7 by
    /// default, comes back as m_from when a header is read.
    /// </summary>
    private static (Proxy Proxy, FramingSender Sender) Attached(RemoteID self = (RemoteID)7)
    {
        var sender = new FramingSender { Self = self };
        var proxy = new Proxy();
        proxy.SetOwner(sender);
        return (proxy, sender);
    }

    [Fact]
    public void Engine_messages_go_uncounted_and_leave_the_shared_options_alone()
    {
        (Proxy proxy, FramingSender sender) = Attached();
        Assert.True(proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, Player));

        var engine = new CMessage();
        engine.WriteStart(PacketType.PacketType_Internal, CPackOption.Basic, 0, false);
        engine.Write((short)17);
        Assert.True(sender.send(RemoteID.Remote_Server, engine, CPackOption.Basic, false));
        // With m_ext set, a TCP option yields order 0, so a flag left on this shared object would
        // stop the numbering of later calls.
        Assert.False(CPackOption.Basic.m_ext);

        Assert.True(proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, Player));
        // Reset restarts the numbering but keeps the frames captured so far, which is why four are
        // compared below.
        sender.Reset();
        Assert.True(proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, Player));

        // The order number is the four bytes at offset 6. The first call takes 2, the engine
        // message carries 0 and uses up nothing, the next call takes 3, and the call after the
        // reset takes 2 again.
        uint[] orders = sender.Frames.Select(f => BitConverter.ToUInt32(f, 6)).ToArray();
        Assert.Equal(new uint[] { 2, 0, 3, 2 }, orders);
    }

    /// <summary>
    /// An uncounted message gets order 0, while a counted one takes the counter's value, here 2.
    /// Among internal messages the id decides: 0 and 25 are uncounted, 21 and 24 are counted. For
    /// other types the type itself decides, as the last two rows show.
    /// </summary>
    [Theory]
    [InlineData(PacketType.PacketType_Internal, 0, true, 0u)]
    [InlineData(PacketType.PacketType_Internal, 21, false, 2u)]
    [InlineData(PacketType.PacketType_Internal, 24, false, 2u)]
    [InlineData(PacketType.PacketType_Internal, 25, true, 0u)]
    [InlineData(PacketType.PacketType_User, 0, false, 2u)]
    [InlineData((PacketType)1901, 0, true, 0u)]
    public void Engine_start_marks_uncounted(PacketType type, short internalId, bool uncounted, uint order)
    {
        var msg = new CMessage();
        // The final false marks an engine start, which may use the internal type; a generated
        // start passes true and is refused it.
        Assert.True(msg.WriteStart(type, CPackOption.Basic, internalId, false));
        Assert.Equal(uncounted, msg.Uncounted);
        uint counter = 2;
        Assert.Equal(order, CPackOption.Basic.NextOrder(msg, ref counter));
    }

    /// <summary>
    /// The counter starts at 5. A plain TCP option takes 5 and moves it to 6; m_ak gives a fixed 1
    /// and m_ext a fixed 0, and both leave it at 5. A UDP option ignores both flags and takes 5.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 5u, 6u)]
    [InlineData(true, false, false, 1u, 5u)]
    [InlineData(false, true, false, 0u, 5u)]
    [InlineData(true, true, true, 5u, 6u)]
    public void Order_number_by_option(bool ak, bool ext, bool udp, uint order, uint after)
    {
        var option = new CPackOption(udp ? Protocol8.Protocol_Udp : Protocol8.Protocol_Tcp) { m_ak = ak, m_ext = ext };
        uint counter = 5;
        Assert.Equal(order, option.NextOrder(new CMessage(), ref counter));
        Assert.Equal(after, counter);
    }

    [Theory]
    [InlineData(PacketType.PacketType_Internal)]
    [InlineData(PacketType.PacketType_Event)]
    [InlineData(PacketType.PacketType_MaxCount)]
    public void Generated_start_with_a_reserved_type_writes_nothing(PacketType type)
    {
        // The 42 written first takes four bytes, so a position of 4 and an intact value show that
        // the refused start neither moved the position nor overwrote anything.
        var msg = new CMessage();
        msg.Write(42);
        Assert.False(msg.WriteStart(type, CPackOption.Basic, 0, true));
        Assert.Equal(4, msg.position);
        Assert.Equal(42, BitConverter.ToInt32(msg.buffer, 0));
    }

    /// <summary>
    /// The length field takes 4 of a frame's 4096 bytes: 4092 + 4 just fits and 4093 + 4 does not.
    /// The message buffer itself holds 4096, so reserving succeeds in each case and only the
    /// framing refuses.
    /// </summary>
    [Theory]
    [InlineData(4092, true)]
    [InlineData(4093, false)]
    [InlineData(4096, false)]
    public void Frame_holds_at_most_4092_message_bytes(int length, bool frames)
    {
        var msg = new CMessage();
        Assert.True(msg.TryReserve(length, out _));
        CPacket? packet = CPacket.create(msg);
        Assert.Equal(frames, packet is not null);
        if (packet is not null)
        {
            // Writes the total size into the length field and records the order number, which
            // copy_to must carry over along with the bytes.
            packet.record_size(9);
            Assert.Equal(4096, packet.position);
            Assert.Equal(4096, BitConverter.ToInt32(packet.buffer, 0));
            var copy = new CPacket();
            packet.copy_to(copy);
            Assert.Equal(9u, copy.ordernum);
            Assert.Equal(packet.AsSpan().ToArray(), copy.AsSpan().ToArray());
        }

        // 4096 is the buffer: one more byte is a write failure.
        Assert.Equal(length == 4096, !msg.Write((byte)0) && msg.WriteFailed);
    }

    [Fact]
    public void Header_reads_back_into_new_options()
    {
        (Proxy proxy, FramingSender sender) = Attached();
        proxy.cs_room_join(RemoteID.Remote_Server, CPackOption.Basic, Player, Guid.Empty, 2);
        CRecvedMsg rm = sender.LastReceived();
        Assert.Equal((PacketType)Common.cs_room_join, rm.pkID);
        // Reading fills in the option's order number and ids, so it needs an object of its own;
        // writing them into the shared Basic would leak into other calls.
        Assert.NotSame(CPackOption.Basic, rm.pkop);
        Assert.Equal((2u, RemoteID.Remote_Server, (RemoteID)7), (rm.pkop!.m_Dummy, rm.pkop.m_remote, rm.pkop.m_from));
        Assert.Equal(Defines.MSG_HEADER_SIZE, rm.msg!.position);
        // One byte less than a header must throw rather than give a partly read one.
        Assert.Throws<MessageReadException>(() => new CMessage(new byte[15]).ReadStart(out _));
    }

    /// <summary>
    /// 16 is a header with no body, so scrambling changes nothing; 17 has a single body byte; 300
    /// has a longer body.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(300)]
    public void Scramble_keeps_the_header_and_unscrambles(int length)
    {
        var msg = new CMessage();
        msg.WriteStart((PacketType)1, CPackOption.Encrypt, 0, true);
        while (msg.position < length)
        {
            // The cast wraps past 255, so position 256 writes 0 again.
            msg.Write((byte)msg.position);
        }

        byte[] clear = msg.AsSpan().ToArray();
        msg.Encrypt();
        byte[] scrambled = msg.AsSpan().ToArray();
        Assert.Equal(clear[..16], scrambled[..16]);
        Assert.Equal(length > 16, !clear.SequenceEqual(scrambled));

        var received = new CMessage(scrambled);
        received.Decrypt();
        // Compares the whole buffer, so it must be exactly as long as the received bytes, with no
        // spare room behind them.
        Assert.Equal(clear, received.buffer);
    }

    /// <summary>
    /// The total counts the 4-byte length field, so 20 is a bare 16-byte header and 40964 is a
    /// message of 40960 bytes.
    /// </summary>
    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    [InlineData(40964, true)]
    [InlineData(40965, false)]
    [InlineData(-1, false)]
    public void Received_frame_length_bounds(int total, bool valid) =>
        Assert.Equal(valid, Defines.IsValidRecvFrameLength(total));

    [Fact]
    public void Shared_options_are_what_they_say()
    {
        Assert.Equal(
            "Tcp None, Tcp Encrypt, Udp None, Udp Encrypt",
            string.Join(", ", new[] { CPackOption.Basic, CPackOption.Encrypt, CPackOption.Udp, CPackOption.EncUdp }
                .Select(o => $"{(o.IsUdp() ? "Udp" : "Tcp")} {(o.m_pack_mode == PacketMode8.PM_Encrypt_Mode ? "Encrypt" : "None")}")));
        Assert.All(new[] { CPackOption.Basic, CPackOption.Encrypt, CPackOption.Udp, CPackOption.EncUdp, new CPackOption() }, o =>
            Assert.Equal((0u, RemoteID.Remote_None, RemoteID.Remote_None, false, false), (o.m_Dummy, o.m_remote, o.m_from, o.m_ak, o.m_ext)));
        // An init-only setter is public too, but its return parameter carries the IsExternalInit
        // modifier. Filtering on that leaves ordinary public setters, and one of those would let
        // any caller change the shared options.
        Assert.DoesNotContain(typeof(CPackOption).GetProperties(), p => p.SetMethod is { IsPublic: true } s
            && !s.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit)));
    }
}

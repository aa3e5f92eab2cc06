/*
 * Checks that a Proxy may reuse its message objects without changing what is sent. The owner's
 * CopiesOnSend decides: when true, a message can be drawn again after the send, and when false
 * each call needs a new one. FramingSender yields the finished frames, which are compared with
 * those of a second proxy making the same calls, while IdentitySink keeps the message objects so
 * that reuse itself can be seen. Order numbers are part of each frame, so both sides must make the
 * same calls in the same order.
 */
using Rmi;
using Tessel;
using Xunit;

namespace Net.Tests;

/// <summary>Calls written into a reused message put on the wire exactly what fresh messages would.</summary>
public class SendBufferTests
{
    private static readonly Guid User = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");
    private static readonly Guid Room = Guid.Parse("ffeeddcc-bbaa-9988-7766-554433221100");

    /// <summary>
    /// Runs one fixed series of calls on a new proxy and sender, so order numbers start alike on
    /// each run. Results of the calls are not checked here; the caller's count of five frames does
    /// that.
    /// </summary>
    private static List<byte[]> SendAll(bool reuse)
    {
        var sender = new FramingSender { CopiesOnSend = reuse };
        var proxy = new Proxy();
        proxy.SetOwner(sender);
        // A long call, then shorter ones: stale bytes of the long one must never show in a later frame.
        proxy.room_message(RemoteID.Remote_Server, CPackOption.Basic, User, Room, false, new string('x', 900));
        proxy.room_message(RemoteID.Remote_Server, CPackOption.Basic, User, Room, true, "hi");
        proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, User);
        proxy.room_message(RemoteID.Remote_Server, CPackOption.Basic, User, Room, false, new string('y', 1900));
        proxy.room_message(RemoteID.Remote_Server, CPackOption.Basic, User, Room, false, "");
        return sender.Frames;
    }

    [Fact]
    public void Reused_messages_send_the_same_frames_as_fresh_ones()
    {
        List<byte[]> fresh = SendAll(reuse: false);
        List<byte[]> reused = SendAll(reuse: true);
        Assert.Equal(5, fresh.Count);
        Assert.Equal(fresh, reused);
    }

    /// <summary>
    /// Three calls in a row must show one distinct message object when the owner copies, and three
    /// when it keeps them.
    /// </summary>
    [Fact]
    public void A_sender_that_copies_gets_one_message_again_and_one_that_keeps_gets_new_ones()
    {
        foreach (bool copies in new[] { true, false })
        {
            var sink = new IdentitySink { CopiesOnSend = copies };
            var proxy = new Proxy();
            proxy.SetOwner(sink);
            for (int i = 0; i < 3; i++)
            {
                proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, User);
            }

            Assert.Equal(copies ? 1 : 3, sink.Seen.Distinct().Count());
        }
    }

    /// <summary>
    /// The text of 5000 characters takes 10000 bytes and is refused. The next call must not carry
    /// over its bytes or its failed state.
    /// </summary>
    [Fact]
    public void A_refused_call_leaves_its_message_fit_for_the_next_call()
    {
        var sender = new FramingSender { CopiesOnSend = true };
        var proxy = new Proxy();
        proxy.SetOwner(sender);
        Assert.False(proxy.room_message(RemoteID.Remote_Server, CPackOption.Basic, User, Room, false, new string('z', 5000)));
        Assert.True(proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, User));

        // The reference side repeats the refused call as well, so whatever a refusal does to the
        // order counter happens on both sides before the frames are compared.
        var fresh = new FramingSender();
        var other = new Proxy();
        other.SetOwner(fresh);
        other.room_message(RemoteID.Remote_Server, CPackOption.Basic, User, Room, false, new string('z', 5000));
        other.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, User);
        Assert.Equal(fresh.Frames, sender.Frames);
    }

    [Fact]
    public void A_writer_sharing_the_senders_pool_gets_sent_messages_again_of_its_own_size_only()
    {
        // the writer's owner keeps what it is given; the sender's owner copies, so the sender pools
        var kept = new IdentitySink { CopiesOnSend = false };
        var wire = new FramingSender { CopiesOnSend = true };
        var writer = new Proxy();
        writer.SetOwner(kept);
        var sender = new Proxy();
        sender.SetOwner(wire);
        // From here a message goes round: the writer fills it, kept holds on to it, the sender
        // passes it to wire, which copies it, and the writer can then draw it again.
        writer.SharePoolOf(sender);
        for (int i = 0; i < 3; i++)
        {
            // Lengths fall from 900 to 500 to 100, so leftovers of a longer text would show up in
            // a later frame.
            writer.room_message(RemoteID.Remote_Server, CPackOption.Basic, User, Room, false, new string('x', 900 - (i * 400)));
            Assert.True(sender.PacketSend(RemoteID.Remote_Server, CPackOption.Basic, kept.Seen[^1]));
        }

        Assert.Single(kept.Seen.Distinct());
        var fresh = new FramingSender();
        var plain = new Proxy();
        plain.SetOwner(fresh);
        for (int i = 0; i < 3; i++)
        {
            plain.room_message(RemoteID.Remote_Server, CPackOption.Basic, User, Room, false, new string('x', 900 - (i * 400)));
        }

        Assert.Equal(fresh.Frames, wire.Frames);

        // a writer with a larger limit never draws a message of the smaller size
        var big = new Proxy { MaxMessageLength = Defines.RECV_BUFFER_SIZE };
        big.SetOwner(kept);
        big.SharePoolOf(sender);
        big.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, User);
        Assert.Equal(Defines.RECV_BUFFER_SIZE, kept.Seen[^1].buffer.Length);
    }

    /// <summary>
    /// Stores references and not copies. After reuse, earlier entries may hold the bytes of a later
    /// call, so only their identity, or the newest entry, is meaningful.
    /// </summary>
    private sealed class IdentitySink : IPacketSender
    {
        public List<CMessage> Seen { get; } = [];

        public bool CopiesOnSend { get; init; }

        public bool send(RemoteID remote, CMessage msg, CPackOption options, bool bForceInternal)
        {
            Seen.Add(msg);
            return true;
        }

        public void Report(ResultInfo result)
        {
        }
    }
}

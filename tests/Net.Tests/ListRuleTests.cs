using RemoteClass;
using Tessel;
using Marshaler = RemoteClass.Marshaler;

namespace Net.Tests;

/// <summary>
/// The list rules of the record marshaler: a count is checked against the bytes that remain before anything is
/// allocated, a kept list never keeps a half-read state, and the write helpers say whether the list went in.
/// </summary>
public class ListRuleTests
{
    private static SCRoomUser User(long code) => new() { syncdata = new Syncdata { Code = code }, sync_status = (byte)code };

    private static List<SCRoomUser> Users(params long[] codes) => [.. codes.Select(User)];

    private static SCRoomInfo Room(string time, params long[] codes) => new() { sync_time = time, users = Users(codes) };

    /// <summary>The message a peer would receive for what <paramref name="write"/> wrote, less the last <paramref name="cut"/> bytes.</summary>
    private static CMessage Received(Action<CMessage> write, int cut = 0)
    {
        var sent = new CMessage(Defines.RECV_BUFFER_SIZE);
        write(sent);
        Assert.False(sent.WriteFailed);
        ReadOnlySpan<byte> bytes = sent.AsSpan();
        return new CMessage(bytes[..(bytes.Length - cut)]);
    }

    private static CMessage Count(int count, int bodyBytes) => Received(m =>
    {
        m.Write(count);
        m.TryReserve(bodyBytes, out _);
    });

    public static TheoryData<string, Func<CMessage>> BadKeptLists => new()
    {
        { "no count at all", () => new CMessage(ReadOnlySpan<byte>.Empty) },
        { "a count one more than the bytes could hold", () => Count(2, SCRoomUser.MinWireSize) },
        { "a hostile count", () => Count(int.MaxValue, 64) },
        { "the second member cut short", () => Received(m => Marshaler.ListWrite(m, Users(7, 8)), cut: 1) },
    };

    [Theory]
    [MemberData(nameof(BadKeptLists))]
    public void A_kept_list_that_cannot_be_read_is_refused_and_left_empty(string reason, Func<CMessage> message)
    {
        List<SCRoomUser> kept = Users(1, 2, 3);
        Assert.False(Marshaler.ListReadKept(message(), kept), reason);
        Assert.True(kept.Count == 0, reason);
    }

    [Fact]
    public void A_record_that_fails_inside_a_kept_list_leaves_neither_old_nor_half_read_rooms()
    {
        // the second room reads its time, then finds its member list cut: both rooms' old values must go
        List<SCRoomInfo> kept = [Room("2031-01-01 09:00:00", 1), Room("2031-01-01 09:00:00", 2)];
        CMessage msg = Received(m => Marshaler.ListWrite(m, [Room("2031-01-01 10:00:00", 4), Room("2031-01-01 10:00:00", 5, 6)]), cut: 1);
        Assert.False(Marshaler.ListReadKept(msg, kept));
        Assert.Empty(kept);

        // and the list reads again whole afterwards
        Assert.True(Marshaler.ListReadKept(Received(m => Marshaler.ListWrite(m, [Room("t", 9)])), kept));
        Assert.Equal(9, Assert.Single(Assert.Single(kept).users).syncdata.Code);
    }

    [Fact]
    public void A_count_of_zero_or_below_reads_as_an_empty_list()
    {
        foreach (int count in new[] { 0, -1, int.MinValue })
        {
            List<SCRoomUser> kept = Users(1);
            Assert.True(Marshaler.ListReadKept(Count(count, 0), kept));
            Assert.Empty(kept);
            Assert.True(Marshaler.ListRead(Count(count, 0), out List<SCRoomUser> fresh));
            Assert.Empty(fresh);
            Assert.True(Marshaler.Read(Count(count, 0), out List<int> ints));
            Assert.Empty(ints);
        }
    }

    /// <summary>
    /// A count that the remaining bytes cannot hold, yet far below bytes x record size: a reader that multiplied
    /// instead of dividing would size a list by it before failing.
    /// </summary>
    public static TheoryData<string, Func<CMessage, bool>, int> Oversized => new()
    {
        { "records read one by one", m => Marshaler.ListRead(m, out List<SCRoomUser> _), SCRoomUser.MinWireSize },
        { "records copied as bytes", m => Marshaler.ListRead(m, out List<Ads> _), Ads.MinWireSize },
        { "int32 values", m => Marshaler.Read(m, out List<int> _), 4 },
        { "records read one by one into a kept list", m => Marshaler.ListReadKept(m, Kept<SCRoomUser>.List), SCRoomUser.MinWireSize },
        { "records copied as bytes into a kept list", m => Marshaler.ListReadKept(m, Kept<Ads>.List), Ads.MinWireSize },
    };

    /// <summary>One empty kept list per record type, made before the reads are measured.</summary>
    private static class Kept<T>
    {
        public static readonly List<T> List = [];
    }

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_list_count_is_checked_against_the_remaining_bytes_before_anything_is_allocated(string reason, Func<CMessage, bool> read, int size)
    {
        const int body = 30_000;
        int count = body / size + 1;
        Assert.True((long)count < (long)body * size, reason);
        CMessage msg = Count(count, body);

        read(Count(1, 0)); // warm the generic code so its first run's allocations are not counted
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ok = read(msg);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(ok, reason);
        Assert.True(allocated < 1_024, $"{reason}: {allocated} B allocated for a refused count");
    }

    [Fact]
    public void A_list_exactly_as_long_as_the_bytes_allow_is_read_whole()
    {
        CMessage users = Received(m => Marshaler.ListWrite(m, Users(1, 2, 3)));
        Assert.True(Marshaler.ListRead(users, out List<SCRoomUser> read));
        Assert.Equal([1L, 2L, 3L], read.Select(u => u.syncdata.Code));
        Assert.Equal(0, users.Remaining);

        CMessage ints = Received(m => Marshaler.Write(m, [5, -6, int.MaxValue]));
        Assert.True(Marshaler.Read(ints, out List<int> values));
        Assert.Equal([5, -6, int.MaxValue], values);
        Assert.Equal(0, ints.Remaining);
    }

    public static TheoryData<string, int, Func<CMessage, bool>, bool> Writes => new()
    {
        // reason, message capacity, write, whether it fits
        { "int list that exactly fills the message", 64, m => Marshaler.Write(m, [.. Enumerable.Range(0, 14)]), true },
        { "int list one value too long", 64, m => Marshaler.Write(m, [.. Enumerable.Range(0, 15)]), false },
        { "missing int list", 64, m => Marshaler.Write(m, (List<int>?)null), false },
        { "copied records that exactly fill", 4 + (4 * Ads.MinWireSize) + 4, m => Marshaler.ListWrite(m, Enumerable.Repeat(new Ads { Advert = 1 }, 4).ToList()), true },
        { "copied records one too many", 4 + (4 * Ads.MinWireSize) + 4, m => Marshaler.ListWrite(m, Enumerable.Repeat(new Ads { Advert = 1 }, 5).ToList()), false },
        { "records written one by one that exactly fill", 4 + (2 * SCRoomUser.MinWireSize) + 4, m => Marshaler.ListWrite(m, Users(1, 2)), true },
        { "records written one by one, one too many", 4 + (2 * SCRoomUser.MinWireSize) + 4, m => Marshaler.ListWrite(m, Users(1, 2, 3)), false },
        { "a missing record in the list", 256, m => Marshaler.ListWrite(m, new List<SCRoomUser> { User(1), null! }), false },
        { "missing record list", 256, m => Marshaler.ListWrite(m, (List<SCRoomUser>?)null), false },
        { "a record", 256, m => Marshaler.StructWrite(m, User(3)), true },
        { "a missing record", 256, m => Marshaler.StructWrite(m, (SCRoomUser)null!), false },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_helper_says_whether_the_list_went_in_and_a_failure_marks_the_message(string reason, int capacity, Func<CMessage, bool> write, bool fits)
    {
        var msg = new CMessage(capacity);
        msg.Write(0); // a leading field, so the list starts past the front of the message
        Assert.True(write(msg) == fits, reason);
        Assert.True(msg.WriteFailed == !fits, reason);
    }
}

/*
 * Feeds hand-written hex to the message and record readers and checks the success flag, the read
 * position and the memory spent. Each theory row names a reader by its key in Readers, so the
 * failure, oddity and allocation tests share one table and a new key there is usable by them all.
 * A message is built from the row's bytes, the reader runs once on it, and the assertions look at
 * its result or at msg.position. The last test instead reads a whole room record to see what
 * happens to its list.
 */
using RemoteClass;
using Tessel;

namespace Net.Tests;

/// <summary>Bytes off the wire that must not decode, and the few oddities that must.</summary>
public class ReadFailureTests
{
    /// <summary>
    /// The typed discards choose the Read overload, and the value itself is dropped, so a test sees
    /// only the flag and how far the message moved. Theory rows look readers up by these exact
    /// strings; an unknown key throws instead of failing an assertion.
    /// </summary>
    private static readonly Dictionary<string, Func<CMessage, bool>> Readers = new()
    {
        ["byte"] = m => m.Read(out byte _),
        ["bool"] = m => m.Read(out bool _),
        ["int16"] = m => m.Read(out short _),
        ["uint16"] = m => m.Read(out ushort _),
        ["int32"] = m => m.Read(out int _),
        ["uint32"] = m => m.Read(out uint _),
        ["int64"] = m => m.Read(out long _),
        ["float32"] = m => m.Read(out float _),
        ["guid"] = m => m.Read(out Guid _),
        ["string"] = m => m.Read(out string _),
        ["address"] = m => m.Read(out NetAddress _),
        ["Coordi"] = m => RemoteClass.Marshaler.StructRead(m, out Coordi _),
        ["User"] = m => RemoteClass.Marshaler.StructRead(m, out User _),
        ["list<Items>"] = m => RemoteClass.Marshaler.ListRead(m, out List<Items> _),
        ["list<User>"] = m => RemoteClass.Marshaler.ListRead(m, out List<User> _),
        ["list<int32>"] = m => RemoteClass.Marshaler.Read(m, out List<int> _),
    };

    /// <summary>
    /// Rows hold the reader key, the bytes and the text shown if the read wrongly succeeds. Numbers
    /// are little-endian. The string with count 16384 brings all of its 32768 bytes, so it must be
    /// refused for the count and not for missing data. Count 0x40000000 of four-byte ints comes to
    /// 2^32 bytes, which wraps to 0 in 32-bit arithmetic, so a size check done that way would let
    /// it through. Two users need 2 * 53 = 106 bytes and get 105.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "byte", "", "nothing left" },
        { "bool", "", "nothing left" },
        { "int16", "01", "one of two bytes" },
        { "uint16", "01", "one of two bytes" },
        { "int32", "01 02 03", "three of four bytes" },
        { "uint32", "01 02 03", "three of four bytes" },
        { "int64", "01 02 03 04 05 06 07", "seven of eight bytes" },
        { "float32", "00 00 80", "three of four bytes" },
        { "guid", "33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE", "fifteen of sixteen bytes" },
        { "string", "01", "half a count" },
        { "string", "00 00 00 00", "count 0" },
        { "string", "FF FF 00 00", "count -1" },
        { "string", "00 40" + string.Concat(Enumerable.Repeat(" 41 00", 16384)), "count 16384" },
        { "string", "02 00 61 00", "terminator missing" },
        { "string", "03 00 61 00 62 00 00", "odd remainder" },
        { "address", "02 00 61 00 00 00 A8", "port cut" },
        { "Coordi", "FF E9 03 00 00 03 00 00 00 3F 00 00 80", "thirteen of fourteen bytes" },
        { "User", "", "nothing" },
        { "list<Items>", "02 00 00 00 01 00 00 00 02 03 00 00 00", "second element cut" },
        { "list<Items>", "FF FF FF 7F 01 00 00 00 02", "huge count" },
        { "list<Items>", "03 00 00 00" + " 00 00 00 00 00 00 00 00 00 00 00 00 00 00", "three elements cannot fit fourteen bytes" },
        { "list<User>", "02 00 00 00" + string.Concat(Enumerable.Repeat(" 00", 105)), "two users need 106 bytes" },
        { "list<int32>", "00 00 00 40 01 00 00 00", "huge count" },
        { "list<int32>", "02 00 00 00 01 00 00 00 02 00 00", "second int cut" },
        { "list<int32>", "01 00 00", "count cut" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Read_fails(string type, string hex, string why)
    {
        var msg = new CMessage(Hex.Bytes(hex));
        Assert.False(Readers[type](msg), why);
    }

    /// <summary>
    /// A failed read must put the position back even after part of the value was consumed. The
    /// address row is the hardest: its text "a" is complete with terminator, and only the second
    /// port byte is missing, so the text has to be given back too.
    /// </summary>
    [Theory]
    [InlineData("byte")]
    [InlineData("int16")]
    [InlineData("int32")]
    [InlineData("int64")]
    [InlineData("guid")]
    [InlineData("string")]
    [InlineData("address")]
    public void Failed_primitive_read_takes_nothing(string type)
    {
        // Each value cut one byte short, behind one byte already read.
        string full = type switch
        {
            "byte" => "",
            "int16" => "01",
            "int32" => "01 02 03",
            "int64" => "01 02 03 04 05 06 07",
            "guid" => "00 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E",
            "string" => "02 00 61 00 00",
            _ => "02 00 61 00 00 00 A8",
        };
        // The leading 7F moves the start to 1, so a reader that reset the position to 0 on failure
        // would be caught as well.
        var msg = new CMessage(Hex.Bytes("7F " + full));
        Assert.True(msg.Read(out byte _));
        Assert.False(Readers[type](msg));
        Assert.Equal(1, msg.position);
    }

    /// <summary>
    /// The number is the count of bytes the read must consume. Most rows end in spare bytes such as
    /// 2A, which show that the reader stops there: "01 00 00 00 2A" takes two count bytes and two
    /// terminator bytes, then leaves one.
    /// </summary>
    public static TheoryData<string, string, int, string> Oddities => new()
    {
        { "string", "01 00 00 00 2A", 4, "count 1 is the empty string and skips its terminator" },
        { "string", "02 00 61 00 FF FF", 6, "the terminator is not checked" },
        { "list<Items>", "FB FF FF FF 2A", 4, "count -5 is an empty list of four bytes" },
        { "list<Items>", "00 00 00 00 2A", 4, "count 0" },
        { "list<int32>", "00 00 00 80 2A", 4, "most negative count" },
        { "bool", "02", 1, "any non-zero byte is true" },
        { "Coordi", "FF E9 03 00 00 03 00 00 00 3F 00 00 80 BF 01 02", 14, "trailing bytes stay unread" },
    };

    [Theory]
    [MemberData(nameof(Oddities))]
    public void Read_succeeds(string type, string hex, int consumed, string why)
    {
        var msg = new CMessage(Hex.Bytes(hex));
        Assert.True(Readers[type](msg), why);
        Assert.Equal(consumed, msg.position);
    }

    [Theory]
    [InlineData("list<Items>")]
    [InlineData("list<User>")]
    [InlineData("list<int32>")]
    public void A_wire_count_never_sizes_an_allocation(string type)
    {
        // A million elements announced, ten bytes behind the count.
        var msg = new CMessage(Hex.Bytes("40 42 0F 00 00 00 00 00 00 00 00 00 00 00"));
        // A first read of an empty list gets one-time allocations out of the way before measuring
        // starts. The counter covers the current thread only, so tests running in parallel do not
        // disturb it.
        Readers[type](new CMessage([0, 0, 0, 0]));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(Readers[type](msg));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024);
    }

    /// <summary>
    /// Reading must replace the list object and not clear or refill it, otherwise code still
    /// holding the earlier list would see it change.
    /// </summary>
    [Fact]
    public void List_read_always_starts_a_new_list()
    {
        var info = new SCRoomInfo();
        List<SCRoomUser> before = info.users;
        var msg = new CMessage();
        new SCRoomInfo().Write(msg);
        Assert.True(info.Read(new CMessage(msg.AsSpan())));
        Assert.NotSame(before, info.users);
        Assert.Empty(info.users);
    }
}

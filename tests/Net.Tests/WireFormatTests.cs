/*
 * Pins the exact bytes of values, records and whole call frames, and checks that the values can be
 * read back. Values feeds two theories: Golden turns each row into a write compared with its hex,
 * and Value_reads_back_from_its_wire_form decodes the same hex. Frames rows go through Framed,
 * which sends on a new proxy and returns the only frame. Write and ReadLike choose the overload
 * from the runtime type, so a new type in Values needs a case in both. The remaining tests cover
 * record sizes, records copied whole as memory, and the buffer of a received message.
 */
using RemoteClass;
using Rmi;
using Tessel;

namespace Net.Tests;

/// <summary>Golden bytes: what each value looks like on the wire, and that it reads back.</summary>
public class WireFormatTests
{
    /// <summary>
    /// The bytes are all different, so a swapped order shows. On the wire the first three groups
    /// are little-endian (00112233 becomes 33 22 11 00) and the last eight bytes keep their order.
    /// </summary>
    private static readonly Guid Sample = new("00112233-4455-6677-8899-aabbccddeeff");

    /// <summary>
    /// Rows hold a name, the value and its hex. A string is a two-byte count of UTF-16 units
    /// including the terminator, then the units: "abc" gives count 4 and ten bytes in all. Record
    /// rows use a different number per field so that the order shows; BotUser writes Title before
    /// Portrait, while the User inside Friend writes Portrait (7) before Title (8). A null text is
    /// written like an empty one.
    /// </summary>
    public static TheoryData<string, object, string> Values => new()
    {
        { "string abc", "abc", "04 00 61 00 62 00 63 00 00 00" },
        { "empty string", "", "01 00 00 00" },
        { "outside the BMP counts two units", "\U0001F600", "03 00 3D D8 00 DE 00 00" },
        { "lone high surrogate kept", "a\uD800", "03 00 61 00 00 D8 00 00" },
        { "lone low surrogate kept", "\uDC00", "02 00 00 DC 00 00" },
        { "guid mixed-endian", Sample, "33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE FF" },
        { "empty guid", Guid.Empty, "00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00" },
        { "bool true", true, "01" },
        { "bool false", false, "00" },
        { "byte", (byte)0xFE, "FE" },
        { "int16", (short)-2, "FE FF" },
        { "uint16", (ushort)0x1234, "34 12" },
        { "int32", 1001, "E9 03 00 00" },
        { "uint32", 0xDEADBEEFu, "EF BE AD DE" },
        { "int64", -2L, "FE FF FF FF FF FF FF FF" },
        { "float32", -1.0f, "00 00 80 BF" },
        { "RemoteID", RemoteID.Remote_Server, "FE FF FF FF" },
        { "address", new NetAddress("1.2", 25000), "04 00 31 00 2E 00 32 00 00 00 A8 61" },
        { "Coordi", new Coordi { Slot = 255, Item = 1001, Category = 3, PosX = 0.5f, PosY = -1.0f }, "FF E9 03 00 00 03 00 00 00 3F 00 00 80 BF" },
        { "empty list", new List<Items>(), "00 00 00 00" },
        { "list of records back to back", new List<Items> { new() { Item = 1, Category = 2 }, new() { Item = -1, Category = 255 } }, "02 00 00 00 01 00 00 00 02 FF FF FF FF FF" },
        { "int list", new List<int> { 1, -1 }, "02 00 00 00 01 00 00 00 FF FF FF FF" },
        { "BotUser: Exp, Title, Portrait", new BotUser { Code = 1, Nick = "", Exp = 2, Title = 3, Portrait = 4, Color = 5 }, "01 00 00 00 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05" },
        { "Friend: the User, then the flag", new Friend { user = new User { Portrait = 7, Title = 8 }, Connect = true },
            "00000000000000000000000000000000 0000000000000000 01000000 00000000 07000000 08000000 00 00 00 00 00 01000000 01000000 01" },
        { "absent record text is empty", new BotUser { Nick = null! }, "00 00 00 00 01 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00" },
    };

    /// <summary>Every golden byte sequence in one table: values, records and whole call frames.</summary>
    public static TheoryData<string, Func<byte[]>, string> Golden
    {
        // Each row carries a function and not finished bytes, so encoding runs inside the test and
        // a failure there is reported under the row's name.
        get
        {
            var table = new TheoryData<string, Func<byte[]>, string>();
            foreach (object[] row in Values)
            {
                // The loop variable is new in each round, so every lambda keeps its own row.
                table.Add((string)row[0], () => Encoded(row[1]), (string)row[2]);
            }

            foreach (object[] row in Frames)
            {
                table.Add((string)row[0], () => Framed((Func<Proxy, bool>)row[1]), (string)row[2]);
            }

            // A User row in Values would also reach ReadLike, which has no case for User and
            // throws. The 53 bytes are 16 + 8 + 4 * 4 + 5 + 2 * 4.
            table.Add("empty User: 53 bytes", () => Encoded(new User()),
                "00000000000000000000000000000000 0000000000000000 01000000 00000000 00000000 00000000 00 00 00 00 00 01000000 01000000");
            return table;
        }
    }

    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below Sample; above it,
    /// Player would be the empty Guid.
    /// </summary>
    private static readonly Guid Player = Sample;

    /// <summary>
    /// A frame starts with a four-byte length that counts itself, then a 16-byte message header:
    /// two leading bytes, order number, destination, own id and a two-byte call id. Arguments
    /// follow. For cs_refresh that is 4 + 16 + 16 = 36, or 24 in hex. Order number 2 appears in
    /// every row because each is sent by a new sender. The encrypted call differs in the second
    /// leading byte, and its body is 20 bytes long, just as the Guid and int would be in clear.
    /// </summary>
    private static TheoryData<string, Func<Proxy, bool>, string> Frames => new()
    {
        {
            "cs_room_join as the first counted call, own id 7",
            p => p.cs_room_join(RemoteID.Remote_Server, CPackOption.Basic, Player, Guid.Empty, 2),
            "35 00 00 00  00 00 02 00 00 00 FE FF FF FF 07 00 00 00 6D 07"
                + " 33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE FF  00000000000000000000000000000000  02"
        },
        {
            "cs_refresh: 36-byte frame",
            p => p.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, Player),
            "24 00 00 00  00 00 02 00 00 00 FE FF FF FF 07 00 00 00 0A 00  33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE FF"
        },
        {
            "cs_user_login abc, Guest, Free",
            p => p.cs_user_login(RemoteID.Remote_Server, CPackOption.Basic, "abc", 0, 0),
            "20 00 00 00  00 00 02 00 00 00 FE FF FF FF 07 00 00 00 E9 03  04 00 61 00 62 00 63 00 00 00 00 00"
        },
        {
            "cs_user_login with an empty id still carries both bytes",
            p => p.cs_user_login(RemoteID.Remote_Server, CPackOption.Basic, "", 1, 0),
            "1A 00 00 00  00 00 02 00 00 00 FE FF FF FF 07 00 00 00 E9 03  01 00 00 00 01 00"
        },
        {
            "cs_coordi_update with no pieces carries the count",
            p => p.cs_coordi_update(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty, 3, []),
            "29 00 00 00  00 00 02 00 00 00 FE FF FF FF 07 00 00 00 3A 04  00000000000000000000000000000000 03 00 00 00 00"
        },
        {
            "scrambled body, clear header",
            p => p.cs_mail_receive(RemoteID.Remote_Server, CPackOption.Encrypt, Guid.Empty, 0),
            "28 00 00 00  00 01 02 00 00 00 FE FF FF FF 07 00 00 00 12 04" + string.Concat(Enumerable.Repeat(" 0E", 20))
        },
        };

    /// <summary>
    /// Norm drops white space and respaces the hex, so rows may group digits freely. The message
    /// text is built even on success, so produce runs twice and must give the same bytes each time;
    /// the helpers ensure this by starting from new objects.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void Golden_bytes(string name, Func<byte[]> produce, string hex) =>
        Assert.True(Hex.Norm(hex) == Hex.Of(produce()), $"{name}: {Hex.Of(produce())}");

    private static byte[] Encoded(object value)
    {
        var msg = new CMessage();
        Assert.True(Write(msg, value));
        // The message keeps its own failure flag besides the returned result, and both have to
        // agree that the write worked.
        Assert.False(msg.WriteFailed);
        return msg.AsSpan().ToArray();
    }

    /// <summary>
    /// Self is 7 to match the 07 00 00 00 in the expected headers. Single fails unless the call
    /// produced exactly one frame.
    /// </summary>
    private static byte[] Framed(Func<Proxy, bool> send)
    {
        var sender = new FramingSender { Self = (RemoteID)7 };
        var proxy = new Proxy();
        proxy.SetOwner(sender);
        Assert.True(send(proxy));
        return Assert.Single(sender.Frames);
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_reads_back_from_its_wire_form(string name, object value, string hex)
    {
        var received = new CMessage(Hex.Bytes(hex));
        object back = ReadLike(received, value, name);
        // Nothing may be left over, otherwise a reader that stopped early could still return an
        // equal value.
        Assert.Equal(0, received.Remaining);
        // The wire cannot tell null from empty text, so a null Nick comes back as "" and the
        // expected value is adjusted before comparing.
        if (value is BotUser { Nick: null } bu)
        {
            value = bu with { Nick = "" };
        }

        // Descriptions are compared because two lists with equal content are still different
        // objects. Floats are described by their bits, so the match is exact.
        Assert.Equal(Describe(value), Describe(back));
    }

    [Fact]
    public void Default_user_takes_53_bytes_too_and_bool_reads_any_nonzero_as_true()
    {
        // A default struct runs no constructor or initialiser, so its reference fields are null;
        // it must still be written at full size.
        foreach (User user in new[] { new User(), default })
        {
            var msg = new CMessage();
            Assert.True(RemoteClass.Marshaler.StructWrite(msg, user));
            Assert.Equal(53, msg.position);
        }

        var two = new CMessage([0x02]);
        Assert.True(two.Read(out bool b) && b);
    }

    /// <summary>
    /// Finds the records by reflection. The namespace and value type checks come first, so the
    /// property is looked up only on types that have to declare it; a value type there without
    /// IsBlittable makes the test throw.
    /// </summary>
    [Fact]
    public void Packed_records_are_their_wire_bytes_in_memory()
    {
        // Lists of these are copied whole; a record whose memory differed would fall back to field-by-field.
        Type[] packed = typeof(User).Assembly.GetTypes()
            .Where(t => t.Namespace == "RemoteClass" && t.IsValueType && (bool)t.GetProperty("IsBlittable")!.GetValue(null)!)
            .ToArray();
        // The names are sorted ordinally, so the result does not depend on reflection order. A
        // record that becomes packed, or stops being so, must be changed here too.
        Assert.Equal(
            "Ads Assets BotEquip BotInfo BotScore Coordi EventKeys Items RewardItem ScratchInfo Syncdata SystemData",
            string.Join(' ', packed.Select(t => t.Name).Order(StringComparer.Ordinal)));
        // Padding would make the two sizes differ. Coordi takes 1 + 4 + 1 + 4 + 4 = 14 bytes on
        // the wire, but 20 with natural alignment.
        Assert.All(packed, t => Assert.Equal(
            (int)t.GetProperty("MinWireSize")!.GetValue(null)!,
            System.Runtime.InteropServices.Marshal.SizeOf(t)));
    }

    [Fact]
    public void Received_message_is_an_exact_copy()
    {
        byte[] source = [9, 9, 1, 2, 3, 9];
        var msg = new CMessage(source, 2, 3);
        // Changed after construction: the message must still hold 1, so it has its own copy. Its
        // buffer is exactly three long, unlike the full-size one of an empty message.
        source[2] = 0;
        Assert.Equal(3, msg.msglength);
        Assert.Equal(new byte[] { 1, 2, 3 }, msg.buffer);
        Assert.Equal(0, msg.position);
        Assert.Equal(ZVar.PACKET_MAX_SIZE, new CMessage().buffer.Length);
    }

    /// <summary>
    /// The value arrives as object, so the patterns recover the type that picks the overload. An
    /// unlisted type throws, so a missing case cannot pass unnoticed.
    /// </summary>
    private static bool Write(CMessage msg, object value) => value switch
    {
        string s => msg.Write(s),
        Guid g => msg.Write(g),
        bool b => msg.Write(b),
        byte b => msg.Write(b),
        short v => msg.Write(v),
        ushort v => msg.Write(v),
        int v => msg.Write(v),
        uint v => msg.Write(v),
        long v => msg.Write(v),
        float v => msg.Write(v),
        RemoteID v => msg.Write(v),
        NetAddress a => msg.Write(a),
        List<int> l => RemoteClass.Marshaler.Write(msg, l),
        List<Items> l => RemoteClass.Marshaler.ListWrite(msg, l),
        Coordi r => RemoteClass.Marshaler.StructWrite(msg, r),
        BotUser r => RemoteClass.Marshaler.StructWrite(msg, r),
        Friend r => RemoteClass.Marshaler.StructWrite(msg, r),
        User r => RemoteClass.Marshaler.StructWrite(msg, r),
        _ => throw new ArgumentException(value.GetType().Name),
    };

    /// <summary>
    /// Only the type of like matters here; the caller compares the values. The out value is stored
    /// even when a read fails, and the check after the switch rejects it under the row's name.
    /// </summary>
    private static object ReadLike(CMessage msg, object like, string name)
    {
        bool ok;
        object result;
        switch (like)
        {
            case string: ok = msg.Read(out string s); result = s; break;
            case Guid: ok = msg.Read(out Guid g); result = g; break;
            case bool: ok = msg.Read(out bool b); result = b; break;
            case byte: ok = msg.Read(out byte y); result = y; break;
            case short: ok = msg.Read(out short h); result = h; break;
            case ushort: ok = msg.Read(out ushort uh); result = uh; break;
            case int: ok = msg.Read(out int i); result = i; break;
            case uint: ok = msg.Read(out uint u); result = u; break;
            case long: ok = msg.Read(out long l); result = l; break;
            case float: ok = msg.Read(out float f); result = f; break;
            case RemoteID: ok = msg.Read(out RemoteID r); result = r; break;
            case NetAddress: ok = msg.Read(out NetAddress a); result = a; break;
            case List<int>: ok = RemoteClass.Marshaler.Read(msg, out List<int> li); result = li; break;
            case List<Items>: ok = RemoteClass.Marshaler.ListRead(msg, out List<Items> lr); result = lr; break;
            case Coordi: ok = RemoteClass.Marshaler.StructRead(msg, out Coordi c); result = c; break;
            case BotUser: ok = RemoteClass.Marshaler.StructRead(msg, out BotUser bu); result = bu; break;
            case Friend: ok = RemoteClass.Marshaler.StructRead(msg, out Friend fr); result = fr; break;
            default: throw new ArgumentException(like.GetType().Name);
        }

        Assert.True(ok, name);
        return result;
    }

    private static string Describe(object value) => Deep.Describe(value);
}

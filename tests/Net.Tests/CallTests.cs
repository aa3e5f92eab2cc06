/*
 * Sends calls through the generated Proxy into a FramingSender, which keeps the frames, and feeds
 * them to the generated Stub. Attached supplies the sending side, Capture replaces a stub slot
 * with a recorder, and Samples makes argument values for any parameter type, so the theories can
 * run over every call in the table by reflection. The remaining tests cover cut or padded
 * messages, ids that are not calls, handlers that decline, refused sends, size limits and missing
 * values.
 */
using System.Linq.Expressions;
using System.Reflection;
using RemoteClass;
using Rmi;
using Tessel;
using Velmora.RmiGen;

namespace Net.Tests;

/// <summary>Every call through the generated sender into the generated receiver, and the receiver's rules.</summary>
public class CallTests
{
    private static readonly CallTable Table = CallTable.Parse(Repo.Read(Generator.TablePath));

    public static TheoryData<string> CallNames => new(Table.Calls.Select(c => c.Name));

    /// <summary>
    /// A proxy sends only once it has an owner, so both are created and joined here; each test gets
    /// its own pair and thus its own frames and reports.
    /// </summary>
    private static (Proxy Proxy, FramingSender Sender) Attached()
    {
        var sender = new FramingSender { Self = (RemoteID)7 };
        var proxy = new Proxy();
        proxy.SetOwner(sender);
        return (proxy, sender);
    }

    /// <summary>
    /// Selecting by the first parameter type is needed because some calls also have an overload
    /// taking an array of peers, which would make Single fail.
    /// </summary>
    private static MethodInfo SendMethod(string call) =>
        typeof(Proxy).GetMethods().Single(m => m.Name == call && m.GetParameters()[0].ParameterType == typeof(RemoteID));

    /// <summary>Puts a handler into the slot named <paramref name="call"/> that keeps its arguments.</summary>
    private static List<object?[]> Capture(Stub stub, string call, bool result = true)
    {
        // Each slot has its own delegate type, so the recorder is compiled as a lambda of exactly
        // that type. It boxes the arguments into an array and passes them to one common function.
        // The first two parameters are dropped, so index 0 of a recorded entry is the call's first
        // own argument.
        var seen = new List<object?[]>();
        FieldInfo slot = typeof(Stub).GetField(call)!;
        MethodInfo invoke = slot.FieldType.GetMethod("Invoke")!;
        ParameterExpression[] ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Func<object?[], bool> keep = args =>
        {
            seen.Add(args);
            // The chosen result goes back to the stub as the handler's answer; false means the
            // call was declined.
            return result;
        };
        Expression body = Expression.Invoke(
            Expression.Constant(keep),
            Expression.NewArrayInit(typeof(object), ps.Skip(2).Select(p => Expression.Convert(p, typeof(object)))));
        slot.SetValue(stub, Expression.Lambda(slot.FieldType, body, ps).Compile());
        return seen;
    }

    [Theory]
    [MemberData(nameof(CallNames))]
    public void Call_round_trips_with_its_arguments_intact(string call)
    {
        (Proxy proxy, FramingSender sender) = Attached();
        MethodInfo send = SendMethod(call);
        // Each argument gets its own seed, so two neighbouring parameters of the same type, such
        // as two ints, differ and a swap would be noticed.
        object?[] args = send.GetParameters().Skip(2).Select((p, i) => Samples.Of(p.ParameterType, i + 1)).ToArray();
        Assert.True((bool)send.Invoke(proxy, [RemoteID.Remote_Server, CPackOption.Basic, .. args])!);

        var stub = new Stub();
        stub.SetOwner(sender);
        List<object?[]> seen = Capture(stub, call);
        CRecvedMsg rm = sender.LastReceived();
        Assert.Equal(Table.Calls.Single(c => c.Name == call).Id, (short)rm.pkID);
        Assert.True(stub.ProcessMsg(rm));

        // Compared as described text, since sent and decoded lists and records are different
        // objects.
        Assert.Equal(Deep.Describe(args), Deep.Describe(Assert.Single(seen)));
        // The position must stop exactly at the end: a field left unread would pass unnoticed
        // without this check.
        Assert.Equal(rm.msg!.msglength, rm.msg.position);
        Assert.Empty(sender.Reports);
    }

    [Theory]
    [MemberData(nameof(CallNames))]
    public void Call_cut_short_reaches_no_handler(string call)
    {
        (Proxy proxy, FramingSender sender) = Attached();
        MethodInfo send = SendMethod(call);
        object?[] args = send.GetParameters().Skip(2).Select((p, i) => Samples.Of(p.ParameterType, i + 1)).ToArray();
        send.Invoke(proxy, [RemoteID.Remote_Server, CPackOption.Basic, .. args]);
        byte[] frame = sender.Frames.Single();

        var stub = new Stub();
        List<object?[]> seen = Capture(stub, call);
        // Starts behind the frame header and leaves off the last byte, so the last argument cannot
        // be read in full.
        var cut = new CMessage(frame, Defines.HEADERSIZE, frame.Length - Defines.HEADERSIZE - 1);
        PacketType type = cut.ReadStart(out CPackOption option);
        Assert.Throws<MessageReadException>(() => stub.ProcessMsg(new CRecvedMsg().From(RemoteID.Remote_Server, cut, type, option)));
        // Holds because a handler runs only after all arguments have been decoded; it is not
        // called with a partial set.
        Assert.Empty(seen);

        // Trailing bytes are not read.
        byte[] longer = [.. frame.AsSpan(Defines.HEADERSIZE), 0xAB, 0xCD];
        var extra = new CMessage(longer);
        type = extra.ReadStart(out option);
        Assert.True(stub.ProcessMsg(new CRecvedMsg().From(RemoteID.Remote_Server, extra, type, option)));
        Assert.Equal(Deep.Describe(args), Deep.Describe(Assert.Single(seen)));
        // The two added bytes stay unread, and the call is still delivered with its arguments
        // intact.
        Assert.Equal(2, extra.Remaining);
    }

    [Fact]
    public void Empty_list_reaches_the_handler_as_an_empty_list()
    {
        (Proxy proxy, FramingSender sender) = Attached();
        proxy.sc_inven_info(RemoteID.Remote_Server, CPackOption.Basic, []);
        var stub = new Stub();
        List<object?[]> seen = Capture(stub, nameof(Stub.sc_inven_info));
        Assert.True(stub.ProcessMsg(sender.LastReceived()));
        // The first index is the recorded call's first own argument; the cast also fails if the
        // stub passed on something other than a list.
        Assert.Empty((List<Items>)Assert.Single(seen)[0]!);
    }

    [Fact]
    public void Failed_decode_leaves_the_next_message_untouched()
    {
        (Proxy proxy, FramingSender sender) = Attached();
        proxy.sc_user_login(RemoteID.Remote_Server, CPackOption.Basic, 1, true, Guid.NewGuid());
        proxy.sc_user_login(RemoteID.Remote_Server, CPackOption.Basic, 7, false, Guid.Empty);
        var stub = new Stub();
        List<object?[]> seen = Capture(stub, nameof(Stub.sc_user_login));

        // Cut right after newuser: header, int32, bool.
        var cut = new CMessage(sender.Frames[0], Defines.HEADERSIZE, 16 + 4 + 1);
        PacketType type = cut.ReadStart(out CPackOption option);
        // The broken message goes first and the whole one second, through the same stub, so
        // anything left over from the failure would show in the second call.
        var queue = new[] { new CRecvedMsg().From(RemoteID.Remote_Server, cut, type, option), sender.LastReceived() };
        var failures = new List<string>();
        foreach (CRecvedMsg rm in queue)
        {
            try
            {
                stub.ProcessMsg(rm);
            }
            catch (MessageReadException e)
            {
                failures.Add(e.Message);
            }
        }

        // The failure message names the call. The recorded 7 comes from the second message; the
        // first, with 1, did not reach the handler.
        Assert.Contains("sc_user_login", Assert.Single(failures), StringComparison.Ordinal);
        Assert.Equal(7, Assert.Single(seen)[0]);
    }

    /// <summary>
    /// 2054 and 2904 have a name but no call, and 0 and 9999 lie outside the table's range. The ids
    /// -1 and -2 are taken without reaching this handler. The last row is a real call, refused
    /// because it comes from Remote_None.
    /// </summary>
    public static TheoryData<short, RemoteID, bool> Dispatch => new()
    {
        { 2054, RemoteID.Remote_Server, false },
        { 2904, RemoteID.Remote_Server, false },
        { 0, RemoteID.Remote_Server, false },
        { 9999, RemoteID.Remote_Server, false },
        { -2, RemoteID.Remote_Server, true },
        { -1, RemoteID.Remote_Server, true },
        { Common.sc_room_info, RemoteID.Remote_None, false },
    };

    [Theory]
    [MemberData(nameof(Dispatch))]
    public void Receiver_reads_nothing_of_what_is_not_its_call(short id, RemoteID from, bool taken)
    {
        var stub = new Stub();
        List<object?[]> seen = Capture(stub, nameof(Stub.sc_room_info));
        var msg = new CMessage(new byte[3]);
        Assert.Equal(taken, stub.ProcessMsg(new CRecvedMsg().From(from, msg, (PacketType)id, new CPackOption())));
        // An unmoved position shows that the stub decided by id and sender alone, before touching
        // the body.
        Assert.Equal(0, msg.position);
        Assert.Empty(seen);
    }

    /// <summary>
    /// With false the slot keeps its default, with true it gets a handler that returns false. Both
    /// count as declined: ProcessMsg still returns true, and one warning carries the call's name.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Declined_call_is_reported_by_name_and_still_taken(bool replaced)
    {
        (Proxy proxy, FramingSender sender) = Attached();
        proxy.sc_room_info(RemoteID.Remote_Server, CPackOption.Basic, new SCRoomInfo());
        var stub = new Stub();
        stub.SetOwner(sender);
        if (replaced)
        {
            Capture(stub, nameof(Stub.sc_room_info), result: false);
        }

        Assert.True(stub.ProcessMsg(sender.LastReceived()));
        ResultInfo report = Assert.Single(sender.Reports);
        Assert.Equal((IResultLevel.IWrn, "sc_room_info"), (report.m_Level, report.msg));
    }

    /// <summary>
    /// Slots appear in table order, each with a delegate type named after its call, and two stubs
    /// hold the same default instance in each slot. Replacing a slot in one stub therefore must not
    /// alter the delegate itself.
    /// </summary>
    [Fact]
    public void Every_slot_starts_with_a_shared_default()
    {
        Stub a = new(), b = new();
        FieldInfo[] slots = typeof(Stub).GetFields(BindingFlags.Public | BindingFlags.Instance);
        Assert.Equal(Table.Calls.Select(c => c.Name), slots.Select(s => s.Name));
        Assert.All(slots, s => Assert.Same(s.GetValue(a), s.GetValue(b)));
        Assert.All(slots, s => Assert.Equal(s.Name + "Delegate", s.FieldType.Name));
    }

    [Fact]
    public void Detached_sender_sends_nothing()
    {
        var proxy = new Proxy();
        Assert.False(proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty));
        Assert.False(proxy.PacketSend(RemoteID.Remote_Server, CPackOption.Basic, new CMessage()));
    }

    /// <summary>
    /// A refused send comes back as false and leaves no frame, so the caller learns of it from the
    /// return value.
    /// </summary>
    [Fact]
    public void Owner_refusing_sends_gives_false()
    {
        (Proxy proxy, FramingSender sender) = Attached();
        sender.Accept = false;
        Assert.False(proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty));
        Assert.Empty(sender.Frames);
    }

    /// <summary>
    /// The result is true even with no peers or when the owner refuses every send, so for these
    /// forms true does not mean that anything went out.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(3, false)]
    [InlineData(0, true)]
    public void Several_peer_form_sends_one_message_per_peer_in_order(int peers, bool accept)
    {
        (Proxy proxy, FramingSender sender) = Attached();
        sender.Accept = accept;
        RemoteID[] remotes = Enumerable.Range(0, peers).Select(i => (RemoteID)(10 + i)).ToArray();
        Assert.True(proxy.serv_message(remotes, CPackOption.Basic, 1, 2, "x"));
        Assert.True(proxy.sync_message(remotes, CPackOption.Basic, Guid.Empty, "y"));
        Assert.True(proxy.room_message(remotes, CPackOption.Basic, Guid.Empty, Guid.Empty, true, "3"));
        // Reads the destination as an int32 at byte 10 of each frame. With three peers the list is
        // 10, 11, 12 three times over, once per call.
        int[] destinations = sender.Frames.Select(f => BitConverter.ToInt32(f, 4 + 6)).ToArray();
        int[] expected = accept ? [.. remotes.Select(r => (int)r), .. remotes.Select(r => (int)r), .. remotes.Select(r => (int)r)] : [];
        Assert.Equal(expected, destinations);
    }

    /// <summary>
    /// The number is the largest count that still fits. room_message carries a Guid and a bool more
    /// than sync_message, 17 bytes, and so takes nine characters fewer at two bytes each: 2019
    /// against 2028. For cs_user_trans the count is split over two strings, 1025 and 1000 at the
    /// limit.
    /// </summary>
    public static TheoryData<string, int, Func<Proxy, int, bool>> Limits => new()
    {
        { "sync_message msg", 2028, (p, n) => p.sync_message(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty, new string('a', n)) },
        { "room_message msg", 2019, (p, n) => p.room_message(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty, Guid.Empty, false, new string('a', n)) },
        { "cs_user_login login_id", 2035, (p, n) => p.cs_user_login(RemoteID.Remote_Server, CPackOption.Basic, new string('a', n), 0, 0) },
        { "cs_user_create nick", 2027, (p, n) => p.cs_user_create(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty, new string('a', n), 0) },
        { "cs_user_trans guest_id and platform_id", 2025, (p, n) => p.cs_user_trans(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty, new string('g', n - 1000), new string('p', 1000), 1, 0) },
        { "cs_payment_process code", 2026, (p, n) => p.cs_payment_process(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty, 1, new string('a', n)) },
        { "cs_report_bug content", 2027, (p, n) => p.cs_report_bug(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty, 0, new string('a', n)) },
        { "cs_coordi_update pieces", 289, (p, n) => p.cs_coordi_update(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty, 1, Enumerable.Repeat(new Coordi(), n).ToList()) },
        { "cc_room_equip pieces", 288, (p, n) => p.cc_room_equip(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty, Guid.Empty, Enumerable.Repeat(new Coordi(), n).ToList()) },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Largest_call_fits_and_one_more_is_refused(string what, int limit, Func<Proxy, int, bool> send)
    {
        (Proxy proxy, FramingSender sender) = Attached();
        Assert.True(send(proxy, limit), what);
        // The lower bound leaves room for the bytes that stay unused when one more character or
        // element would not fit.
        Assert.InRange(Assert.Single(sender.Frames).Length, 4096 - 13, 4096);
        Assert.Empty(sender.Reports);

        Assert.False(send(proxy, limit + 1), what);
        // Still only the first frame: the oversized call is reported and not sent in part.
        Assert.Single(sender.Frames);
        Assert.Single(sender.Reports);
    }

    /// <summary>
    /// MaxMessageLength decides how long a list may get: 814 items at the smaller limit, 8188 at
    /// the larger, and one more is refused in both cases.
    /// </summary>
    [Theory]
    [InlineData(Defines.MAX_SEND_MESSAGE, 814, 815)]
    [InlineData(Defines.RECV_BUFFER_SIZE, 8188, 8189)]
    public void Server_side_sender_may_raise_the_limit_to_what_a_client_receives(int limit, int fits, int refused)
    {
        var sink = new CaptureSender();
        var proxy = new Proxy { MaxMessageLength = limit };
        proxy.SetOwner(sink);
        List<Items> Items(int n) => Enumerable.Range(0, n).Select(i => new Items { Item = i, Category = 1 }).ToList();
        Assert.True(proxy.sc_inven_info(RemoteID.Remote_Server, CPackOption.Basic, Items(fits)));
        Assert.False(proxy.sc_inven_info(RemoteID.Remote_Server, CPackOption.Basic, Items(refused)));

        var stub = new Stub();
        List<object?[]> seen = Capture(stub, nameof(Stub.sc_inven_info));
        // Single also confirms that the refused call left nothing in the sink.
        var msg = new CMessage(Assert.Single(sink.Sent));
        PacketType type = msg.ReadStart(out CPackOption option);
        Assert.True(stub.ProcessMsg(new CRecvedMsg().From(RemoteID.Remote_Server, msg, type, option)));
        Assert.Equal(fits, ((List<Items>)Assert.Single(seen)[0]!).Count);
        // The setter itself rejects a limit above the receive buffer size.
        Assert.Throws<ArgumentOutOfRangeException>(() => proxy.MaxMessageLength = Defines.RECV_BUFFER_SIZE + 1);
    }

    /// <summary>
    /// Nulls at each depth, from a plain argument to an element of a list within a record, so a
    /// failure may come after part of the message has been written. A string too long to write is
    /// treated in the same way.
    /// </summary>
    public static TheoryData<string, Func<Proxy, bool>> Missing => new()
    {
        { "string", p => p.cs_user_login(RemoteID.Remote_Server, CPackOption.Basic, null!, 0, 0) },
        { "list", p => p.sc_inven_info(RemoteID.Remote_Server, CPackOption.Basic, null!) },
        { "int list", p => p.sc_package_info(RemoteID.Remote_Server, CPackOption.Basic, null!) },
        { "reply record", p => p.sc_room_info(RemoteID.Remote_Server, CPackOption.Basic, null!) },
        { "list inside a record", p => p.sc_room_info(RemoteID.Remote_Server, CPackOption.Basic, new SCRoomInfo { users = null! }) },
        { "element of a list", p => p.sc_room_info(RemoteID.Remote_Server, CPackOption.Basic, new SCRoomInfo { users = [null!] }) },
        { "too long string", p => p.sync_message(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty, new string('a', 16383)) },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void Missing_value_is_a_write_failure_and_nothing_is_sent(string what, Func<Proxy, bool> send)
    {
        (Proxy proxy, FramingSender sender) = Attached();
        // The call returns false instead of throwing, with exactly one report and no frame.
        Assert.False(send(proxy), what);
        Assert.Empty(sender.Frames);
        Assert.Single(sender.Reports);
    }
}

/// <summary>Deterministic, non-default sample values for every parameter type of the calls.</summary>
internal static class Samples
{
    /// <summary>
    /// Picks a value by type and calls itself for list elements and record fields. The same type
    /// and seed give the same value, so a failing call can be repeated. The value for bool is true
    /// only for odd seeds.
    /// </summary>
    public static object? Of(Type t, int seed)
    {
        if (t == typeof(byte))
        {
            // Values above 127 would come back changed if the byte were handled as signed.
            return (byte)(200 + seed);
        }

        if (t == typeof(bool))
        {
            return seed % 2 == 1;
        }

        if (t == typeof(short))
        {
            return (short)(-300 - seed);
        }

        if (t == typeof(int))
        {
            return -70000 - seed;
        }

        if (t == typeof(long))
        {
            // Close to the lowest long, so a value cut to 32 bits would not survive.
            return long.MinValue + seed;
        }

        if (t == typeof(float))
        {
            // A quarter is exact in binary, so the float can be compared without a tolerance.
            return seed + 0.25f;
        }

        if (t == typeof(Guid))
        {
            return new Guid(seed, (short)(seed + 1), (short)(seed + 2), 1, 2, 3, 4, 5, 6, 7, (byte)seed);
        }

        if (t == typeof(string))
        {
            // Holds an accented letter, a surrogate pair and a lone surrogate. The last has no
            // valid UTF-8 form, so the text survives only if its UTF-16 units are kept as they
            // are.
            return "é\U0001F600\uD800#" + seed;
        }

        if (t == typeof(RemoteID))
        {
            return (RemoteID)(seed + 5);
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (System.Collections.IList)Activator.CreateInstance(t)!;
            for (int i = 0; i < 3; i++)
            {
                // Seed 1 gives elements with seeds 7, 8 and 9, seed 2 gives 14, 15 and 16, so
                // neighbouring lists do not share element seeds.
                list.Add(Of(t.GetGenericArguments()[0], (seed * 7) + i));
            }

            return list;
        }

        // Anything not matched above is treated as a record: it needs a parameterless constructor,
        // and a type containing itself would recurse without end. Kept as object, so a struct
        // stays in one box while its fields are set.
        object record = Activator.CreateInstance(t)!;
        int n = 0;
        foreach (FieldInfo f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // The counter rises before use, so with seed 1 the fields get seeds 2, 3, 4 and so on,
            // and fields of the same type differ.
            f.SetValue(record, Of(f.FieldType, seed + (++n)));
        }

        return record;
    }
}

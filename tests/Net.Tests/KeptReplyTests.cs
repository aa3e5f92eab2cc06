/*
 * Checks when the receiving Stub reuses objects and when it hands out new ones. Calls are made by
 * a real Proxy, caught by a CaptureSender and turned back into received messages, optionally with
 * bytes cut from the end, then passed to ProcessMsg. Handlers note both the object references and
 * the values they saw, since a reused record shows later contents when looked at afterwards. The
 * last test calls the list reader directly, without a Stub.
 */
using RemoteClass;
using Rmi;
using Tessel;
using Marshaler = RemoteClass.Marshaler;

namespace Net.Tests;

/// <summary>
/// The receiver's two opt-ins for handlers that keep nothing: room replies read into one kept record, and the
/// heartbeat's text handed as a view of the message. Without them every call gets fresh values.
/// </summary>
public class KeptReplyTests
{
    private static readonly Guid RoomId = new("00000000-0000-0000-0000-0000000000ee");

    /// <summary>
    /// A member's id, code and status all come from one number, so a member made from 4 prints as
    /// 4:4 and mixed-up fields are easy to spot.
    /// </summary>
    private static SCRoomInfo Room(string time, params long[] codes) => new()
    {
        ROOMID = RoomId,
        sync_status = 3,
        sync_time = time,
        users = [.. codes.Select(c => new SCRoomUser { syncdata = new Syncdata { UUID = new Guid((int)c, 0, 0, new byte[8]), Code = c }, sync_status = (byte)c })],
    };

    /// <summary>
    /// Sends through a Proxy, takes the last captured message and drops the given number of bytes
    /// from its end. The header is read here, before the Stub sees the message, so a cut must leave
    /// it whole and only shorten the body.
    /// </summary>
    private static CRecvedMsg Received(Func<Proxy, bool> send, int cut = 0)
    {
        var sink = new CaptureSender();
        var proxy = new Proxy();
        proxy.SetOwner(sink);
        Assert.True(send(proxy));
        byte[] frame = sink.Sent[^1];
        var msg = new CMessage(frame.AsSpan(0, frame.Length - cut));
        PacketType type = msg.ReadStart(out CPackOption option);
        return new CRecvedMsg().From(RemoteID.Remote_Server, msg, type, option);
    }

    private static CRecvedMsg RoomCall(SCRoomInfo room, int cut = 0) =>
        Received(p => p.sc_room_info(RemoteID.Remote_Server, CPackOption.Basic, room), cut);

    /// <summary>Each call's record, its list and its first member as the handler saw them, and the values then.</summary>
    private static List<(SCRoomInfo Record, List<SCRoomUser> Users, SCRoomUser? First, string Values)> Watch(Stub stub)
    {
        var seen = new List<(SCRoomInfo, List<SCRoomUser>, SCRoomUser?, string)>();
        stub.sc_room_info = (_, _, r) =>
        {
            // The values are turned into text inside the handler, because a kept record is
            // refilled by the next call. The first member is null when the list is empty.
            seen.Add((r, r.users, r.users.FirstOrDefault(), $"{r.sync_time}|{string.Join(",", r.users.Select(u => $"{u.syncdata.Code}:{u.sync_status}"))}"));
            return true;
        };
        return seen;
    }

    [Fact]
    public void Without_the_opt_in_every_room_call_gets_a_fresh_record_list_and_members()
    {
        var stub = new Stub();
        var seen = Watch(stub);
        stub.ProcessMsg(RoomCall(Room("2031-01-01 10:00:00", 1, 2)));
        // The content is the same as in the first call, so different objects cannot be put down to
        // different input.
        stub.ProcessMsg(RoomCall(Room("2031-01-01 10:00:00", 1, 2)));
        Assert.NotSame(seen[0].Record, seen[1].Record);
        Assert.NotSame(seen[0].Users, seen[1].Users);
        Assert.NotSame(seen[0].First, seen[1].First);
        Assert.Equal("2031-01-01 10:00:00|1:1,2:2", seen[0].Values);
        // what the first handler kept is untouched by the second call
        Assert.Equal(2, seen[0].Record.users.Count);
    }

    [Fact]
    public void Kept_room_calls_refill_one_record_as_members_come_and_go()
    {
        var stub = new Stub { sc_room_info_kept = true };
        var seen = Watch(stub);
        string[] times = ["2031-01-01 10:00:00", "2031-01-01 10:00:00", "2031-01-01 10:00:00", "2031-01-01 10:05:00", ""];
        // The list goes through 2, 4, 1, 2 and 0 members, which covers growing, shrinking and
        // emptying. After the 4 members of the second call, the third must show 4:4 alone, with
        // nothing left over.
        long[][] members = [[1, 2], [1, 2, 3, 4], [4], [4, 5], []];
        for (int i = 0; i < times.Length; i++)
            stub.ProcessMsg(RoomCall(Room(times[i], members[i])));

        Assert.All(seen, s => Assert.Same(seen[0].Record, s.Record));
        Assert.All(seen, s => Assert.Same(seen[0].Users, s.Users));
        // The member objects are reused as well, not just the list that holds them.
        Assert.Same(seen[0].First, seen[1].First);
        Assert.Equal(["2031-01-01 10:00:00|1:1,2:2", "2031-01-01 10:00:00|1:1,2:2,3:3,4:4", "2031-01-01 10:00:00|4:4", "2031-01-01 10:05:00|4:4,5:5", "|"],
            seen.Select(s => s.Values));
        Assert.Equal(RoomId, seen[^1].Record.ROOMID);
    }

    [Fact]
    public void Kept_room_text_is_the_same_string_while_the_bytes_are_the_same()
    {
        var stub = new Stub { sc_room_info_kept = true };
        var texts = new List<string>();
        stub.sc_room_info = (_, _, r) =>
        {
            texts.Add(r.sync_time);
            return true;
        };
        // Each round builds a new string object, so finding the same one below cannot come from a
        // shared literal.
        foreach (string t in (string[])["2031-01-01 10:00:00", "2031-01-01 10:00:00", "2031-01-01 10:00:01"])
            stub.ProcessMsg(RoomCall(Room(new string(t.AsSpan()), 1)));
        // The reader returns the string it already holds when the incoming bytes match it; a
        // changed text gets a new string, and the old one stays as it was.
        Assert.Same(texts[0], texts[1]);
        Assert.Equal("2031-01-01 10:00:01", texts[2]);
        // a handler that kept the first text still holds it as it was
        Assert.Equal("2031-01-01 10:00:00", texts[0]);
    }

    [Fact]
    public void A_kept_room_call_cut_short_reaches_no_handler_and_the_next_starts_from_a_fresh_record()
    {
        var stub = new Stub { sc_room_info_kept = true };
        var seen = Watch(stub);
        stub.ProcessMsg(RoomCall(Room("2031-01-01 10:00:00", 1, 2, 3)));
        // the second member's record and the third are missing: members read so far must not linger
        Assert.Throws<MessageReadException>(() => stub.ProcessMsg(RoomCall(Room("2031-01-01 10:00:09", 7, 8, 9), cut: 40)));
        // Still one entry: the failed read threw before the handler was called.
        Assert.Single(seen);
        Assert.Equal("2031-01-01 10:00:00|1:1,2:2,3:3", seen[0].Values);

        stub.ProcessMsg(RoomCall(Room("2031-01-01 10:00:10", 5)));
        // The failed read gave up the kept record, so this call starts with a new one and shows
        // only its own member 5.
        Assert.NotSame(seen[0].Record, seen[1].Record);
        Assert.Equal("2031-01-01 10:00:10|5:5", seen[1].Values);

        // turning the opt-in off hands out fresh records again
        stub.sc_room_info_kept = false;
        stub.ProcessMsg(RoomCall(Room("2031-01-01 10:00:10", 5)));
        // Compared with the record of the second successful call, which was the kept one until the
        // opt-in was turned off.
        Assert.NotSame(seen[1].Record, seen[2].Record);
    }

    [Fact]
    public void Heartbeat_text_goes_to_the_view_slot_when_one_is_set_and_to_the_text_slot_otherwise()
    {
        var stub = new Stub();
        var texts = new List<string>();
        var views = new List<string>();
        stub.sc_refresh = (_, _, t) =>
        {
            texts.Add(t);
            return true;
        };
        // The cut takes bytes off the end of the text, so the announced text is longer than what
        // is left.
        CRecvedMsg Refresh(string t, int cut = 0) => Received(p => p.sc_refresh(RemoteID.Remote_Server, CPackOption.Basic, t), cut);

        Assert.True(stub.ProcessMsg(Refresh("2031-01-01 10:00:00")));
        // The text handler stays set from here on, so the single entry in texts at the end shows
        // that the view handler takes precedence.
        stub.sc_refresh_view = (_, _, t) =>
        {
            // Copied to a string inside the handler, because the view refers to the message's own
            // bytes.
            views.Add(t.ToString());
            return true;
        };
        Assert.True(stub.ProcessMsg(Refresh("2031-01-01 10:00:01")));
        // An empty text still reaches the handler, as an empty view; the cut one after it throws
        // and adds nothing.
        Assert.True(stub.ProcessMsg(Refresh("")));
        Assert.Throws<MessageReadException>(() => stub.ProcessMsg(Refresh("2031-01-01 10:00:02", cut: 2)));

        Assert.Equal(["2031-01-01 10:00:00"], texts);
        Assert.Equal(["2031-01-01 10:00:01", ""], views);
    }

    [Fact]
    public void A_declining_view_handler_is_reported_with_the_call_name()
    {
        var sender = new FramingSender();
        var stub = new Stub { sc_refresh_view = (_, _, _) => false };
        // The report goes to the owner, so it has to be set before the message is processed.
        stub.SetOwner(sender);
        // ProcessMsg returns true even though the handler declined; the refusal shows only in the
        // report.
        Assert.True(stub.ProcessMsg(Received(p => p.sc_refresh(RemoteID.Remote_Server, CPackOption.Basic, "x"))));
        Assert.Equal("sc_refresh", Assert.Single(sender.Reports).msg);
    }

    [Fact]
    public void Kept_list_reads_give_what_fresh_reads_give_for_copied_and_field_by_field_records()
    {
        // Seeded with three records here and one below, so the first round of 2 shrinks one list
        // and grows the other. The old values 9 and "old" must be gone after it; the next rounds
        // empty both lists and grow them to 4.
        var copied = new List<Items>([new Items { Item = 9 }, new Items { Item = 9 }, new Items { Item = 9 }]);
        var fielded = new List<BotUser>([new BotUser { Nick = "old" }]);
        foreach (int n in (int[])[2, 0, 4])
        {
            var msg = new CMessage();
            Marshaler.ListWrite(msg, Enumerable.Range(1, n).Select(i => new Items { Item = i, Category = (byte)i }).ToList());
            // Both lists share one message, so the second reads correctly only if the first
            // consumed exactly its own bytes.
            Marshaler.ListWrite(msg, Enumerable.Range(1, n).Select(i => new BotUser { Code = i, Nick = "bot" + i }).ToList());
            var read = new CMessage(msg.AsSpan());
            Assert.True(Marshaler.ListReadKept(read, copied));
            Assert.True(Marshaler.ListReadKept(read, fielded));
            Assert.Equal(Enumerable.Range(1, n).Select(i => (i, (byte)i)), copied.Select(c => (c.Item, c.Category)));
            Assert.Equal(Enumerable.Range(1, n).Select(i => (i, "bot" + i)), fielded.Select(b => (b.Code, b.Nick)));
        }
    }
}

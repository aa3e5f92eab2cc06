/*
 * Drives CoreClientNet without a socket: messages are put straight into its EventManager, and
 * NetLoop then handles them on the test's own thread, so results can be asserted as soon as it
 * returns. Calls go to the attached stubs and engine messages to the client itself. What the
 * handlers and stubs observe lands in _seen, and the texts the engine reports land in _texts.
 * Handlers are set in the constructor, while each test attaches the stubs it needs before pumping.
 */
using Tessel;
using Velmora.TestPeer.Game;

namespace Net.Tests.Engine;

/// <summary>The pump fed straight through its queue, as the socket thread would feed it.</summary>
public class PumpTests
{
    private readonly CoreClientNet _net = new();
    private readonly List<string> _seen = [];
    private readonly List<string> _texts = [];

    public PumpTests()
    {
        _net.server_leave_handler = info => _seen.Add("leave moved=" + info.moved);
        _net.message_handler = r => _texts.Add(r.msg);
    }

    /// <summary>
    /// Adds one more receiver with each use; earlier ones stay attached. The name prefixes what the
    /// stub records, so _seen shows which receiver ran and in which order. Returning true tells the
    /// engine that the call was taken.
    /// </summary>
    private Rmi.Stub AttachStub(string name)
    {
        var stub = new Rmi.Stub
        {
            sc_refresh = (_, _, text) =>
            {
                _seen.Add($"{name} {text}");
                return true;
            },
        };
        _net.Attach(new Rmi.Proxy(), stub);
        return stub;
    }

    /// <summary>A message as it comes off the wire, queued as a <c>pkt</c> event.</summary>
    private void Queue(CMessage written)
    {
        // The message is rebuilt from its written bytes and its start is read first, because the
        // event carries the packet type and option already parsed, with the reader left at the
        // arguments.
        var received = new CMessage(written.AsSpan());
        PacketType type = received.ReadStart(out CPackOption op);
        _net.EventManager.enqueue_network_message(new CRecvedMsg().From(RemoteID.Remote_Server, received, type, op));
    }

    [Fact]
    public void Three_queued_messages_are_handled_in_one_call_in_arrival_order()
    {
        AttachStub("a");
        Queue(PeerServer.ProbeCall("1"));
        Queue(PeerServer.ProbeCall("2"));
        Queue(PeerServer.ProbeCall("3"));
        // NetLoop returns false here although it handled three messages: the result does not mean
        // that work was done. It turns true when a disconnect is handled, as in the next test.
        Assert.False(_net.NetLoop());
        Assert.Equal(["a 1", "a 2", "a 3"], _seen);
        Assert.False(_net.EventManager.has_event());
        Assert.Empty(_texts);
    }

    [Fact]
    public void A_reply_queued_ahead_of_disconnected_is_handled_first()
    {
        AttachStub("a");
        Queue(PeerServer.ProbeCall("reply"));
        _net.EventManager.enqueue_network_event(NETWORK_EVENT.disconnected);
        Assert.True(_net.NetLoop());
        Assert.Equal(["a reply", "leave moved=False"], _seen);
    }

    /// <summary>
    /// The first receiver is the normal case; each further one that takes the same call adds a
    /// warning with the running count. Three receivers therefore give two warnings, callCnt 2 and
    /// callCnt 3, and all three still see "x".
    /// </summary>
    [Theory]
    [InlineData(1, new string[0])]
    [InlineData(2, new[] { "ProcessMsg duplicate warning msgID 11  callCnt 2" })]
    [InlineData(3, new[] { "ProcessMsg duplicate warning msgID 11  callCnt 2", "ProcessMsg duplicate warning msgID 11  callCnt 3" })]
    public void Every_receiver_gets_the_whole_call_and_duplicates_are_warned(int receivers, string[] warnings)
    {
        for (int i = 0; i < receivers; i++)
        {
            AttachStub("s" + i);
        }

        Queue(PeerServer.ProbeCall("x"));
        _net.NetLoop();
        Assert.Equal(Enumerable.Range(0, receivers).Select(i => $"s{i} x"), _seen);
        Assert.Equal(warnings, _texts);
    }

    /// <summary>
    /// The id is reported through the packet type enum: 2054 has no name there and prints as a
    /// number, while 0 prints as PacketType_User.
    /// </summary>
    [Theory]
    [InlineData(2054, "ProcessMsg warning msgID 2054  call zero")]
    [InlineData(0, "ProcessMsg warning msgID PacketType_User  call zero")]
    public void A_call_no_receiver_takes_is_warned_with_its_packet_type(short callId, string text)
    {
        AttachStub("a");
        Queue(PeerServer.ProbeCall("x", callId));
        _net.NetLoop();
        Assert.Equal([text], _texts);
    }

    /// <summary>
    /// An id without an enum name, such as 99, is reported by its number instead of failing.
    /// </summary>
    [Theory]
    [InlineData(PackInternal.ePID_RefreshServerP2P, "RecvInternal need implement : pkid : ePID_RefreshServerP2P")]
    [InlineData((PackInternal)99, "RecvInternal need implement : pkid : 99")]
    [InlineData(PackInternal.eUDP_CS_VPrepare, "RecvInternal need implement : pkid : eUDP_CS_VPrepare")]
    public void An_engine_message_the_client_does_not_handle_is_reported_and_changes_nothing(PackInternal id, string text)
    {
        Queue(EngineMessages.Start(id));
        Assert.False(_net.NetLoop());
        Assert.Equal([text], _texts);
        Assert.False(_net.IsNetworkAuthed());
    }

    [Fact]
    public void A_resend_request_outside_a_recovery_reconnect_is_reported_and_answers_nothing()
    {
        Queue(EngineMessages.Start(PackInternal.ePID_SC_Recov));
        Assert.False(_net.NetLoop());
        Assert.Equal(["Connection recovery error. packet infected."], _texts);
        Assert.Empty(_seen);
    }

    /// <summary>
    /// Orders 5, 5, 6 arrive: the first 5 is handled and remembered as the last one, the second
    /// equals it and is skipped with a warning, and 6 is handled. The contents of the two fives do
    /// not matter, only their order number.
    /// </summary>
    [Fact]
    public void A_recovery_grant_after_authentication_drops_a_repeated_counted_call()
    {
        AttachStub("a");
        Queue(EngineMessages.Start(PackInternal.ePID_SC_StartRecov));
        Queue(Counted(PeerServer.ProbeCall("x"), 5));
        Queue(Counted(PeerServer.ProbeCall("x"), 5));
        Queue(Counted(PeerServer.ProbeCall("y"), 6));
        _net.NetLoop();
        Assert.True(_net.RecoveryGranted);
        Assert.Equal(["a x", "a y"], _seen);
        Assert.Equal(["-WARNING- recovmode packet skip(id equal) last(5) recved(5)"], _texts);
    }

    /// <summary>
    /// The order has to be stamped before Queue, which builds the received message from the bytes
    /// as they are at that moment.
    /// </summary>
    private static CMessage Counted(CMessage m, uint order)
    {
        m.StampHeader(RemoteID.Remote_None, RemoteID.Remote_Server, order);
        return m;
    }

    /// <summary>
    /// The accept makes the client member 7 and the first join puts it in group 50. A join of 100
    /// by member 7 then moves it to 100, and member 7 going out leaves -1, even though that message
    /// names group 100. The same messages about member 9 reach the handler but leave the client in
    /// 50.
    /// </summary>
    [Theory]
    [InlineData(PackInternal.ePID_SC_GroupJoin, 7, 100)]
    [InlineData(PackInternal.ePID_SC_GroupJoin, 9, 50)]
    [InlineData(PackInternal.ePID_SC_GroupOut, 7, -1)]
    [InlineData(PackInternal.ePID_SC_GroupOut, 9, 50)]
    public void Group_messages_reach_the_handler_and_move_only_the_clients_own_group(PackInternal id, int member, int groupAfter)
    {
        var calls = new List<string>();
        _net.group_join_handler = (join, group, who, count) => calls.Add($"{join} {(int)group} {(int)who} {count}");
        Queue(EngineMessages.SC_Accept((RemoteID)7, 0, 10000, 10000));
        Queue(Group(PackInternal.ePID_SC_GroupJoin, 50, 7, 1));
        Queue(Group(id, 100, member, 3));
        _net.NetLoop();
        Assert.Equal(["True 50 7 1", $"{id == PackInternal.ePID_SC_GroupJoin} 100 {member} 3"], calls);
        Assert.Equal((RemoteID)groupAfter, _net.GroupId);
        Assert.Empty(_texts);
    }

    /// <summary>
    /// The write order, group then member then count, is the wire layout; swapping two of them
    /// would still read without an error but give wrong ids.
    /// </summary>
    private static CMessage Group(PackInternal id, int group, int member, int count)
    {
        CMessage m = EngineMessages.Start(id);
        m.Write(group);
        m.Write(member);
        m.Write(count);
        return m;
    }

    [Fact]
    public void A_short_engine_message_is_dropped_and_the_next_event_still_runs()
    {
        AttachStub("a");
        CMessage shortAccept = EngineMessages.Start(PackInternal.ePID_SC_Accept);
        // Only the first value of the accept is written, so reading the rest fails. The failure is
        // reported as text and must not stop the probe queued behind it.
        shortAccept.Write(7);
        Queue(shortAccept);
        Queue(PeerServer.ProbeCall("next"));
        _net.NetLoop();
        Assert.StartsWith("RecvInternal ErrorException : ", Assert.Single(_texts), StringComparison.Ordinal);
        Assert.Equal(["a next"], _seen);
    }

    [Fact]
    public void Alive_and_an_empty_queue_do_nothing()
    {
        Assert.False(_net.NetLoop());
        Queue(EngineMessages.AliveSC());
        Assert.False(_net.NetLoop());
        Assert.Empty(_seen);
        Assert.Empty(_texts);
    }

    [Fact]
    public void A_throwing_message_handler_does_not_break_the_pump()
    {
        AttachStub("a");
        _net.message_handler = _ => throw new InvalidOperationException("log sink down");
        // No stub takes id 2054, so the engine raises a "call zero" warning, which runs the
        // throwing handler in the middle of the pump.
        Queue(PeerServer.ProbeCall("dup", 2054));
        Queue(PeerServer.ProbeCall("next"));
        _net.NetLoop();
        Assert.Equal(["a next"], _seen);
    }
}

/*
 * Runs a real client engine against a PeerServer through EngineHarness and checks what happens to
 * calls when the link is cut, acknowledgements are missing or the client is destroyed. Call sends
 * a sequence number, the peer's handler records it in arrived and replies with it as text, and the
 * reply shows up in the harness's Probes. Comparing the two lists reveals loss, repeats and
 * reordering in each direction. ResendQueueCount tells how many sent calls the client still keeps
 * for writing again. The client only advances while a test pumps it, so waits go through the
 * harness's pump methods.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Tessel;
using Velmora.TestPeer.Game;

namespace Net.Tests.Engine;

/// <summary>The engine's own recovery against the test peer on loopback (and on links in memory where said), with the intervals shortened.</summary>
public class RecoveryTests
{
    private static PeerSettings Settings(bool grantAlways = false)
    {
        PeerSettings s = HandshakeTests.Ephemeral(autoMove: false);
        // every call and its acknowledgement is a frame; the peer's flood guard is not under test here
        s.FrameRate = 1e6;
        s.FrameBurst = 1_000_000;
        s.GrantRecoveryAlways = grantAlways;
        return s;
    }

    /// <summary>
    /// The peer reads the sequence number back from the first four bytes of the Guid, mirroring
    /// Call. The arrived queue is concurrent because the peer's handler fills it while the test
    /// reads it. The optional hook runs on the peer before the call handler is registered, which
    /// lets a test set its cuts before any client connects.
    /// </summary>
    private static EngineHarness Harness(ConcurrentQueue<int> arrived, PeerSettings settings, Action<PeerServer>? more = null, bool inMemory = false)
    {
        var h = new EngineHarness(
            peer =>
            {
                more?.Invoke(peer);
                peer.OnCall(Rmi.Common.cs_refresh, (s, rm) =>
                {
                    Assert.True(rm.msg!.Read(out Guid g));
                    int seq = BitConverter.ToInt32(g.ToByteArray(), 0);
                    arrived.Enqueue(seq);
                    s.Send(PeerServer.ProbeCall(seq.ToString(CultureInfo.InvariantCulture)));
                    return true;
                });
            },
            settings,
            inMemory);
        h.Net.recovery_start_handler = () => h.Events.Add("recovery start");
        h.Net.recovery_end_handler = () => h.Events.Add("recovery end");
        // A short interval keeps the many reconnects in these tests quick; a test that needs a
        // held connection raises it again.
        h.Net.RecoveryReconnectIntervalMs = 20;
        return h;
    }

    /// <summary>
    /// Packs the number into the first four of sixteen bytes and leaves the rest zero, so each
    /// number gives a distinct Guid. The result tells whether the engine accepted the call, not
    /// whether it arrived.
    /// </summary>
    private static bool Call(EngineHarness h, int seq)
    {
        var bytes = new byte[16];
        BitConverter.TryWriteBytes(bytes, seq);
        return h.Proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, new Guid(bytes));
    }

    /// <summary>
    /// Differs from a plain login in the last argument, which asks the server for recovery; without
    /// it the client keeps no calls for resending.
    /// </summary>
    private static void ConnectWithRecovery(EngineHarness h) =>
        h.Net.Connect(h.Peer.Settings.LoginAddress, (ushort)h.Peer.LoginPort, 0, 0, true, true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a cut link in memory is a lost connection to the recovery as a reset socket is
    public void Every_call_and_reply_arrives_once_and_in_order_through_twenty_cuts_and_the_engine_gives_up_after_three_failed_reconnects(bool inMemory)
    {
        const int Calls = 1000;
        // The seed is put into the failure messages so that a failing set of cuts can be built
        // again.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        var cuts = new HashSet<int>();
        // Random.Next excludes its upper bound, so cuts fall on 1 to 1000. The set ignores
        // repeated draws, and looping on its count gives exactly twenty distinct cuts, which the
        // counts below rely on.
        while (cuts.Count < 20)
        {
            cuts.Add(random.Next(1, Calls + 1));
        }

        var arrived = new ConcurrentQueue<int>();
        using EngineHarness h = Harness(arrived, Settings(), peer => peer.CutAtCountedMessages = cuts, inMemory);
        ConnectWithRecovery(h);
        h.PumpUntilEvent("join login moved=False");
        Assert.True(h.Net.RecoveryGranted);

        for (int i = 0; i < Calls; i++)
        {
            Assert.True(Call(h, i), $"call {i} refused (seed {seed})");
            // Pumping only on every seventh call lets calls and replies pile up between pumps, so
            // cuts fall while several calls are still unacknowledged.
            if (i % 7 == 0)
            {
                h.Net.NetLoop();
            }

            if (i % 50 == 0)
            {
                Thread.Sleep(1);
            }
        }

        // The wait accepts more than the expected count, so a repeated call cannot make it hang.
        // Pumping a little longer gives late repeats time to show up before the lists are compared
        // exactly.
        h.PumpUntil(() => h.Probes.Count >= Calls && arrived.Count >= Calls && h.Net.ResendQueueCount == 0, $"every call and reply (seed {seed})");
        h.PumpFor(TimeSpan.FromMilliseconds(100));
        string[] expected = [.. Enumerable.Range(0, Calls).Select(i => i.ToString(CultureInfo.InvariantCulture))];
        Assert.Equal(Enumerable.Range(0, Calls), arrived);
        Assert.Equal(expected, h.Probes);
        Assert.Equal(20, h.Peer.Log.Count(r => r.Kind == PeerRecordKind.Cut));
        Assert.Equal(20, h.Events.Count(e => e == "recovery end"));
        Assert.Equal(20, h.Events.Count(e => e == "recovery start"));
        Assert.DoesNotContain(h.Events, e => e.StartsWith("leave", StringComparison.Ordinal));
        // Recoveries must stay invisible to the game: twenty reconnects add no further connect or
        // join event.
        Assert.Equal(["connect True", "join login moved=False"], h.Events.Where(e => !e.StartsWith("recovery", StringComparison.Ordinal) && !e.StartsWith("probe", StringComparison.Ordinal)));

        // The server goes away for good: three reconnects fail, then the engine gives up and leaves.
        h.Events.Clear();
        // With the peer disposed nothing listens any more, so each reconnect fails and is reported
        // as "connect False" until the third ends the recovery.
        h.Peer.Dispose();
        h.PumpUntilEvent("leave login moved=False");
        Assert.Equal(["recovery start", "connect False", "connect False", "connect False", "leave login moved=False"], h.Events);
        Assert.False(h.Net.IsDisconnectRecoveryMode());
        Assert.Equal(0, h.Net.ResendQueueCount);
        Assert.Contains("recovery gave up after 3 reconnects", h.TextsNow());
    }

    [Fact]
    public void A_grant_the_client_did_not_ask_for_acknowledges_and_drops_repeats_but_saves_nothing()
    {
        var arrived = new ConcurrentQueue<int>();
        using EngineHarness h = Harness(arrived, Settings(grantAlways: true));
        // This login does not ask for recovery, but the peer's settings grant it anyway.
        h.ConnectLogin();
        h.PumpUntilEvent("join login moved=False");
        Assert.True(h.Net.RecoveryGranted);
        Assert.True(Call(h, 1));
        Assert.Equal(0, h.Net.ResendQueueCount);
        h.PumpUntil(() => h.Probes.Count == 1, "the reply");

        // The peer writes its reply (order 2) again, as after a loss: handled once, acknowledged again.
        PeerSession session = Assert.Single(h.Peer.Sessions);
        CMessage again = PeerServer.ProbeCall("again");
        again.StampHeader(session.ClientId, RemoteID.Remote_Server, 2);
        // The repeat is written on the peer's own loop, where its session is used, with the order
        // already stamped as 2.
        h.Peer.Loop.Invoke(() => session.Resend(again.AsSpan().ToArray()), EngineHarness.Patience);
        // One acknowledgement of order 2 belongs to the first reply and one to the repeat. Waiting
        // for the second proves that a dropped repeat is still acknowledged, so a server that
        // missed the first can stop resending.
        h.PumpUntil(() => h.Peer.Log.Count(r => r.Kind == PeerRecordKind.Acknowledged && r.Order == 2) == 2, "the second acknowledgement");
        Assert.Equal(["1"], h.Probes);
        Assert.Contains("-WARNING- recovmode packet skip(id equal) last(2) recved(2)", h.TextsNow());

        // The peer acknowledges the client's call; the client saved nothing, which it reports.
        Assert.Contains("recovmode ack LOGIC_ERR queueCount is ZERO error", h.TextsNow());
        Assert.Equal(0, h.Net.ResendQueueCount);
    }

    [Fact]
    public void A_call_cut_before_the_peer_took_it_is_written_again_once_the_link_is_recovered()
    {
        var arrived = new ConcurrentQueue<int>();
        using EngineHarness h = Harness(arrived, Settings(), peer => peer.CutAtCountedMessages = new HashSet<int> { 1 });
        ConnectWithRecovery(h);
        h.PumpUntilEvent("join login moved=False");
        PeerRecoveryIdentity? identity = h.Peer.RecoveryIdentity(h.Net.RecoveryId);
        Assert.NotNull(identity);
        Assert.True(Call(h, 1));
        h.PumpUntilEvent("recovery start");
        // The link was cut at this very call, so it is still unacknowledged and kept.
        Assert.Equal(1, h.Net.ResendQueueCount);

        h.PumpUntil(() => h.Events.Contains("recovery end"), "recovery end");
        h.PumpUntil(() => h.Probes.Count == 1 && h.Net.ResendQueueCount == 0, "the call through the recovered link");
        // A single entry shows that the peer took the call only when it was written again, not
        // also before the cut.
        Assert.Equal([1], arrived);
    }

    /// <summary>
    /// Builds an acknowledgement by hand: the body holds the order being acknowledged, while the
    /// header carries the reserved order that marks the message as an acknowledgement. It goes
    /// straight into the event queue, so the caller must run NetLoop for it to take effect.
    /// </summary>
    private static void QueueAck(EngineHarness h, uint order)
    {
        var ack = new CMessage();
        ack.WriteStart(PacketType.PacketType_Internal, new CPackOption(), 0, false);
        ack.Write(order);
        ack.StampHeader(RemoteID.Remote_None, RemoteID.Remote_Server, SharedDefines.RESERVE_PACK_ORDER_ACK);
        var received = new CMessage(ack.AsSpan());
        PacketType type = received.ReadStart(out CPackOption op);
        h.Net.EventManager.enqueue_network_message(new CRecvedMsg().From(RemoteID.Remote_Server, received, type, op));
    }

    [Fact]
    public void Only_an_acknowledgement_of_the_oldest_kept_frame_removes_it()
    {
        PeerSettings settings = Settings();
        // With the peer silent, only the acknowledgements queued by hand can shrink the resend
        // queue.
        settings.AcknowledgeRecovery = false;
        var arrived = new ConcurrentQueue<int>();
        using EngineHarness h = Harness(arrived, settings);
        ConnectWithRecovery(h);
        h.PumpUntilEvent("join login moved=False");
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Call(h, i));
        }

        Assert.Equal(3, h.Net.ResendQueueCount);
        // The oldest kept call has order 2, so 3 does not match and all three stay. Afterwards 2
        // removes the oldest, which makes 3 the oldest and removable in turn, leaving one.
        QueueAck(h, 3);
        h.Net.NetLoop();
        Assert.Equal(3, h.Net.ResendQueueCount);
        QueueAck(h, 2);
        QueueAck(h, 3);
        h.Net.NetLoop();
        Assert.Equal(1, h.Net.ResendQueueCount);
    }

    [Fact]
    public void A_server_that_never_acknowledges_fills_the_bounded_resend_queue_and_the_engine_gives_up_and_leaves()
    {
        PeerSettings settings = Settings();
        settings.AcknowledgeRecovery = false;
        var arrived = new ConcurrentQueue<int>();
        using EngineHarness h = Harness(arrived, settings);
        ConnectWithRecovery(h);
        h.PumpUntilEvent("join login moved=False");
        h.Events.Clear();
        int i = 0;
        // The result of Call is ignored because calls may be refused once the queue is full; the
        // bound on i turns a queue that never fills into a failure instead of an endless loop.
        while (!h.TextsNow().Any(t => t.StartsWith("EngineMsg : resend queue full", StringComparison.Ordinal)))
        {
            Assert.True(i <= 100_000, "the resend queue never filled");
            Call(h, i++);
            if (i % 64 == 0)
            {
                h.Net.NetLoop();
            }
        }

        h.PumpUntilEvent("leave login moved=False");
        // A full resend queue ends the connection for good: the engine leaves directly instead of
        // trying to reconnect.
        Assert.DoesNotContain("recovery start", h.Events);
        Assert.False(h.Net.IsDisconnectRecoveryMode());
        Assert.Equal(0, h.Net.ResendQueueCount);
        // After the leave a call may be refused or accepted, but it must not be kept for
        // resending.
        Assert.False(Call(h, i) && h.Net.ResendQueueCount > 0);
    }

    [Fact]
    public void Destroy_closes_a_live_connection_as_the_clients_own_and_a_held_one_at_once()
    {
        var arrived = new ConcurrentQueue<int>();
        using EngineHarness h = Harness(arrived, Settings(), peer => peer.CutAtCountedMessages = new HashSet<int> { 2 });
        // Overrides the harness's 20 ms so that no reconnect can end the held state before Destroy
        // is called.
        h.Net.RecoveryReconnectIntervalMs = 60_000;
        ConnectWithRecovery(h);
        h.PumpUntilEvent("join login moved=False");

        // Held after a cut: no reconnect is due for a minute; Destroy gives the recovery up at once.
        Assert.True(Call(h, 1));
        Assert.True(Call(h, 2));
        h.PumpUntilEvent("recovery start");
        Assert.True(h.Net.IsDisconnectRecoveryMode());
        // The checks follow without pumping, so Destroy itself must have ended the recovery and
        // emptied the queue.
        h.Net.Destroy();
        Assert.False(h.Net.IsDisconnectRecoveryMode());
        Assert.Equal(0, h.Net.ResendQueueCount);

        // A fresh connection, then Destroy while it is up: the teardown runs through the pump.
        h.Events.Clear();
        // The same client object connects again, which shows that Destroy leaves it usable.
        ConnectWithRecovery(h);
        h.PumpUntilEvent("join login moved=False");
        h.Net.Destroy();
        // The leave event is already there when Destroy returns, and no "recovery start" precedes
        // it: a close by the client is not treated as a lost link.
        Assert.Equal(["connect True", "join login moved=False", "leave login moved=False"], h.Events);
        Assert.False(h.Net.IsNetworkConnect());
        Assert.False(h.Net.IsDisconnectRecoveryMode());
    }
}

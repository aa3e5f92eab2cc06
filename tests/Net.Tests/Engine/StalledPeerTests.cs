using System.Net;
using System.Net.Sockets;
using Tessel;
using Velmora.TestPeer.Game;

namespace Net.Tests.Engine;

/// <summary>A server that stops reading, or floods, never holds the game's frame nor fills its memory.</summary>
public sealed class StalledPeerTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CoreClientNet _net = new();
    private readonly List<string> _texts = [];
    private readonly List<string> _events = [];

    public StalledPeerTests()
    {
        _listener.Start();
        _net.message_handler = r =>
        {
            lock (_texts)
                _texts.Add(r.msg);
        };
        _net.server_connect_result_handler = ok => _events.Add("connect " + ok);
        _net.server_leave_handler = _ => _events.Add("leave");
        _net.Attach(new Rmi.Proxy(), new Rmi.Stub());
    }

    public void Dispose()
    {
        _net.Dispose();
        _listener.Stop();
        _listener.Dispose();
    }

    /// <summary>A message framed as a server puts it on the wire.</summary>
    // a server's call far larger than a client's: a frame may carry 40 KB
    private static CMessage BigCall(string text)
    {
        var m = new CMessage(Defines.RECV_BUFFER_SIZE);
        m.WriteStart((PacketType)PeerServer.ProbeCallId, CPackOption.Basic, 0, true);
        m.Write(text);
        Assert.False(m.WriteFailed);
        return m;
    }

    public static byte[] Frame(CMessage msg)
    {
        msg.StampHeader((RemoteID)7, RemoteID.Remote_Server, 0);
        return Framing.Frame(msg);
    }

    private Socket Connect(int receiveBuffer = 4096)
    {
        _net.Connect("127.0.0.1", (ushort)((IPEndPoint)_listener.LocalEndpoint).Port, 0, 0, true, false);
        Socket server = _listener.AcceptSocket();
        server.ReceiveBufferSize = receiveBuffer; // a small one fills soon once it stops reading
        PumpUntil(() => _events.Contains("connect True"), "the connection");
        return server;
    }

    private void PumpUntil(Func<bool> done, string what)
    {
        DateTime until = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting for {what}; texts: {string.Join(" | ", TextsNow())}");
            _net.NetLoop();
            Thread.Sleep(1);
        }
    }

    private string[] TextsNow()
    {
        lock (_texts)
            return [.. _texts];
    }

    [Fact]
    public async Task A_server_that_stops_reading_holds_neither_a_send_nor_the_pump_and_is_dropped_once_the_queue_is_full()
    {
        using Socket server = Connect();
        var proxy = new Rmi.Proxy();
        _net.Attach(proxy, new Rmi.Stub());
        string text = new('x', 1900);
        // Before anything else the pipe fills: the writer then waits on the socket and frames queue up.
        bool piled = await Task.Run(() =>
        {
            for (int i = 0; i < 100_000; i++)
            {
                Assert.True(proxy.room_message(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty, Guid.Empty, false, text));
                if (_net.Client.PendingSendBytes >= 256 << 10)
                    return true;
            }
            return false;
        }).WaitAsync(Patience);
        Assert.True(piled, "frames never piled up behind the stalled socket");

        // The engine's own answer to the server's accept is sent from inside the pump.
        server.Send(Frame(EngineMessages.SC_Accept((RemoteID)7, 0, 10000, 10000)));
        await Task.Run(() => PumpUntil(() => _net.GetSelfRemoteID() == (RemoteID)7, "the accept")).WaitAsync(Patience);

        // Sends go on returning at once until a full queue closes the connection.
        bool full = await Task.Run(() =>
        {
            for (int i = 0; i < 100_000; i++)
            {
                proxy.room_message(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty, Guid.Empty, false, text);
                Assert.True(_net.Client.PendingSendBytes <= SendQueueLimit);
                if (TextsNow().Any(t => t.StartsWith("EngineMsg : send queue full", StringComparison.Ordinal)))
                    return true;
            }
            return false;
        }).WaitAsync(Patience);
        Assert.True(full, "the queue never filled");
        await Task.Run(() => PumpUntil(() => _events.Contains("leave"), "the loss of the connection")).WaitAsync(Patience);
        Assert.False(_net.IsNetworkConnect());
    }

    private const int SendQueueLimit = 1 << 20;

    [Fact]
    public async Task Frames_written_at_once_and_frames_queued_behind_a_slow_reader_arrive_whole_once_and_in_order()
    {
        // a buffer of the usual size: with a tiny one the reading trickles in for minutes
        using Socket server = Connect(receiveBuffer: 128 << 10);
        var proxy = new Rmi.Proxy();
        _net.Attach(proxy, new Rmi.Stub());
        const int Calls = 4000;
        string text = new('x', 1900);
        // The reader pauses now and then: calls go out on the caller's thread while the socket has room and wait
        // for the writer while it has none, and the socket makes room again while some still wait.
        Task<List<(Guid, uint)>> reading = Task.Run(() =>
        {
            using var stream = new NetworkStream(server);
            byte[] body = new byte[Defines.RECV_BUFFER_SIZE];
            var got = new List<(Guid, uint)>(Calls);
            for (int i = 0; i < Calls; i++)
            {
                if (i % 500 == 0)
                    Thread.Sleep(20);
                Assert.Equal(FrameStatus.Frame, Framing.Read(stream, body, Defines.MAX_RECV_FRAME, out _, out int length));
                var call = new CMessage(body.AsSpan(0, length));
                Assert.Equal((PacketType)Rmi.Common.room_message, call.ReadStart(out CPackOption op));
                Assert.True(call.Read(out Guid uuid));
                got.Add((uuid, op.m_Dummy));
            }
            return got;
        });
        int queuedAtMost = 0;
        for (int i = 0; i < Calls; i++)
        {
            Assert.True(proxy.room_message(RemoteID.Remote_Server, CPackOption.Basic, Sequence(i), Guid.Empty, false, text));
            queuedAtMost = Math.Max(queuedAtMost, _net.Client.PendingSendBytes);
            DateTime until = DateTime.UtcNow + Patience;
            while (_net.Client.PendingSendBytes > 256 << 10 && !reading.IsCompleted)
            {
                Assert.True(DateTime.UtcNow < until, "the queued frames never went out");
                Thread.Yield();
            }
        }
        List<(Guid, uint)> arrived = await reading.WaitAsync(Patience);
        Assert.True(queuedAtMost > 0, "no frame ever waited for the writer");
        Assert.Equal(Enumerable.Range(0, Calls).Select(i => (Sequence(i), SharedDefines.RESERVE_PACK_ORDER_END + (uint)i)), arrived);
        Assert.Equal(0, server.Available);
    }

    private static Guid Sequence(int n)
    {
        Span<byte> b = stackalloc byte[16];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b, n);
        return new Guid(b);
    }

    [Fact]
    public async Task A_flooding_server_fills_the_queue_no_further_than_its_bound_and_is_disconnected_with_a_report()
    {
        using Socket server = Connect();
        byte[] big = Frame(BigCall(new string('f', 15_000)));
        var flood = Task.Run(() =>
        {
            try
            {
                for (int i = 0; i < 20_000; i++)
                    server.Send(big);
            }
            catch (SocketException)
            {
                // the client closed the connection: the flood is over
            }
        });
        // The game does not pump meanwhile (a long frame): the socket thread must stop on its own.
        DateTime until = DateTime.UtcNow + Patience;
        while (!TextsNow().Any(t => t.StartsWith("recv queue full", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < until, $"the queue grew to {_net.EventManager.QueuedBytes} bytes without a report");
            await Task.Delay(5);
        }
        Assert.True(_net.EventManager.QueuedBytes <= CEventManager.MaxQueuedBytes);
        Assert.True(_net.EventManager.Count <= CEventManager.MaxQueuedMessages + 1);
        await Task.Run(() => PumpUntil(() => _events.Contains("leave"), "the loss of the connection")).WaitAsync(Patience);
        Assert.False(_net.IsNetworkConnect());
        await flood.WaitAsync(Patience);
    }

    [Fact]
    public async Task One_pump_call_returns_however_fast_new_events_come()
    {
        int handled = 0;
        void QueueProbe()
        {
            var received = new CMessage(PeerServer.ProbeCall("p").AsSpan());
            PacketType type = received.ReadStart(out CPackOption op);
            _net.EventManager.enqueue_network_message(new CRecvedMsg().From(RemoteID.Remote_Server, received, type, op));
        }

        // every message handled brings the next, as a server sending as fast as the pump handles would
        _net.message_handler = _ =>
        {
            handled++;
            QueueProbe();
        };
        QueueProbe();
        await Task.Run(() => _net.NetLoop()).WaitAsync(Patience);
        Assert.InRange(handled, 1, CEventManager.MaxQueuedMessages + 1);
        Assert.True(_net.EventManager.has_event());
    }
}

using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Tessel;
using static Net.Tests.Engine.EngineHarness;

namespace Net.Tests.Engine;

/// <summary>The bytes the engine writes, read by a bare loopback server that plays the handshake by hand.</summary>
public sealed class EngineWireTests : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CoreClientNet _net = new();
    private readonly Rmi.Proxy _proxy = new();
    private readonly List<string> _events = [];
    private readonly List<string> _texts = [];
    private Socket? _server;

    public EngineWireTests()
    {
        _listener.Start();
        _net.Attach(_proxy, new Rmi.Stub
        {
            sc_refresh = (_, _, text) =>
            {
                _events.Add("probe " + text);
                return true;
            },
        });
        _net.message_handler = r =>
        {
            lock (_texts)
            {
                _texts.Add(r.msg);
            }
        };
        _net.server_join_handler = info => _events.Add("join");
        _net.server_leave_handler = info => _events.Add("leave moved=" + info.moved);
    }

    private const string Accept7 = "05 00  07 00 00 00  00 00 00 00  E8 03 00 00  20 4E 00 00";

    // CS_Auth with recovery off and no move: 25 body bytes, a 45-byte frame, order 0, to the server, from 7.
    private const string AuthFrame =
        "2D 00 00 00  00 00  00 00 00 00  FE FF FF FF  07 00 00 00  FF FF" +
        "  13 00  06 00 00 00  00 00 00 00  00 00  01 00 00 00  00 00  00 00 00 00  00  00  00";

    [Fact]
    public void The_handshake_and_the_first_calls_have_the_documented_bytes()
    {
        Connect();
        SendEngine(Accept7);
        Assert.Equal(Hex.Norm(AuthFrame), Hex.Of(ReadFrame()));
        Assert.Equal((1000, 20000), (_net.AcceptParams.nTickUdpMS, _net.AcceptParams.nTickUdpAliveMS));
        SendEngine("08 00  01  01  00  " + new string('0', 32) + "  07 00 00 00");
        Pump(() => _events.Contains("join"));
        Assert.Equal((RemoteID)7, _net.GetSelfRemoteID());

        var uuid = Guid.Empty;
        Assert.True(_proxy.cs_room_join(RemoteID.Remote_Server, CPackOption.Basic, uuid, uuid, 0));
        byte[] first = ReadFrame();
        Assert.Equal(Hex.Norm("00 00  02 00 00 00  FE FF FF FF  07 00 00 00  6D 07"), Hex.Of(first.AsSpan(4, 16)));

        // An engine message in between is uncounted and leaves the counter where it was.
        Assert.True(_net.Leave());
        Assert.Equal(Hex.Norm("17 00 00 00  00 00  00 00 00 00  FE FF FF FF  07 00 00 00  FF FF  11 00  00"), Hex.Of(ReadFrame()));
        SendEngine("12 00  01  00  " + new string('0', 32));
        Pump(() => !_net.IsRequestLeave());
        Assert.True(_proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, uuid));
        Assert.Equal(3u, BinaryPrimitives.ReadUInt32LittleEndian(ReadFrame().AsSpan(6)));
    }

    [Fact]
    public void A_call_refused_for_its_size_still_uses_up_its_order_number()
    {
        Connect();
        SendEngine(Accept7);
        ReadFrame();
        SendEngine("08 00  01  01  00  " + new string('0', 32) + "  07 00 00 00");
        Pump(() => _events.Contains("join"));

        var uuid = Guid.Empty;
        Assert.True(_proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, uuid));
        Assert.Equal(2u, BinaryPrimitives.ReadUInt32LittleEndian(ReadFrame().AsSpan(6)));

        // 16 + 16 + 2 × 2029 + 4 = 4094 bytes: one frame cannot hold it, and nothing is written.
        Assert.False(_proxy.sync_message(RemoteID.Remote_Server, CPackOption.Basic, uuid, new string('a', 2029)));

        // A missing text fails before the send: it takes no number.
        Assert.False(_proxy.sync_message(RemoteID.Remote_Server, CPackOption.Basic, uuid, null!));
        Assert.True(_proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, uuid));
        byte[] next = ReadFrame();
        Assert.Equal(36, next.Length);
        Assert.Equal(4u, BinaryPrimitives.ReadUInt32LittleEndian(next.AsSpan(6)));
    }

    [Fact]
    public void A_move_sends_the_target_then_shows_the_key_to_the_new_server()
    {
        Connect();
        SendEngine(Accept7);
        ReadFrame();
        SendEngine("08 00  01  01  00  " + new string('0', 32) + "  07 00 00 00");
        int port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        string target = $"01  0A 00  31 00 32 00 37 00 2E 00 30 00 2E 00 30 00 2E 00 31 00 00 00  {port & 0xFF:X2} {port >> 8:X2}";
        SendEngine("0D 00  " + target);

        // CS_Leave with the move flag and the target, exactly as MoveServerSC named it.
        Assert.Equal(Hex.Norm("11 00  " + target), Hex.Of(ReadFrame().AsSpan(20)));
        var key = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");
        SendEngine("12 00  01  01  33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE FF");
        _server!.Dispose();
        _server = null;
        Pump(() => _events.Contains("leave moved=True"));

        // The engine dials the target (this listener again); its CS_Auth carries move flag 1 and the key.
        _server = Accept();
        SendEngine("05 00  08 00 00 00  00 00 00 00  10 27 00 00  10 27 00 00");
        byte[] auth = ReadFrame();
        Assert.Equal(61, auth.Length);
        Assert.Equal(Hex.Norm("01  33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE FF"), Hex.Of(auth.AsSpan(44)));
        Assert.Equal(key, _net.MoveKey);
    }

    [Fact]
    public void A_server_that_grants_recovery_unasked_gets_acknowledgements_and_no_repeat_is_handled_twice()
    {
        Connect();
        SendEngine(Accept7);
        ReadFrame();
        SendEngine("08 00  01  01  01  " + new string('0', 32) + "  07 00 00 00");
        Pump(() => _events.Contains("join"));

        // The counted call 5, the same again (a resend), then the acknowledgement of the client's order 2.
        string probe = "02 00  61 00 00 00";
        SendFrame(Rmi.Common.sc_refresh, 5, probe);
        SendFrame(Rmi.Common.sc_refresh, 5, probe);
        SendFrame((short)PacketType.PacketType_Internal, 1, "02 00 00 00");
        const string Ack5 = "18 00 00 00  00 00  01 00 00 00  FE FF FF FF  07 00 00 00  FF FF  05 00 00 00";
        Assert.Equal(Hex.Norm(Ack5), Hex.Of(ReadFrame()));
        Assert.Equal(Hex.Norm(Ack5), Hex.Of(ReadFrame()));
        Assert.Equal(["join", "probe a"], _events);

        // The acknowledgement is answered with nothing, so wait for its text.
        Pump(() => TextsNow().Length >= 2);
        Assert.Equal(["-WARNING- recovmode packet skip(id equal) last(5) recved(5)", "recovmode ack LOGIC_ERR queueCount is ZERO error"], TextsNow());

        // A newer one is handled; the client's own calls stay counted from 2 and are not held back.
        SendFrame(Rmi.Common.sc_refresh, 6, "02 00  62 00 00 00");
        Assert.Equal(6u, BinaryPrimitives.ReadUInt32LittleEndian(ReadFrame().AsSpan(20)));
        Assert.Equal(["join", "probe a", "probe b"], _events);
        Assert.True(_proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty));
        Assert.Equal(2u, BinaryPrimitives.ReadUInt32LittleEndian(ReadFrame().AsSpan(6)));
    }

    private string[] TextsNow()
    {
        lock (_texts)
        {
            return [.. _texts];
        }
    }

    private void Connect()
    {
        _net.Connect("127.0.0.1", (ushort)((IPEndPoint)_listener.LocalEndpoint).Port, 0, 0, true, false);
        _server = Accept();
    }

    /// <summary>The engine's next connection; fails instead of waiting for ever when it never dials.</summary>
    private Socket Accept()
    {
        Assert.True(_listener.Server.Poll((int)Patience.TotalMicroseconds, SelectMode.SelectRead), "timed out waiting for the engine to dial");
        Socket s = _listener.AcceptSocket();
        s.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        return s;
    }

    /// <summary>Sends an engine message: uncounted header from the server to the client, then the body given in hex.</summary>
    private void SendEngine(string bodyHex) => SendFrame((short)PacketType.PacketType_Internal, 0, bodyHex);

    /// <summary>Sends one message from the server to the client: header with type and order, then the body given in hex.</summary>
    private void SendFrame(short type, uint order, string bodyHex)
    {
        byte[] body = Hex.Bytes(bodyHex);
        var frame = new byte[20 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(6), order);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(10), 7);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(14), (int)RemoteID.Remote_Server);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(18), type);
        body.CopyTo(frame, 20);
        _server!.Send(frame);
        Pump(() => !_net.EventManager.has_event());
    }

    /// <summary>The next frame the engine wrote, whole; pumps meanwhile so that engine answers go out.</summary>
    private byte[] ReadFrame()
    {
        var head = new byte[4];
        Read(head);
        var frame = new byte[BinaryPrimitives.ReadInt32LittleEndian(head)];
        head.CopyTo(frame, 0);
        Read(frame.AsSpan(4));
        return frame;
    }

    private void Read(Span<byte> target)
    {
        DateTime until = DateTime.UtcNow + Patience;
        while (target.Length > 0)
        {
            Assert.True(DateTime.UtcNow < until, "timed out reading what the engine wrote");
            _net.NetLoop();
            if (_server!.Poll(1000, SelectMode.SelectRead))
            {
                int n = _server.Receive(target);
                Assert.True(n > 0, "the engine closed the connection");
                target = target[n..];
            }
        }
    }

    private void Pump(Func<bool> done)
    {
        DateTime until = DateTime.UtcNow + Patience;
        do
        {
            Assert.True(DateTime.UtcNow < until, "timed out pumping the engine");
            _net.NetLoop();
            Thread.Sleep(1);
        }
        while (!done());
    }

    public void Dispose()
    {
        _net.Dispose();
        _server?.Dispose();
        _listener.Stop();
    }
}

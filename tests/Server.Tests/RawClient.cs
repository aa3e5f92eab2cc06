using System.Net;
using System.Net.Sockets;
using Tessel;

namespace Server.Tests;

/// <summary>
/// A client on a plain socket: it does the engine's handshake and sends calls through the generated sender,
/// reads replies only when a test asks, and can stop reading for good (a receive buffer as small as asked).
/// </summary>
internal sealed class RawClient : IPacketSender, IDisposable
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly byte[] _frame = new byte[Defines.RECV_BUFFER_SIZE];

    public RawClient(int port, int receiveBuffer = 0)
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        if (receiveBuffer > 0)
        {
            _socket.ReceiveBufferSize = receiveBuffer;
        }

        _socket.Connect(IPAddress.Loopback, port);
        _socket.ReceiveTimeout = (int)TestClient.Patience.TotalMilliseconds;
        _stream = new NetworkStream(_socket, ownsSocket: false);
        Proxy.SetOwner(this);
        Stub.SetOwner(this);
    }

    public Rmi.Proxy Proxy { get; } = new();

    public Rmi.Stub Stub { get; } = new();

    public Guid Uuid { get; private set; }

    /// <summary>Waits for <c>SC_Accept</c>, authenticates, and waits for <c>SC_Auth</c>.</summary>
    public RawClient Handshake()
    {
        WaitEngine(PackInternal.ePID_SC_Accept);
        Authenticate(null);
        WaitEngine(PackInternal.ePID_SC_Auth);
        return this;
    }

    /// <summary>Sends <c>CS_Auth</c>, with a move key or none.</summary>
    public void Authenticate(Guid? moveKey) =>
        SendRaw(EngineMessages.CS_Auth(new AuthRequest(6, 0, 0, false, false, RemoteID.Remote_None, Guid.Empty, moveKey)));

    /// <summary>Whether the server closes the connection (all it sent before is read and passed over).</summary>
    public bool ClosedByServer()
    {
        try
        {
            while (Framing.Read(_stream, _frame, Defines.MAX_RECV_FRAME, out _, out _) == FrameStatus.Frame)
            {
            }

            return true;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>Logs in as a new guest and names the player.</summary>
    public RawClient Login(string loginId, string nick)
    {
        bool done = false;
        Stub.sc_user_login = (_, _, result, _, uuid) =>
        {
            Assert.Equal(1, result);
            Uuid = uuid;
            return done = true;
        };
        Proxy.cs_user_login(RemoteID.Remote_Server, CPackOption.Basic, loginId, 0, 0);
        ReadUntil(() => done);
        done = false;
        Stub.sc_user_create = (_, _, result) => done = true;
        Proxy.cs_user_create(RemoteID.Remote_Server, CPackOption.Basic, Uuid, nick, 0);
        ReadUntil(() => done);
        return this;
    }

    /// <summary>Joins a room of mode 0 (any one that takes players); gives its id.</summary>
    public Guid JoinRoom()
    {
        Guid room = Guid.Empty;
        Stub.sc_room_info = (_, _, info) =>
        {
            room = info.ROOMID;
            return true;
        };
        Proxy.cs_room_join(RemoteID.Remote_Server, CPackOption.Basic, Uuid, Guid.Empty, 0);
        ReadUntil(() => room != Guid.Empty);
        return room;
    }

    /// <summary>Sends bytes as they are.</summary>
    public void Write(ReadOnlySpan<byte> bytes) => _socket.Send(bytes);

    /// <summary>One framed message as the client engine sends it.</summary>
    public static byte[] Frame(CMessage msg)
    {
        msg.StampHeader(RemoteID.Remote_Server, RemoteID.Remote_None, 0);
        return Framing.Frame(msg);
    }

    private void SendRaw(CMessage msg) => _socket.Send(Frame(msg));

    bool IPacketSender.send(RemoteID remote, CMessage msg, CPackOption options, bool bForceInternal)
    {
        SendRaw(msg);
        return true;
    }

    void IMessageReporter.Report(ResultInfo result)
    {
    }

    private void WaitEngine(PackInternal id)
    {
        while (true)
        {
            CMessage m = ReadOne();
            if (m.ReadStart(out _) == PacketType.PacketType_Internal && m.Read(out short raw) && raw == (short)id)
            {
                return;
            }
        }
    }

    private void ReadUntil(Func<bool> done)
    {
        while (!done())
        {
            CMessage m = ReadOne();
            PacketType type = m.ReadStart(out CPackOption op);
            if (type != PacketType.PacketType_Internal)
            {
                Stub.ProcessMsg(new CRecvedMsg().From(RemoteID.Remote_Server, m, type, op));
            }
        }
    }

    private CMessage ReadOne()
    {
        FrameStatus status = Framing.Read(_stream, _frame, Defines.MAX_RECV_FRAME, out _, out int length);
        Assert.Equal(FrameStatus.Frame, status);
        return new CMessage(_frame, 0, length);
    }

    public void Dispose()
    {
        _stream.Dispose();
        _socket.Dispose();
    }
}

using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tessel;

/// <summary>States of the UDP side channel; it carries messages in <see cref="U_READY"/> and <see cref="U_VREADY"/>.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "Wire names.")]
public enum UdpStateCs
{
    U_PREPARE = 0,
    U_READY = 1,
    U_VPREPARE = 2,
    U_VREADY = 3,
}

/// <summary>
/// The UDP datagram: uint16 checksum (the sum of every byte from byte 2 on, modulo 65536), uint16 length
/// of the message, then the message. Shared by the client and the test peer.
/// </summary>
public static class UdpDatagram
{
    public const int UDP_HEADER_SIZE = 4;
    public const int MAX_UDP_SIZE = 1500;

    /// <summary>Largest message a datagram carries within <see cref="MAX_UDP_SIZE"/>.</summary>
    public const int MaxMessage = MAX_UDP_SIZE - UDP_HEADER_SIZE;

    /// <summary>Writes the datagram around <paramref name="message"/>; its length, or 0 when the message does not fit.</summary>
    public static int Write(Span<byte> target, ReadOnlySpan<byte> message)
    {
        int total = UDP_HEADER_SIZE + message.Length;
        if (message.Length > MaxMessage || target.Length < total)
        {
            return 0;
        }

        BinaryPrimitives.WriteUInt16LittleEndian(target[2..], (ushort)message.Length);
        message.CopyTo(target[UDP_HEADER_SIZE..]);
        BinaryPrimitives.WriteUInt16LittleEndian(target, Checksum(target[2..total]));
        return total;
    }

    /// <summary>
    /// The message inside a received datagram, read only within the datagram's own bytes: false when it
    /// is too short for a header, or its length field or checksum does not match.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> datagram, out int messageLength)
    {
        messageLength = 0;
        if (datagram.Length < UDP_HEADER_SIZE + Defines.MSG_HEADER_SIZE || datagram.Length > MAX_UDP_SIZE)
        {
            return false;
        }

        int length = BinaryPrimitives.ReadUInt16LittleEndian(datagram[2..]);
        if (length != datagram.Length - UDP_HEADER_SIZE
            || BinaryPrimitives.ReadUInt16LittleEndian(datagram) != Checksum(datagram[2..]))
        {
            return false;
        }

        messageLength = length;
        return true;
    }

    public static ushort Checksum(ReadOnlySpan<byte> bytes)
    {
        uint sum = 0;
        foreach (byte b in bytes)
        {
            sum += b;
        }

        return (ushort)sum;
    }
}

/// <summary>
/// The engine's UDP side channel: a socket bound to the local UDP port, a receive thread that queues the
/// server's datagrams as the socket thread queues frames, and the sends to the server's UDP port. The
/// thread is a background thread that catches everything, so it never ends or keeps alive the process.
/// </summary>
public sealed class CUdpClient
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(2);

    private readonly CoreClientNet _owner;
    private readonly byte[] _recv = new byte[UdpDatagram.MAX_UDP_SIZE];
    private readonly byte[] _send = new byte[UdpDatagram.MAX_UDP_SIZE];
    private readonly Lock _sendLock = new();
    private Socket? _socket;
    private Thread? _thread;
    private ManualResetEventSlim? _ended;
    private volatile bool _threadRun;
    private volatile int _state;
    private uint _countUdpRecv;
    private long _dropped;
    private IPEndPoint? _remote;
    private SocketAddress? _remoteAddress;

    internal CUdpClient(CoreClientNet owner)
    {
        _owner = owner;
    }

    public int udp_server_port { get; private set; }

    public int udp_local_port { get; private set; }

    public bool Mobile { get; internal set; }

    /// <summary>The server's IP address, from the TCP connection.</summary>
    public IPAddress? remote_addr { get; private set; }

    public UdpStateCs udp_state
    {
        get => (UdpStateCs)_state;
        internal set => _state = (int)value;
    }

    public bool IsReadyUdp => udp_state is UdpStateCs.U_READY or UdpStateCs.U_VREADY;

    /// <summary>Highest order number received over UDP.</summary>
    public uint count_udp_recv => Volatile.Read(ref _countUdpRecv);

    /// <summary>Datagrams dropped for a bad length or checksum, a stranger's address or an old order number.</summary>
    public long DroppedDatagrams => Interlocked.Read(ref _dropped);

    public bool IsThreadRunning => _thread?.IsAlive == true;

    internal CTime udp_time { get; } = new();

    internal void ClearReceiveCounter() => Volatile.Write(ref _countUdpRecv, 0);

    /// <summary>Binds the local port for the server at <paramref name="server"/>; throws a <see cref="SocketException"/> when it cannot.</summary>
    internal void Start(int localPort, IPAddress server)
    {
        udp_time.Reset();
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            s.Bind(new IPEndPoint(IPAddress.Any, localPort));
        }
        catch
        {
            s.Dispose();
            throw;
        }

        Socket? old = Interlocked.Exchange(ref _socket, s);
        old?.Dispose();
        udp_local_port = ((IPEndPoint)s.LocalEndPoint!).Port;
        remote_addr = server.IsIPv4MappedToIPv6 ? server.MapToIPv4() : server;
        ClearReceiveCounter();
    }

    /// <summary>The accept message: the server's UDP port; starts the receive thread unless it runs or <paramref name="recovering"/>.</summary>
    internal void OnAccept(int serverPort, bool recovering)
    {
        if (_socket == null || remote_addr == null)
        {
            return;
        }

        udp_server_port = serverPort;
        var remote = new IPEndPoint(remote_addr, serverPort);
        Volatile.Write(ref _remoteAddress, remote.Serialize());
        Volatile.Write(ref _remote, remote);
        _threadRun = true;
        udp_state = UdpStateCs.U_PREPARE;
        if (recovering || IsThreadRunning)
        {
            return;
        }

        var ended = new ManualResetEventSlim(false);
        _ended = ended;
        Socket socket = _socket;
        _thread = new Thread(() => ReceiveLoop(socket, ended)) { IsBackground = true, Name = "Tessel udp" };
        _thread.Start();
    }

    /// <summary>Sends a stamped message when the channel is ready or the send is forced; false when nothing went out.</summary>
    internal bool Send(ReadOnlySpan<byte> message, bool forced)
    {
        Socket? s = _socket;
        SocketAddress? remote = Volatile.Read(ref _remoteAddress);
        if (s == null || remote == null || !(IsReadyUdp || forced) || message.Length > UdpDatagram.MaxMessage)
        {
            return false;
        }

        try
        {
            lock (_sendLock)
            {
                int n = UdpDatagram.Write(_send, message);
                s.SendTo(_send.AsSpan(0, n), SocketFlags.None, remote);
            }
        }
        catch (SocketException e)
        {
            _owner.ReportFromAnyThread("EngineMsg : udp send error code " + e.ErrorCode.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }

        if (udp_state == UdpStateCs.U_VREADY)
        {
            udp_time.Reset();
        }

        return true;
    }

    /// <summary>Tells the receive thread to stop, wakes its receive with a one-byte datagram and waits for its end.</summary>
    internal bool Stop()
    {
        _owner.ReportFromAnyThread("Evt Closing thread...");
        _threadRun = false;
        Socket? s = _socket;
        ManualResetEventSlim? ended = _ended;
        if (s != null)
        {
            try
            {
                using var wake = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                wake.SendTo(new byte[1], new IPEndPoint(IPAddress.Loopback, udp_local_port));
            }
            catch (SocketException)
            {
                // the close below wakes it instead
            }
        }

        bool done = ended == null || ended.Wait(StopWait);
        if (!done)
        {
            s?.Dispose();
            done = ended!.Wait(StopWait);
        }

        Interlocked.CompareExchange(ref _socket, null, s);
        s?.Dispose();
        udp_state = UdpStateCs.U_PREPARE;
        _owner.ReportFromAnyThread("Evt Closing thread... completed.");
        return done;
    }

    /// <summary>Closes the socket without waiting (the engine going away).</summary>
    internal void Close()
    {
        _threadRun = false;
        Interlocked.Exchange(ref _socket, null)?.Dispose();
    }

    private void ReceiveLoop(Socket socket, ManualResetEventSlim ended)
    {
        // one address filled by every receive: a datagram costs no allocation before it is checked
        var from = new SocketAddress(AddressFamily.InterNetwork);
        try
        {
            while (_threadRun)
            {
                int n;
                try
                {
                    n = socket.ReceiveFrom(_recv, SocketFlags.None, from);
                }
                catch (SocketException) when (_threadRun)
                {
                    // a port-unreachable answer to an earlier send, say: the channel goes on
                    continue;
                }

                if (!_threadRun)
                {
                    break;
                }

                Take(n, from);
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
#pragma warning disable CA1031 // nothing on this thread may end the process
        catch (Exception e)
#pragma warning restore CA1031
        {
            _owner.ReportFromAnyThread($"udp thread error : {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            socket.Dispose();
            ended.Set();
        }
    }

    private void Take(int n, SocketAddress from)
    {
        SocketAddress? remote = Volatile.Read(ref _remoteAddress);
        if (remote == null || !from.Equals(remote) || !UdpDatagram.TryRead(_recv.AsSpan(0, n), out int length))
        {
            Interlocked.Increment(ref _dropped);
            return;
        }

        var msg = new CMessage(_recv, UdpDatagram.UDP_HEADER_SIZE, length);
        PacketType type = msg.ReadStart(out CPackOption op);
        if (op.m_Dummy <= Volatile.Read(ref _countUdpRecv))
        {
            Interlocked.Increment(ref _dropped);
            return;
        }

        Volatile.Write(ref _countUdpRecv, op.m_Dummy);
        _owner.QueueUdpMessage(new CRecvedMsg().From(RemoteID.Remote_Server, msg, type, op));
    }
}

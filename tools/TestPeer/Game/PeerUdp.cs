using System.Net;
using System.Net.Sockets;
using Tessel;

namespace Velmora.TestPeer.Game;

/// <summary>
/// The peer's UDP listener: datagrams with their checksum, taken only from the address of a session's
/// own TCP connection and handed to the game loop; and the peer's UDP sends to a session.
/// </summary>
public sealed class PeerUdp : IDisposable
{
    private readonly PeerServer _server;
    private readonly Socket _socket;
    private readonly Thread _thread;
    private readonly Lock _sendLock = new();
    private readonly byte[] _send = new byte[UdpDatagram.MAX_UDP_SIZE];
    private long _dropped;
    private volatile bool _stopping;

    internal PeerUdp(PeerServer server, string address)
    {
        _server = server;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
        _thread = new Thread(ReceiveLoop) { IsBackground = true, Name = "TestPeer udp" };
        _thread.Start();
    }

    public int Port { get; }

    /// <summary>Datagrams dropped: bad length or checksum, or from no session's address.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Sends a message over UDP to the session, numbered from the session's own UDP counter.</summary>
    public bool Send(PeerSession s, CMessage msg)
    {
        ArgumentNullException.ThrowIfNull(s);
        ArgumentNullException.ThrowIfNull(msg);
        msg.StampHeader(s.ClientId, RemoteID.Remote_Server, s.NextUdpOrder());
        lock (_sendLock)
        {
            int n = UdpDatagram.Write(_send, msg.AsSpan());
            return n > 0 && SendRaw(s, _send.AsSpan(0, n));
        }
    }

    /// <summary>Sends bytes as they are (for the misbehaviour tests).</summary>
    public bool SendRaw(PeerSession s, ReadOnlySpan<byte> datagram)
    {
        ArgumentNullException.ThrowIfNull(s);
        IPEndPoint? to = s.UdpEndpoint;
        if (to == null)
        {
            return false;
        }

        try
        {
            _socket.SendTo(datagram, SocketFlags.None, to);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    private void ReceiveLoop()
    {
        var buffer = new byte[UdpDatagram.MAX_UDP_SIZE];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopping)
        {
            int n;
            try
            {
                n = _socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException) when (!_stopping)
            {
                continue;
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            if (!UdpDatagram.TryRead(buffer.AsSpan(0, n), out int length))
            {
                Interlocked.Increment(ref _dropped);
                continue;
            }

            var msg = new CMessage(buffer, UdpDatagram.UDP_HEADER_SIZE, length);
            var src = (IPEndPoint)from;
            _server.Loop.Post(() =>
            {
                if (!_server.OnUdpMessage(msg, src))
                {
                    Interlocked.Increment(ref _dropped);
                }
            });
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _socket.Dispose();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}

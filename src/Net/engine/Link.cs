using System.Net;
using System.Net.Sockets;

namespace Tessel;

/// <summary>
/// The byte stream of one connection. The engine dials a TCP socket unless it is given an <see cref="IDialer"/>
/// (a server in the same process hands out links of its own).
/// </summary>
public interface ILink
{
    /// <summary>False once the link has been closed or lost.</summary>
    bool Connected { get; }

    /// <summary>The server's address, for the UDP side channel; null where the link has none.</summary>
    IPAddress? RemoteAddress { get; }

    /// <summary>Whether a frame of up to 4 KB would be taken now by the caller's thread without waiting.</summary>
    bool Writable();

    /// <summary>
    /// Writes every byte, waiting while the link is full. A lost link throws a <see cref="SocketException"/>, a
    /// closed one an <see cref="ObjectDisposedException"/>.
    /// </summary>
    void Send(ReadOnlySpan<byte> bytes);

    /// <summary>The receiving side, for one reading thread: a read gives 0 once the server has closed its end.</summary>
    Stream OpenReader();

    /// <summary>Shuts the sending side down (what was written still arrives) and closes the link; errors ignored.</summary>
    void Close();
}

/// <summary>Opens links in place of TCP sockets.</summary>
public interface IDialer
{
    /// <summary>The link to <paramref name="address"/>; a <see cref="SocketException"/> when nothing listens there.</summary>
    ILink Dial(NetAddress address);
}

/// <summary>A connected TCP socket: the game's link.</summary>
internal sealed class SocketLink(Socket socket) : ILink
{
    public bool Connected
    {
        get
        {
            try
            {
                return socket.Connected;
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
        }
    }

    public IPAddress? RemoteAddress => (socket.RemoteEndPoint as IPEndPoint)?.Address;

    public bool Writable()
    {
        try
        {
            return socket.Poll(0, SelectMode.SelectWrite);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    public void Send(ReadOnlySpan<byte> bytes) => socket.Send(bytes, SocketFlags.None);

    public Stream OpenReader() => new NetworkStream(socket, ownsSocket: false);

    public void Close()
    {
        try
        {
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }

        socket.Dispose();
    }
}

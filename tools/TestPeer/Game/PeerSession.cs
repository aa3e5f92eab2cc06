using System.Buffers.Binary;
using System.Net.Sockets;
using Tessel;

namespace Velmora.TestPeer.Game;

/// <summary>
/// One client connection of the peer. Its reader thread only frames bytes and posts each message to the
/// game loop; everything else about the session is touched on the loop.
/// </summary>
public sealed class PeerSession
{
    /// <summary>Largest frame a client may send (4 + 4092); checked before anything is allocated.</summary>
    public const int MaxClientFrame = ZVar.PACKET_MAX_SIZE;

    private readonly Socket _socket;
    private readonly PeerServer _server;
    private readonly Lock _sendLock = new();
    private readonly FrameBudget _budget;
    private readonly System.Buffers.ArrayBufferWriter<byte> _pending = new(16 * 1024);
    private bool _flushQueued;
    private uint _order = SharedDefines.RESERVE_PACK_ORDER_END;
    private volatile bool _closed;

    internal PeerSession(PeerServer server, Socket socket, PeerListener listener, RemoteID id)
    {
        _server = server;
        _socket = socket;
        Listener = listener;
        Id = id;
        RemoteAddress = (socket.RemoteEndPoint as System.Net.IPEndPoint)?.Address;
        _budget = new FrameBudget(server.Settings.FrameRate, server.Settings.FrameBurst);
    }

    /// <summary>The client's address, as accepted.</summary>
    public System.Net.IPAddress? RemoteAddress { get; }

    public RemoteID Id { get; }

    public PeerListener Listener { get; }

    /// <summary>Set on the loop once <c>SC_Auth</c> went out.</summary>
    public bool Authed { get; internal set; }

    /// <summary>Set on the loop once a leave has been answered.</summary>
    public bool LeaveAnswered { get; internal set; }

    public bool IsClosed => _closed;

    /// <summary>The recovery identity this connection speaks for, once the peer granted or recovered it.</summary>
    public PeerRecoveryIdentity? Recovery { get; internal set; }

    private uint _udpOrder = SharedDefines.RESERVE_PACK_ORDER_END;

    /// <summary>Where the client's UDP channel is: its TCP address and the UDP port it named in <c>CS_Auth</c>.</summary>
    public System.Net.IPEndPoint? UdpEndpoint { get; internal set; }

    internal uint NextUdpOrder() => Interlocked.Increment(ref _udpOrder) - 1;

    /// <summary>The id stamped as destination: the recovered identity's own when there is one.</summary>
    public RemoteID ClientId => Recovery?.Remote ?? Id;

    /// <summary>Sends a message: stamps destination, the server as sender and an order number (0 for engine messages).</summary>
    public bool Send(CMessage msg, CPackOption? options = null)
    {
        ArgumentNullException.ThrowIfNull(msg);
        options ??= CPackOption.Basic;
        if (msg.WriteFailed)
        {
            return false;
        }

        lock (_sendLock)
        {
            PeerRecoveryIdentity? recovery = Recovery;
            if (recovery == null)
            {
                uint order = options.NextOrder(msg, ref _order);
                msg.StampHeader(Id, RemoteID.Remote_Server, order);
                return Gather(msg, options);
            }

            // Counted messages of a recovery identity are numbered across its connections and kept until acknowledged.
            lock (recovery.Sync)
            {
                uint order = options.NextOrder(msg, ref recovery.SendOrder);
                msg.StampHeader(recovery.Remote, RemoteID.Remote_Server, order);
                bool ok = Gather(msg, options);
                if (order >= SharedDefines.RESERVE_PACK_ORDER_END)
                {
                    // Kept even when the link is down: the recovered connection gets it.
                    recovery.Save(order, msg.AsSpan());
                    return true;
                }

                return ok;
            }
        }
    }

    /// <summary>Writes a kept message again as it was first sent (its order number included).</summary>
    public bool Resend(byte[] message)
    {
        lock (_sendLock)
        {
            return GatherBytes(message);
        }
    }

    private bool Gather(CMessage msg, CPackOption options)
    {
        if (options.m_pack_mode == PacketMode8.PM_Encrypt_Mode)
        {
            msg.Encrypt();
        }

        return GatherBytes(msg.AsSpan());
    }

    private bool GatherBytes(ReadOnlySpan<byte> body)
    {
        // Framed here rather than by CPacket: a server may send up to what a client receives.
        if (body.Length > Defines.RECV_BUFFER_SIZE)
        {
            return false;
        }

        // On the game loop frames gather and go out in one write when the loop runs dry (or the
        // gathered bytes grow large); from any other thread they go out at once, after what gathered.
        Span<byte> frame = _pending.GetSpan(Defines.HEADERSIZE + body.Length)[..(Defines.HEADERSIZE + body.Length)];
        Framing.WriteLength(frame, body.Length);
        body.CopyTo(frame[Defines.HEADERSIZE..]);
        _pending.Advance(frame.Length);
        if (!_server.Loop.IsLoopThread || _pending.WrittenCount >= FlushAt)
        {
            return FlushLocked();
        }

        if (!_flushQueued)
        {
            _flushQueued = true;
            _server.FlushWhenIdle(this);
        }

        return !_closed;
    }

    /// <summary>Gathered bytes that go out without waiting for the loop to run dry.</summary>
    private const int FlushAt = 64 * 1024;

    /// <summary>Writes what has gathered.</summary>
    internal bool Flush()
    {
        lock (_sendLock)
        {
            return FlushLocked();
        }
    }

    private bool FlushLocked()
    {
        _flushQueued = false;
        if (_pending.WrittenCount == 0)
        {
            return !_closed;
        }

        bool ok = WriteLocked(_pending.WrittenSpan);
        _pending.ResetWrittenCount();
        return ok;
    }

    /// <summary>Writes bytes as they are (for the misbehaviour switches), after what has gathered.</summary>
    public bool SendRaw(ReadOnlySpan<byte> bytes)
    {
        lock (_sendLock)
        {
            FlushLocked();
            return WriteLocked(bytes);
        }
    }

    private bool WriteLocked(ReadOnlySpan<byte> bytes)
    {
        if (_closed)
        {
            return false;
        }

        try
        {
            _socket.Send(bytes, SocketFlags.None);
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

    /// <summary>
    /// Cuts the link as a lost connection would: what has gathered and not gone out is lost, and the
    /// socket is reset rather than closed in order.
    /// </summary>
    public void Cut()
    {
        lock (_sendLock)
        {
            _pending.ResetWrittenCount();
            _closed = true;
            try
            {
                _socket.LingerState = new LingerOption(true, 0);
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }

            _socket.Dispose();
        }
    }

    /// <summary>Closes the connection (idempotent); the reader then reports the close.</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        // what was sent before the close still goes out
        Flush();
        _closed = true;
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }

        _socket.Dispose();
    }

    internal void StartReader()
    {
        var t = new Thread(ReadLoop) { IsBackground = true, Name = $"TestPeer {Listener} session {(int)Id}" };
        t.Start();
    }

    private void ReadLoop()
    {
        string reason = "closed by the client";
        try
        {
            using var stream = new BufferedStream(new NetworkStream(_socket, ownsSocket: false), 64 * 1024);
            var buffer = new byte[MaxClientFrame - Defines.HEADERSIZE];
            while (true)
            {
                FrameStatus status = Framing.Read(stream, buffer, MaxClientFrame, out int total, out int length);
                if (status != FrameStatus.Frame)
                {
                    reason = status switch
                    {
                        FrameStatus.BadLength => $"bad frame length {total}",
                        FrameStatus.CutShort => "frame cut short",
                        _ => reason,
                    };
                    break;
                }

                // a flood is refused here, before it reaches the loop's queue, rather than queued for ever
                if (!_budget.Take())
                {
                    _server.Loop.Post(() => _server.OnRateLimited(this));
                    continue;
                }

                // The loop handles it later: the message keeps its own copy.
                var msg = new CMessage(buffer, 0, length);
                _server.Loop.Post(() => _server.OnMessage(this, msg));
            }
        }
        catch (IOException)
        {
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }

        _server.Loop.Post(() => _server.OnSessionEnded(this, reason));
    }
}

/// <summary>A token bucket: <c>burst</c> frames at once, refilled at <c>rate</c> frames a second.</summary>
internal sealed class FrameBudget(double rate, int burst)
{
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();
    private double _tokens = burst;
    private double _last;

    public bool Take()
    {
        double now = System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
        _tokens = Math.Min(burst, _tokens + ((now - _last) * rate));
        _last = now;
        if (_tokens < 1)
        {
            return false;
        }

        _tokens--;
        return true;
    }
}

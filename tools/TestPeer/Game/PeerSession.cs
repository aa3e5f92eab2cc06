using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Tessel;

namespace Velmora.TestPeer.Game;

/// <summary>
/// One client connection of the peer, over the connection's pipes. Its reader only frames bytes, refuses
/// what is beyond the session's rate and posts each message to the game loop; its writer drains what the
/// loop queued. Nothing the loop does waits for the socket: a session whose unsent replies pass their
/// bound is dropped instead.
/// </summary>
public sealed class PeerSession
{
    /// <summary>Largest frame a client may send (4 + 4092); checked before anything is allocated.</summary>
    public const int MaxClientFrame = ZVar.PACKET_MAX_SIZE;

    /// <summary>Messages posted to the loop and not handled yet, past which the reader stops reading.</summary>
    internal const int MaxInFlight = 256;

    private readonly ConnectionContext _connection;
    private readonly PeerServer _server;
    private readonly Lock _sendLock = new();
    private readonly FrameBudget _budget;
    private ArrayBufferWriter<byte> _pending = new(16 * 1024);
    private ArrayBufferWriter<byte> _writing = new(16 * 1024);
    private readonly TaskCompletionSource _readerMayStart = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _outputDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _flushQueued;
    private bool _writerRunning;
    private bool _closing;
    private uint _order = SharedDefines.RESERVE_PACK_ORDER_END;
    private volatile bool _closed;
    private int _inFlight;
    private volatile TaskCompletionSource? _resume;

    internal PeerSession(PeerServer server, ConnectionContext connection, PeerListener listener, RemoteID id)
    {
        _server = server;
        _connection = connection;
        Listener = listener;
        Id = id;
        RemoteAddress = (connection.RemoteEndPoint as System.Net.IPEndPoint)?.Address;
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

    /// <summary>Bytes queued for the client and not handed to the connection yet.</summary>
    public int Unsent
    {
        get
        {
            lock (_sendLock)
            {
                return _pending.WrittenCount;
            }
        }
    }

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
        if (body.Length > Defines.RECV_BUFFER_SIZE || _closed)
        {
            return false;
        }

        Span<byte> frame = _pending.GetSpan(Defines.HEADERSIZE + body.Length)[..(Defines.HEADERSIZE + body.Length)];
        Framing.WriteLength(frame, body.Length);
        body.CopyTo(frame[Defines.HEADERSIZE..]);
        _pending.Advance(frame.Length);
        _server.CountGathered();
        return Queued();
    }

    // On the game loop frames gather and go to the writer when the loop runs dry (or the gathered bytes
    // grow large); from any other thread they go at once, after what gathered.
    private bool Queued()
    {
        if (_pending.WrittenCount > _server.Settings.SendBound)
        {
            DropLocked($"{_pending.WrittenCount} bytes of replies unsent: the client stopped reading");
            return false;
        }

        if (!_server.Loop.IsLoopThread || _pending.WrittenCount >= FlushAt)
        {
            StartWriterLocked();
            return true;
        }

        if (!_flushQueued)
        {
            _flushQueued = true;
            _server.FlushWhenIdle(this);
        }

        return true;
    }

    /// <summary>Gathered bytes that go to the writer without waiting for the loop to run dry.</summary>
    private const int FlushAt = 64 * 1024;

    /// <summary>Hands what has gathered to the writer.</summary>
    internal bool Flush()
    {
        lock (_sendLock)
        {
            _flushQueued = false;
            StartWriterLocked();
            return !_closed;
        }
    }

    private void StartWriterLocked()
    {
        if (_writerRunning || (_pending.WrittenCount == 0 && !_closing))
        {
            return;
        }

        // a pipe write never blocks: the writer runs here until the pipe asks it to wait, then goes on by itself
        _writerRunning = true;
        _ = WriteOutAsync();
    }

    // The only code that touches the output pipe, one turn at a time: it returns at the first flush that has to wait.
    private async Task WriteOutAsync()
    {
        PipeWriter output = _connection.Transport.Output;
        try
        {
            while (true)
            {
                lock (_sendLock)
                {
                    if (_pending.WrittenCount == 0)
                    {
                        _writerRunning = false;
                        if (_closing)
                        {
                            output.Complete();
                            _outputDone.TrySetResult();
                        }

                        return;
                    }

                    (_pending, _writing) = (_writing, _pending);
                }

                output.Write(_writing.WrittenSpan);
                _writing.ResetWrittenCount();
                if (_writing.Capacity > 4 * FlushAt)
                {
                    // one burst must not keep its buffer for the session's whole life
                    _writing = new ArrayBufferWriter<byte>(16 * 1024);
                }

                FlushResult flushed = await output.FlushAsync().ConfigureAwait(false);
                if (flushed.IsCompleted || flushed.IsCanceled)
                {
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException or ConnectionAbortedException)
        {
        }

        lock (_sendLock)
        {
            _writerRunning = false;
            _pending.ResetWrittenCount();
        }

        _outputDone.TrySetResult();
    }

    /// <summary>Writes bytes as they are (for the misbehaviour switches), after what has gathered.</summary>
    public bool SendRaw(ReadOnlySpan<byte> bytes)
    {
        lock (_sendLock)
        {
            if (_closed)
            {
                return false;
            }

            bytes.CopyTo(_pending.GetSpan(bytes.Length));
            _pending.Advance(bytes.Length);
            _flushQueued = false;
            StartWriterLocked();
            return true;
        }
    }

    // The client has stopped reading: the session goes at once, what it did not take is lost.
    private void DropLocked(string why)
    {
        _pending.ResetWrittenCount();
        _closed = true;
        _server.Loop.Post(() => _server.OnDropped(this, why));
        _connection.Abort(new ConnectionAbortedException(why));
        _outputDone.TrySetResult();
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
                if (_connection.Features.Get<IConnectionSocketFeature>()?.Socket is Socket socket)
                {
                    socket.LingerState = new LingerOption(true, 0);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }

            _connection.Abort(new ConnectionAbortedException("cut"));
            _outputDone.TrySetResult();
        }
    }

    /// <summary>Closes the connection (idempotent): what was sent before still goes out; the reader then reports the close.</summary>
    public void Close()
    {
        lock (_sendLock)
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
            _closing = true;
            StartWriterLocked();
        }

        try
        {
            _connection.Transport.Input.CancelPendingRead();
        }
        catch (ObjectDisposedException)
        {
        }

        _readerMayStart.TrySetResult();
    }

    /// <summary>Lets the reader start (after the session's first words are queued).</summary>
    internal void StartReader() => _readerMayStart.TrySetResult();

    /// <summary>Called on the loop once a message posted by the reader has been handled.</summary>
    internal void Handled()
    {
        if (Interlocked.Decrement(ref _inFlight) < MaxInFlight / 2)
        {
            _resume?.TrySetResult();
        }
    }

    /// <summary>The connection's whole life: read until it ends, then let the writer finish what was queued.</summary>
    internal async Task RunAsync()
    {
        await _readerMayStart.Task.ConfigureAwait(false);
        string reason = await ReadLoopAsync().ConfigureAwait(false);
        _server.Loop.Post(() => _server.OnSessionEnded(this, reason));

        // a client that never reads would hold its connection for good: its last words get a while
        Task done = await Task.WhenAny(_outputDone.Task, Task.Delay(TimeSpan.FromSeconds(5))).ConfigureAwait(false);
        if (done != _outputDone.Task)
        {
            _connection.Abort(new ConnectionAbortedException("closed with replies unsent"));
        }
    }

    private async Task<string> ReadLoopAsync()
    {
        PipeReader input = _connection.Transport.Input;
        try
        {
            while (!_closed)
            {
                ReadResult read = await input.ReadAsync().ConfigureAwait(false);
                if (read.IsCanceled)
                {
                    break;
                }

                ReadOnlySequence<byte> buffer = read.Buffer;
                string? bad = TakeFrames(ref buffer);
                input.AdvanceTo(buffer.Start, buffer.End);
                if (bad != null)
                {
                    return bad;
                }

                if (read.IsCompleted)
                {
                    return buffer.IsEmpty ? "closed by the client" : "frame cut short";
                }

                if (Volatile.Read(ref _inFlight) >= MaxInFlight)
                {
                    // the loop is behind on this session: stop reading, so TCP makes the client wait
                    var resume = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    _resume = resume;
                    if (Volatile.Read(ref _inFlight) >= MaxInFlight)
                    {
                        await resume.Task.ConfigureAwait(false);
                    }

                    _resume = null;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or ConnectionAbortedException or ConnectionResetException or InvalidOperationException)
        {
        }

        return "closed by the client";
    }

    // Every whole frame in the buffer: each handled here when the loop is free, else posted to it, or refused by the
    // budget. A bad length ends the session.
    private string? TakeFrames(ref ReadOnlySequence<byte> buffer)
    {
        bool entered = false;
        try
        {
            return TakeFrames(ref buffer, ref entered);
        }
        finally
        {
            if (entered)
            {
                _server.Loop.Exit();
            }
        }
    }

    private string? TakeFrames(ref ReadOnlySequence<byte> buffer, ref bool entered)
    {
        Span<byte> head = stackalloc byte[Defines.HEADERSIZE];
        while (buffer.Length >= Defines.HEADERSIZE)
        {
            buffer.Slice(0, Defines.HEADERSIZE).CopyTo(head);
            int total = BinaryPrimitives.ReadInt32LittleEndian(head);
            if (!Framing.IsValidLength(total, MaxClientFrame))
            {
                return $"bad frame length {total}";
            }

            if (buffer.Length < total)
            {
                return null;
            }

            ReadOnlySequence<byte> body = buffer.Slice(Defines.HEADERSIZE, total - Defines.HEADERSIZE);
            buffer = buffer.Slice(total);

            // a flood is refused here, before it reaches the loop's queue, and reported once a while
            if (!_budget.Take())
            {
                if (_budget.Refused(out int refused, out bool overTooLong))
                {
                    _server.Loop.Post(() => _server.OnRateLimited(this, refused));
                }

                if (overTooLong)
                {
                    Cut();
                    return "kept sending beyond its rate";
                }

                _server.CountHandled();
                continue;
            }

            // The message keeps its own copy: the loop may handle it later.
            var msg = body.IsSingleSegment ? new CMessage(body.FirstSpan) : new CMessage(body.ToArray(), 0, (int)body.Length);
            Interlocked.Increment(ref _inFlight);
            entered = entered || _server.Loop.TryEnter();
            if (entered && _server.Loop.IsDry)
            {
                // nothing waits before it (this session's earlier frames included): its turn is now
                _server.Loop.RunHere(static m => m.Session.Take(m.Msg), (Session: this, Msg: msg));
            }
            else
            {
                PostTake(msg);
            }
        }

        return null;
    }

    // apart, so that a frame handled here does not pay for the closure
    private void PostTake(CMessage msg) => _server.Loop.Post(() => Take(msg));

    private void Take(CMessage msg)
    {
        try
        {
            _server.OnMessage(this, msg);
        }
        finally
        {
            Handled();
            _server.CountHandled();
        }
    }
}

/// <summary>
/// A token bucket: <c>burst</c> frames at once, refilled at <c>rate</c> frames a second; and the count of
/// frames it refused, told once per interval, with whether the session has been over for too long.
/// </summary>
internal sealed class FrameBudget(double rate, int burst)
{
    /// <summary>How often refused frames are reported.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    /// <summary>Intervals in a row with refused frames after which the session is cut.</summary>
    public const int OverIntervalsToCut = 5;

    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();
    private double _tokens = burst;
    private double _last;
    private double _reportedAt = double.NegativeInfinity;
    private int _refused;
    private int _overIntervals;

    private double Now => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public bool Take()
    {
        double now = Now;
        _tokens = Math.Min(burst, _tokens + ((now - _last) * rate));
        _last = now;
        if (_tokens < 1)
        {
            return false;
        }

        _tokens--;
        return true;
    }

    /// <summary>Counts one refused frame; true (with the count since the last report) when a report is due.</summary>
    public bool Refused(out int count, out bool overTooLong)
    {
        double now = Now;
        double interval = Interval.TotalSeconds;
        _refused++;
        count = 0;
        overTooLong = false;
        if (now - _reportedAt < interval)
        {
            return false;
        }

        // reports in a row: a whole interval without a refusal starts the count again
        _overIntervals = now - _reportedAt < interval * 2 ? _overIntervals + 1 : 1;
        _reportedAt = now;
        count = _refused;
        _refused = 0;
        overTooLong = _overIntervals >= OverIntervalsToCut;
        return true;
    }
}

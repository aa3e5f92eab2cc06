using System.Net.Sockets;

namespace Tessel;

/// <summary>
/// The frames waiting for one connection's link, written by a thread of their own, so a send never
/// waits for the server to read; a frame that finds nothing waiting and room in the link goes out at once. It holds at most <see cref="MaxPendingBytes"/>: a server that lets more
/// pile up has stopped reading, and the connection is closed with a report.
/// </summary>
internal sealed class SendQueue
{
    /// <summary>Far more than the game sends between two reads of a live server (a frame is at most 4 KB).</summary>
    public const int MaxPendingBytes = 1 << 20;

    /// <summary>How long a close waits for frames already queued to reach the link.</summary>
    private static readonly TimeSpan DrainWait = TimeSpan.FromMilliseconds(50);

    private readonly ILink _link;
    private readonly CoreClientNet _owner;
    private readonly object _lock = new(); // a monitor: the writer waits on it for frames
    private byte[] _pending = new byte[1 << 14];
    private byte[] _writing = new byte[1 << 14];
    private int _pendingLength;
    private bool _writerBusy;
    private bool _callerSending;
    private bool _stopped;

    public SendQueue(ILink link, CoreClientNet owner)
    {
        _link = link;
        _owner = owner;
        var thread = new Thread(WriteLoop) { IsBackground = true, Name = "Tessel send" };
        thread.Start();
    }

    public ILink Link => _link;

    /// <summary>
    /// Writes the frame at once when nothing waits and the link has room, else queues a copy of it for the writer;
    /// false when the queue is stopped or full (which closes the connection) or the write failed.
    /// </summary>
    public bool Enqueue(ReadOnlySpan<byte> frame)
    {
        bool sendNow = false;
        lock (_lock)
        {
            if (_stopped)
                return false;
            // Waking the writer is most of a loopback call's cost. A writable socket takes a frame of at most 4 KB
            // without blocking, and frames sent meanwhile queue behind this one.
            if (_pendingLength == 0 && !_writerBusy && !_callerSending && frame.Length <= InlineFrame && _link.Writable())
                _callerSending = sendNow = true;
            else if (_pendingLength + frame.Length > MaxPendingBytes)
            {
                _stopped = true;
                Monitor.PulseAll(_lock);
            }
            else
            {
                if (_pendingLength + frame.Length > _pending.Length)
                    Array.Resize(ref _pending, Math.Min(MaxPendingBytes, Math.Max(_pending.Length * 2, _pendingLength + frame.Length)));
                frame.CopyTo(_pending.AsSpan(_pendingLength));
                _pendingLength += frame.Length;
                Monitor.Pulse(_lock);
                return true;
            }
        }
        if (sendNow)
            return SendNow(frame);
        _owner.ReportFromAnyThread($"EngineMsg : send queue full ({MaxPendingBytes} bytes waiting): the server has stopped reading; the connection is closed");
        // Closing a socket whose writer is stuck in a send waits for that send to give up: not on the caller's frame.
        // The link goes as the work item's state: a lambda capturing it would cost every send a closure.
        ThreadPool.UnsafeQueueUserWorkItem(static link => link.Close(), _link, preferLocal: false);
        return false;
    }

    /// <summary>Largest frame the caller writes itself.</summary>
    private const int InlineFrame = 4096;

    private bool SendNow(ReadOnlySpan<byte> frame)
    {
        SocketException? failed = null;
        bool closed = false;
        try
        {
            _link.Send(frame);
        }
        catch (SocketException e)
        {
            failed = e;
        }
        catch (ObjectDisposedException)
        {
            closed = true;
        }
        lock (_lock)
        {
            _callerSending = false;
            // only a writer with frames queued behind this one, or a stop, waits for it: waking an idle writer costs a send a thread switch
            if (_pendingLength > 0 || _stopped)
                Monitor.PulseAll(_lock);
        }
        if (failed is null && !closed)
            return true;
        if (failed is not null)
            SendFailed(failed);
        Discard();
        return false;
    }

    /// <summary>Stops taking frames; what is queued gets a short while to reach the link.</summary>
    public void Stop()
    {
        lock (_lock)
        {
            if (_stopped)
                return;
            _stopped = true;
            Monitor.PulseAll(_lock);
            long deadline = Environment.TickCount64 + (long)DrainWait.TotalMilliseconds;
            while ((_pendingLength > 0 || _writerBusy || _callerSending) && Environment.TickCount64 < deadline)
                Monitor.Wait(_lock, TimeSpan.FromMilliseconds(5));
        }
    }

    /// <summary>Bytes queued and not yet handed to the link.</summary>
    public int PendingBytes
    {
        get
        {
            lock (_lock)
                return _pendingLength;
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            int length;
            lock (_lock)
            {
                _writerBusy = false;
                Monitor.PulseAll(_lock);
                while (_callerSending || (_pendingLength == 0 && !_stopped))
                    Monitor.Wait(_lock);
                if (_pendingLength == 0)
                    return;
                (_pending, _writing) = (_writing, _pending);
                length = _pendingLength;
                _pendingLength = 0;
                _writerBusy = true;
            }
            try
            {
                _link.Send(_writing.AsSpan(0, length));
            }
            catch (SocketException e)
            {
                SendFailed(e);
                Discard();
                return;
            }
            catch (ObjectDisposedException)
            {
                // closed under the write (a leave, the teardown or a full queue): nothing more to write
                Discard();
                return;
            }
        }
    }

    private void SendFailed(SocketException e)
    {
        _owner.ReportFromAnyThread($"EngineMsg : send error code {e.ErrorCode} : check use rmi proxy in state 'CoreClientNet - IsNetworkAuthed'");
        _owner.ClearMoveServer();
        _owner.ReportFromAnyThread("EngineMsg : Send fail ret -1");
    }

    private void Discard()
    {
        lock (_lock)
        {
            _stopped = true;
            _pendingLength = 0;
            _writerBusy = false;
            Monitor.PulseAll(_lock);
        }
    }
}

using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Tessel;

namespace Velmora.TestPeer;

/// <summary>
/// Listeners and links in memory, for a server and its clients in one process: a dial makes a pipe each way and
/// queues the server's end on the listener at that address (as a connect waits in a socket's backlog) until the
/// listener accepts it. The addresses are this transport's own; a listener bound to port 0 gets a port of it.
/// </summary>
public sealed class MemoryTransport : IConnectionListenerFactory, IDialer
{
    private readonly Lock _lock = new();
    private readonly List<Listener> _listeners = [];
    private readonly PipeOptions _toServer;
    private readonly PipeOptions _toClient;
    private int _nextPort = 40000;
    private int _nextConnection;
    private long _dialled;

    /// <param name="toServerBound">Bytes a client's writes may run ahead of the server's reads (the server's receive bound).</param>
    /// <param name="toClientBound">Bytes the server's writes may run ahead of the client's reads.</param>
    public MemoryTransport(int toServerBound, int toClientBound)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(toServerBound, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(toClientBound, 1);
        _toServer = new PipeOptions(pauseWriterThreshold: toServerBound, resumeWriterThreshold: toServerBound / 2 + 1, useSynchronizationContext: false);
        _toClient = new PipeOptions(pauseWriterThreshold: toClientBound, resumeWriterThreshold: toClientBound / 2 + 1, useSynchronizationContext: false);
    }

    /// <summary>Links handed out so far (each waits for its listener's accept).</summary>
    public long Dialled => Interlocked.Read(ref _dialled);

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint ip)
        {
            throw new NotSupportedException($"a memory listener binds an IP address and port, not {endpoint}");
        }

        lock (_lock)
        {
            int port = ip.Port;
            if (port == 0)
            {
                do
                {
                    port = _nextPort++;
                }
                while (_listeners.Exists(l => l.EndPoint.Port == port));
            }
            else if (_listeners.Exists(l => l.EndPoint.Port == port))
            {
                throw new AddressInUseException($"port {port} is already bound in this transport");
            }

            var listener = new Listener(this, new IPEndPoint(ip.Address, port));
            _listeners.Add(listener);
            return ValueTask.FromResult<IConnectionListener>(listener);
        }
    }

    /// <summary>A link to the listener at <paramref name="address"/>; refused, as a socket connect would be, where none listens.</summary>
    public ILink Dial(NetAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!IPAddress.TryParse(address.m_ip, out IPAddress? ip))
        {
            throw new SocketException((int)SocketError.HostNotFound, $"not an address of this transport: {address.m_ip}");
        }

        lock (_lock)
        {
            Listener? to = _listeners.Find(l => l.EndPoint.Port == address.m_port
                && (l.EndPoint.Address.Equals(ip) || l.EndPoint.Address.Equals(IPAddress.Any) || l.EndPoint.Address.Equals(IPAddress.IPv6Any)));
            int id = ++_nextConnection;
            var link = new MemoryLink(new Pipe(_toServer), new Pipe(_toClient));
            if (to is null || !to.Offer(new ServerEnd(link, "memory-" + id, to.EndPoint, new IPEndPoint(IPAddress.Loopback, 1024 + (id % 60000)))))
            {
                throw new SocketException((int)SocketError.ConnectionRefused, $"nothing listens at {address}");
            }

            Interlocked.Increment(ref _dialled);
            return new ClientEnd(link, to.EndPoint);
        }
    }

    private void Unbound(Listener listener)
    {
        lock (_lock)
        {
            _listeners.Remove(listener);
        }
    }

    private sealed class Listener(MemoryTransport owner, IPEndPoint endpoint) : IConnectionListener
    {
        private readonly Channel<ServerEnd> _backlog = Channel.CreateUnbounded<ServerEnd>(new UnboundedChannelOptions { SingleReader = true });

        public IPEndPoint EndPoint => endpoint;

        EndPoint IConnectionListener.EndPoint => endpoint;

        public bool Offer(ServerEnd connection) => _backlog.Writer.TryWrite(connection);

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            try
            {
                while (await _backlog.Reader.WaitToReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    if (_backlog.Reader.TryRead(out ServerEnd? connection))
                    {
                        return connection;
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }

            return null;
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            owner.Unbound(this);
            if (_backlog.Writer.TryComplete())
            {
                // dials that were never accepted are reset, as a closed listener's backlog is
                while (_backlog.Reader.TryRead(out ServerEnd? waiting))
                {
                    waiting.Abort(new ConnectionAbortedException("the listener stopped"));
                    _ = waiting.DisposeAsync();
                }
            }

            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync() => UnbindAsync();
    }

    /// <summary>The two pipes of one connection, and whether the server reset it.</summary>
    private sealed class MemoryLink(Pipe toServer, Pipe toClient)
    {
        public Pipe ToServer { get; } = toServer;

        public Pipe ToClient { get; } = toClient;

        public volatile bool Reset;
    }

    /// <summary>The server's end, as Kestrel runs a connection: its input is what the client wrote.</summary>
    private sealed class ServerEnd : ConnectionContext, IDuplexPipe
    {
        private readonly MemoryLink _link;
        private readonly CancellationTokenSource _closed = new();
        private int _ended;
        private int _told;

        public ServerEnd(MemoryLink link, string id, IPEndPoint local, IPEndPoint remote)
        {
            _link = link;
            ConnectionId = id;
            LocalEndPoint = local;
            RemoteEndPoint = remote;
            Transport = this;
            ConnectionClosed = _closed.Token;
        }

        public override string ConnectionId { get; set; }

        public override IFeatureCollection Features { get; } = new FeatureCollection();

        public override IDictionary<object, object?> Items { get; set; } = new Dictionary<object, object?>();

        public override IDuplexPipe Transport { get; set; }

        public override CancellationToken ConnectionClosed { get; set; }

        PipeReader IDuplexPipe.Input => _link.ToServer.Reader;

        PipeWriter IDuplexPipe.Output => _link.ToClient.Writer;

        /// <summary>A reset: both ends' reads and writes stop at once, and what is in the pipes is lost.</summary>
        public override void Abort(ConnectionAbortedException abortReason)
        {
            _link.Reset = true;
            _link.ToClient.Reader.CancelPendingRead();
            _link.ToServer.Writer.CancelPendingFlush();
            _link.ToServer.Reader.CancelPendingRead();
            _link.ToClient.Writer.CancelPendingFlush();
            Closed();
        }

        /// <summary>The connection's run has ended: what the server wrote still reaches the client, whose reads then end.</summary>
        public override ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 0)
            {
                _link.ToClient.Writer.Complete();
                _link.ToServer.Reader.Complete();
                Closed();
            }

            return ValueTask.CompletedTask;
        }

        private void Closed()
        {
            if (Interlocked.Exchange(ref _told, 1) == 0)
            {
                // off this thread: a handler on the token must not run inside the caller's lock
                ThreadPool.UnsafeQueueUserWorkItem(static cts => cts.Cancel(), _closed, preferLocal: false);
            }
        }
    }

    /// <summary>The client's end, dialled by the engine in place of a socket.</summary>
    private sealed class ClientEnd(MemoryLink link, EndPoint server) : ILink
    {
        private readonly Lock _writeLock = new();
        private volatile bool _closed;
        private int _reader; // 0 never opened, 1 reading, 2 done

        private MemoryLink Link => link;

        public bool Connected => !_closed && !link.Reset;

        public IPAddress? RemoteAddress => (server as IPEndPoint)?.Address;

        // A flush wakes the server's read through the thread pool, which costs the caller an allocation: every
        // frame goes through the engine's writer thread instead, so the pump's thread allocates nothing.
        public bool Writable() => false;

        public void Send(ReadOnlySpan<byte> bytes)
        {
            lock (_writeLock)
            {
                ObjectDisposedException.ThrowIf(_closed, this);
                if (link.Reset)
                {
                    throw new SocketException((int)SocketError.ConnectionReset);
                }

                PipeWriter writer = link.ToServer.Writer;
                writer.Write(bytes);
                ValueTask<FlushResult> flush = writer.FlushAsync();
                FlushResult flushed = flush.IsCompletedSuccessfully ? flush.Result : flush.AsTask().GetAwaiter().GetResult();
                ObjectDisposedException.ThrowIf(_closed, this);
                if (flushed.IsCanceled || flushed.IsCompleted || link.Reset)
                {
                    // the server reset the link or no longer reads it
                    throw new SocketException((int)SocketError.ConnectionReset);
                }
            }
        }

        public Stream OpenReader()
        {
            if (Interlocked.CompareExchange(ref _reader, 1, 0) != 0)
            {
                throw new InvalidOperationException("a link has one reader");
            }

            return new Reader(this);
        }

        public void Close()
        {
            _closed = true;
            PipeWriter writer = link.ToServer.Writer;
            writer.CancelPendingFlush();
            lock (_writeLock)
            {
                // the server reads what was written, then the end
                writer.Complete();
            }

            link.ToClient.Reader.CancelPendingRead();
            if (Interlocked.CompareExchange(ref _reader, 2, 0) == 0)
            {
                link.ToClient.Reader.Complete();
            }
        }

        private void ReaderDone()
        {
            if (Interlocked.Exchange(ref _reader, 2) == 1)
            {
                link.ToClient.Reader.Complete();
            }
        }

        /// <summary>The receiving side as the engine reads a socket's stream: blocking reads, 0 at the server's close.</summary>
        private sealed class Reader(ClientEnd end) : Stream
        {
            public override bool CanRead => true;

            public override bool CanSeek => false;

            public override bool CanWrite => false;

            public override long Length => throw new NotSupportedException();

            public override long Position
            {
                get => throw new NotSupportedException();
                set => throw new NotSupportedException();
            }

            public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

            public override int Read(Span<byte> buffer)
            {
                if (buffer.IsEmpty)
                {
                    return 0;
                }

                PipeReader pipe = end.Link.ToClient.Reader;
                while (true)
                {
                    ObjectDisposedException.ThrowIf(end._closed, this);
                    ValueTask<ReadResult> pending = pipe.ReadAsync();
                    ReadResult read = pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
                    ReadOnlySequence<byte> data = read.Buffer;
                    if (end.Link.Reset)
                    {
                        pipe.AdvanceTo(data.Start);
                        throw new IOException("the server reset the link", new SocketException((int)SocketError.ConnectionReset));
                    }

                    if (read.IsCanceled)
                    {
                        // woken by our own close: the check above ends the read
                        pipe.AdvanceTo(data.Start);
                        continue;
                    }

                    if (data.IsEmpty)
                    {
                        pipe.AdvanceTo(data.End);
                        if (read.IsCompleted)
                        {
                            return 0;
                        }

                        continue;
                    }

                    int n = (int)Math.Min(buffer.Length, data.Length);
                    data.Slice(0, n).CopyTo(buffer);
                    pipe.AdvanceTo(data.GetPosition(n));
                    return n;
                }
            }

            public override void Flush()
            {
            }

            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

            public override void SetLength(long value) => throw new NotSupportedException();

            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

            protected override void Dispose(bool disposing)
            {
                if (disposing)
                {
                    end.ReaderDone();
                }

                base.Dispose(disposing);
            }
        }
    }
}

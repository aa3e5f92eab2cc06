using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velmora.TestPeer.Content;

/// <summary>
/// The static content host on loopback: serves the files under a root folder by path, logs every
/// request and plays faults configured per path.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly string _root;
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, FaultSlot> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ContentRequest> _log = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;

    public ContentServer(string rootFolder, string address = "127.0.0.1", int port = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        ArgumentException.ThrowIfNullOrEmpty(address);
        _root = Path.GetFullPath(rootFolder);
        Address = address;
        Port = port;
    }

    public string Address { get; }

    /// <summary>The port served; after <see cref="Start"/> the one actually bound when 0 was asked.</summary>
    public int Port { get; private set; }

    public Uri BaseAddress => new($"http://{Address}:{Port}/");

    /// <summary>Every request answered so far, in order.</summary>
    public IReadOnlyList<ContentRequest> Requests => [.. _log];

    public void Start()
    {
        if (_loop is not null)
            throw new InvalidOperationException("The content server is running already.");
        if (Port == 0)
        {
            // HttpListener cannot bind port 0 itself: borrow a free port, then bind it.
            for (int attempt = 0; ; attempt++)
            {
                Port = FreePort(Address);
                try
                {
                    Bind();
                    break;
                }
                catch (HttpListenerException) when (attempt < 9)
                {
                    _listener.Prefixes.Clear();
                }
            }
        }
        else
        {
            Bind();
        }
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>Plays <paramref name="fault"/> on requests for <paramref name="path"/> (as in the URL, e.g. "/VelmoraRunway/81/Android").</summary>
    public void InjectFault(string path, ContentFault fault)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(fault);
        _faults[NormaliseKey(path)] = new FaultSlot(fault);
    }

    public void ClearFaults() => _faults.Clear();

    public void ClearLog() => _log.Clear();

    public void Dispose()
    {
        _stop.Cancel();
        if (_listener.IsListening)
            _listener.Stop();
        _listener.Close();
        try
        {
            _loop?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // the loop ends with the listener's own exception; nothing to keep
        }
        _stop.Dispose();
    }

    private void Bind()
    {
        _listener.Prefixes.Add($"http://{Address}:{Port}/");
        _listener.Start();
    }

    private static int FreePort(string address)
    {
        using var probe = new TcpListener(IPAddress.Parse(address), 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static string NormaliseKey(string path)
    {
        int query = path.IndexOfAny(['?', '#']);
        string bare = query >= 0 ? path[..query] : path;
        return bare.StartsWith('/') ? bare : "/" + bare;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(context));
        }
    }

    private async Task ServeAsync(HttpListenerContext context)
    {
        HttpListenerRequest request = context.Request;
        HttpListenerResponse response = context.Response;
        string rawPath = request.RawUrl ?? "/";
        int status = 200;
        long sent = 0;
        bool faulted = false;
        long started = Stopwatch.GetTimestamp();
        long answering = started;
        bool logged = false;
        // The entry goes in before the answer is finished, so a client that has its answer finds it logged.
        void Log()
        {
            if (logged) return;
            logged = true;
            _log.Enqueue(new ContentRequest(request.HttpMethod, rawPath, status, sent, faulted) { Received = started, Answering = answering });
        }
        try
        {
            ContentFault? fault = TakeFault(rawPath);
            faulted = fault is not null;
            if (fault is not null && fault.Delay > TimeSpan.Zero)
                await Task.Delay(fault.Delay, _stop.Token).ConfigureAwait(false);
            answering = Stopwatch.GetTimestamp();

            if (request.HttpMethod != "GET" && request.HttpMethod != "HEAD")
            {
                status = 405;
                Log();
                Finish(response, status);
                return;
            }
            if (fault is not null && fault.Status != 200)
            {
                status = fault.Status;
                Log();
                Finish(response, status);
                return;
            }
            string? file = ContentPath.Resolve(_root, rawPath);
            if (file is null)
            {
                status = 400;
                Log();
                Finish(response, status);
                return;
            }
            // Only regular files are content: opening a FIFO would wait for a writer for good.
            if (!File.Exists(file) || !RegularFile.Is(file))
            {
                status = 404;
                Log();
                Finish(response, status);
                return;
            }
            if (fault is { EmptyBody: true })
            {
                Log();
                Finish(response, 200);
                return;
            }
            byte[] body;
            try
            {
                body = await File.ReadAllBytesAsync(file, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                // a file that cannot be read is answered at once, never left hanging
                status = e is UnauthorizedAccessException ? 403 : 500;
                Log();
                Finish(response, status);
                return;
            }
            if (fault?.CorruptAt is int at && body.Length > 0)
                body[Math.Clamp(at, 0, body.Length - 1)] ^= 0x5A;
            response.StatusCode = 200;
            response.ContentType = "application/octet-stream";
            response.ContentLength64 = body.Length;
            if (request.HttpMethod == "HEAD")
            {
                Log();
                response.Close();
                return;
            }
            int count = fault?.TruncateAt is int cut ? Math.Clamp(cut, 0, body.Length) : body.Length;
            if (fault is not null && fault.TrickleEvery > TimeSpan.Zero)
            {
                for (; sent < count; sent++)
                {
                    await Task.Delay(fault.TrickleEvery, _stop.Token).ConfigureAwait(false);
                    await response.OutputStream.WriteAsync(body.AsMemory((int)sent, 1), _stop.Token).ConfigureAwait(false);
                    await response.OutputStream.FlushAsync(_stop.Token).ConfigureAwait(false);
                }
            }
            else
            {
                await response.OutputStream.WriteAsync(body.AsMemory(0, count), _stop.Token).ConfigureAwait(false);
            }
            sent = count;
            if (count < body.Length)
            {
                // Announced more than was sent: cut the connection so the client sees a short body.
                Log();
                response.Abort();
                return;
            }
            Log();
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException or UnauthorizedAccessException)
        {
            status = status == 200 ? 0 : status;
            try
            {
                response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
        finally
        {
            Log();
        }
    }

    private static void Finish(HttpListenerResponse response, int status)
    {
        response.StatusCode = status;
        response.ContentLength64 = 0;
        response.Close();
    }

    private ContentFault? TakeFault(string rawPath)
    {
        if (!_faults.TryGetValue(NormaliseKey(rawPath), out FaultSlot? slot))
            return null;
        return slot.Take();
    }

    private sealed class FaultSlot(ContentFault fault)
    {
        private int _used;

        public ContentFault? Take()
        {
            if (fault.Times is not int times)
                return fault;
            return Interlocked.Increment(ref _used) <= times ? fault : null;
        }
    }
}

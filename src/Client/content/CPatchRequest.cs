using System.Net;

namespace Velmora.Client;

/// <summary>
/// One HTTP GET of the patcher. The transfer runs on the thread pool and only writes its own fields; the
/// main thread polls <see cref="isDone"/>, <see cref="downloadProgress"/> and the result once per frame,
/// so nothing the game owns is touched off the main thread.
/// </summary>
public sealed class CPatchRequest : IDisposable
{
    /// <summary>The largest body the patcher keeps in memory; anything larger fails the attempt.</summary>
    public const long MaxBodyBytes = 256L * 1024 * 1024;

    // One client for the run: a connection pool shared by every attempt, like the platform's request stack.
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>How long the server may send nothing before the attempt ends: a stalled server never holds the patch.</summary>
    public static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The slowest a transfer may run, as bytes over <see cref="FloorWindow"/>: a server that trickles a byte now and
    /// then, never stalling for a whole <see cref="StallTimeout"/>, still cannot hold the patch for ever.
    /// </summary>
    public static long FloorRate { get; set; } = 1024;

    public static TimeSpan FloorWindow { get; set; } = TimeSpan.FromSeconds(30);

    private readonly CancellationTokenSource _cancel = new();
    private long _received;
    private long _expected = -1;
    private volatile bool _done;
    private volatile bool _aborted;
    private byte[]? _body;
    private int _status;
    private string _error = "";

    private CPatchRequest(string url) => this.url = url;

    /// <summary>A request that was never sent (the patcher's start value).</summary>
    public static CPatchRequest Empty { get; } = Ended();

    private static CPatchRequest Ended()
    {
        var request = new CPatchRequest("") { _done = true };
        request._cancel.Dispose();
        return request;
    }

    /// <summary>The address asked for.</summary>
    public string url { get; }

    /// <summary>The transfer has ended, well or not.</summary>
    public bool isDone => _done;

    /// <summary>Bytes received over bytes announced, 0 to 1; 0 while the length is unknown, 1 when done.</summary>
    public float downloadProgress
    {
        get
        {
            if (_done)
                return 1f;
            long expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp(Interlocked.Read(ref _received) / (float)expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>Bytes of the body received so far.</summary>
    public long downloadedBytes => Interlocked.Read(ref _received);

    /// <summary>The HTTP status of the answer; 0 when no answer came.</summary>
    public int responseCode => _done ? _status : 0;

    /// <summary>The answer carried an HTTP error status (400 and above).</summary>
    public bool isHttpError => _done && _status >= 400;

    /// <summary>Why the request failed; "" while it has not or when it succeeded.</summary>
    public string error => _done ? _error : "";

    /// <summary>The whole body once done and successful; null otherwise.</summary>
    public byte[]? data => _done ? _body : null;

    /// <summary>Starts a GET of <paramref name="url"/>; the transfer goes on by itself.</summary>
    public static CPatchRequest Get(string url)
    {
        var request = new CPatchRequest(url);
        _ = Task.Run(request.RunAsync);
        return request;
    }

    /// <summary>Stops the transfer; a stopped request ends as failed.</summary>
    public void Abort()
    {
        if (_done)
            return;
        _aborted = true;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // the transfer ended meanwhile
        }
    }

    /// <summary>Stops the transfer; the transfer itself releases what it holds when it ends.</summary>
    public void Dispose() => Abort();

    private async Task RunAsync()
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, url);
            _cancel.CancelAfter(StallTimeout);
            using HttpResponseMessage response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            _status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                _error = $"HTTP/1.1 {_status} {response.ReasonPhrase}".TrimEnd();
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            if (length > MaxBodyBytes)
            {
                _error = $"the file is larger than {MaxBodyBytes} bytes";
                return;
            }
            Interlocked.Exchange(ref _expected, length ?? -1);
            await using Stream stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream(length is long l ? (int)l : 1 << 16);
            byte[] chunk = new byte[1 << 16];
            int n;
            long windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
            long windowBytes = 0;
            while (true)
            {
                // the stall timer starts again with every chunk that arrives
                _cancel.CancelAfter(StallTimeout);
                n = await stream.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false);
                if (n == 0)
                    break;
                if (buffer.Length + n > MaxBodyBytes)
                {
                    _error = $"the file is larger than {MaxBodyBytes} bytes";
                    return;
                }
                buffer.Write(chunk, 0, n);
                Interlocked.Add(ref _received, n);
                windowBytes += n;
                TimeSpan spent = System.Diagnostics.Stopwatch.GetElapsedTime(windowStart);
                if (spent >= FloorWindow)
                {
                    if (windowBytes < FloorRate * spent.TotalSeconds)
                    {
                        _error = $"the server sent {windowBytes} bytes in {spent.TotalSeconds:0} s, below {FloorRate} bytes a second";
                        return;
                    }
                    windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
                    windowBytes = 0;
                }
            }
            if (length is long announced && buffer.Length != announced)
            {
                _error = $"the body ended after {buffer.Length} of {announced} bytes";
                return;
            }
            _body = buffer.ToArray();
        }
        catch (OperationCanceledException)
        {
            _error = _aborted ? "the request was stopped" : $"the server sent nothing for {StallTimeout.TotalSeconds:0} s";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            _error = e.Message;
        }
        finally
        {
            _done = true;
            _cancel.Dispose();
        }
    }
}

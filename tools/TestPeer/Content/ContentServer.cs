using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Velmora.TestPeer.Content;

/// <summary>
/// The static content host on loopback, on Kestrel: serves the files under a root folder by path with the
/// framework's static files (streamed, with ranges and validators), logs every request and plays faults
/// configured per path. Names that could leave the folder, special files and unreadable files are refused
/// before a file is opened for the answer.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private const string OctetStream = "application/octet-stream";

    /// <summary>Connections the content server holds at once (fewer where the process has few file handles).</summary>
    public int MaxConnections { get; init; } = 1024;

    private readonly string _root;
    private readonly ConcurrentDictionary<string, FaultSlot> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ContentRequest> _log = new();
    private readonly CancellationTokenSource _stop = new();
    private WebApplication? _app;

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
        if (_app is not null)
            throw new InvalidOperationException("The content server is running already.");
        if (!IPAddress.TryParse(Address, out IPAddress? ip))
            throw new FormatException($"the content server's address \"{Address}\" is not an IP address");

        // the app's own folder as its content root: no settings file of the served folder is ever read
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // the host must not take over the process's signals: a stop signal ends the peer as it always did
        builder.Services.AddSingleton<IHostLifetime, NoLifetime>();
        // A quarter of the process's file handles at most, the game's listeners hold half. The limit is kept as the
        // game's listeners keep theirs, by not accepting: the rest wait in the system's backlog, holding no handle.
        int limit = FileLimit.Connections(MaxConnections, 4);
        var slots = new SemaphoreSlim(limit, limit);
        builder.Services.AddSingleton<IConnectionListenerFactory>(new SurvivingListenerFactory(
            new SocketTransportFactory(Options.Create(new SocketTransportOptions()), NullLoggerFactory.Instance),
            slots,
            (_, text) => Console.Error.WriteLine($"TestPeer content: {text}")));
        ListenOptions? listen = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(ip, Port, l =>
            {
                listen = l;
                l.Use(next => async connection =>
                {
                    try
                    {
                        await next(connection).ConfigureAwait(false);
                    }
                    finally
                    {
                        slots.Release();
                    }
                });
            });
        });
        WebApplication app = builder.Build();
        app.Use(ServeAsync);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(_root, ExclusionFilters.None),
            // every file is content of one type, whatever its name
            ContentTypeProvider = new FileExtensionContentTypeProvider(new Dictionary<string, string>()),
            ServeUnknownFileTypes = true,
            DefaultContentType = OctetStream,
        });
        app.Run(context =>
        {
            context.Response.StatusCode = 404;
            return Task.CompletedTask;
        });
        try
        {
            app.StartAsync(_stop.Token).GetAwaiter().GetResult();
        }
        catch
        {
            ((IDisposable)app).Dispose();
            throw;
        }

        _app = app;
        Port = ((IPEndPoint)listen!.EndPoint).Port;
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
        if (_app is not null)
        {
            using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                _app.StopAsync(stopping.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
            }

            _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        _stop.Dispose();
    }

    private static string NormaliseKey(string path)
    {
        int query = path.IndexOfAny(['?', '#']);
        string bare = query >= 0 ? path[..query] : path;
        return bare.StartsWith('/') ? bare : "/" + bare;
    }

    // Refusals, faults and the log; a plain answer goes on to the static files with the path checked here.
    private async Task ServeAsync(HttpContext context, RequestDelegate next)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        string rawPath = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "/";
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
            _log.Enqueue(new ContentRequest(request.Method, rawPath, status, sent, faulted) { Received = started, Answering = answering });
        }

        using var aborted = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, context.RequestAborted);
        CancellationToken token = aborted.Token;
        try
        {
            ContentFault? fault = TakeFault(rawPath);
            faulted = fault is not null;
            if (fault is not null && fault.Delay > TimeSpan.Zero)
                await Task.Delay(fault.Delay, token).ConfigureAwait(false);
            answering = Stopwatch.GetTimestamp();

            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                Finish(status = 405);
                return;
            }
            if (fault is not null && fault.Status != 200)
            {
                Finish(status = fault.Status);
                return;
            }
            string? file = ContentPath.Resolve(_root, rawPath);
            if (file is null)
            {
                Finish(status = 400);
                return;
            }
            // Only regular files are content: opening a FIFO would wait for a writer for good.
            if (!File.Exists(file) || !RegularFile.Is(file))
            {
                Finish(status = 404);
                return;
            }
            long length;
            try
            {
                // a file that cannot be read is answered at once, never left hanging
                using var probe = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
                length = probe.Length;
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                Finish(status = e is UnauthorizedAccessException ? 403 : 500);
                return;
            }
            if (fault is { EmptyBody: true })
            {
                Finish(200);
                return;
            }
            if (fault is { CorruptAt: not null } or { TruncateAt: not null } || fault?.TrickleEvery > TimeSpan.Zero)
            {
                await SendFaultedAsync(file, length, fault!, token).ConfigureAwait(false);
                return;
            }

            // the framework answers from here: ranges, validators and the file streamed as it is read
            response.OnStarting(() =>
            {
                status = response.StatusCode;
                sent = HttpMethods.IsHead(request.Method) ? 0 : response.ContentLength ?? 0;
                Log();
                return Task.CompletedTask;
            });
            request.Path = new PathString("/" + Path.GetRelativePath(_root, file).Replace(Path.DirectorySeparatorChar, '/'));
            await next(context).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or UnauthorizedAccessException or Microsoft.AspNetCore.Connections.ConnectionResetException)
        {
            status = status == 200 ? 0 : status;
            context.Abort();
        }
        finally
        {
            Log();
        }

        void Finish(int code)
        {
            status = code;
            Log();
            response.StatusCode = code;
            response.ContentLength = 0;
        }

        // The file's whole length announced, then what the fault says: a byte changed, a cut, or a trickle.
        async Task SendFaultedAsync(string file, long length, ContentFault fault, CancellationToken ct)
        {
            response.StatusCode = 200;
            response.ContentType = OctetStream;
            response.ContentLength = length;
            if (HttpMethods.IsHead(request.Method))
            {
                Log();
                return;
            }
            long count = fault.TruncateAt is int cut ? Math.Clamp(cut, 0, length) : length;
            long corrupt = fault.CorruptAt is int at && length > 0 ? Math.Clamp(at, 0, length - 1) : -1;
            int chunk = fault.TrickleEvery > TimeSpan.Zero ? 1 : 64 * 1024;
            var buffer = new byte[chunk];
            await using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, useAsync: true);
            long position = 0;
            bool announced = false;
            while (position < count)
            {
                int n = await input.ReadAsync(buffer.AsMemory(0, (int)Math.Min(chunk, count - position)), ct).ConfigureAwait(false);
                if (n == 0)
                    break;
                if (corrupt >= position && corrupt < position + n)
                    buffer[corrupt - position] ^= 0x5A;
                if (fault.TrickleEvery > TimeSpan.Zero)
                    await Task.Delay(fault.TrickleEvery, ct).ConfigureAwait(false);
                if (!announced)
                {
                    // logged with what will have been sent once the body is out
                    sent = count;
                    Log();
                    announced = true;
                }
                await response.Body.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                if (fault.TrickleEvery > TimeSpan.Zero)
                    await response.Body.FlushAsync(ct).ConfigureAwait(false);
                position += n;
            }
            sent = position;
            Log();
            if (position < length)
            {
                // Announced more than was sent: cut the connection so the client sees a short body.
                await response.Body.FlushAsync(ct).ConfigureAwait(false);
                context.Abort();
            }
        }
    }

    private sealed class NoLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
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

using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Velmora.TestPeer.Game;

/// <summary>
/// The login and channel listeners on Kestrel's connection handlers: a connection limit, bounded pipes
/// on each connection, and accepting that goes on after an accept fails.
/// </summary>
internal sealed class PeerListeners : IDisposable
{
    private readonly KestrelServer _kestrel;
    private readonly ServiceProvider _services;

    private PeerListeners(KestrelServer kestrel, ServiceProvider services, int login, int channel)
    {
        _kestrel = kestrel;
        _services = services;
        LoginPort = login;
        ChannelPort = channel;
    }

    /// <summary>Bytes a connection's writes may run ahead of what the client has taken.</summary>
    internal const int SendBufferBound = 64 * 1024;

    public int LoginPort { get; }

    public int ChannelPort { get; }

    /// <param name="memory">Listeners in memory instead of sockets, for clients in the same process; null for sockets.</param>
    public static PeerListeners Start(PeerServer server, PeerSettings settings, MemoryTransport? memory = null)
    {
        ServiceProvider services = new ServiceCollection().BuildServiceProvider();
        var options = new KestrelServerOptions { ApplicationServices = services, AddServerHeader = false };
        // The limit is kept by not accepting (below): a connection accepted only to be closed again still takes a
        // file handle for a while, and a storm of them is what runs a process out of handles.
        ListenOptions? login = null, channel = null;
        options.Listen(IPAddress.Parse(settings.LoginAddress), settings.LoginPort, l =>
        {
            login = l;
            l.Run(c => server.RunSessionAsync(c, PeerListener.Login));
        });
        options.Listen(IPAddress.Parse(settings.ChannelAddress), settings.ChannelPort, l =>
        {
            channel = l;
            l.Run(c => server.RunSessionAsync(c, PeerListener.Channel));
        });

        // the pipes' limits are the receive and send bounds the transport holds per connection
        var transport = new SocketTransportOptions
        {
            NoDelay = true,
            MaxReadBufferSize = settings.ReceiveBound,
            MaxWriteBufferSize = SendBufferBound,

            // the session code on the connection never blocks (it frames and posts), so it runs where the socket's work does
            UnsafePreferInlineScheduling = true,
        };
        var factory = new SurvivingListenerFactory(
            memory ?? (IConnectionListenerFactory)new SocketTransportFactory(Options.Create(transport), NullLoggerFactory.Instance),
            server.Slots,
            (endpoint, text) => server.OnListenerError(server.ListenerAt(endpoint), text));
        var kestrel = new KestrelServer(Options.Create(options), factory, NullLoggerFactory.Instance);
        try
        {
            kestrel.StartAsync(new NoHttp(), CancellationToken.None).GetAwaiter().GetResult();
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            kestrel.Dispose();
            services.Dispose();
            throw new SocketException((int)SocketError.AddressAlreadyInUse, e.Message);
        }
        catch
        {
            kestrel.Dispose();
            services.Dispose();
            throw;
        }

        return new PeerListeners(kestrel, services, ((IPEndPoint)login!.EndPoint).Port, ((IPEndPoint)channel!.EndPoint).Port);
    }

    public void Dispose()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            _kestrel.StopAsync(stop.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }

        _kestrel.Dispose();
        _services.Dispose();
    }

    // The listeners speak the engine's own protocol; no HTTP request ever reaches this.
    private sealed class NoHttp : IHttpApplication<IFeatureCollection>
    {
        public IFeatureCollection CreateContext(IFeatureCollection contextFeatures) => contextFeatures;

        public void DisposeContext(IFeatureCollection context, Exception? exception)
        {
        }

        public Task ProcessRequestAsync(IFeatureCollection context) => Task.CompletedTask;
    }
}

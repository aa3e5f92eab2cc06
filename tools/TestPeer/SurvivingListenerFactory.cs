using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;

namespace Velmora.TestPeer;

/// <summary>
/// Binds listeners that accept only while a connection slot is free (the others wait in the system's backlog)
/// and whose accepting survives a failed accept (no file handles left, say): reported, a pause, then on.
/// </summary>
internal sealed class SurvivingListenerFactory(IConnectionListenerFactory inner, SemaphoreSlim slots, Action<EndPoint, string> report) : IConnectionListenerFactory
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new SurvivingListener(await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), slots, report);

    private sealed class SurvivingListener(IConnectionListener inner, SemaphoreSlim slots, Action<EndPoint, string> report) : IConnectionListener
    {
        private readonly CancellationTokenSource _unbound = new();
        private long? _reportedAt;

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                try
                {
                    ConnectionContext? accepted = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
                    if (accepted is null)
                    {
                        return null;
                    }

                    // the next is accepted only once this one has a slot: the rest wait in the system's backlog,
                    // holding none of the process's handles (whoever runs the connection gives the slot back when it ends)
                    try
                    {
                        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token);
                        await slots.WaitAsync(either.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        await accepted.DisposeAsync().ConfigureAwait(false);
                        return null;
                    }

                    return accepted;
                }
                catch (OperationCanceledException)
                {
                    return null;
                }
                catch (Exception e) when (e is SocketException or IOException && !cancellationToken.IsCancellationRequested)
                {
                    long now = Environment.TickCount64;
                    // the first failure is told at once, later ones once a second
                    if (_reportedAt is not long at || now - at >= 1000)
                    {
                        _reportedAt = now;
                        report(EndPoint, $"accept failed, accepting goes on: {e.Message}");
                    }
                }

                try
                {
                    await Task.Delay(50, cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return null;
                }
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            _unbound.Cancel();
            return inner.UnbindAsync(cancellationToken);
        }

        public ValueTask DisposeAsync()
        {
            _unbound.Cancel();
            _unbound.Dispose();
            return inner.DisposeAsync();
        }
    }
}

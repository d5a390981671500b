using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;

namespace Brainrow.CloudServer.Setup;

/// <summary>
/// Stops taking connections off the listen queue while the limit is held. Kestrel's own connection limit accepts
/// each connection before it turns it away, so a burst of them still takes a descriptor each and can exhaust the
/// process; waiting here leaves the surplus with the kernel, which refuses what its queue cannot hold.
/// </summary>
public sealed class ConnectionGate(IOptions<SocketTransportOptions> options, ILoggerFactory loggers, ServerSettings settings) : IConnectionListenerFactory
{
    private readonly SocketTransportFactory sockets = new(options, loggers);
    // One count for every address the server listens on: the descriptors are the process's.
    private readonly SemaphoreSlim slots = new(settings.MaxConnections, settings.MaxConnections);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await sockets.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), slots);

    private sealed class Listener(IConnectionListener inner, SemaphoreSlim slots) : IConnectionListener
    {

        public EndPoint EndPoint => inner.EndPoint;

        private readonly CancellationTokenSource unbinding = new();

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using (var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, unbinding.Token))
            {
                try
                {
                    await slots.WaitAsync(either.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (unbinding.IsCancellationRequested)
                {
                    // Stopping: no more connections, whether or not a slot was free.
                    return null;
                }
            }
            ConnectionContext? connection;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
            }
            catch
            {
                slots.Release();
                throw;
            }
            if (connection is null)
            {
                slots.Release();
                return null;
            }
            int released = 0;
            connection.ConnectionClosed.Register(() =>
            {
                if (Interlocked.Exchange(ref released, 1) == 0) slots.Release();
            });
            return connection;
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            unbinding.Cancel();
            return inner.UnbindAsync(cancellationToken);
        }

        // The semaphore stays undisposed: connections still closing release their slot into it.
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}

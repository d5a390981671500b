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

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await sockets.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), settings.MaxConnections);

    private sealed class Listener(IConnectionListener inner, int limit) : IConnectionListener
    {
        private readonly SemaphoreSlim slots = new(limit, limit);

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            await slots.WaitAsync(cancellationToken).ConfigureAwait(false);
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

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        // The semaphore stays undisposed: connections still closing release their slot into it.
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}

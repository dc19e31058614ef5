using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;

namespace Brimble.Collector.Hosting;

/// <summary>
/// Kestrel's socket transport, accepting no more connections than <paramref name="slots"/> at a
/// time: the next one waits in the kernel's queue (where it takes no file of ours) until one
/// closes. Kestrel's own connection cap accepts first and closes after, so a flood of
/// connections could still take every file the process may open; then the runtime itself fails
/// ("Out of memory.") when it next needs one.
/// </summary>
public sealed class GatedListenerFactory(IOptions<SocketTransportOptions> options, ILoggerFactory loggers, int slots) : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    private readonly SocketTransportFactory inner = new(options, loggers);
    private readonly SemaphoreSlim free = new(slots, slots);

    public bool CanBind(EndPoint endpoint) => inner.CanBind(endpoint);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancel = default) =>
        new Gated(await inner.BindAsync(endpoint, cancel), free);

    private sealed class Gated(IConnectionListener listener, SemaphoreSlim free) : IConnectionListener
    {
        public EndPoint EndPoint => listener.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancel = default)
        {
            await free.WaitAsync(cancel);
            ConnectionContext? connection;
            try
            {
                connection = await listener.AcceptAsync(cancel);
            }
            catch
            {
                free.Release();
                throw;
            }
            if (connection is null)
            {
                free.Release();
                return null;
            }
            int released = 0;
            connection.ConnectionClosed.Register(() =>
            {
                if (Interlocked.Exchange(ref released, 1) == 0) free.Release();
            });
            return connection;
        }

        public ValueTask UnbindAsync(CancellationToken cancel = default) => listener.UnbindAsync(cancel);

        public ValueTask DisposeAsync() => listener.DisposeAsync();
    }
}

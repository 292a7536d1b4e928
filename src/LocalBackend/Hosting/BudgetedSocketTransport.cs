using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// Kestrel's transport for the back end: plain TCP sockets, as Kestrel's own, accepted by a
/// <see cref="BudgetedSocketListener"/> against the server's <see cref="IdleConnections"/>, with the backlog,
/// no-delay and buffer settings of Kestrel's socket options.
/// </summary>
internal sealed class BudgetedSocketTransport(IdleConnections budget, SocketTransportOptions transport, IMemoryPoolFactory<byte> pools,
    ILoggerFactory loggers) : IConnectionListenerFactory
{
    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint ip) throw new NotSupportedException("The back end listens on TCP only.");
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(ip);
            // Connections wait in the kernel's backlog before they are taken; they hold no descriptor of ours there.
            socket.Listen(transport.Backlog);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            throw new AddressInUseException(e.Message, e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var log = loggers.CreateLogger("TenvoraZuvo.LocalBackend.Http");
        var options = new SocketConnectionFactoryOptions
        {
            IOQueueCount = transport.IOQueueCount,
            WaitForDataBeforeAllocatingBuffer = transport.WaitForDataBeforeAllocatingBuffer,
            MaxReadBufferSize = transport.MaxReadBufferSize,
            MaxWriteBufferSize = transport.MaxWriteBufferSize,
            UnsafePreferInlineScheduling = transport.UnsafePreferInlineScheduling,
        };
        var contexts = new SocketConnectionContextFactory(options, log);
        return ValueTask.FromResult<IConnectionListener>(new BudgetedSocketListener(socket, budget, contexts, log,
            new ServerPool(pools.Create(new MemoryPoolOptions { Owner = "TenvoraZuvo.LocalBackend.Http" }))) { NoDelay = transport.NoDelay });
    }

    /// <summary>
    /// The buffers the HTTP server writes its responses into, taken from Kestrel's own pool (its blocks, of the size
    /// its writers expect) rather than the general pool a socket connection made on its own carries.
    /// </summary>
    internal sealed class ServerPool(MemoryPool<byte> pool) : IMemoryPoolFeature, IDisposable
    {
        public MemoryPool<byte> MemoryPool => pool;

        public void Dispose() => pool.Dispose();
    }
}

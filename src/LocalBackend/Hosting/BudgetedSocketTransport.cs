using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// Kestrel's transport for the back end: plain TCP sockets, as Kestrel's own, accepted by a
/// <see cref="BudgetedSocketListener"/> against the server's <see cref="IdleConnections"/>, with the backlog,
/// no-delay, queue and buffer settings of Kestrel's socket options. Each listener's connections take their buffers
/// from one pool of Kestrel's pool factory (see <see cref="SocketConnections"/>).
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
        var connections = new SocketConnections(pools.Create(new MemoryPoolOptions { Owner = "TenvoraZuvo.LocalBackend.Http" }), transport, log);
        return ValueTask.FromResult<IConnectionListener>(new BudgetedSocketListener(socket, budget, connections, log) { NoDelay = transport.NoDelay });
    }
}

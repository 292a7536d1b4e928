using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// Kestrel's transport for the back end: plain TCP sockets, as Kestrel's own, accepted by a
/// <see cref="BudgetedSocketListener"/> against the server's <see cref="IdleConnections"/>.
/// </summary>
internal sealed class BudgetedSocketTransport(IdleConnections budget, ILoggerFactory loggers) : IConnectionListenerFactory
{
    // Connections a listener lets wait in the kernel before it takes them; they hold no descriptor of ours there.
    private const int Backlog = 512;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint ip) throw new NotSupportedException("The back end listens on TCP only.");
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(ip);
            socket.Listen(Backlog);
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
        var contexts = new SocketConnectionContextFactory(new SocketConnectionFactoryOptions(), log);
        return ValueTask.FromResult<IConnectionListener>(new BudgetedSocketListener(socket, budget, contexts, log));
    }
}

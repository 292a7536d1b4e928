using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;

namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// The HTTP server's TCP listener. Each accepted socket first gets its place in the <see cref="IdleConnections"/>
/// budget (the longest-idle connection closed for it, or the newcomer closed when every place serves a request), so
/// the server never holds more connections than the process's descriptors allow. Sockets come from the shared
/// <see cref="SocketAcceptor"/>, which backs off after a failed accept.
/// </summary>
internal sealed class BudgetedSocketListener : IConnectionListener
{
    private readonly Socket _socket;
    private readonly IdleConnections _budget;
    private readonly SocketConnections _connections;
    private readonly SocketAcceptor _acceptor;
    private readonly CancellationTokenSource _unbound = new();

    internal BudgetedSocketListener(Socket socket, IdleConnections budget, SocketConnections connections, ILogger log,
        Func<TimeSpan, CancellationToken, Task>? delay = null, Func<CancellationToken, ValueTask<Socket>>? accept = null)
    {
        _socket = socket;
        _budget = budget;
        _connections = connections;
        _acceptor = new SocketAcceptor(accept ?? (token => socket.AcceptAsync(token)), "HTTP server", log, delay);
    }

    public EndPoint EndPoint => _socket.LocalEndPoint!;

    /// <summary>Whether accepted sockets send small writes at once (Kestrel's socket option, on by default).</summary>
    public bool NoDelay { get; init; } = true;

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        using var stopping = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token);
        while (true)
        {
            if (await _acceptor.NextAsync(stopping.Token).ConfigureAwait(false) is not { } client) return null;
            if (_budget.TryReserve(client) is not { } place)
            {
                client.Dispose();
                continue;
            }
            try
            {
                client.NoDelay = NoDelay;
                var connection = _connections.Create(client);
                IdleConnections.Attach(place, connection);
                return connection;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The peer left before the connection was set up, or gave its place away meanwhile.
                client.Dispose();
                _budget.Unreserve(place);
            }
        }
    }

    public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
    {
        _unbound.Cancel();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        _unbound.Cancel();
        _socket.Dispose();
        _connections.Dispose();
        return ValueTask.CompletedTask;
    }
}

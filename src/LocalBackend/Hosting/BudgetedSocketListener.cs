using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// The HTTP server's TCP listener. Each accepted socket first gets its place in the <see cref="IdleConnections"/>
/// budget (the longest-idle connection closed for it, or the newcomer closed when every place serves a request), so
/// the server never holds more connections than the process's descriptors allow. An accept that fails is tried again
/// after an <see cref="AcceptBackOff"/> wait; nothing but the listener's own end stops it.
/// </summary>
internal sealed partial class BudgetedSocketListener : IConnectionListener
{
    private readonly Socket _socket;
    private readonly IdleConnections _budget;
    private readonly SocketConnectionContextFactory _contexts;
    private readonly ILogger _log;
    private readonly Func<TimeSpan, CancellationToken, Task> _delay;
    private readonly Func<CancellationToken, ValueTask<Socket>> _accept;
    private readonly CancellationTokenSource _unbound = new();
    private AcceptBackOff _backOff;

    internal BudgetedSocketListener(Socket socket, IdleConnections budget, SocketConnectionContextFactory contexts, ILogger log,
        Func<TimeSpan, CancellationToken, Task>? delay = null, Func<CancellationToken, ValueTask<Socket>>? accept = null)
    {
        _socket = socket;
        _budget = budget;
        _contexts = contexts;
        _log = log;
        // The wait is for descriptors to come free, which happens in real time whatever the back end's clock says.
        _delay = delay ?? ((wait, token) => Task.Delay(wait, TimeProvider.System, token));
        _accept = accept ?? (token => socket.AcceptAsync(token));
    }

    public EndPoint EndPoint => _socket.LocalEndPoint!;

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        using var stopping = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token);
        while (true)
        {
            Socket client;
            try
            {
                client = await _accept(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return null;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.OperationAborted or SocketError.Interrupted && stopping.IsCancellationRequested)
            {
                return null;
            }
            catch (SocketException e)
            {
                // A connection reset in the backlog, or the process out of descriptors: wait, then go on.
                var wait = _backOff.Failed();
                LogAcceptFailed(_log, e.SocketErrorCode, (int)wait.TotalMilliseconds);
                try
                {
                    await _delay(wait, stopping.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return null;
                }
                continue;
            }
            _backOff.Succeeded();
            if (_budget.TryReserve(client) is not { } place)
            {
                client.Dispose();
                continue;
            }
            try
            {
                client.NoDelay = true;
                var connection = _contexts.Create(client);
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
        _contexts.Dispose();
        return ValueTask.CompletedTask;
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "HTTP server could not take a connection: {Error}; trying again in {Milliseconds} ms")]
    private static partial void LogAcceptFailed(ILogger log, SocketError error, int milliseconds);
}

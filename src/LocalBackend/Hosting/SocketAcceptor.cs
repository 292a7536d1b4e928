using System.Net.Sockets;

namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// The accept loop of a listening socket, shared by the HTTP server and the chat broker: an accept that fails (a
/// connection reset in the backlog, the process out of descriptors or buffers) is tried again after an
/// <see cref="AcceptBackOff"/> wait, which starts again at its first step after each success; nothing but the
/// listener's own end stops it.
/// </summary>
internal sealed partial class SocketAcceptor(Func<CancellationToken, ValueTask<Socket>> accept, string server, ILogger log,
    Func<TimeSpan, CancellationToken, Task>? delay = null)
{
    // The wait is for descriptors to come free, which happens in real time whatever the back end's clock says.
    private readonly Func<TimeSpan, CancellationToken, Task> _delay = delay ?? ((wait, token) => Task.Delay(wait, TimeProvider.System, token));
    private AcceptBackOff _backOff;

    /// <summary>The next accepted socket; null once the listener has stopped.</summary>
    public async Task<Socket?> NextAsync(CancellationToken stopping)
    {
        while (true)
        {
            try
            {
                var client = await accept(stopping).ConfigureAwait(false);
                _backOff.Succeeded();
                return client;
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
                var wait = _backOff.Failed();
                LogAcceptFailed(log, server, e.SocketErrorCode, (int)wait.TotalMilliseconds);
                try
                {
                    await _delay(wait, stopping).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return null;
                }
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Server} could not take a connection: {Error}; trying again in {Milliseconds} ms")]
    private static partial void LogAcceptFailed(ILogger log, string server, SocketError error, int milliseconds);
}

using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Channel;

/// <summary>
/// <c>GET /channel</c> upgraded to a WebSocket, opened with the bearer id token in the Authorization header
/// (never in the URL, which would reach logs).
/// </summary>
public static class ChannelRoutes
{
    public static void Map(IEndpointRouteBuilder routes) => routes.Map(WireRoutes.Channel, Accept);

    private static async Task Accept(HttpContext context, BackendRuntime runtime, IPushBinder pushHub, ILoggerFactory loggers, IHostApplicationLifetime lifetime,
        Hosting.IdleConnections connections)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        string? userId = CallerIdentity.FromRequest(context.Request, runtime.Tokens, out long expiresAt);
        if (userId is null)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        if (!runtime.Channels.TryOpen(userId, runtime.Settings.MaxChannelsPerUser))
        {
            await RefuseAsync(socket);
            return;
        }
        // The channel holds its place as the user's share: a full budget takes a newcomer's place from the account
        // holding the most channels.
        connections.OwnedBy(context, userId);
        try
        {
            var connection = new ChannelConnection(socket, userId, runtime, pushHub, loggers.CreateLogger("TenvoraZuvo.LocalBackend.Channel"));
            using var stopping = CancellationTokenSource.CreateLinkedTokenSource(lifetime.ApplicationStopping, context.RequestAborted);
            await connection.RunAsync(expiresAt, stopping.Token);
        }
        finally
        {
            runtime.Channels.Close(userId);
        }
    }

    // One channel more than the user may hold: the close frame says why, then the socket goes.
    private static async Task RefuseAsync(System.Net.WebSockets.WebSocket socket)
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await socket.CloseOutputAsync((System.Net.WebSockets.WebSocketCloseStatus)ChannelCloseCodes.TooManyChannels,
                "Too many channels open for this user.", timeout.Token);
            var buffer = new byte[256];
            while (socket.State == System.Net.WebSockets.WebSocketState.CloseSent)
                if ((await socket.ReceiveAsync(buffer, timeout.Token)).MessageType == System.Net.WebSockets.WebSocketMessageType.Close) break;
        }
        catch (Exception e) when (e is OperationCanceledException or System.Net.WebSockets.WebSocketException or IOException)
        {
        }
        socket.Abort();
    }
}

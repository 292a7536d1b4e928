using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Push;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Channel;

/// <summary>
/// <c>GET /channel</c> upgraded to a WebSocket, opened with the bearer id token in the Authorization header
/// (never in the URL, which would reach logs).
/// </summary>
public static class ChannelRoutes
{
    public static void Map(IEndpointRouteBuilder routes) => routes.Map(WireRoutes.Channel, Accept);

    private static async Task Accept(HttpContext context, BackendRuntime runtime, PushHub pushHub, ILoggerFactory loggers, IHostApplicationLifetime lifetime)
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
        var connection = new ChannelConnection(socket, userId, runtime, pushHub, loggers.CreateLogger("TenvoraZuvo.LocalBackend.Channel"));
        using var stopping = CancellationTokenSource.CreateLinkedTokenSource(lifetime.ApplicationStopping, context.RequestAborted);
        await connection.RunAsync(expiresAt, stopping.Token);
    }
}

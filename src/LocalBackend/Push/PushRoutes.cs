using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Dev;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.SignIn;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Push;

/// <summary>
/// Push messaging: <c>POST /push/register</c> issues the caller's push token (or confirms the one the installation holds);
/// the client then binds its event channel to that token and receives the messages of the topics the token is
/// subscribed to. The development route <c>POST /dev/push</c> sends one message to a topic.
/// </summary>
public static class PushRoutes
{
    private const int MaxTextLength = 4096;
    private const int MaxDataEntries = 32;

    public static void Map(IEndpointRouteBuilder routes) => routes.MapPost(WireRoutes.PushRegister, Register).RequireIdToken();

    /// <summary>The development route; mapped only when the settings enable development routes.</summary>
    public static void MapDev(IEndpointRouteBuilder routes) => routes.MapPost(WireRoutes.DevPush, Send).RequireDevKey();

    private static async Task<IResult> Register(HttpContext context, BackendRuntime runtime)
    {
        var request = await AuthRoutes.ReadAsync<PushTokenRecord>(context, runtime);
        if (request is null) return WireResults.Error(BackendErrorCode.InvalidArgument, "Malformed push registration.");
        var token = PushTokenStore.Register(runtime.Database, context.CallerId(), request.Token, runtime.Clock.GetUtcNow().ToUnixTimeSeconds());
        return Results.Json(new PushTokenRecord(token), AuthWire.JsonOptions);
    }

    private static async Task<IResult> Send(HttpContext context, BackendRuntime runtime, PushHub hub)
    {
        var request = await AuthRoutes.ReadAsync<DevPushRequest>(context, runtime);
        if (request is null) return WireResults.Error(BackendErrorCode.InvalidArgument, "Malformed push message.");
        if (!PushWire.IsValidTopic(request.Topic)) return WireResults.Error(BackendErrorCode.InvalidArgument, "Not a valid topic name.");
        if (request.Title?.Length > MaxTextLength || request.Body?.Length > MaxTextLength
            || request.Data?.Count > MaxDataEntries || request.Data?.Any(e => e.Key.Length > 256 || e.Value is null || e.Value.Length > MaxTextLength) == true)
            return WireResults.Error(BackendErrorCode.InvalidArgument, "The message is too large.");
        int delivered = hub.Send(request.Topic!, request.Title, request.Body, request.Data);
        return Results.Json(new DevPushReply(delivered), AuthWire.JsonOptions);
    }
}

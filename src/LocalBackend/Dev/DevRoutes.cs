using System.Text.Json;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Dev;

/// <summary>
/// Development routes, mapped only when the settings enable them and answered only with the development key:
/// create a test user and get a custom token for it (for tests, and for the app until real accounts exist).
/// </summary>
public static class DevRoutes
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        var dev = routes.MapGroup(WireRoutes.Dev).RequireDevKey();
        dev.MapPost("/testUser", CreateTestUser);
        dev.MapGet("/codes/{target}", WebSite.WebSiteDevRoutes.LatestCode);
        ShowDevRoutes.Map(dev);
        RewardDevRoutes.Map(dev);
    }

    private static async Task<IResult> CreateTestUser(HttpContext context, BackendRuntime runtime)
    {
        var body = await RequestBodies.ReadAsync(context.Request, 64 * 1024, context.RequestAborted);
        TestUserRequest? request = null;
        if (body.Length == 0) request = new TestUserRequest(null);
        else
        {
            try
            {
                request = JsonSerializer.Deserialize<TestUserRequest>(body, AuthWire.JsonOptions);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
            }
        }
        if (request is null) return WireResults.Error(BackendErrorCode.InvalidArgument, "Malformed request.");
        string userId = request.UserId ?? UserIds.NewId();
        if (!UserIds.IsValid(userId)) return WireResults.Error(BackendErrorCode.InvalidArgument, "Not a valid user id.");
        return Results.Json(new TestUserReply(userId, runtime.Tokens.CreateCustomToken(userId)), AuthWire.JsonOptions);
    }
}

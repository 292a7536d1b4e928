/*
 * Serves the HTTP side of sign-in: three POST routes that turn a JSON body into a call on the
 * runtime's token service and its result into a wire reply. Each handler first parses its body
 * through ReadAsync, where null means malformed and is answered with InvalidArgument before any
 * token is touched. Sign-in and refresh then answer Unauthenticated when the token service issues
 * nothing, and otherwise share one reply shape. Sign-in alone also writes player data, before it
 * replies.
 */
using System.Text.Json;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.SignIn;

/// <summary>Sign-in with a custom token, refresh, and sign-out (revoking the refresh token).</summary>
public static class AuthRoutes
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        var auth = routes.MapGroup(WireRoutes.Auth);
        auth.MapPost("/signInWithCustomToken", SignIn);
        auth.MapPost("/refresh", Refresh);
        auth.MapPost("/signOut", SignOut);
    }

    private static async Task<IResult> SignIn(HttpContext context, BackendRuntime runtime)
    {
        var request = await ReadAsync<CustomTokenSignInRequest>(context, runtime);
        if (request is null) return WireResults.Error(BackendErrorCode.InvalidArgument, "Malformed sign-in request.");
        var issued = runtime.Tokens.SignInWithCustomToken(request.Token);
        if (issued is null) return WireResults.Error(BackendErrorCode.Unauthenticated, "The custom token is not valid or was used before.");
        // The profile is created before the pass is granted and before the client gets its tokens.
        // The grant below is called on every sign-in, not only the first.
        if (issued.FirstSignIn) NewPlayerProfile.CreateIfMissing(runtime, issued.UserId);
        Show.QuizPassGrants.GrantFirstPass(runtime.Documents, issued.UserId, runtime.Clock.GetUtcNow(), runtime.Settings.Show.QuizPassDays);
        return Reply(issued);
    }

    private static async Task<IResult> Refresh(HttpContext context, BackendRuntime runtime)
    {
        var request = await ReadAsync<RefreshTokenRequest>(context, runtime);
        if (request is null) return WireResults.Error(BackendErrorCode.InvalidArgument, "Malformed refresh request.");
        var issued = runtime.Tokens.Refresh(request.RefreshToken);
        return issued is null
            ? WireResults.Error(BackendErrorCode.Unauthenticated, "The refresh token is not valid.")
            : Reply(issued);
    }

    private static async Task<IResult> SignOut(HttpContext context, BackendRuntime runtime)
    {
        var request = await ReadAsync<RefreshTokenRequest>(context, runtime);
        if (request is null) return WireResults.Error(BackendErrorCode.InvalidArgument, "Malformed sign-out request.");
        // No result is looked at here, so a call that returns gives the same empty object whatever
        // the token was.
        runtime.Tokens.Revoke(request.RefreshToken);
        return WireResults.Json("{}"u8.ToArray());
    }

    private static IResult Reply(IssuedTokens issued) => Results.Json(
        new AuthTokenReply(issued.UserId, issued.IdToken, issued.RefreshToken, issued.ExpiresInSeconds,
            issued.CreationMillis, issued.LastSignInMillis), AuthWire.JsonOptions);

    internal static async Task<T?> ReadAsync<T>(HttpContext context, BackendRuntime runtime) where T : class
    {
        // Read outside the try: a failure to read the body, such as an aborted request, reaches
        // the caller as an exception and not as null.
        var body = await RequestBodies.ReadAsync(context.Request, BodyCaps.SignIn, context.RequestAborted);
        try
        {
            // A body holding just the JSON literal null deserializes to null without throwing, so
            // callers treat it as malformed too.
            return JsonSerializer.Deserialize<T>(body, AuthWire.JsonOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a text that is not valid Unicode.
            return null;
        }
    }
}

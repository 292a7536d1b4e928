using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Auth;

/// <summary>
/// Takes the caller from the bearer id token. Every route but sign-in and refresh requires it, and the caller's
/// id always comes from here, never from a request field.
/// </summary>
public static class CallerIdentity
{
    private const string ItemKey = "TenvoraZuvo.CallerId";

    /// <summary>The user id of the request's valid id token, or null.</summary>
    public static string? FromRequest(HttpRequest request, TokenService tokens, out long expiresAtSeconds)
    {
        expiresAtSeconds = 0;
        var values = request.Headers.Authorization;
        if (values.Count != 1) return null;
        string? header = values[0];
        if (header is null || !header.StartsWith(WireRoutes.BearerPrefix, StringComparison.OrdinalIgnoreCase)) return null;
        return tokens.ValidateIdToken(header.AsSpan(WireRoutes.BearerPrefix.Length).Trim(), out expiresAtSeconds);
    }

    /// <summary>An endpoint filter that answers code 16 without a valid id token and keeps the caller otherwise.</summary>
    public static TBuilder RequireIdToken<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder
    {
        builder.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var runtime = http.RequestServices.GetRequiredService<BackendRuntime>();
            string? userId = FromRequest(http.Request, runtime.Tokens, out _);
            if (userId is null) return WireResults.Error(BackendErrorCode.Unauthenticated, "A valid id token is required.");
            http.Items[ItemKey] = userId;
            return await next(context).ConfigureAwait(false);
        });
        return builder;
    }

    /// <summary>The caller kept by <see cref="RequireIdToken{TBuilder}"/>.</summary>
    public static string CallerId(this HttpContext context) =>
        context.Items[ItemKey] as string ?? throw new InvalidOperationException("The route does not require an id token.");
}

using System.Security.Cryptography;
using System.Text;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Dev;

/// <summary>
/// Guards the development routes: a request without the back end's current key in <see cref="WireRoutes.DevKeyHeader"/>
/// gets a bare 404, as if the route did not exist (they can mint a token for any user id).
/// </summary>
public static class DevKeyFilter
{
    public static TBuilder RequireDevKey<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder
    {
        builder.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var runtime = http.RequestServices.GetRequiredService<BackendRuntime>();
            var sent = http.Request.Headers[WireRoutes.DevKeyHeader];
            if (runtime.DevKey is not { } key || sent.Count != 1 || !Matches(sent.ToString(), key)) return Results.NotFound();
            return await next(context).ConfigureAwait(false);
        });
        return builder;
    }

    private static bool Matches(string sent, string key)
    {
        var left = Encoding.UTF8.GetBytes(sent);
        var right = Encoding.UTF8.GetBytes(key);
        return left.Length == right.Length && CryptographicOperations.FixedTimeEquals(left, right);
    }
}

using System.Security.Cryptography;
using System.Text;
using TenvoraZuvo.LocalBackend.Kernel;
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
            if (!CarriesKey(http.Request, WireRoutes.DevKeyHeader, runtime.DevKey)) return Results.NotFound();
            return await next(context).ConfigureAwait(false);
        });
        return builder;
    }

    /// <summary>Whether the request carries <paramref name="key"/> once in <paramref name="header"/>; compared in constant time. A null or empty key matches nothing.</summary>
    public static bool CarriesKey(HttpRequest request, string header, string? key)
    {
        var sent = request.Headers[header];
        if (string.IsNullOrEmpty(key) || sent.Count != 1) return false;
        var left = Encoding.UTF8.GetBytes(sent.ToString());
        var right = Encoding.UTF8.GetBytes(key);
        return left.Length == right.Length && CryptographicOperations.FixedTimeEquals(left, right);
    }
}

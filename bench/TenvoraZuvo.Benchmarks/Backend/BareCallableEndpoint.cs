using System.Net;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// The yardstick of the callable benchmarks: a bare ASP.NET Core minimal-API endpoint on loopback at the callable's
/// own route, answering the same reply shape with the framework's JSON result. No token check, no body read, no
/// registry.
/// </summary>
public sealed class BareCallableEndpoint : IAsyncDisposable
{
    private readonly WebApplication _app;

    private BareCallableEndpoint(WebApplication app) => _app = app;

    public Uri BaseUrl { get; private set; } = null!;

    public sealed record Seconds([property: JsonPropertyName("seconds")] long Value);

    public sealed record Reply([property: JsonPropertyName("result")] Seconds Result);

    public static async Task<BareCallableEndpoint> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapPost(WireRoutes.Callable + "/{name}", (string name) =>
            Results.Json(new Reply(new Seconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds()))));
        await app.StartAsync();
        return new BareCallableEndpoint(app) { BaseUrl = new Uri(app.Urls.First() + "/") };
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

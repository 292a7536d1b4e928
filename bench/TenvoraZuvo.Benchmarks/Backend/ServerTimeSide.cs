using System.Net;
using System.Net.Http.Headers;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// One side of the <c>serverTime</c> throughput measure, running in this process: the back end with a signed-in
/// caller's id token, or the bare minimal-API endpoint with a token of the same length it never reads; and the one
/// client that drives either the same way: bursts of <see cref="Calls"/> calls of the app's own request body, a
/// given number in flight, every reply read.
/// </summary>
public sealed class ServerTimeSide : IAsyncDisposable
{
    public const string Bare = "bare";
    public const string Ours = "servertime";
    public const int Calls = 4000;

    private static readonly byte[] _body = CallableEnvelope.WriteRequest(null);

    private readonly LocalBackendServer? _server;
    private readonly BareCallableEndpoint? _bare;
    private readonly string? _root;
    private readonly HttpClient _http;
    private readonly string _token;

    private ServerTimeSide(Uri baseUrl, string token, LocalBackendServer? server, BareCallableEndpoint? bare, string? root)
    {
        _server = server;
        _bare = bare;
        _root = root;
        _token = token;
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = baseUrl,
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    /// <summary>The side named <paramref name="kind"/>: <see cref="Bare"/> or <see cref="Ours"/>.</summary>
    public static async Task<ServerTimeSide> StartAsync(string kind)
    {
        if (kind == Bare)
        {
            var bare = await BareCallableEndpoint.StartAsync();
            return new ServerTimeSide(bare.BaseUrl, new string('t', 200), null, bare, null);
        }
        if (kind != Ours) throw new ArgumentException("No side " + kind + ".", nameof(kind));
        string root = BenchBackend.NewRoot("servertime");
        var server = await LocalBackendServer.StartAsync(BenchBackend.Options(root) with { ShowsEnabled = false });
        string token = server.Tokens.SignInWithCustomToken(server.Tokens.CreateCustomToken("bench-server-time"))!.IdToken;
        return new ServerTimeSide(server.BaseUrl, token, server, null, root);
    }

    /// <summary>One burst: <see cref="Calls"/> calls, <paramref name="concurrency"/> in flight until the last.</summary>
    public async Task BurstAsync(int concurrency)
    {
        int next = 0;
        var callers = new Task[concurrency];
        for (int c = 0; c < callers.Length; c++)
            callers[c] = Task.Run(async () =>
            {
                while (Interlocked.Increment(ref next) <= Calls) await CallAsync();
            });
        await Task.WhenAll(callers);
    }

    private async Task CallAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, WireRoutes.Callable.TrimStart('/') + "/" + QuizCalls.ServerTime)
        {
            Content = new ByteArrayContent(_body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } },
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        using var response = await _http.SendAsync(request);
        var reply = await response.Content.ReadAsByteArrayAsync();
        if (response.StatusCode != HttpStatusCode.OK || reply.Length == 0)
            throw new InvalidOperationException("serverTime answered " + (int)response.StatusCode + ".");
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        if (_server is not null) await _server.StopAsync();
        if (_bare is not null) await _bare.DisposeAsync();
        if (_root is not null && Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }
}

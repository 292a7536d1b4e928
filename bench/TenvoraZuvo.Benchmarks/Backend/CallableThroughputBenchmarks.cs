using System.Net;
using System.Net.Http.Headers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// <c>serverTime</c>, a plain callable, called by many callers at once over loopback with one id token and the app's
/// own request body: the whole callable route (token check, envelope, registry, reply). Beside it in the same run the
/// bare yardstick, a minimal-API endpoint at the same route answering the same shape, called by the same client. One
/// invocation is a burst of <see cref="Calls"/> calls at <see cref="Concurrency"/> in flight; the figure per operation
/// is one call, so calls per second = 1 / that time. The target is at least 0.85 of the bare endpoint's rate.
/// Both sides run the same job: three processes each, warmed for seconds rather than a few bursts (so tiered
/// compilation has settled on both before anything counts), and iterations of several bursts, so the median is of
/// sixty steady figures from three processes rather than of a handful from one.
/// </summary>
[Config(typeof(BurstConfig))]
public class CallableThroughputBenchmarks
{
    private const int Calls = 4000;
    private const int BurstsPerIteration = 4;
    private const int Launches = 3;
    private static readonly byte[] _body = CallableEnvelope.WriteRequest(null);

    private string _root = null!;
    private LocalBackendServer? _server;
    private BareCallableEndpoint? _bare;
    private HttpClient _http = null!;
    private string _token = "";

    [Params(8, 64, 256)]
    public int Concurrency { get; set; }

    public sealed class BurstConfig : ManualConfig
    {
        public BurstConfig()
        {
            AddJob(BackendBenchmarkConfig.SingleOperations("Bursts", warmups: 10, iterations: 20)
                .WithLaunchCount(Launches)
                .WithInvocationCount(BurstsPerIteration));
            AddColumn(StatisticColumn.Median, StatisticColumn.Max);
        }
    }

    [GlobalSetup(Target = nameof(BareEndpoint))]
    public void SetupBare()
    {
        _bare = BareCallableEndpoint.StartAsync().GetAwaiter().GetResult();
        _token = new string('t', 200);
        Connect(_bare.BaseUrl);
    }

    [GlobalSetup(Target = nameof(ServerTime))]
    public void SetupServer()
    {
        _root = BenchBackend.NewRoot("servertime");
        _server = LocalBackendServer.StartAsync(BenchBackend.Options(_root) with
        {
            ShowsEnabled = false,
        }).GetAwaiter().GetResult();
        _token = _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("bench-server-time"))!.IdToken;
        Connect(_server.BaseUrl);
    }

    private void Connect(Uri baseUrl) =>
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = baseUrl,
            Timeout = TimeSpan.FromSeconds(60),
        };

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _server?.StopAsync().GetAwaiter().GetResult();
        _bare?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (_root is not null && Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public Task BareEndpoint() => BurstAsync();

    [Benchmark(OperationsPerInvoke = Calls)]
    public Task ServerTime() => BurstAsync();

    private async Task BurstAsync()
    {
        int next = 0;
        var callers = new Task[Concurrency];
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
}

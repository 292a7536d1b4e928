using System.Net;
using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// A burst of <c>answerSubmit</c> calls: every joined player submits for the open question at once, over loopback
/// with its own id token, through the callable route and the function's transaction. One invocation is the whole
/// burst; the figure per operation is one acknowledged submission, so calls per second = 1 / that time. The aim is
/// 50,000 per second.
/// </summary>
[Config(typeof(BurstConfig))]
public class AnswerSubmitThroughputBenchmarks
{
    private const int Players = 4000;
    private const int QuestionId = 4711;

    private string _root = null!;
    private LocalBackendServer _server = null!;
    private HttpClient _http = null!;
    private string[] _tokens = null!;
    private string _quizId = "";
    private int _round;

    public sealed class BurstConfig : ManualConfig
    {
        public BurstConfig()
        {
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1)
                .WithWarmupCount(2)
                .WithIterationCount(10)
                .WithInvocationCount(1)
                .WithUnrollFactor(1)
                .WithGcForce(false)
                .WithId("Burst"));
            AddColumn(StatisticColumn.Median, StatisticColumn.Max);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tz-bench-answers-" + Guid.NewGuid().ToString("N"));
        _server = LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            DataDirectory = Path.Combine(_root, "server"),
            Port = 0,
            ShowsEnabled = false,
        }).GetAwaiter().GetResult();
        _tokens = Enumerable.Range(0, Players)
            .Select(i => _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken(UserId(i)))!.IdToken)
            .ToArray();
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = _server.BaseUrl,
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    private static string UserId(int i) => "bench-player-" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);

    // A fresh show at ANSWER_SUBMIT of its first question, every player joined, so no submission is a repeat.
    [IterationSetup]
    public void OpenQuestion()
    {
        _quizId = "bench-show-" + Interlocked.Increment(ref _round).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _server.Documents.RunTransaction(transaction =>
        {
            transaction.Set("quizes/active", new Dictionary<string, object?>
            {
                ["quizId"] = _quizId,
                ["state"] = new Dictionary<string, object?>
                {
                    ["type"] = "ANSWER_SUBMIT",
                    ["questionIdx"] = 0L,
                    ["questionId"] = (long)QuestionId,
                    ["options"] = new List<object?> { "a", "b", "c", "d" },
                },
            });
            for (int i = 0; i < Players; i++)
                transaction.Set("quizes/" + _quizId + "/players/" + UserId(i), new Dictionary<string, object?>
                {
                    ["userId"] = UserId(i),
                    ["status"] = "PARTICIPANT",
                });
            return true;
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Players)]
    public async Task Burst()
    {
        var body = "{\"data\":{\"quizId\":\"" + _quizId + "\",\"answerIdx\":1,\"questionId\":" + QuestionId + ",\"questionIdx\":0,\"isPower\":false}}";
        var calls = new Task[Players];
        for (int i = 0; i < Players; i++) calls[i] = SubmitAsync(_tokens[i], body);
        await Task.WhenAll(calls);
    }

    private async Task SubmitAsync(string token, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, WireRoutes.Callable.TrimStart('/') + "/answerSubmit")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException("answerSubmit answered " + (int)response.StatusCode + ": " + await response.Content.ReadAsStringAsync());
    }
}

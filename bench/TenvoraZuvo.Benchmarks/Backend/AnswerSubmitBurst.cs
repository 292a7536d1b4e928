using System.Collections.Frozen;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// A burst of <c>answerSubmit</c> calls: every one of <see cref="Players"/> joined players submits once for the open
/// question of a show on air, over loopback with its own id token, through the callable route and the answer intake,
/// with at most <see cref="Concurrency"/> calls in flight. One invocation is the whole burst; the figure per operation
/// is one acknowledged submission. The bare burst is the baseline of the same run: a bare ASP.NET Core minimal-API
/// endpoint that reads the same body and answers the same reply. The durable burst is a second yardstick: a bare
/// endpoint that stores each answer in SQLite with WAL and full sync and answers after its commit (<see cref="BareDurableEndpoint"/>),
/// in the back end's own table shape and statement size, so the table shows what part of the gap is the disk's flush
/// itself; the keyed durable burst is the same endpoint writing the keyed four-column table one row a statement. After each burst every acknowledged answer is
/// read back from its store; the back end's warnings of thread-pool starvation are counted and printed at the end.
/// </summary>
public abstract class AnswerSubmitBurst(int players)
{
    public const int QuestionIdx = 0;

    private readonly StarvationCounter _starvation = new();
    private TenvoraZuvo.LocalBackend.Show.AnswerIntakeStatistics _intakeAtStart;
    private long _burstTicks;

    private string _root = null!;
    private LocalBackendServer _server = null!;
    private WebApplication _bare = null!;
    private BareDurableEndpoint _durable = null!;
    private BareDurableEndpoint _keyed = null!;
    private int _keyedAcknowledged;
    private DurableWrites _durableAtStart;
    private int _durableAcknowledged;
    private HttpClient _http = null!;
    private Uri _bareUrl = null!;
    private string[] _tokens = null!;
    private string[] _userIds = null!;
    private ShowPlan _plan = null!;
    private int _round;
    private int _acknowledged;

    [Params(8, 64, 256)]
    public int Concurrency { get; set; }

    public sealed class BurstConfig : ManualConfig
    {
        public BurstConfig()
        {
            AddJob(BackendBenchmarkConfig.SingleOperations("Burst", warmups: 2, iterations: 8));
            AddColumn(StatisticColumn.Median, StatisticColumn.Max, BaselineRatioColumn.RatioMean);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchBackend.NewRoot("answers");
        _server = LocalBackendServer.StartAsync(BenchBackend.Options(_root) with
        {
            ShowsEnabled = false,
            LogProvider = _starvation,
        }).GetAwaiter().GetResult();
        _userIds = Enumerable.Range(0, Players).Select(UserId).ToArray();
        _tokens = _userIds.Select(id => _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken(id))!.IdToken).ToArray();
        _http = AnswerBurstClient.Create(_server.BaseUrl);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _bare = builder.Build();
        _bare.MapPost("/bare", async (HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body);
            _ = await reader.ReadToEndAsync();
            return Results.Text("{\"result\":true}", "application/json");
        });
        _bare.StartAsync().GetAwaiter().GetResult();
        _bareUrl = new Uri(_bare.Urls.First() + "/bare");
        _durable = BareDurableEndpoint.StartAsync(Path.Combine(_root, "durable.db")).GetAwaiter().GetResult();
        _keyed = BareDurableEndpoint.StartAsync(Path.Combine(_root, "keyed.db"), DurableShape.Keyed).GetAwaiter().GetResult();
    }

    public static string UserId(int i) => "bench-player-" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);

    // A fresh show on air at ANSWER_SUBMIT of its first question, every player joined and in, so no submission is a repeat.
    [IterationSetup]
    public void OpenQuestion()
    {
        string quizId = "bench-show-" + Interlocked.Increment(ref _round).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _plan = OpenFirstQuestion(_server, quizId, _userIds);
        _acknowledged = 0;
        _durableAcknowledged = 0;
        _keyedAcknowledged = 0;
        if (_round == 1)
        {
            _intakeAtStart = _server.Runtime.Answers.Statistics;
            _durableAtStart = _durable.Written;
        }
    }

    /// <summary>The answer body every player sends for the open question of <paramref name="quizId"/>.</summary>
    public static string SubmitBody(string quizId) =>
        "{\"data\":{\"quizId\":\"" + quizId + "\",\"answerIdx\":1,\"questionId\":4711,\"questionIdx\":0,\"isPower\":false}}";

    /// <summary>Puts show <paramref name="quizId"/> on air at ANSWER_SUBMIT of its first question with every one of <paramref name="userIds"/> joined and in.</summary>
    public static ShowPlan OpenFirstQuestion(LocalBackendServer server, string quizId, string[] userIds)
    {
        var question = new PlannedQuestion(4711, "Bench", ["a", "b", "c", "d"], 1, [0, 1]);
        var questions = Enumerable.Repeat(question, ShowPlan.RegularQuestions).ToList();
        server.Documents.RunTransaction(transaction =>
        {
            transaction.Set("quizes/active", new Dictionary<string, object?>
            {
                ["quizId"] = quizId,
                ["state"] = new Dictionary<string, object?> { ["type"] = "ANSWER_SUBMIT", ["questionIdx"] = 0L, ["questionId"] = 4711L },
            });
            foreach (var userId in userIds)
                transaction.Set("quizes/" + quizId + "/players/" + userId, new Dictionary<string, object?> { ["userId"] = userId, ["status"] = "PARTICIPANT" });
            return true;
        });
        var plan = new ShowPlan(quizId, questions, [], server.Runtime.Settings.Show) { State = QuizState.ANSWER_SUBMIT, QuestionIdx = QuestionIdx };
        plan.Window = new AnswerWindow(QuizState.ANSWER_SUBMIT, QuestionIdx, question.Id, question.Options.Count, userIds.ToFrozenSet(StringComparer.Ordinal));
        server.Runtime.Shows.Publish(plan);
        return plan;
    }

    // Every acknowledged submission is in the store.
    [IterationCleanup]
    public void ReadBack()
    {
        ReadBack(_durable, _durableAcknowledged);
        ReadBack(_keyed, _keyedAcknowledged);
        if (_acknowledged == 0) return;
        long stored = AnswerFileReader.SubmittedPerOption(_server.Runtime.Answers.FilePath, _plan.QuizId, QuestionIdx, 4)[1];
        if (stored != _acknowledged || stored != Players)
            throw new InvalidOperationException(_acknowledged + " submissions were acknowledged but " + stored + " are stored.");
        _server.Runtime.Shows.Publish(null);
    }

    private void ReadBack(BareDurableEndpoint endpoint, int acknowledged)
    {
        if (acknowledged > 0 && (endpoint.Count(_plan.QuizId) is var durable && (durable != acknowledged || durable != Players)))
            throw new InvalidOperationException(acknowledged + " answers were acknowledged by the durable endpoint but " + durable + " are stored.");
    }

    /// <summary>What the back end's answer intake did so far.</summary>
    public AnswerIntakeStatistics IntakeStatistics => _server.Runtime.Answers.Statistics;

    /// <summary>What the durable endpoint in the back end's shape wrote so far.</summary>
    public DurableWrites DurableWritten => _durable.Written;

    /// <summary>The joined players, each of whom submits once per burst.</summary>
    public int Players { get; } = players;

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// Thread-pool starvation warnings at " + Players + " players, concurrency " + Concurrency + ": " + _starvation.Count);
        var intake = _server.Runtime.Answers.Statistics.Since(_intakeAtStart);
        if (intake.Batches > 0)
        {
            var burst = System.Diagnostics.Stopwatch.GetElapsedTime(0, _burstTicks);
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"// Intake at {Players} players, concurrency {Concurrency}: {intake.Answers} answers in {intake.Batches} batches ({intake.AnswersPerBatch:F1} a batch), commit (flush) {intake.CommitPerBatch.TotalMilliseconds:F2} ms a batch, write {intake.WriteTime.TotalMicroseconds / intake.Answers:F1} us an answer, wait for the writer {intake.WaitTime.TotalMilliseconds / intake.Batches:F2} ms a batch; the writer busy {(intake.WriteTime + intake.CommitTime) / burst:P0} of the bursts' wall time"));
        }
        var (commits, answers, _, commitTime) = _durable.Written.Since(_durableAtStart);
        if (commits > 0)
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"// Durable endpoint at {Players} players, concurrency {Concurrency}: {answers} answers in {commits} commits ({(double)answers / commits:F1} a commit), commit (flush) {commitTime.TotalMilliseconds / commits:F2} ms a commit"));
        _http.Dispose();
        _durable.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _keyed.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _bare.StopAsync().GetAwaiter().GetResult();
        _bare.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    protected async Task SubmitBurst()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        await SubmitAll();
        _burstTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    private Task SubmitAll()
    {
        var body = SubmitBody(_plan.QuizId);
        var route = new Uri(_server.BaseUrl, WireRoutes.Callable.TrimStart('/') + "/answerSubmit");
        return RunAsync(i => SendAsync(route, _tokens[i], body, counted: true));
    }

    protected Task BareBurst()
    {
        var body = "{\"data\":{\"quizId\":\"bench\",\"answerIdx\":1,\"questionId\":4711,\"questionIdx\":0,\"isPower\":false}}";
        return RunAsync(i => SendAsync(_bareUrl, _tokens[i], body, counted: false));
    }

    protected Task DurableBurst() => DurableBurst(_durable, () => Interlocked.Increment(ref _durableAcknowledged));

    protected Task KeyedDurableBurst() => DurableBurst(_keyed, () => Interlocked.Increment(ref _keyedAcknowledged));

    private Task DurableBurst(BareDurableEndpoint endpoint, Action acknowledged)
    {
        var route = endpoint.Url;
        string prefix = "{\"data\":{\"quizId\":\"" + _plan.QuizId + "\",\"answerIdx\":1,\"questionId\":4711,\"questionIdx\":0,\"isPower\":false,\"userId\":\"";
        return RunAsync(async i =>
        {
            await SendAsync(route, _tokens[i], prefix + _userIds[i] + "\"}}", counted: false);
            acknowledged();
        });
    }

    private Task RunAsync(Func<int, Task> call) => AnswerBurstClient.RunAsync(Players, Concurrency, call);

    private async Task SendAsync(Uri route, string token, string body, bool counted)
    {
        await AnswerBurstClient.SendAsync(_http, route, token, body);
        if (counted) Interlocked.Increment(ref _acknowledged);
    }
}

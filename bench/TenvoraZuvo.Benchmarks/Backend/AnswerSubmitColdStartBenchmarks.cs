using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// The first burst of a show: every iteration starts a fresh back-end process (this program's Release build hosting
/// the back end, nothing called before; or with its players' tokens checked, as their joins do, and after the time a
/// show's intro and first preview take, while the warm-up the show runner starts at the intro runs), puts a show on air at its first question with every player joined, and
/// every player submits once over loopback with its own id token, acknowledged after its commit and read back; beside
/// it, as the baseline, a fresh process hosting the bare durable endpoint (<see cref="BareDurableEndpoint"/>), driven
/// by the same client in the same run, and a fresh one warmed by one whole burst of another show first (what the
/// first burst would meet if the endpoint's code were compiled before it). The ratio is of the bursts' times; its
/// inverse is our share of the durable endpoint's rate. The process start, the players' sign-in and the warm-up burst
/// are outside the measured burst.
/// </summary>
[Config(typeof(ColdConfig))]
public class AnswerSubmitColdStartBenchmarks
{
    private ColdAnswerEndpoint _endpoint = null!;
    private HttpClient _http = null!;
    private int _acknowledged;

    /// <summary>Joined players / callers at a time.</summary>
    [Params("4000/64", "16000/256")]
    public string Load { get; set; } = "4000/64";

    private int Players => int.Parse(Load.AsSpan(0, Load.IndexOf('/')), System.Globalization.CultureInfo.InvariantCulture);

    private int Concurrency => int.Parse(Load.AsSpan(Load.IndexOf('/') + 1), System.Globalization.CultureInfo.InvariantCulture);

    public sealed class ColdConfig : ManualConfig
    {
        public ColdConfig()
        {
            AddJob(BackendBenchmarkConfig.SingleOperations("ColdStart", warmups: 0, iterations: 5));
            AddColumn(StatisticColumn.Median, StatisticColumn.Min, StatisticColumn.Max, BaselineRatioColumn.RatioMean);
        }
    }

    [IterationSetup(Target = nameof(AnswerSubmit))]
    public void FreshBackEnd() => Fresh(ColdAnswerEndpoint.BackEnd);

    [IterationSetup(Target = nameof(AnswerSubmitAfterIntro))]
    public void FreshBackEndAfterIntro() => Fresh(ColdAnswerEndpoint.BackEndAfterIntro);

    [IterationSetup(Target = nameof(BareDurableEndpoint))]
    public void FreshDurableEndpoint() => Fresh(ColdAnswerEndpoint.Durable);

    [IterationSetup(Target = nameof(WarmedBareDurableEndpoint))]
    public void WarmedDurableEndpoint()
    {
        Fresh(ColdAnswerEndpoint.Durable);
        var warmUp = ColdAnswerEndpoint.DurableBodies("bench-warm-up", Players);
        AnswerBurstClient.RunAsync(Players, Concurrency, i => AnswerBurstClient.SendAsync(_http, _endpoint.Url, _endpoint.Tokens[i], warmUp[i]))
            .GetAwaiter().GetResult();
    }

    private void Fresh(string kind)
    {
        _endpoint = ColdAnswerEndpoint.Start(kind, Players);
        _http = AnswerBurstClient.Create();
        _acknowledged = 0;
    }

    [Benchmark]
    public Task AnswerSubmit() => Burst();

    [Benchmark]
    public Task AnswerSubmitAfterIntro() => Burst();

    [Benchmark(Baseline = true)]
    public Task BareDurableEndpoint() => Burst();

    [Benchmark]
    public Task WarmedBareDurableEndpoint() => Burst();

    private Task Burst() => AnswerBurstClient.RunAsync(Players, Concurrency, async i =>
    {
        await AnswerBurstClient.SendAsync(_http, _endpoint.Url, _endpoint.Tokens[i], _endpoint.BodyOf(i));
        Interlocked.Increment(ref _acknowledged);
    });

    // Every player's answer acknowledged and stored.
    [IterationCleanup]
    public void ReadBack()
    {
        _http.Dispose();
        long stored = _endpoint.StopAndCount();
        if (_acknowledged != Players || stored != Players)
            throw new InvalidOperationException(Players + " players, " + _acknowledged + " acknowledged, " + stored + " stored.");
    }
}

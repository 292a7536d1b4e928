using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// <c>serverTime</c>, a plain callable, called by many callers at once over loopback with one id token and the app's
/// own request body: the whole callable route (token check, envelope, registry, reply). Beside it in the same run the
/// bare yardstick, a minimal-API endpoint at the same route answering the same shape, called by the same client. One
/// invocation is a burst of <see cref="ServerTimeSide.Calls"/> calls at <see cref="Concurrency"/> in flight; the figure per operation
/// is one call, so calls per second = 1 / that time. The target is at least 0.85 of the bare endpoint's rate.
/// Both sides run the same job: three processes each, warmed for seconds rather than a few bursts (so tiered
/// compilation has settled on both before anything counts), and iterations of several bursts, so the median is of
/// sixty steady figures from three processes rather than of a handful from one.
/// </summary>
[Config(typeof(BurstConfig))]
public class CallableThroughputBenchmarks
{
    internal const int BurstsPerIteration = 4;
    internal const int WarmupIterations = 10;
    internal const int MeasuredIterations = 20;
    private const int Launches = 3;

    private ServerTimeSide _side = null!;

    [Params(8, 64, 256)]
    public int Concurrency { get; set; }

    public sealed class BurstConfig : ManualConfig
    {
        public BurstConfig()
        {
            AddJob(BackendBenchmarkConfig.SingleOperations("Bursts", WarmupIterations, MeasuredIterations)
                .WithLaunchCount(Launches)
                .WithInvocationCount(BurstsPerIteration));
            AddColumn(StatisticColumn.Median, StatisticColumn.Max);
        }
    }

    [GlobalSetup(Target = nameof(BareEndpoint))]
    public void SetupBare() => _side = ServerTimeSide.StartAsync(ServerTimeSide.Bare).GetAwaiter().GetResult();

    [GlobalSetup(Target = nameof(ServerTime))]
    public void SetupServer() => _side = ServerTimeSide.StartAsync(ServerTimeSide.Ours).GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup() => _side.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark(Baseline = true, OperationsPerInvoke = ServerTimeSide.Calls)]
    public Task BareEndpoint() => _side.BurstAsync(Concurrency);

    [Benchmark(OperationsPerInvoke = ServerTimeSide.Calls)]
    public Task ServerTime() => _side.BurstAsync(Concurrency);
}

using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// One measured operation per iteration, so the median and the 99th percentile are of single operations, not of
/// averages over batches. No forced collection before each iteration: a full collection before every single call
/// measures the collector's aftermath, not the call.
/// </summary>
public sealed class BackendBenchmarkConfig : ManualConfig
{
    public BackendBenchmarkConfig()
    {
        AddJob(SingleOperations("PerOperation", warmups: 50, iterations: 1000));
        AddColumn(StatisticColumn.Median, StatisticColumn.P95, new PercentileColumn(99));
    }

    /// <summary>A job of one operation (a call, a burst, a change) per iteration, without forced collections.</summary>
    public static Job SingleOperations(string id, int warmups, int iterations) => Job.Default
        .WithStrategy(RunStrategy.Monitoring)
        .WithLaunchCount(1)
        .WithWarmupCount(warmups)
        .WithIterationCount(iterations)
        .WithInvocationCount(1)
        .WithUnrollFactor(1)
        .WithGcForce(false)
        .WithId(id);
}

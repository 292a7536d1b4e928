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
        AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(50)
            .WithIterationCount(1000)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithGcForce(false)
            .WithId("PerOperation"));
        AddColumn(StatisticColumn.Median, StatisticColumn.P95, new PercentileColumn(99));
    }
}

using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace TenvoraZuvo.Benchmarks.Frame;

/// <summary>
/// In process, so the columns read the CPU figures the runs recorded; one invocation per iteration, since each
/// invocation is two whole processes.
/// </summary>
public sealed class FrameCostConfig : ManualConfig
{
    public FrameCostConfig()
    {
        AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(0)
            .WithIterationCount(3)
            .WithInvocationCount(1)
            .WithUnrollFactor(1));
        AddColumn(new FrameCostColumn(ratio: false), new FrameCostColumn(ratio: true), new FrameDrawsColumn(), new FrameRateColumn());
    }
}

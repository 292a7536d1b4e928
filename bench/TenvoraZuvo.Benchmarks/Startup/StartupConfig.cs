using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace TenvoraZuvo.Benchmarks.Startup;

/// <summary>
/// In process: each invocation starts whole processes anyway, and the harness then builds nothing of its own, which a
/// busy machine could keep past BenchmarkDotNet's build limit. One warm-up and eight measured runs of each program.
/// </summary>
public sealed class StartupConfig : ManualConfig
{
    public StartupConfig() =>
        AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(1)
            .WithIterationCount(8));
}

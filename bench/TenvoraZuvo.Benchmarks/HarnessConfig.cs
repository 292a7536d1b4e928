using BenchmarkDotNet.Configs;

namespace TenvoraZuvo.Benchmarks;

/// <summary>
/// What every benchmark of this program runs with besides its own config. The machine is shared with other builds and
/// test runs, which can stretch the build of a benchmark's own program well past BenchmarkDotNet's two minutes; at
/// the default it would be reported as failed and nothing measured.
/// </summary>
public static class HarnessConfig
{
    public static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(20);

    public static IConfig Create() => ManualConfig.Union(DefaultConfig.Instance, ManualConfig.CreateEmpty().WithBuildTimeout(BuildTimeout));
}

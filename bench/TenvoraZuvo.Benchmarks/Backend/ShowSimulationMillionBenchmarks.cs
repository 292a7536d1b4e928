using BenchmarkDotNet.Attributes;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// The <see cref="ShowSimulationBenchmarks"/> at 1,000,000 joined players. Run its "Answers" category only
/// (<c>--anyCategories Answers</c>): the fan-out of the result does not depend on the players' number.
/// </summary>
[Config(typeof(SimulationConfig))]
public class ShowSimulationMillionBenchmarks : ShowSimulationBenchmarks
{
    public ShowSimulationMillionBenchmarks()
        : base(1_000_000)
    {
    }
}

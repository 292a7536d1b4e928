/*
 * Exposes the base class's bursts as benchmarks; its setup opens a fresh show before each
 * iteration and its cleanup checks the stored answers.
 */
using BenchmarkDotNet.Attributes;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>The <see cref="AnswerSubmitBurst"/> of a show with 4,000 joined players.</summary>
[Config(typeof(BurstConfig))]
public class AnswerSubmitThroughputBenchmarks() : AnswerSubmitBurst(JoinedPlayers)
{
    /// <summary>
    /// Feeds both the base constructor and OperationsPerInvoke, so a burst's time is divided by the
    /// calls it sends: 400 ms reads as 0.1 ms each.
    /// </summary>
    private const int JoinedPlayers = 4000;

    [Benchmark(OperationsPerInvoke = JoinedPlayers)]
    public Task AnswerSubmit() => SubmitBurst();

    [Benchmark(Baseline = true, OperationsPerInvoke = JoinedPlayers)]
    public Task BareEndpoint() => BareBurst();

    [Benchmark(OperationsPerInvoke = JoinedPlayers)]
    public Task BareDurableEndpoint() => DurableBurst();

    [Benchmark(OperationsPerInvoke = JoinedPlayers)]
    public Task BareKeyedDurableEndpoint() => KeyedDurableBurst();
}

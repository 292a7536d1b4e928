using System.Diagnostics;
using System.Globalization;
using TenvoraZuvo.Benchmarks.Startup;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// <c>answerSubmit</c>'s throughput beside the durable endpoint that writes the back end's own table shape, and beside
/// the keyed durable endpoint, as interleaved bursts in one process (the bursts of <see cref="AnswerSubmitBurst"/>):
/// for 64 and 256 callers at once, after a warm-up burst of each, each pair runs one burst of each side, the order
/// reversed from pair to pair, so all meet the same load. Prints every pair, the medians (µs a submission), the back
/// end's share of each durable endpoint's rate and the pairs' own shares, with the load before and after:
/// <c>dotnet run -c Release --project bench/TenvoraZuvo.Benchmarks -- --submit-pairs 5</c> (a second number: the
/// players, 16,000 unless given).
/// </summary>
public static class SubmitPairs
{
    public const string Switch = "--submit-pairs";

    private static readonly int[] _concurrencies = [64, 256];

    public static int Run(string[] args)
    {
        int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        int players = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 16_000;
        Console.WriteLine("before: " + LoadAverage.Now());
        var summary = new List<string>();
        foreach (int concurrency in _concurrencies)
        {
            var side = new Side(players) { Concurrency = concurrency };
            side.Setup();
            try
            {
                var bursts = new (Func<Task> Burst, List<double> Us)[]
                {
                    (side.Intake, new List<double>()),
                    (side.Durable, new List<double>()),
                    (side.Keyed, new List<double>()),
                };
                foreach (var (burst, _) in bursts) Measure(side, burst, players);
                for (int i = 0; i < pairs; i++)
                {
                    foreach (int k in i % 2 == 0 ? new[] { 0, 1, 2 } : new[] { 2, 1, 0 })
                        bursts[k].Us.Add(Measure(side, bursts[k].Burst, players));
                    Console.WriteLine(FormattableString.Invariant(
                        $"{players}/{concurrency}, pair {i + 1} ({LoadAverage.Now()}): answerSubmit {bursts[0].Us[i]:0.0} us a submission, durable endpoint (the back end's shape) {bursts[1].Us[i]:0.0} us, keyed durable endpoint {bursts[2].Us[i]:0.0} us: {bursts[1].Us[i] / bursts[0].Us[i]:0.00} / {bursts[2].Us[i] / bursts[0].Us[i]:0.00} of their rates"));
                }
                double o = StartupPairs.Median(bursts[0].Us), d = StartupPairs.Median(bursts[1].Us), k2 = StartupPairs.Median(bursts[2].Us);
                var shares = bursts[0].Us.Select((us, i) => bursts[1].Us[i] / us).ToList();
                summary.Add(FormattableString.Invariant(
                    $"{players}/{concurrency}: answerSubmit {o:0.0} us a submission, durable endpoint (the back end's shape) {d:0.0} us, keyed {k2:0.0} us (medians of {pairs} pairs): {d / o:0.00} of the durable endpoint's rate, {k2 / o:0.00} of the keyed one's; the pairs' own {string.Join(" / ", shares.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)))}"));
            }
            finally
            {
                side.Cleanup();
            }
        }
        Console.WriteLine("after: " + LoadAverage.Now());
        foreach (var line in summary) Console.WriteLine(line);
        return 0;
    }

    // One burst on a fresh question, every acknowledged answer read back from its store; µs a submission.
    private static double Measure(Side side, Func<Task> burst, int players)
    {
        side.OpenQuestion();
        long start = Stopwatch.GetTimestamp();
        burst().GetAwaiter().GetResult();
        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / players;
        side.ReadBack();
        return us;
    }

    private sealed class Side(int players) : AnswerSubmitBurst(players)
    {
        public Task Intake() => SubmitBurst();

        public Task Durable() => DurableBurst();

        public Task Keyed() => KeyedDurableBurst();
    }
}

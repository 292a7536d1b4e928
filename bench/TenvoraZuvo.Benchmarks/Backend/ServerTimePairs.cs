using System.Diagnostics;
using System.Globalization;
using TenvoraZuvo.Benchmarks.Startup;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// <c>serverTime</c> throughput side by side as interleaved pairs of processes, so a load that drifts while it runs
/// falls on both sides alike: for each concurrency, pairs of a fresh process of the bare endpoint and one of the back
/// end, the order within a pair alternating. Each process runs one side as <see cref="CallableThroughputBenchmarks"/>
/// does (the same client, the same bursts, the same warm-up and measured iterations) and gives the median time a
/// call. Prints each pair, the medians of each side, the ratio of their rates and the median of the pairs' ratios,
/// with the load before and after:
/// <c>dotnet run -c Release --project bench/TenvoraZuvo.Benchmarks -- --servertime-pairs 5</c>.
/// </summary>
public static class ServerTimePairs
{
    public const string Switch = "--servertime-pairs";
    public const string SideSwitch = "--servertime-side";

    private static readonly int[] _concurrencies = [8, 64, 256];
    private static readonly TimeSpan _ceiling = TimeSpan.FromMinutes(5);

    public static int Run(string[] args)
    {
        int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        Console.WriteLine("before: " + LoadAverage.Now());
        var summary = new List<string>();
        foreach (int concurrency in _concurrencies)
        {
            var bare = new List<double>();
            var ours = new List<double>();
            var ratios = new List<double>();
            for (int i = 0; i < pairs; i++)
            {
                double b, o;
                if (i % 2 == 0)
                {
                    b = Measure(ServerTimeSide.Bare, concurrency);
                    o = Measure(ServerTimeSide.Ours, concurrency);
                }
                else
                {
                    o = Measure(ServerTimeSide.Ours, concurrency);
                    b = Measure(ServerTimeSide.Bare, concurrency);
                }
                bare.Add(b);
                ours.Add(o);
                ratios.Add(b / o);
                Console.WriteLine(FormattableString.Invariant(
                    $"{concurrency} callers, pair {i + 1}: serverTime {o:0.00} µs a call, bare {b:0.00} µs: {b / o:0.00} of its rate"));
            }
            double mo = StartupPairs.Median(ours), mb = StartupPairs.Median(bare);
            summary.Add(FormattableString.Invariant(
                $"{concurrency} callers: serverTime {mo:0.00} µs a call, bare {mb:0.00} µs (medians): {mb / mo:0.00} of its rate; pairs' ratios {string.Join(" / ", ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))}, median {StartupPairs.Median(ratios):0.00}"));
        }
        Console.WriteLine("after: " + LoadAverage.Now());
        foreach (var line in summary) Console.WriteLine(line);
        return 0;
    }

    /// <summary>One side in a process of its own: "µs x" on its standard output, the median time a call.</summary>
    public static int RunSide(string[] args)
    {
        if (args is not [_, var kind, var concurrencyText]) throw new ArgumentException("Expected: " + SideSwitch + " kind concurrency.");
        int concurrency = int.Parse(concurrencyText, CultureInfo.InvariantCulture);
        Console.WriteLine("µs " + MeasureAsync(kind, concurrency).GetAwaiter().GetResult().ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }

    private static double Measure(string kind, int concurrency)
    {
        using var process = ChildProcess.Start(SideSwitch, kind, concurrency.ToString(CultureInfo.InvariantCulture));
        string line = ChildProcess.ReadLine(process, _ceiling);
        if (!process.WaitForExit(_ceiling)) process.Kill();
        return line.StartsWith("µs ", StringComparison.Ordinal)
            ? double.Parse(line[3..], CultureInfo.InvariantCulture)
            : throw new InvalidOperationException("The " + kind + " process said \"" + line + "\".");
    }

    private static async Task<double> MeasureAsync(string kind, int concurrency)
    {
        await using var side = await ServerTimeSide.StartAsync(kind);
        const int callsAnIteration = CallableThroughputBenchmarks.BurstsPerIteration * ServerTimeSide.Calls;
        var figures = new List<double>();
        for (int i = 0; i < CallableThroughputBenchmarks.WarmupIterations + CallableThroughputBenchmarks.MeasuredIterations; i++)
        {
            var clock = Stopwatch.StartNew();
            for (int burst = 0; burst < CallableThroughputBenchmarks.BurstsPerIteration; burst++) await side.BurstAsync(concurrency);
            if (i >= CallableThroughputBenchmarks.WarmupIterations) figures.Add(clock.Elapsed.TotalMicroseconds / callsAnIteration);
        }
        return StartupPairs.Median(figures);
    }
}

using System.Diagnostics;
using System.Globalization;
using TenvoraZuvo.Benchmarks.Startup;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// <c>serverTime</c> throughput side by side as interleaved pairs of processes, so a load that drifts while it runs
/// falls on both sides alike: for each concurrency, pairs of a fresh process of the bare endpoint and one of the back
/// end, the order within a pair alternating. Each process runs one side as <see cref="CallableThroughputBenchmarks"/>
/// does (the same client, the same bursts, the same warm-up and measured iterations) and gives the median time a
/// call and the processor time a call over the measured iterations (the whole process's, its client's included,
/// which a load on the machine moves far less than the time). Prints each pair, the medians of each side, the ratio
/// of their rates, the median of the pairs' ratios and the ratio of the processor times, with the load before and
/// after:
/// <c>dotnet run -c Release --project bench/TenvoraZuvo.Benchmarks -- --servertime-pairs 5</c>.
/// </summary>
public static class ServerTimePairs
{
    public const string Switch = "--servertime-pairs";
    public const string SideSwitch = "--servertime-side";

    private static readonly int[] _concurrencies = [8, 64, 256];
    private static readonly TimeSpan _ceiling = TimeSpan.FromMinutes(5);

    /// <summary>One process's figures: the median wall time a call and the processor time a call, in µs.</summary>
    private readonly record struct Figures(double Wall, double Cpu);

    public static int Run(string[] args)
    {
        int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        Console.WriteLine("before: " + LoadAverage.Now());
        var summary = new List<string>();
        foreach (int concurrency in _concurrencies)
        {
            var bare = new List<Figures>();
            var ours = new List<Figures>();
            var ratios = new List<double>();
            for (int i = 0; i < pairs; i++)
            {
                Figures b, o;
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
                ratios.Add(b.Wall / o.Wall);
                Console.WriteLine(FormattableString.Invariant(
                    $"{concurrency} callers, pair {i + 1}: serverTime {o.Wall:0.00} µs a call, bare {b.Wall:0.00} µs: {b.Wall / o.Wall:0.00} of its rate; processor time {o.Cpu:0.0} / {b.Cpu:0.0} µs a call ({o.Cpu / b.Cpu:0.00}x)"));
            }
            double mo = StartupPairs.Median(ours.Select(f => f.Wall)), mb = StartupPairs.Median(bare.Select(f => f.Wall));
            double co = StartupPairs.Median(ours.Select(f => f.Cpu)), cb = StartupPairs.Median(bare.Select(f => f.Cpu));
            summary.Add(FormattableString.Invariant(
                $"{concurrency} callers: serverTime {mo:0.00} µs a call, bare {mb:0.00} µs (medians): {mb / mo:0.00} of its rate; pairs' ratios {string.Join(" / ", ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))}, median {StartupPairs.Median(ratios):0.00}; processor time {co:0.0} / {cb:0.0} µs a call ({co / cb:0.00}x)"));
        }
        Console.WriteLine("after: " + LoadAverage.Now());
        foreach (var line in summary) Console.WriteLine(line);
        return 0;
    }

    /// <summary>One side in a process of its own: "µs wall cpu" on its standard output.</summary>
    public static int RunSide(string[] args)
    {
        if (args is not [_, var kind, var concurrencyText]) throw new ArgumentException("Expected: " + SideSwitch + " kind concurrency.");
        int concurrency = int.Parse(concurrencyText, CultureInfo.InvariantCulture);
        var figures = MeasureAsync(kind, concurrency).GetAwaiter().GetResult();
        Console.WriteLine(FormattableString.Invariant($"µs {figures.Wall:R} {figures.Cpu:R}"));
        return 0;
    }

    private static Figures Measure(string kind, int concurrency)
    {
        using var process = ChildProcess.Start(SideSwitch, kind, concurrency.ToString(CultureInfo.InvariantCulture));
        string line = ChildProcess.ReadLine(process, _ceiling);
        if (!process.WaitForExit(_ceiling)) process.Kill();
        return line.Split(' ') is ["µs", var wall, var cpu]
            ? new Figures(double.Parse(wall, CultureInfo.InvariantCulture), double.Parse(cpu, CultureInfo.InvariantCulture))
            : throw new InvalidOperationException("The " + kind + " process said \"" + line + "\".");
    }

    private static async Task<Figures> MeasureAsync(string kind, int concurrency)
    {
        await using var side = await ServerTimeSide.StartAsync(kind);
        const int callsAnIteration = CallableThroughputBenchmarks.BurstsPerIteration * ServerTimeSide.Calls;
        var figures = new List<double>();
        var self = Process.GetCurrentProcess();
        var cpuAtStart = TimeSpan.Zero;
        for (int i = 0; i < CallableThroughputBenchmarks.WarmupIterations + CallableThroughputBenchmarks.MeasuredIterations; i++)
        {
            if (i == CallableThroughputBenchmarks.WarmupIterations)
            {
                self.Refresh();
                cpuAtStart = self.TotalProcessorTime;
            }
            var clock = Stopwatch.StartNew();
            for (int burst = 0; burst < CallableThroughputBenchmarks.BurstsPerIteration; burst++) await side.BurstAsync(concurrency);
            if (i >= CallableThroughputBenchmarks.WarmupIterations) figures.Add(clock.Elapsed.TotalMicroseconds / callsAnIteration);
        }
        self.Refresh();
        double cpu = (self.TotalProcessorTime - cpuAtStart).TotalMicroseconds / (CallableThroughputBenchmarks.MeasuredIterations * callsAnIteration);
        return new Figures(StartupPairs.Median(figures), cpu);
    }
}

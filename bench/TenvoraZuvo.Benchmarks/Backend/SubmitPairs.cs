using System.Diagnostics;
using System.Globalization;
using TenvoraZuvo.Benchmarks.Startup;
using TenvoraZuvo.LocalBackend.Show;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// <c>answerSubmit</c>'s throughput beside the durable endpoint that writes the back end's own table shape, and beside
/// the keyed durable endpoint, as interleaved bursts in one process (the bursts of <see cref="AnswerSubmitBurst"/>):
/// for 64 and 256 callers at once, after a warm-up burst of each, each pair runs one burst of each side, the order
/// reversed from pair to pair, so all meet the same load. Prints every pair, the medians (µs a submission), the back
/// end's share of each durable endpoint's rate and the pairs' own shares, with the load before and after, and beside
/// each burst the process's processor time and the bytes it allocated, a submission (client and servers share the
/// process, and the client does the same work for every side, so the sides' difference is their servers'):
/// <c>dotnet run -c Release --project bench/TenvoraZuvo.Benchmarks -- --submit-pairs 5</c> (a second number: the
/// players, 16,000 unless given; a third, <c>intake</c>, <c>durable</c> or <c>keyed</c>: only that side's bursts, to
/// profile one server on its own).
/// </summary>
public static class SubmitPairs
{
    public const string Switch = "--submit-pairs";

    private static readonly int[] _concurrencies = [64, 256];

    private static readonly string[] _sides = ["intake", "durable", "keyed"];

    public static int Run(string[] args)
    {
        int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        int players = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 16_000;
        int only = args.Length > 3 ? Array.IndexOf(_sides, args[3]) : -1;
        if (args.Length > 3 && only < 0)
        {
            Console.Error.WriteLine("The side to run alone is one of: " + string.Join(", ", _sides) + ".");
            return 2;
        }
        if (only >= 0) return RunAlone(only, pairs, players);
        Console.WriteLine("before: " + LoadAverage.Now());
        var summary = new List<string>();
        foreach (int concurrency in _concurrencies)
        {
            var side = new Side(players) { Concurrency = concurrency };
            side.Setup();
            try
            {
                var bursts = new (Func<Task> Burst, List<BurstCost> Costs)[]
                {
                    (side.Intake, new List<BurstCost>()),
                    (side.Durable, new List<BurstCost>()),
                    (side.Keyed, new List<BurstCost>()),
                };
                foreach (var (burst, _) in bursts) Measure(side, burst, players);
                for (int i = 0; i < pairs; i++)
                {
                    foreach (int k in i % 2 == 0 ? new[] { 0, 1, 2 } : new[] { 2, 1, 0 })
                        bursts[k].Costs.Add(Measure(side, bursts[k].Burst, players));
                    var (o, d, k2) = (bursts[0].Costs[i], bursts[1].Costs[i], bursts[2].Costs[i]);
                    Console.WriteLine(FormattableString.Invariant(
                        $"{players}/{concurrency}, pair {i + 1} ({LoadAverage.Now()}): answerSubmit {o.Us:0.0} us a submission, durable endpoint (the back end's shape) {d.Us:0.0} us, keyed durable endpoint {k2.Us:0.0} us: {d.Us / o.Us:0.00} / {k2.Us / o.Us:0.00} of their rates; processor {o.CpuUs:0.0} / {d.CpuUs:0.0} / {k2.CpuUs:0.0} us, allocated {o.Bytes:0} / {d.Bytes:0} / {k2.Bytes:0} B a submission"));
                    Console.WriteLine("  intake: " + o.Cadence);
                    Console.WriteLine("  durable endpoint: " + d.Cadence);
                }
                var medians = bursts.Select(b => new BurstCost(
                    StartupPairs.Median(b.Costs.Select(c => c.Us).ToList()),
                    StartupPairs.Median(b.Costs.Select(c => c.CpuUs).ToList()),
                    StartupPairs.Median(b.Costs.Select(c => c.Bytes).ToList()))).ToArray();
                var shares = bursts[0].Costs.Select((c, i) => bursts[1].Costs[i].Us / c.Us).ToList();
                summary.Add(FormattableString.Invariant(
                    $"{players}/{concurrency}: answerSubmit {medians[0].Us:0.0} us a submission, durable endpoint (the back end's shape) {medians[1].Us:0.0} us, keyed {medians[2].Us:0.0} us (medians of {pairs} pairs): {medians[1].Us / medians[0].Us:0.00} of the durable endpoint's rate, {medians[2].Us / medians[0].Us:0.00} of the keyed one's; the pairs' own {string.Join(" / ", shares.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)))}; processor {medians[0].CpuUs:0.0} / {medians[1].CpuUs:0.0} / {medians[2].CpuUs:0.0} us, allocated {medians[0].Bytes:0} / {medians[1].Bytes:0} / {medians[2].Bytes:0} B a submission"));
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

    // One side's bursts alone, a warm-up and then as many as a run of pairs gives each side, for a profile of its server.
    private static int RunAlone(int sideIndex, int bursts, int players)
    {
        foreach (int concurrency in _concurrencies)
        {
            var side = new Side(players) { Concurrency = concurrency };
            side.Setup();
            try
            {
                Func<Task> burst = sideIndex switch { 0 => side.Intake, 1 => side.Durable, _ => side.Keyed };
                Measure(side, burst, players);
                for (int i = 0; i < bursts; i++)
                {
                    var cost = Measure(side, burst, players);
                    Console.WriteLine(FormattableString.Invariant(
                        $"{players}/{concurrency}, {_sides[sideIndex]} burst {i + 1} ({LoadAverage.Now()}): {cost.Us:0.0} us a submission, processor {cost.CpuUs:0.0} us, allocated {cost.Bytes:0} B a submission; {cost.Cadence}"));
                }
            }
            finally
            {
                side.Cleanup();
            }
        }
        return 0;
    }

    /// <summary>
    /// A burst's wall time, the process's processor time (every thread) and its allocation, a submission, and how its
    /// server's writer kept its cadence (<see cref="CadenceOf(AnswerIntakeStatistics, TimeSpan)"/>; none for the keyed endpoint).
    /// </summary>
    private readonly record struct BurstCost(double Us, double CpuUs, double Bytes, string Cadence = "");

    // One burst on a fresh question, every acknowledged answer read back from its store.
    private static BurstCost Measure(Side side, Func<Task> burst, int players)
    {
        side.OpenQuestion();
        var intake = side.IntakeStatistics;
        var durable = side.DurableWritten;
        long bytes = GC.GetTotalAllocatedBytes(precise: true);
        var cpu = Environment.CpuUsage.TotalTime;
        long start = Stopwatch.GetTimestamp();
        burst().GetAwaiter().GetResult();
        var wall = Stopwatch.GetElapsedTime(start);
        double us = wall.TotalMicroseconds / players;
        double cpuUs = (Environment.CpuUsage.TotalTime - cpu).TotalMicroseconds / players;
        double allocated = (double)(GC.GetTotalAllocatedBytes(precise: true) - bytes) / players;
        var intakeDid = side.IntakeStatistics.Since(intake);
        var durableDid = side.DurableWritten.Since(durable);
        side.ReadBack();
        string cadence = intakeDid.Batches > 0 ? CadenceOf(intakeDid, wall) : durableDid.Commits > 0 ? CadenceOf(durableDid, wall) : "";
        return new BurstCost(us, cpuUs, allocated, cadence);
    }

    // The intake writer's batches in a burst: how often one was taken, its work, its hand-off, and the time it took
    // to take the next (kept open for answers on their way, or watching an empty queue); the rest is its sleeps.
    private static string CadenceOf(AnswerIntakeStatistics w, TimeSpan wall)
    {
        double perBatch(TimeSpan t) => t.TotalMicroseconds / w.Batches;
        return FormattableString.Invariant(
            $"{w.Batches} batches of {w.AnswersPerBatch:0.0}, one every {perBatch(wall):0} us: writing {perBatch(w.WriteTime):0} us and committing {perBatch(w.CommitTime):0} us, handing off {perBatch(w.HandOffTime):0} us, taking the next {perBatch(w.TakeTime):0} us; kept open {w.Gathers} times ({w.GathersToTheEnd} to the end) for {(w.Gathers == 0 ? 0 : w.GatherTime.TotalMicroseconds / w.Gathers):0} us and {(w.Gathers == 0 ? 0 : (double)w.GatheredAnswers / w.Gathers):0.0} answers coming in each; watching an empty queue {perBatch(w.IdleTime):0} us a batch; the rest {perBatch(wall - w.WriteTime - w.CommitTime - w.HandOffTime - w.TakeTime):0} us, asleep {w.Sleeps} times");
    }

    // The durable endpoint's commits in a burst: how often one was taken, and its work; the rest is its writer's wait.
    private static string CadenceOf(DurableWrites d, TimeSpan wall)
    {
        double perCommit(TimeSpan t) => t.TotalMicroseconds / d.Commits;
        return FormattableString.Invariant(
            $"{d.Commits} commits of {(double)d.Answers / d.Commits:0.0}, one every {perCommit(wall):0} us: writing {perCommit(d.WriteTime):0} us and committing {perCommit(d.CommitTime):0} us, the rest {perCommit(wall - d.WriteTime - d.CommitTime):0} us");
    }

    private sealed class Side(int players) : AnswerSubmitBurst(players)
    {
        public Task Intake() => SubmitBurst();

        public Task Durable() => DurableBurst();

        public Task Keyed() => KeyedDurableBurst();
    }
}

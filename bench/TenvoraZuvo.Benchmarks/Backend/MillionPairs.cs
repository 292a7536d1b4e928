using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using TenvoraZuvo.Benchmarks.Startup;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// The million's answers through the intake beside the bare inserts of the same rows in the back end's own table
/// shape, as interleaved rounds in one process, so both meet the same load and the same heap: each pair runs one round
/// of each, the order alternating from pair to pair, after a warm-up round of each. Prints every round with its
/// stages (the writer's writing, committing, hand-off, watching for answers and waiting; the bare inserts' committing), the writer's and the inserting thread's time on a core and waiting for one, the collector's pauses
/// and the thread pool's threads beside them, then the medians, the intake's ratio to the bare inserts and the pairs' own ratios, with the load
/// before and after:
/// <c>dotnet run -c Release --project bench/TenvoraZuvo.Benchmarks -- --million-pairs 7</c> (a second number: the
/// players, 1,000,000 unless given).
/// </summary>
public static class MillionPairs
{
    public const string Switch = "--million-pairs";

    public static int Run(string[] args)
    {
        int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
        int players = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1_000_000;
        Console.WriteLine("before: " + LoadAverage.Now());
        Console.WriteLine(FormattableString.Invariant(
            $"// the collector: {(GCSettings.IsServerGC ? "server" : "workstation")}, {GCSettings.LatencyMode}, {Environment.ProcessorCount} processors"));
        var intake = new Side(players);
        var bare = new Side(players);
        intake.SetupAnswers();
        bare.SetupBareStorage();
        try
        {
            var rounds = new List<(Round Intake, Round Bare)>();
            Intake(intake);
            Bare(bare);
            for (int i = 0; i < pairs; i++)
            {
                Round o, b;
                if (i % 2 == 0)
                {
                    o = Intake(intake);
                    b = Bare(bare);
                }
                else
                {
                    b = Bare(bare);
                    o = Intake(intake);
                }
                rounds.Add((o, b));
                Console.WriteLine(FormattableString.Invariant(
                    $"pair {i + 1} ({LoadAverage.Now()}): intake {o.Seconds:0.00} s ({o.Stages}; {o.Collections} collections ({o.Generations}) paused {o.PausedSeconds:0.00} s), bare inserts {b.Seconds:0.00} s ({b.Stages}; {b.Collections} collections ({b.Generations}) paused {b.PausedSeconds:0.00} s): {o.Seconds / b.Seconds:0.00} times"));
            }
            double mo = StartupPairs.Median(rounds.Select(r => r.Intake.Seconds));
            double mb = StartupPairs.Median(rounds.Select(r => r.Bare.Seconds));
            Console.WriteLine("after: " + LoadAverage.Now());
            Console.WriteLine(FormattableString.Invariant(
                $"{players} answers: the intake {mo:0.00} s (worst {rounds.Max(r => r.Intake.Seconds):0.00} s, {rounds.Max(r => r.Intake.Seconds) / ShowSimulationBenchmarks.Window.TotalSeconds:0.00} of the window), the bare inserts {mb:0.00} s (worst {rounds.Max(r => r.Bare.Seconds):0.00} s, {rounds.Max(r => r.Bare.Seconds) / ShowSimulationBenchmarks.Window.TotalSeconds:0.00} of it), medians of {rounds.Count} pairs: {mo / mb:0.00} times; the pairs' own {string.Join(" / ", rounds.Select(r => (r.Intake.Seconds / r.Bare.Seconds).ToString("0.00", CultureInfo.InvariantCulture)))}, median {StartupPairs.Median(rounds.Select(r => r.Intake.Seconds / r.Bare.Seconds)):0.00}; the collector's pauses {StartupPairs.Median(rounds.Select(r => r.Intake.PausedSeconds)):0.00} / {StartupPairs.Median(rounds.Select(r => r.Bare.PausedSeconds)):0.00} s a round"));
        }
        finally
        {
            intake.Cleanup();
            bare.Cleanup();
        }
        return 0;
    }

    private readonly record struct Round(double Seconds, string Stages, int Collections, double PausedSeconds)
    {
        /// <summary>The collections of generations 1 and 2 among them, and the bytes allocated in the round.</summary>
        public string Generations { get; init; } = "";

        /// <summary>The measuring thread's own time on a core and waiting for one (the bare inserts run on it).</summary>
        public ThreadSchedule Caller { get; init; }

        /// <summary>The process's threads' time on a core and waiting for one, in all.</summary>
        public string Threads { get; init; } = "";
    }

    private static Round Intake(Side side)
    {
        side.OpenQuestion();
        // The writer's own time on a core and waiting for one (made by the first round: all of its time then).
        string? writerTask = ThreadSchedule.FindThread(WriterName);
        var writerBefore = ThreadSchedule.Read(writerTask);
        var round = Measure(() => side.AnswersThroughTheIntake().GetAwaiter().GetResult());
        writerTask ??= ThreadSchedule.FindThread(WriterName);
        var writer = ThreadSchedule.Read(writerTask) - writerBefore;
        side.CheckAnswers();
        var w = side.LastIntake;
        return round with
        {
            Stages = FormattableString.Invariant(
                $"a call's request {side.LastCallBytes.Request} B and its call {side.LastCallBytes.Call} B on the caller's thread, {w.Batches} batches of {w.AnswersPerBatch:0} ({w.FullBatches} full, {w.Gathers} kept open for {w.GatherTime.TotalSeconds:0.00} s), the writer allocating {w.WriterAllocatedBytes / 1048576.0:0.0} MiB, writing {w.WriteTime.TotalSeconds:0.00} s, committing {w.CommitTime.TotalSeconds:0.00} s, handing off {w.HandOffTime.TotalSeconds:0.00} s, watching for answers {w.IdleTime.TotalSeconds:0.00} s and sleeping for them {w.Sleeps} times, waiting for a state commit {w.WaitTime.TotalSeconds:0.00} s; the writer thread {writer}, its slice {ThreadSchedule.SliceOf(writerTask) / 1e6:0.00} ms; {round.Threads}"),
        };
    }

    private const string WriterName = "Answer intake writer";

    private static Round Bare(Side side)
    {
        side.OpenQuestion();
        var round = Measure(side.BareGroupCommit);
        side.CheckBareRows();
        return round with
        {
            Stages = FormattableString.Invariant(
                $"inserting {round.Seconds - side.LastBareCommit.TotalSeconds:0.00} s, committing {side.LastBareCommit.TotalSeconds:0.00} s; the inserting thread {round.Caller}; {round.Threads}"),
        };
    }

    private static Round Measure(Action round)
    {
        var paused = GC.GetTotalPauseDuration();
        int collections = GC.CollectionCount(0), first = GC.CollectionCount(1), second = GC.CollectionCount(2);
        long allocated = GC.GetTotalAllocatedBytes();
        long contended = Monitor.LockContentionCount, workItems = ThreadPool.CompletedWorkItemCount;
        using var pool = new PoolWatch();
        var caller = ThreadSchedule.OfCurrentThread();
        var threads = ThreadSchedule.OfAllThreads();
        long start = Stopwatch.GetTimestamp();
        round();
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        // Threads that ended in the round leave their counts out; those it started count whole.
        var all = ThreadSchedule.OfAllThreads() - threads;
        caller = ThreadSchedule.OfCurrentThread() - caller;
        pool.Stop();
        // The round's last young collection: what it kept alive (promoted) and how long it stopped the process.
        var young = GC.GetGCMemoryInfo(GCKind.Ephemeral);
        return new Round(seconds, "", GC.CollectionCount(0) - collections, (GC.GetTotalPauseDuration() - paused).TotalSeconds)
        {
            Caller = caller,
            Threads = FormattableString.Invariant($"the process's threads on a core {all.RunNanos / 1e9:0.00} s, waiting for one {all.WaitNanos / 1e9:0.00} s"),
            Generations = FormattableString.Invariant(
                $"{GC.CollectionCount(1) - first} of generation 1, {GC.CollectionCount(2) - second} of 2, {(GC.GetTotalAllocatedBytes() - allocated) / 1048576.0:0} MiB allocated, the last young one promoting {young.PromotedBytes / 1048576.0:0.0} MiB in {young.PauseDurations[0].TotalMilliseconds:0.0} ms; the thread pool {pool.Fewest} to {pool.Most} threads ({ThreadPool.CompletedWorkItemCount - workItems} work items), {Monitor.LockContentionCount - contended} contended locks"),
        };
    }

    // The thread pool's thread count through a round, read every 10 ms (the pool adds or retires threads far more
    // slowly) from a thread of its own that sleeps between its reads: more threads running managed code make each
    // collection's stop of them longer.
    private sealed class PoolWatch : IDisposable
    {
        private readonly Thread _thread;
        private volatile bool _stopped;

        public PoolWatch()
        {
            Fewest = Most = ThreadPool.ThreadCount;
            _thread = new Thread(() =>
            {
                while (!_stopped)
                {
                    int count = ThreadPool.ThreadCount;
                    if (count > Most) Most = count;
                    if (count < Fewest) Fewest = count;
                    Thread.Sleep(10);
                }
            }) { IsBackground = true, Name = "Thread pool watch" };
            _thread.Start();
        }

        public int Fewest { get; private set; }

        public int Most { get; private set; }

        public void Stop()
        {
            _stopped = true;
            _thread.Join();
        }

        public void Dispose()
        {
            if (!_stopped) Stop();
        }
    }

    // The benchmark's own sides at the players' number asked for.
    private sealed class Side : ShowSimulationBenchmarks
    {
        // A round past the window is reported with the others rather than ending the run.
        public Side(int players)
            : base(players) => WindowIsChecked = false;
    }
}

using System.Diagnostics;
using System.Globalization;
using TenvoraZuvo.Benchmarks.Startup;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// One show state to every listening client (the changes of <see cref="ShowStateFanOutBenchmarks"/>), beside the bare
/// Kestrel WebSocket broadcaster, as interleaved rounds: for 1,000, 5,000 and 10,000 listeners both sides are up at
/// once, each its server in a process of its own (one process may hold only so many sockets) with its own listening
/// process, and after warm-up changes each pair runs one round of each side (a round: the median of its changes), the
/// order reversed from pair to pair, so both meet the same load. A change's time runs from the commit until the
/// listening process has it at every client; the arming of the clients is outside it. The bare side does the same
/// work bare: it serializes the state, commits it to the back end's documents table in a bare SQLite file
/// (<see cref="BareDocumentFile"/>), makes the frame and sends it; its send alone (from the end of its commit) is
/// timed in the same changes as a second yardstick. Prints every pair, the medians of the rounds, the back end's time
/// as a share of both and the pairs' own with their median, with the load before and after:
/// <c>dotnet run -c Release --project bench/TenvoraZuvo.Benchmarks -- --fan-out-pairs 5</c> (a second number: the
/// changes in a round, 10 unless given). A side's process reads "round n" and answers "median ms" after n changes.
/// </summary>
public static class FanOutPairs
{
    public const string Switch = "--fan-out-pairs";
    public const string SideSwitch = "--fan-out-side";
    private const string Ours = "ours";
    private const string Bare = "bare";

    private static readonly int[] _listeners = [1000, 5000, 10000];
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(120);
    private const int Warmups = 3;

    public static int Run(string[] args)
    {
        int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        int changes = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        Console.WriteLine("before: " + LoadAverage.Now());
        var summary = new List<string>();
        foreach (int listeners in _listeners)
        {
            using var ours = new SideProcess(Ours, listeners);
            using var bare = new SideProcess(Bare, listeners);
            ours.Round(Warmups);
            bare.Round(Warmups);
            var oursMs = new List<double>();
            var bareMs = new List<double>();
            var sendMs = new List<double>();
            for (int i = 0; i < pairs; i++)
            {
                (double Total, double Send) b;
                if (i % 2 == 0)
                {
                    b = bare.Round(changes);
                    oursMs.Add(ours.Round(changes).Total);
                }
                else
                {
                    oursMs.Add(ours.Round(changes).Total);
                    b = bare.Round(changes);
                }
                bareMs.Add(b.Total);
                sendMs.Add(b.Send);
                Console.WriteLine(FormattableString.Invariant(
                    $"{listeners} listeners, pair {i + 1} ({LoadAverage.Now()}): the back end {oursMs[i]:0.0} ms a change, the bare broadcaster {bareMs[i]:0.0} ms with its commit, {sendMs[i]:0.0} ms its send alone: {oursMs[i] / bareMs[i]:0.00} / {oursMs[i] / sendMs[i]:0.00} times"));
            }
            double o = StartupPairs.Median(oursMs);
            summary.Add(FormattableString.Invariant($"{listeners} listeners: the back end {o:0.0} ms a change (medians of {pairs} rounds of {changes} changes); ")
                + Against("the bare broadcaster with its commit", oursMs, bareMs) + "; " + Against("its send alone", oursMs, sendMs));
        }
        Console.WriteLine("after: " + LoadAverage.Now());
        foreach (var line in summary) Console.WriteLine(line);
        return 0;
    }

    // "name 12.3 ms: 1.05 times, the pairs' own (median 1.04) 1.01 / ..."
    private static string Against(string name, List<double> ours, List<double> yardstick)
    {
        var ratios = ours.Select((ms, i) => ms / yardstick[i]).ToList();
        double y = StartupPairs.Median(yardstick);
        return FormattableString.Invariant(
            $"{name} {y:0.0} ms: {StartupPairs.Median(ours) / y:0.00} times, the pairs' own (median {StartupPairs.Median(ratios):0.00}) {string.Join(" / ", ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))}");
    }

    /// <summary>One side in its own process: "ours" or "bare" and the listeners.</summary>
    public static int RunSide(string[] args)
    {
        int listeners = int.Parse(args[2], CultureInfo.InvariantCulture);
        using Side side = args[1] switch
        {
            Ours => OurSide.Start(listeners),
            Bare => BareSide.Start(listeners),
            _ => throw new ArgumentException("No side " + args[1] + ": " + Ours + " or " + Bare + "."),
        };
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        string? line;
        while ((line = Console.ReadLine()) is not null)
        {
            if (!line.StartsWith("round ", StringComparison.Ordinal)) continue;
            int changes = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
            var total = new List<double>(changes);
            var send = new List<double>(changes);
            for (int c = 0; c < changes; c++)
            {
                var (t, s) = side.Change();
                total.Add(t);
                send.Add(s);
            }
            Console.Out.WriteLine("median " + StartupPairs.Median(total).ToString("R", CultureInfo.InvariantCulture)
                + " " + StartupPairs.Median(send).ToString("R", CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
        return 0;
    }

    // A side's process as the pairs drive it.
    private sealed class SideProcess : IDisposable
    {
        private readonly Process _process;

        public SideProcess(string side, int listeners)
        {
            _process = ChildProcess.Start(SideSwitch, side, listeners.ToString(CultureInfo.InvariantCulture));
            // Its users' tokens and its clients' connections can take minutes on a loaded machine.
            FanOutClients.Expect(_process, "ready", TimeSpan.FromMinutes(10));
        }

        // The medians of one round of changes, in ms: the whole change, and its send alone.
        public (double Total, double Send) Round(int changes)
        {
            _process.StandardInput.WriteLine("round " + changes.ToString(CultureInfo.InvariantCulture));
            _process.StandardInput.Flush();
            string said = ChildProcess.ReadLine(_process, TimeSpan.FromMinutes(10));
            var parts = said.Split(' ');
            if (parts.Length != 3 || parts[0] != "median") throw new InvalidOperationException("The side answered \"" + said + "\".");
            return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
        }

        public void Dispose() => ChildProcess.Stop(_process, TimeSpan.FromSeconds(60));
    }

    private abstract class Side(Process clients) : IDisposable
    {
        private long _expected;

        protected Process Clients { get; } = clients;

        // One change: the clients armed for it, then the time from committing it until every client has it, and from
        // the start of its send.
        public (double Total, double Send) Change()
        {
            long n = ++_expected;
            string number = n.ToString(CultureInfo.InvariantCulture);
            Clients.StandardInput.WriteLine("arm " + number);
            Clients.StandardInput.Flush();
            FanOutClients.Expect(Clients, "armed " + number, _patience);
            long start = Stopwatch.GetTimestamp();
            SendStarted = start;
            var sending = Send(n);
            FanOutClients.Expect(Clients, "done " + number, _patience);
            long done = Stopwatch.GetTimestamp();
            sending.GetAwaiter().GetResult();
            return (Stopwatch.GetElapsedTime(start, done).TotalMilliseconds, Stopwatch.GetElapsedTime(SendStarted, done).TotalMilliseconds);
        }

        // When the change's send began: its start, unless the side stores it first.
        protected long SendStarted { get; set; }

        protected abstract Task Send(long n);

        public virtual void Dispose() => ChildProcess.Stop(Clients, TimeSpan.FromSeconds(30));
    }

    private sealed class OurSide(string root, LocalBackendServer server, Process clients) : Side(clients)
    {
        public static OurSide Start(int listeners)
        {
            string root = BenchBackend.NewRoot("fanoutpairs");
            var server = LocalBackendServer.StartAsync(BenchBackend.Options(root) with { ShowsEnabled = false }).GetAwaiter().GetResult();
            ShowStateFanOutBenchmarks.Commit(server, 0);
            var clients = FanOutClients.StartOwnUsers(server, root, listeners, ShowStateFanOutBenchmarks.Path, "bench-fan-out-");
            // Every client has its current snapshot before the first change.
            FanOutClients.Expect(clients, "ready", _patience);
            return new OurSide(root, server, clients);
        }

        protected override Task Send(long n)
        {
            ShowStateFanOutBenchmarks.Commit(server, n);
            return Task.CompletedTask;
        }

        public override void Dispose()
        {
            base.Dispose();
            server.StopAsync().GetAwaiter().GetResult();
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    private sealed class BareSide(BareBroadcaster broadcaster, BareDocumentFile file, Process clients) : Side(clients)
    {
        private static readonly string _mirrorPath = TenvoraZuvo.Wire.Documents.QuizDocument.PathOf(ShowStateFanOutBenchmarks.QuizId);

        public static BareSide Start(int listeners)
        {
            var broadcaster = BareBroadcaster.StartAsync().GetAwaiter().GetResult();
            var clients = FanOutClients.Start(new Uri("ws://127.0.0.1:" + broadcaster.Port.ToString(CultureInfo.InvariantCulture) + WireRoutes.Channel),
                listeners, ShowStateFanOutBenchmarks.Path, null);
            FanOutClients.Expect(clients, "ready", _patience);
            return new BareSide(broadcaster, new BareDocumentFile(), clients);
        }

        // The state serialized once, committed to the active show and its mirror, then sent as one frame.
        protected override Task Send(long n)
        {
            var json = TypedJson.SerializeToUtf8Bytes(ShowStateFanOutBenchmarks.Document(n));
            file.Write(ShowStateFanOutBenchmarks.Path, _mirrorPath, json);
            var frame = ChannelFrameCodec.WriteSnapshot(1, ShowStateFanOutBenchmarks.Path, json);
            SendStarted = Stopwatch.GetTimestamp();
            return broadcaster.BroadcastAsync(frame);
        }

        public override void Dispose()
        {
            base.Dispose();
            broadcaster.DisposeAsync().AsTask().GetAwaiter().GetResult();
            file.Dispose();
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using TenvoraZuvo.Benchmarks.Startup;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// One show state to every listening client (the changes of <see cref="ShowStateFanOutBenchmarks"/>), beside the bare
/// Kestrel WebSocket broadcaster, as interleaved rounds in one process: for 1,000, 5,000 and 10,000 listeners both
/// sides are up at once, each with its own listening process, and after warm-up changes each pair runs one round of
/// each side (a round: the median of its changes), the order reversed from pair to pair, so both meet the same load.
/// A change's time runs from the commit (or the bare send) until the listening process has it at every client; the
/// arming of the clients is outside it. Prints every pair, the medians of the rounds, the back end's time as a share
/// of the bare broadcaster's and the pairs' own, with the load before and after:
/// <c>dotnet run -c Release --project bench/TenvoraZuvo.Benchmarks -- --fan-out-pairs 5</c> (a second number: the
/// changes in a round, 10 unless given). Both sides' server ends live in this process: at 10,000 listeners it holds
/// more than 20,000 sockets, so raise the open-file limit first (<c>ulimit -n 65536</c>).
/// </summary>
public static class FanOutPairs
{
    public const string Switch = "--fan-out-pairs";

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
            using var ours = OurSide.Start(listeners);
            using var bare = BareSide.Start(listeners);
            var sides = new Side[] { ours, bare };
            foreach (var side in sides) Round(side, Warmups);
            var oursMs = new List<double>();
            var bareMs = new List<double>();
            for (int i = 0; i < pairs; i++)
            {
                if (i % 2 == 0)
                {
                    bareMs.Add(Round(bare, changes));
                    oursMs.Add(Round(ours, changes));
                }
                else
                {
                    oursMs.Add(Round(ours, changes));
                    bareMs.Add(Round(bare, changes));
                }
                Console.WriteLine(FormattableString.Invariant(
                    $"{listeners} listeners, pair {i + 1} ({LoadAverage.Now()}): the back end {oursMs[i]:0.0} ms a change, the bare broadcaster {bareMs[i]:0.0} ms: {oursMs[i] / bareMs[i]:0.00} times"));
            }
            double o = StartupPairs.Median(oursMs), b = StartupPairs.Median(bareMs);
            var ratios = oursMs.Select((ms, i) => ms / bareMs[i]);
            summary.Add(FormattableString.Invariant(
                $"{listeners} listeners: the back end {o:0.0} ms a change, the bare broadcaster {b:0.0} ms (medians of {pairs} rounds of {changes} changes): {o / b:0.00} times; the pairs' own {string.Join(" / ", ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))}"));
        }
        Console.WriteLine("after: " + LoadAverage.Now());
        foreach (var line in summary) Console.WriteLine(line);
        return 0;
    }

    // The median of a round's changes, in ms.
    private static double Round(Side side, int changes)
    {
        var ms = new List<double>(changes);
        for (int c = 0; c < changes; c++) ms.Add(side.Change());
        return StartupPairs.Median(ms);
    }

    private abstract class Side(Process clients) : IDisposable
    {
        private long _expected;

        protected Process Clients { get; } = clients;

        // One change: the clients armed for it, then the time from sending it until every client has it.
        public double Change()
        {
            long n = ++_expected;
            string number = n.ToString(CultureInfo.InvariantCulture);
            Prepare(n);
            Clients.StandardInput.WriteLine("arm " + number);
            Clients.StandardInput.Flush();
            FanOutClients.Expect(Clients, "armed " + number, _patience);
            long start = Stopwatch.GetTimestamp();
            var sending = Send(n);
            FanOutClients.Expect(Clients, "done " + number, _patience);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            sending.GetAwaiter().GetResult();
            return ms;
        }

        protected virtual void Prepare(long n)
        {
        }

        protected abstract Task Send(long n);

        public virtual void Dispose()
        {
            try
            {
                Clients.StandardInput.Close();
                if (!Clients.WaitForExit(TimeSpan.FromSeconds(30))) Clients.Kill(entireProcessTree: true);
            }
            finally
            {
                Clients.Dispose();
            }
        }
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

    private sealed class BareSide(BareBroadcaster broadcaster, Process clients) : Side(clients)
    {
        private byte[] _frame = [];

        public static BareSide Start(int listeners)
        {
            var broadcaster = BareBroadcaster.StartAsync().GetAwaiter().GetResult();
            var clients = FanOutClients.Start(new Uri("ws://127.0.0.1:" + broadcaster.Port.ToString(CultureInfo.InvariantCulture) + WireRoutes.Channel),
                listeners, ShowStateFanOutBenchmarks.Path, null);
            FanOutClients.Expect(clients, "ready", _patience);
            return new BareSide(broadcaster, clients);
        }

        // The frame is made before the clock starts, as the benchmark makes it in its iteration's set-up.
        protected override void Prepare(long n) =>
            _frame = ChannelFrameCodec.WriteSnapshot(1, ShowStateFanOutBenchmarks.Path, TypedJson.SerializeToUtf8Bytes(ShowStateFanOutBenchmarks.Document(n)));

        protected override Task Send(long n) => broadcaster.BroadcastAsync(_frame);

        public override void Dispose()
        {
            base.Dispose();
            broadcaster.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}

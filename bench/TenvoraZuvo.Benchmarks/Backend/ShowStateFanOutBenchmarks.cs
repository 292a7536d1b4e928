using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// One show state (a QUESTION_RESULT with its "stats"), committed by the runner's own snapshot path, fanned out to
/// every client listening to the active show, each client its own user with its own id token: the time until the last
/// has it. Beside it in the same run, the bare yardstick: a bare Kestrel WebSocket server sending the same frame to as
/// many clients. The clients run in a process of their own (<see cref="FanOutClients"/>). Targets: at 5,000 and 10,000
/// listeners at most as long as the bare broadcaster (by the medians), and at 10,000 a median under 100 ms.
/// </summary>
[Config(typeof(FanOutConfig))]
public class ShowStateFanOutBenchmarks
{
    internal const string Path = "quizes/active";
    internal const string QuizId = "show-20261218-153000-k3x9";
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(120);

    private string _root = null!;
    private LocalBackendServer? _server;
    private BareBroadcaster? _bare;
    private Process _clients = null!;
    private long _expected;
    private byte[] _bareFrame = [];

    [Params(1000, 5000, 10000)]
    public int Listeners { get; set; }

    public sealed class FanOutConfig : ManualConfig
    {
        public FanOutConfig()
        {
            AddJob(BackendBenchmarkConfig.SingleOperations("PerChange", warmups: 3, iterations: 20));
            AddColumn(StatisticColumn.Median, StatisticColumn.Max);
        }
    }

    [GlobalSetup(Target = nameof(BareBroadcaster))]
    public void SetupBare()
    {
        _root = BenchBackend.NewRoot("barefanout");
        _bare = Backend.BareBroadcaster.StartAsync().GetAwaiter().GetResult();
        _clients = FanOutClients.Start(new Uri("ws://127.0.0.1:" + _bare.Port + WireRoutes.Channel), Listeners, Path, null);
        FanOutClients.Expect(_clients, "ready", _patience);
    }

    [GlobalSetup(Target = nameof(OneShowStateToAllListeners))]
    public void SetupProject()
    {
        _root = BenchBackend.NewRoot("showfanout");
        _server = LocalBackendServer.StartAsync(BenchBackend.Options(_root) with
        {
            ShowsEnabled = false,
        }).GetAwaiter().GetResult();
        Commit(0);
        _clients = FanOutClients.StartOwnUsers(_server, _root, Listeners, Path, "bench-fan-out-");
        // Every client has its current snapshot before the first measured change.
        FanOutClients.Expect(_clients, "ready", _patience);
    }

    [IterationSetup]
    public void Arm()
    {
        long n = ++_expected;
        _bareFrame = ChannelFrameCodec.WriteSnapshot(1, Path, TypedJson.SerializeToUtf8Bytes(Document(n)));
        _clients.StandardInput.WriteLine("arm " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _clients.StandardInput.Flush();
        FanOutClients.Expect(_clients, "armed " + n.ToString(System.Globalization.CultureInfo.InvariantCulture), _patience);
    }

    [Benchmark(Baseline = true)]
    public void BareBroadcaster()
    {
        var sending = _bare!.BroadcastAsync(_bareFrame);
        FanOutClients.Expect(_clients, "done " + _expected.ToString(System.Globalization.CultureInfo.InvariantCulture), _patience);
        sending.GetAwaiter().GetResult();
    }

    [Benchmark]
    public void OneShowStateToAllListeners()
    {
        Commit(_expected);
        FanOutClients.Expect(_clients, "done " + _expected.ToString(System.Globalization.CultureInfo.InvariantCulture), _patience);
    }

    internal static Dictionary<string, object?> State(long n) => new()
    {
        ["type"] = "QUESTION_RESULT",
        ["liveHost"] = false,
        ["liveStreamEnabled"] = false,
        ["totalUsers"] = n,
        ["mediaUrl"] = "http://127.0.0.1/media/question.testcard",
        ["questionIdx"] = 3L,
        ["questionId"] = 1042L,
        ["title"] = "Which planet is known as the Red Planet?",
        ["options"] = new List<object?> { "Venus", "Mars", "Jupiter", "Mercury" },
        ["stats"] = new Dictionary<string, object?> { ["0"] = 12L, ["1"] = 171L, ["2"] = 9L, ["3"] = 4L },
        ["duration"] = 8L,
    };

    internal static Dictionary<string, object?> Document(long n) => new() { ["quizId"] = QuizId, ["state"] = State(n) };

    private void Commit(long n) => Commit(_server!, n);

    // The snapshot as the runner writes it: one transaction, the active show and its mirror.
    internal static void Commit(LocalBackendServer server, long n) => server.Documents.RunTransaction(transaction =>
    {
        ShowDocuments.WriteSnapshot(transaction, QuizId, TenvoraZuvo.Wire.Documents.QuizStateRecord.From(State(n)));
        return true;
    });

    [GlobalCleanup]
    public void Cleanup()
    {
        ChildProcess.Stop(_clients, TimeSpan.FromSeconds(30));
        _server?.StopAsync().GetAwaiter().GetResult();
        _bare?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }
}

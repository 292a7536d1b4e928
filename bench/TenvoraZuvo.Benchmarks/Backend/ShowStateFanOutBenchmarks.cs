using System.Net.WebSockets;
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
/// 1,000 WebSocket clients listening to the active show: the time until the last has it. The target is under 100 ms.
/// </summary>
[Config(typeof(FanOutConfig))]
public class ShowStateFanOutBenchmarks
{
    private const int Clients = 1000;
    private const string Path = "quizes/active";
    private const string QuizId = "show-20261218-153000-k3x9";

    private string _root = null!;
    private LocalBackendServer _server = null!;
    private readonly List<ClientWebSocket> _sockets = new();
    private readonly CancellationTokenSource _stop = new();
    private long _expected;
    private int _arrived;
    private TaskCompletionSource _allArrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public sealed class FanOutConfig : ManualConfig
    {
        public FanOutConfig()
        {
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1)
                .WithWarmupCount(5)
                .WithIterationCount(40)
                .WithInvocationCount(1)
                .WithUnrollFactor(1)
                .WithGcForce(false)
                .WithId("PerChange"));
            AddColumn(StatisticColumn.Median, StatisticColumn.Max);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tz-bench-showfanout-" + Guid.NewGuid().ToString("N"));
        _server = LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            DataDirectory = System.IO.Path.Combine(_root, "server"),
            Port = 0,
            ShowsEnabled = false,
        }).GetAwaiter().GetResult();
        Commit(0);
        string idToken = _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("bench-show-fan-out"))!.IdToken;
        var channel = new Uri("ws://127.0.0.1:" + _server.Port + WireRoutes.Channel);

        _expected = 0;
        _allArrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        for (int i = 0; i < Clients; i++)
        {
            var socket = new ClientWebSocket();
            socket.Options.SetRequestHeader("Authorization", WireRoutes.BearerPrefix + idToken);
            socket.ConnectAsync(channel, CancellationToken.None).GetAwaiter().GetResult();
            socket.SendAsync(ChannelFrameCodec.WriteListen(1, Path), WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
            _sockets.Add(socket);
            _ = ReceiveAsync(socket);
        }
        // Every client has its current snapshot before the first measured change.
        if (!_allArrived.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("Not every client got its first snapshot.");
    }

    private async Task ReceiveAsync(ClientWebSocket socket)
    {
        var buffer = new byte[4096];
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer, _stop.Token);
                if (result.MessageType == WebSocketMessageType.Close) return;
                var frame = ChannelFrameCodec.Read(buffer.AsMemory(0, result.Count));
                if (frame.Data is Dictionary<string, object?> data && data.GetValueOrDefault("state") is Dictionary<string, object?> state
                    && state.GetValueOrDefault("totalUsers") is long n && n == Volatile.Read(ref _expected)
                    && Interlocked.Increment(ref _arrived) == Clients)
                    _allArrived.TrySetResult();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    [IterationSetup]
    public void Arm()
    {
        _arrived = 0;
        _allArrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref _expected);
    }

    [Benchmark]
    public void OneShowStateToAllListeners()
    {
        Commit(Volatile.Read(ref _expected));
        if (!_allArrived.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("Not every client got the change.");
    }

    // The snapshot as the runner writes it: one transaction, the active show and its mirror.
    private void Commit(long n) => _server.Documents.RunTransaction(transaction =>
    {
        ShowDocuments.WriteSnapshot(transaction, QuizId, new Dictionary<string, object?>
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
        });
        return true;
    });

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop.Cancel();
        foreach (var socket in _sockets) socket.Abort();
        _server.StopAsync().GetAwaiter().GetResult();
        _stop.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

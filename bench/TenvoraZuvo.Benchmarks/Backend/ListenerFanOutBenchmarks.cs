/*
 * Measures how long one document write takes to reach every connected listener. Setup starts a
 * server, connects the clients over real sockets and leaves one receive loop running per client.
 * Each iteration first arms a new expected value, then writes it and blocks until the loops have
 * counted it once per client. The loops and the benchmark thread share the expected value, the
 * arrival count and the completion source, so arming must come before the write.
 */
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// One committed document change fanned out to 1,000 WebSocket clients listening to it: the time from the write
/// until the last client has decoded its snapshot. The target is under 100 ms.
/// </summary>
[Config(typeof(FanOutConfig))]
public class ListenerFanOutBenchmarks
{
    private const int Clients = 1000;
    private const string Path = "quizes/fan-out";

    private string _root = null!;
    private LocalBackendServer _server = null!;
    private readonly List<ClientWebSocket> _sockets = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// The value of "n" the current round waits for: 0 during setup, 1 for the first armed
    /// iteration, then one higher each time. Receive loops read it from other threads, hence the
    /// volatile reads.
    /// </summary>
    private long _expected;
    private int _arrived;
    private TaskCompletionSource _allArrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public sealed class FanOutConfig : ManualConfig
    {
        public FanOutConfig()
        {
            AddJob(BackendBenchmarkConfig.SingleOperations("PerChange", warmups: 5, iterations: 40));
            AddColumn(StatisticColumn.Median, StatisticColumn.Max);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchBackend.NewRoot("fanout");
        _server = LocalBackendServer.StartAsync(BenchBackend.Options(_root)).GetAwaiter().GetResult();
        _server.Documents.Set(Path, new Dictionary<string, object?> { ["n"] = 0L });
        var channel = new Uri("ws://127.0.0.1:" + _server.Port + WireRoutes.Channel);

        _expected = 0;
        _allArrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        for (int i = 0; i < Clients; i++)
        {
            // One user each: the server holds a few channels per user only.
            string idToken = _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("bench-fan-out-" + i))!.IdToken;
            var socket = new ClientWebSocket();
            socket.Options.SetRequestHeader("Authorization", WireRoutes.BearerPrefix + idToken);
            socket.ConnectAsync(channel, CancellationToken.None).GetAwaiter().GetResult();
            socket.SendAsync(ChannelFrameCodec.WriteListen(1, Path), WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
            _sockets.Add(socket);
            // The loop is not awaited; it runs beside the others until cleanup cancels it or its
            // socket closes.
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
                // A snapshot is one frame, which may still come in more than one read.
                int length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // Each read appends after the bytes already received, so a message split into
                    // 300 and 200 bytes is decoded as one of 500.
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), _stop.Token);
                    length += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close) return;
                var frame = ChannelFrameCodec.Read(buffer.AsMemory(0, length));
                // Snapshots with any other value are ignored. The atomic increment gives each
                // client a distinct count, so just the one that reaches 1,000 completes the round.
                if (frame.Data is Dictionary<string, object?> data && data["n"] is long n && n == Volatile.Read(ref _expected)
                    && Interlocked.Increment(ref _arrived) == Clients)
                    _allArrived.TrySetResult();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    /// <summary>
    /// Runs outside the measured time. The count and completion source are renewed before the
    /// expected value moves on, so an arrival that matches the new value can't be counted against
    /// the old round.
    /// </summary>
    [IterationSetup]
    public void Arm()
    {
        _arrived = 0;
        _allArrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref _expected);
    }

    /// <summary>
    /// Relies on one call per arming: a second would find the task already completed and return
    /// without waiting.
    /// </summary>
    [Benchmark]
    public void OneChangeToAllListeners()
    {
        _server.Documents.Set(Path, new Dictionary<string, object?> { ["n"] = Volatile.Read(ref _expected) });
        if (!_allArrived.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("Not every client got the change.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Cancelling first ends the pending receives, and the directory is deleted after the
        // server has stopped using it.
        _stop.Cancel();
        foreach (var socket in _sockets) socket.Abort();
        _server.StopAsync().GetAwaiter().GetResult();
        _stop.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

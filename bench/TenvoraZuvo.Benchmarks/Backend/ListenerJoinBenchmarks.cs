using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Microsoft.Extensions.Logging.Abstractions;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Channel;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// Listeners joining one document through the fan-out, each with a connection of its own (in process, no socket
/// traffic): a thousand joins to a document nobody listens to, the baseline, beside a thousand joins to one that
/// already has <see cref="Listening"/> listeners, in the same run. A join that costs the same at any number of
/// listeners gives a ratio of about 1; one that copies the listeners it joins gives hundreds.
/// </summary>
[Config(typeof(JoinConfig))]
public class ListenerJoinBenchmarks
{
    private const int Joins = 1000;

    /// <summary>Listeners already on the document before the measured thousand join (99,000: the 100,000th joins last).</summary>
    public const int Listening = 99_000;

    private string _root = null!;
    private LocalBackendServer _server = null!;
    private readonly List<ChannelSubscription> _joined = new();
    private int _round;
    private string _path = null!;

    public sealed class JoinConfig : ManualConfig
    {
        public JoinConfig()
        {
            AddJob(BackendBenchmarkConfig.SingleOperations("Joins", warmups: 1, iterations: 5));
            AddColumn(StatisticColumn.Median, StatisticColumn.Max, BaselineRatioColumn.RatioMean);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchBackend.NewRoot("joins");
        _server = LocalBackendServer.StartAsync(BenchBackend.Options(_root) with
        {
            ShowsEnabled = false,
        }).GetAwaiter().GetResult();
    }

    [IterationSetup(Target = nameof(JoinToAnEmptyDocument))]
    public void EmptyDocument() => NewDocument(0);

    [IterationSetup(Target = nameof(JoinAfter99000))]
    public void FullDocument() => NewDocument(Listening);

    private void NewDocument(int listening)
    {
        _path = "quizes/bench-joins-" + Interlocked.Increment(ref _round).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _server.Documents.Set(_path, new Dictionary<string, object?> { ["n"] = 0L });
        for (int i = 0; i < listening; i++) Join(i);
    }

    private void Join(int i)
    {
        var fanOut = _server.Runtime.FanOut;
        var socket = WebSocket.CreateFromStream(Stream.Null, new WebSocketCreationOptions { IsServer = true });
        var connection = new ChannelConnection(socket, "bench-listener-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _server.Runtime, NoPush.Instance, NullLogger.Instance);
        var subscription = new ChannelSubscription(connection, fanOut, 1, _path);
        fanOut.Listen(subscription);
        _joined.Add(subscription);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Joins)]
    public void JoinToAnEmptyDocument() => JoinThousand(0);

    [Benchmark(OperationsPerInvoke = Joins)]
    public void JoinAfter99000() => JoinThousand(Listening);

    private void JoinThousand(int from)
    {
        for (int i = from; i < from + Joins; i++) Join(i);
    }

    // Every listener leaves, so the next document starts with none.
    [IterationCleanup]
    public void Leave()
    {
        if (_server.Runtime.FanOut.ListenerCount(_path) != _joined.Count)
            throw new InvalidOperationException(_joined.Count + " joined but " + _server.Runtime.FanOut.ListenerCount(_path) + " listen.");
        foreach (var subscription in _joined) subscription.Stop();
        _joined.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    private sealed class NoPush : IPushBinder
    {
        public static readonly NoPush Instance = new();

        public void Bind(ChannelConnection connection, string? token)
        {
        }

        public void Release(ChannelConnection connection)
        {
        }
    }
}

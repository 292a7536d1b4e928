/*
 * Times how long a burst of chat messages posted over HTTP takes to reach the MQTT subscribers of
 * one channel. Setup starts the back end, collects a token for each sender and leaves the
 * subscribers connected for all iterations. Before each iteration Arm clears the counter and the
 * signal and moves to a new burst number; the benchmark then posts and blocks until the signal is
 * set. The receive handlers share that number, counter and signal with the benchmark's thread, so
 * Arm has to finish before the first post.
 */
using System.Buffers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using MQTTnet;
using MQTTnet.Formatter;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// A burst of 100 messages, 10 from each of 10 senders at once, into "global" with 10, 100 and 1,000 subscribers: the
/// time until every subscriber has every message. Messages per second = 100 / time; deliveries per second = that times
/// the subscribers. The subscribers are plain MQTTnet clients with real sessions.
/// </summary>
[Config(typeof(FanOutConfig))]
public class ChatThroughputBenchmarks
{
    private const int Senders = 10;
    private const int MessagesPerSender = 10;
    private const int Burst = Senders * MessagesPerSender;

    private string _root = null!;
    private LocalBackendServer _server = null!;
    private readonly List<IMqttClient> _subscribers = new();
    private readonly HttpClient _http = new();
    private string _apiBase = "";
    private readonly List<string> _senderTokens = new();
    private long _burst;
    /// <summary>
    /// Counts deliveries, not messages: with 10 subscribers a burst is complete at 10 * 100 =
    /// 1,000.
    /// </summary>
    private int _arrived;
    private TaskCompletionSource _allArrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

    [Params(10, 100, 1000)]
    public int Subscribers { get; set; }

    public sealed class FanOutConfig : ManualConfig
    {
        public FanOutConfig()
        {
            AddJob(BackendBenchmarkConfig.SingleOperations("PerBurst", warmups: 5, iterations: 20));
            AddColumn(StatisticColumn.Median, StatisticColumn.Max);
        }
    }

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        _root = BenchBackend.NewRoot("chat");
        _server = await LocalBackendServer.StartAsync(BenchBackend.Options(_root));
        var endpoint = await _http.GetFromJsonAsync<JsonElement>(new Uri(_server.BaseUrl, ChatWire.Endpoint.TrimStart('/')));
        _apiBase = endpoint.GetProperty("apiBaseUrl").GetString()!;
        int port = endpoint.GetProperty("mqttPort").GetInt32();
        for (int i = 0; i < Senders; i++) _senderTokens.Add((await SessionAsync("bench-sender-" + i)).Token);
        var factory = new MqttClientFactory();
        for (int i = 0; i < Subscribers; i++)
        {
            var user = "bench-burst-sub-" + i;
            var (token, subscriberId) = await SessionAsync(user);
            var client = factory.CreateMqttClient();
            // Attached before the client connects and subscribes, so no delivery can come before
            // there is a handler to count it.
            client.ApplicationMessageReceivedAsync += e =>
            {
                using var json = JsonDocument.Parse(BuffersExtensions.ToArray(e.ApplicationMessage.Payload));
                // The envelope's "data" is a string that itself holds JSON, hence the second
                // parse.
                using var inner = JsonDocument.Parse(json.RootElement.GetProperty("data").GetString()!);
                // The dash ends the number, so burst 1 looks for "1-" and does not count "12-0".
                // Handlers can run at once on several clients; the atomic increment lets just one
                // of them see the exact total and set the signal.
                if (inner.RootElement.GetProperty("body").GetString()!.StartsWith(Volatile.Read(ref _burst) + "-", StringComparison.Ordinal)
                    && Interlocked.Increment(ref _arrived) == Subscribers * Burst)
                    _allArrived.TrySetResult();
                return Task.CompletedTask;
            };
            await client.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithProtocolVersion(MqttProtocolVersion.V311)
                .WithClientId(subscriberId).WithCredentials(user, token).WithCleanSession(false).Build());
            // The channel is joined by a REST call with the subscriber's own token; the MQTT
            // client sends no subscribe request itself.
            await SendAsync(HttpMethod.Post, "/channels/global/subscribers", "", token);
            _subscribers.Add(client);
        }
    }

    private Task<(string Token, string SubscriberId)> SessionAsync(string userId) => ChatBenchRest.SessionAsync(_server, _http, _apiBase, userId);

    private Task SendAsync(HttpMethod method, string path, string body, string token) => ChatBenchRest.SendAsync(_http, _apiBase, method, path, body, token);

    /// <summary>
    /// BenchmarkDotNet runs this once per iteration, not per invocation, so the count is right only
    /// with one invocation per iteration.
    /// </summary>
    [IterationSetup]
    public void Arm()
    {
        _arrived = 0;
        _allArrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref _burst);
    }

    [Benchmark]
    public void BurstFromTenSenders()
    {
        long burst = Volatile.Read(ref _burst);
        var senders = _senderTokens.Select(token => Task.Run(async () =>
        {
            for (int m = 0; m < MessagesPerSender; m++)
            {
                // The ten senders post the same ten bodies, "7-0" to "7-9" in burst 7. That is
                // harmless because deliveries are counted and not told apart.
                string body = "{\"nick\":\"\", \"body\":\"" + burst + "-" + m + "\", \"persist\":true, \"filter\":true, \"translate\":false, \"data\":\"\"}";
                await SendAsync(HttpMethod.Post, "/channels/global/messages", body, token);
            }
        })).ToArray();
        // A sender's failure is thrown here, before the wait for deliveries starts.
        Task.WaitAll(senders);
        if (!_allArrived.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("Not every subscriber got every message.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var client in _subscribers) client.Dispose();
        _http.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        // Deleted last, once the server that keeps its data there has stopped.
        Directory.Delete(_root, recursive: true);
    }
}

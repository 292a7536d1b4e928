/*
 * Measures how long one chat message takes from its REST publish to its arrival at the last of the
 * connected MQTT clients. Setup starts a server, opens a session per user, connects each client
 * and joins it to the global channel. Before each iteration the message number goes up and the
 * arrival count and completion source are renewed. The benchmark publishes that number as the
 * message body and blocks, while the clients' handlers count matching arrivals and the last one
 * releases it.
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
/// One message published over REST to "global" and delivered by the chat broker to 1, 100 and 1,000 subscribers:
/// the time from the publish until the last subscriber has it. The subscribers are plain MQTTnet clients with real
/// sessions, so the broker's checks run. The target is under 100 ms for 1,000 subscribers.
/// </summary>
[Config(typeof(FanOutConfig))]
public class ChatFanOutBenchmarks
{
    private string _root = null!;
    private LocalBackendServer _server = null!;
    private readonly List<IMqttClient> _subscribers = new();
    private readonly HttpClient _http = new();
    private string _apiBase = "";
    private string _publisherToken = "";
    /// <summary>
    /// Number of the message now being measured, sent as its body; a late copy of an earlier
    /// message carries a lower number and isn't counted.
    /// </summary>
    private long _expected;
    private int _arrived;
    private TaskCompletionSource _allArrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

    [Params(1, 100, 1000)]
    public int Subscribers { get; set; }

    public sealed class FanOutConfig : ManualConfig
    {
        public FanOutConfig()
        {
            AddJob(BackendBenchmarkConfig.SingleOperations("PerMessage", warmups: 5, iterations: 40));
            AddColumn(StatisticColumn.Median, StatisticColumn.Max);
        }
    }

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        _root = BenchBackend.NewRoot("chat");
        _server = await LocalBackendServer.StartAsync(BenchBackend.Options(_root));
        // The server picks its port at start, so the REST base and the MQTT port are read from its
        // own endpoint reply.
        var endpoint = await _http.GetFromJsonAsync<JsonElement>(new Uri(_server.BaseUrl, ChatWire.Endpoint.TrimStart('/')));
        _apiBase = endpoint.GetProperty("apiBaseUrl").GetString()!;
        int port = endpoint.GetProperty("mqttPort").GetInt32();
        _publisherToken = (await SessionAsync("bench-publisher")).Token;
        var factory = new MqttClientFactory();
        for (int i = 0; i < Subscribers; i++)
        {
            var user = "bench-sub-" + i;
            var (token, subscriberId) = await SessionAsync(user);
            var client = factory.CreateMqttClient();
            // Attached before connecting, so nothing delivered after the connect can be missed.
            client.ApplicationMessageReceivedAsync += e =>
            {
                using var json = JsonDocument.Parse(BuffersExtensions.ToArray(e.ApplicationMessage.Payload));
                // The data field is a string that itself holds JSON, hence the second parse. The
                // increment stands last, so only matching messages count: with 100 subscribers and
                // message 7, the hundredth body "7" makes the count 100 and completes the task.
                if (json.RootElement.GetProperty("created").GetInt64() >= 0
                    && JsonDocument.Parse(json.RootElement.GetProperty("data").GetString()!).RootElement.GetProperty("body").GetString()
                        == Volatile.Read(ref _expected).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    && Interlocked.Increment(ref _arrived) == Subscribers)
                    _allArrived.TrySetResult();
                return Task.CompletedTask;
            };
            await client.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithProtocolVersion(MqttProtocolVersion.V311)
                .WithClientId(subscriberId).WithCredentials(user, token).WithCleanSession(false).Build());
            // The channel is joined by this REST call with the subscriber's own token; the client
            // sends no MQTT subscribe itself.
            await SendAsync(HttpMethod.Post, "/channels/global/subscribers", "", token);
            _subscribers.Add(client);
        }
    }

    private Task<(string Token, string SubscriberId)> SessionAsync(string userId) => ChatBenchRest.SessionAsync(_server, _http, _apiBase, userId);

    private Task SendAsync(HttpMethod method, string path, string body, string token) => ChatBenchRest.SendAsync(_http, _apiBase, method, path, body, token);

    /// <summary>
    /// Runs outside the measured time, once per iteration. It relies on the job's single invocation
    /// per iteration: a second one would reuse the number and find the task already completed.
    /// </summary>
    [IterationSetup]
    public void Arm()
    {
        _arrived = 0;
        _allArrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref _expected);
    }

    [Benchmark]
    public void OneMessageToEverySubscriber()
    {
        string body = "{\"nick\":\"\", \"body\":\"" + Volatile.Read(ref _expected) + "\", \"persist\":true, \"filter\":true, \"translate\":false, \"data\":\"\"}";
        SendAsync(HttpMethod.Post, "/channels/global/messages", body, _publisherToken).GetAwaiter().GetResult();
        // The figure ends at the later of the publish reply and the last arrival; if everyone
        // already has the message, the wait returns at once.
        if (!_allArrived.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("Not every subscriber got the message.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Clients go before the server, and the folder goes last, once the server that keeps its
        // data there has stopped.
        foreach (var client in _subscribers) client.Dispose();
        _http.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }
}

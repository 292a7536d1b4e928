using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using MQTTnet;
using MQTTnet.Formatter;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.LocalBackend.Hosting;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>
/// The broker's places between accounts, each case on a back end of its own with four broker places: when every
/// place holds a connected session, a newcomer's CONNECT is answered and the account holding the most gives up its
/// oldest session; a session that asks for no keep-alive is closed after 90 seconds of silence on the back end's
/// clock, while one with its own keep-alive (the game's 30 seconds) is left to it.
/// </summary>
public sealed class BrokerSharesTests : IAsyncLifetime, IDisposable
{
    private const string SilentClosed = "closed a session of keep-none";
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-broker-shares-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly List<IMqttClient> _clients = [];
    private readonly LogLineRecorder _log = new();
    private LocalBackendServer? _server;

    private LocalBackendServer Server => _server!;

    public async Task InitializeAsync() => _server = await LocalBackendServer.StartAsync(new LocalBackendOptions
    {
        DataDirectory = Path.Combine(_root, "server"),
        Port = 0,
        Clock = _clock,
        ShowsEnabled = false,
        MinimumLogLevel = LogLevel.Information,
        LogProvider = _log,
        ConnectionBudget = new ConnectionBudget(64, 4),
    });

    public void Dispose() => _log.Dispose();

    public async Task DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task ABrokerFullOfSessionsTakesANewcomersPlaceFromTheOldestSessionOfTheAccountHoldingTheMost()
    {
        var broker = Server.ChatBroker!;
        var oldestOfA = await ConnectAsync("shares-a");
        await Poll.UntilAsync(() => broker.PlacesOf("shares-a") == 1, "the first session to be counted");
        var b = await ConnectAsync("shares-b");
        var secondOfA = await ConnectAsync("shares-a");
        var thirdOfA = await ConnectAsync("shares-a");
        await Poll.UntilAsync(() => broker.PlacesOf("shares-a") == 3 && broker.PlacesOf("shares-b") == 1, "four sessions");

        var newcomer = await ConnectAsync("shares-c");

        await Poll.UntilAsync(() => !oldestOfA.IsConnected, "the oldest session of the largest holder to be closed");
        Assert.True(newcomer.IsConnected);
        Assert.All(new[] { b, secondOfA, thirdOfA }, client => Assert.True(client.IsConnected));
        await Poll.UntilAsync(() => broker.PlacesOf("shares-a") == 2 && broker.PlacesOf("shares-c") == 1, "the shares after the newcomer");
        await newcomer.PingAsync();
        await secondOfA.PingAsync();
    }

    [Fact]
    public async Task ASessionWithoutAKeepAliveIsClosedAfterNinetySilentSecondsAndOneWithItsOwnIsLeftToIt()
    {
        var silent = await ConnectAsync("keep-none", TimeSpan.Zero);
        var game = await ConnectAsync("keep-game", TimeSpan.FromSeconds(30));

        // The clock runs the broker's silence timer as it is stepped: at 89 seconds it has not closed the session.
        _clock.Advance(TimeSpan.FromSeconds(89));
        Assert.DoesNotContain(_log.Lines, line => line.Contains(SilentClosed, StringComparison.Ordinal));
        Assert.True(silent.IsConnected);

        _clock.Advance(TimeSpan.FromSeconds(2));
        await Poll.UntilAsync(() => !silent.IsConnected, "the silent session to be closed");
        Assert.Contains(_log.Lines, line => line.Contains(SilentClosed, StringComparison.Ordinal));
        // The game's session keeps to its own 30 seconds, which run on the real clock: the broker's 90 left it alone,
        // and it still talks to the broker.
        await game.PingAsync();
        Assert.True(game.IsConnected);
    }

    private async Task<IMqttClient> ConnectAsync(string userId, TimeSpan? keepAlive = null)
    {
        var (token, subscriberId) = await ChatKitHarness.SessionAsync(Server, userId);
        var client = new MqttClientFactory().CreateMqttClient();
        _clients.Add(client);
        var result = await client.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", Server.ChatBroker!.Port)
            .WithProtocolVersion(MqttProtocolVersion.V311).WithClientId(subscriberId).WithCredentials(userId, token)
            .WithKeepAlivePeriod(keepAlive ?? TimeSpan.FromSeconds(30)).WithTimeout(_ceiling).Build()).WaitAsync(_ceiling);
        Assert.Equal(MqttClientConnectResultCode.Success, result.ResultCode);
        return client;
    }
}

using TenvoraZuvo.Tests.Shared;
using System.Net.Http.Json;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Shell;
using TenvoraZuvo.Wire;
using static TenvoraZuvo.Tests.Chat.ChatKitHarness;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>
/// Session expiry, broker refusals and lost connections, against a back end of its own whose clock the test moves
/// (chat sessions of 60 s, id tokens of a day) and a kit whose delays the test steps.
/// </summary>
public sealed class ChatRenewalTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-chat-" + Guid.NewGuid().ToString("N"));
    private readonly ManualTimeProvider _serverClock = new(DateTimeOffset.UtcNow);
    private readonly List<BackendApp> _apps = new();
    private LocalBackendServer _server = null!;

    public async Task InitializeAsync()
    {
        var data = Path.Combine(_root, "server");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, BackendSettings.FileName), "{\"idTokenLifetimeSeconds\": 86400, \"customTokenLifetimeSeconds\": 86400}");
        File.WriteAllText(Path.Combine(data, ChatSettings.FileName),
            "{\"appId\":\"" + ChatSettings.DevelopmentAppId + "\", \"appSecret\":\"" + ChatSettings.DevelopmentAppSecret + "\", \"sessionLifetimeSeconds\": 60}");
        _server = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = data, Port = 0, EnableDevRoutes = true, Clock = _serverClock });
    }

    public async Task DisposeAsync()
    {
        foreach (var app in _apps) app.Dispose();
        await _server.StopAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<IVocoraIdTokenSource> SignInAsync(string userId)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseUrl };
        http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, _server.DevKey);
        var response = await http.PostAsJsonAsync(WireRoutes.DevTestUser.TrimStart('/'), new TestUserRequest(userId), AuthWire.JsonOptions);
        var reply = await response.Content.ReadFromJsonAsync<TestUserReply>(AuthWire.JsonOptions);
        var main = new TestMainThread();
        var app = BackendApp.Create(new BackendClientOptions
        {
            BaseUrl = _server.BaseUrl,
            DataDirectory = Path.Combine(_root, "client-" + userId),
            PostToMainThread = main.Post,
        }, makeDefault: false);
        _apps.Add(app);
        await app.Auth.SignInWithCustomTokenAsync(reply!.CustomToken);
        return new PlatformIdTokenSource(app.Auth);
    }

    private sealed class Events
    {
        public int Connected;
        public bool LastSyncRequired;
        public List<VocoraException?> Disconnected { get; } = new();
    }

    private async Task<(VocoraClient Client, CountingSessionProvider Sessions, Events Events, VocoraClientOptions Options)> OpenAsync(
        string userId, TimeProvider kitClock)
    {
        var options = await OptionsAsync(_server, await SignInAsync(userId), kitClock, retryDelayMs: 1000);
        var counting = new DeferredProvider();
        var client = new VocoraClient(ChatSettings.DevelopmentAppId, counting, options);
        counting.Inner = new VocoraIdSecretSessionProvider(ChatSettings.DevelopmentAppId, ChatSettings.DevelopmentAppSecret,
            new VocoraRestClient(client.Dispatcher, options.RequestTimeoutMs), options.IdTokenSource, client.Dispatcher, options.ApiBaseUrl);
        var events = new Events();
        client.Chat.Listener.OnConnected += sync => { events.Connected++; events.LastSyncRequired = sync; };
        client.Chat.Listener.OnDisconnected += e => events.Disconnected.Add(e);
        bool opened = false;
        client.Open(userId, VocoraLanguageCodes.English, VocoraServices.All, e => { Assert.Null(e); opened = true; });
        PumpUntil(() => opened && events.Connected == 1, "the first connection", client);
        Assert.True(events.LastSyncRequired);
        return (client, counting.Counter, events, options);
    }

    /// <summary>A provider whose inner provider shares the facade's dispatcher; it counts every session request.</summary>
    private sealed class DeferredProvider : IVocoraSessionProvider
    {
        public IVocoraSessionProvider Inner { get; set; } = null!;

        public CountingSessionProvider Counter { get; private set; } = null!;

        public void FetchToken(string userId, string locale, Action<VocoraSession, VocoraException?> callback)
        {
            Counter ??= new CountingSessionProvider(Inner);
            Counter.FetchToken(userId, locale, callback);
        }
    }

    [Fact]
    public async Task TwoRequestsRefusedAtOnceShareOneRenewalAndAreEachResentOnce()
    {
        var (client, sessions, _, _) = await OpenAsync("renew-rest", TimeProvider.System);
        Assert.Equal(1, sessions.Requests);
        _serverClock.Advance(TimeSpan.FromSeconds(120));
        VocoraException? first = new(0, "pending"), second = new(0, "pending");
        int answers = 0;
        client.Chat.Subscribe("global", e => { first = e; answers++; });
        client.Chat.UserNotifications.Subscribe(e => { second = e; answers++; });
        PumpUntil(() => answers == 2, "both answers", client);
        Assert.Null(first);
        Assert.Null(second);
        Assert.Equal(2, sessions.Requests);
    }

    [Fact]
    // Attempts while the back end restarts can fail on the way as well (each may renew again on a busy machine), so the
    // guarantee is a renewal after the refusal and a reconnection with the new token, not a count of attempts.
    public async Task AnExpiredSessionIsRefusedByTheBrokerWithCode5ThenRenewedAndReconnected()
    {
        var (client, sessions, events, _) = await OpenAsync("renew-mqtt", TimeProvider.System);
        _serverClock.Advance(TimeSpan.FromSeconds(120));
        await BackendRestart.OnItsPortAsync(_server);
        PumpUntil(() => events.Connected >= 2, "the reconnection with a new token", TimeSpan.FromSeconds(120), client);
        Assert.Contains(events.Disconnected, e => e?.Reason == "auth_failed");
        Assert.True(sessions.Requests >= 2, "session requests " + sessions.Requests);
        Assert.True(events.LastSyncRequired);
    }

    [Fact]
    public async Task WhileTheBackEndIsDownAttemptsComeEveryRetryDelayAndItReconnectsAfterItsRestart()
    {
        var kitClock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        var (client, _, events, options) = await OpenAsync("renew-down", kitClock);
        await _server.StopAsync();
        PumpUntil(() => events.Disconnected.Count == 1, "the loss", client);
        for (int attempt = 2; attempt <= 4; attempt++)
        {
            kitClock.Advance(TimeSpan.FromMilliseconds(options.RetryDelayMs));
            PumpUntil(() => events.Disconnected.Count == attempt, "attempt " + attempt, client);
            Assert.Equal("request_failed", events.Disconnected[^1]?.Reason);
        }
        await BackendRestart.OnItsPortAsync(_server);
        Assert.Equal(options.MqttPort, (await OptionsAsync(_server, null)).MqttPort);
        kitClock.Advance(TimeSpan.FromMilliseconds(options.RetryDelayMs));
        PumpUntil(() => events.Connected == 2, "the reconnection", client);
        Assert.True(events.LastSyncRequired);
        Assert.Equal(4, events.Disconnected.Count);
    }

    [Fact]
    public async Task ADisconnectBeforeTheFirstAttemptEndsReportsOnceAndNeverRetries()
    {
        var kitClock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        var (_, _, _, options) = await OpenAsync("renew-early", kitClock);
        var dispatcher = new VocoraActionDispatcher(kitClock);
        var session = await RawSessionAsync(options, "renew-early");
        var connection = new VocoraMQTTConnection("renew-early", session.Token, session.SubscriberId, true, false, dispatcher,
            options.MqttHost, options.MqttPort, false, options.RetryDelayMs);
        int disconnected = 0;
        connection.Disconnected += (_, _) => disconnected++;
        connection.ConnectAsync();
        connection.DisconnectAsync();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (disconnected == 0 && watch.Elapsed < TimeSpan.FromSeconds(60)) dispatcher.Process();
        Assert.Equal(1, disconnected);
        for (int step = 0; step < 3; step++)
        {
            kitClock.Advance(TimeSpan.FromMilliseconds(options.RetryDelayMs));
            dispatcher.Process();
        }
        Assert.Equal(0, dispatcher.Count);
        Assert.Equal(1, disconnected);
        // An attempt that got through after the disconnect closes its connection at once, on another thread.
        await Poll.UntilAsync(() =>
        {
            dispatcher.Process();
            return !connection.IsConnected;
        }, "the connection to end");
        Assert.Equal(0, dispatcher.Count);
        Assert.Equal(1, disconnected);
    }

    private static async Task<VocoraSession> RawSessionAsync(VocoraClientOptions options, string userId)
    {
        var dispatcher = new VocoraActionDispatcher();
        var provider = new VocoraIdSecretSessionProvider(ChatSettings.DevelopmentAppId, ChatSettings.DevelopmentAppSecret,
            ChatKitHarness.RestClient(dispatcher), options.IdTokenSource, dispatcher, options.ApiBaseUrl);
        VocoraSession? session = null;
        provider.FetchToken(userId, "en", (s, e) => { Assert.Null(e); session = s; });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (session is null && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            dispatcher.Process();
            await Task.Delay(2);
        }
        return session!.Value;
    }
}

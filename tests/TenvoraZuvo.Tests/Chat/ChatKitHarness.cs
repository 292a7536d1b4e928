using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>Kit clients for signed-in test users of a running back end, and the pumping the tests drive them with.</summary>
public static class ChatKitHarness
{
    /// <summary>
    /// How long a test's chat request may take before the kit gives up on it: a ceiling for a busy machine, far over the
    /// product's own deadline, so that only a request that never ends fails a test. Tests of the deadline set their own.
    /// </summary>
    public const int RequestCeilingMs = 120_000;

    /// <summary>A REST client on <paramref name="dispatcher"/> whose requests wait up to <see cref="RequestCeilingMs"/>.</summary>
    public static VocoraRestClient RestClient(IVocoraActionDispatcher dispatcher) => new(dispatcher, RequestCeilingMs);

    public static async Task<VocoraClientOptions> OptionsAsync(LocalBackendServer server, IVocoraIdTokenSource? idTokens,
        TimeProvider? clock = null, int requestTimeoutMs = RequestCeilingMs, int retryDelayMs = 200)
    {
        using var http = new HttpClient();
        var reply = await http.GetFromJsonAsync<JsonElement>(new Uri(server.BaseUrl, ChatWire.Endpoint.TrimStart('/')));
        return new VocoraClientOptions
        {
            ApiBaseUrl = reply.GetProperty("apiBaseUrl").GetString()!,
            MqttHost = reply.GetProperty("mqttHost").GetString()!,
            MqttPort = reply.GetProperty("mqttPort").GetInt32(),
            MqttUseTls = reply.GetProperty("mqttUseTls").GetBoolean(),
            IdTokenSource = idTokens,
            Clock = clock ?? TimeProvider.System,
            RequestTimeoutMs = requestTimeoutMs,
            RetryDelayMs = retryDelayMs,
        };
    }

    /// <summary>A signed-in platform client for <paramref name="userId"/> and its id-token source.</summary>
    public static async Task<PlatformIdTokenSource> SignInAsync(BackendFixture fixture, string userId)
    {
        var app = await fixture.SignedInClientAsync(new TestMainThread(), userId);
        return new PlatformIdTokenSource(app.Auth);
    }

    /// <summary>A chat session of the signed-in <paramref name="userId"/> straight from the session route: its token and subscriber id.</summary>
    public static async Task<(string Token, string SubscriberId)> SessionAsync(BackendFixture fixture, string userId)
    {
        var idTokens = await ChatKitHarness.SignInAsync(fixture, userId);
        return await SessionAsync(fixture.Server, userId, await idTokens.GetIdTokenAsync());
    }

    /// <summary>
    /// A chat session from <paramref name="server"/>'s session route for <paramref name="userId"/>, signed in with
    /// <paramref name="idToken"/>, or with a token the server mints for it when none is given.
    /// </summary>
    public static async Task<(string Token, string SubscriberId)> SessionAsync(LocalBackendServer server, string userId, string? idToken = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        idToken ??= server.Tokens.SignInWithCustomToken(server.Tokens.CreateCustomToken(userId))!.IdToken;
        string body = VocoraIdSecretSessionProvider.SessionBody(userId, "en", ChatSettings.DevelopmentAppId);
        using var http = new HttpClient { Timeout = TimeSpan.FromMilliseconds(RequestCeilingMs) };
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseUrl, "v1/sessions"))
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
        };
        request.Headers.TryAddWithoutValidation(ChatWire.AuthorizationHeader,
            ChatWire.HmacPrefix + VocoraIdSecretSessionProvider.GenerateHmac(Encoding.UTF8.GetBytes(ChatSettings.DevelopmentAppSecret), Encoding.UTF8.GetBytes(body)));
        request.Headers.TryAddWithoutValidation(ChatWire.IdTokenHeader, idToken);
        using var response = await http.SendAsync(request);
        var reply = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (reply.GetProperty("token").GetString()!, reply.GetProperty("subscriber_id").GetString()!);
    }

    public static VocoraClient Client(VocoraClientOptions options) =>
        new(ChatSettings.DevelopmentAppId, ChatSettings.DevelopmentAppSecret, options);

    /// <summary>Calls <c>Update</c> on every client until <paramref name="condition"/> holds; fails after the timeout.</summary>
    public static void PumpUntil(Func<bool> condition, string what, params IVocoraClient[] clients) => PumpUntil(condition, what, TimeSpan.FromSeconds(60), clients);

    public static void PumpUntil(Func<bool> condition, string what, TimeSpan timeout, params IVocoraClient[] clients)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > timeout) throw new TimeoutException("Timed out waiting for " + what);
            foreach (var client in clients) client.Update();
            Thread.Sleep(2);
        }
    }

    /// <summary>Opens a client for the user (English, All) and waits for its realtime connection.</summary>
    public static async Task<(VocoraClient Client, List<VocoraChannelMessage> Published)> OpenConnectedAsync(BackendFixture fixture, string userId)
    {
        var client = Client(await OptionsAsync(fixture.Server, await SignInAsync(fixture, userId)));
        var published = new List<VocoraChannelMessage>();
        bool connected = false;
        client.Chat.Listener.OnConnected += _ => connected = true;
        client.Chat.Listener.OnMessagePublished += published.Add;
        VocoraException? opened = null;
        bool done = false;
        client.Open(userId, VocoraLanguageCodes.English, VocoraServices.All, e => { opened = e; done = true; });
        PumpUntil(() => done, "open of " + userId, client);
        Assert.Null(opened);
        PumpUntil(() => connected, "realtime connection of " + userId, client);
        return (client, published);
    }

    /// <summary>Runs one callback operation to its answer.</summary>
    public static VocoraException? Run(VocoraClient client, Action<Action<VocoraException?>> operation)
    {
        VocoraException? error = null;
        bool done = false;
        operation(e => { error = e; done = true; });
        PumpUntil(() => done, "an answer", client);
        return error;
    }

    public static (T? Result, VocoraException? Error) Run<T>(VocoraClient client, Action<Action<T?, VocoraException?>> operation)
    {
        T? result = default;
        VocoraException? error = null;
        bool done = false;
        operation((r, e) => { result = r; error = e; done = true; });
        PumpUntil(() => done, "an answer", client);
        return (result, error);
    }
}

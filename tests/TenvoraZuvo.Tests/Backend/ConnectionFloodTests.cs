using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Channel;
using TenvoraZuvo.LocalBackend.Hosting;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The HTTP server under a flood of connections, each case on a back end of its own with a small connection budget:
/// a newcomer closes the connection idle longest and is answered, then the one whose request body has been arriving
/// longest (a slow-body flood leaves fresh requests answered), then the oldest event channel of the account holding
/// the most; a connection serving a call is never the one closed and a newcomer finding only such connections is
/// refused; and a connection that sends no request, or no further one, is closed at the keep-alive deadline.
/// </summary>
public sealed class ConnectionFloodTests : IAsyncLifetime, IDisposable
{
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-flood-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly List<IDisposable> _held = [];
    private LocalBackendServer? _server;

    public Task InitializeAsync() => Task.CompletedTask;

    public void Dispose() => _log.Dispose();

    public async Task DisposeAsync()
    {
        foreach (var held in _held) held.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private readonly TenvoraZuvo.Tests.Shared.LogLineRecorder _log = new();

    private async Task<LocalBackendServer> StartAsync(int httpBudget, TimeSpan? keepAlive = null)
    {
        _server = await LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            DataDirectory = Path.Combine(_root, "server"),
            Port = 0,
            Clock = _clock,
            ShowsEnabled = false,
            ConnectionBudget = new ConnectionBudget(httpBudget, 8),
            KeepAliveTimeout = keepAlive,
            LogProvider = _log,
        });
        return _server;
    }

    [Fact]
    public async Task ANewcomerClosesTheLongestIdleConnectionAndIsAnsweredWhileTheOtherIdleOnesStay()
    {
        var server = await StartAsync(httpBudget: 4);
        var idle = new List<TcpClient>();
        for (int i = 0; i < 4; i++)
        {
            idle.Add(await OpenAsync(server));
            // One at a time, so the first is the longest idle.
            await WaitForAsync(() => server.HttpConnections!.IdleCount == i + 1, "the connection to be held");
        }

        using (var newcomer = await OpenAsync(server))
            Assert.StartsWith("HTTP/1.1 200", await GetHealthAsync(newcomer, server, close: true), StringComparison.Ordinal);

        Assert.Equal(0, await ReadOrEndAsync(idle[0]));
        Assert.Equal(1, server.HttpConnections!.Evicted);
        // The next-longest idle one was not touched: it is answered too, after another newcomer took the place of the
        // one the first newcomer left.
        Assert.StartsWith("HTTP/1.1 200", await GetHealthAsync(idle[1], server, close: false), StringComparison.Ordinal);
        Assert.Equal(0, server.HttpConnections.Refused);
    }

    [Fact]
    public async Task AKeptAliveConnectionBetweenRequestsGivesWayAfterItsReplyAndEnds()
    {
        var server = await StartAsync(httpBudget: 2);
        using var kept = await OpenAsync(server);
        Assert.StartsWith("HTTP/1.1 200", await GetHealthAsync(kept, server, close: false), StringComparison.Ordinal);
        using var silent = await OpenAsync(server);
        await WaitForAsync(() => server.HttpConnections!.Open == 2 && server.HttpConnections.IdleCount == 2, "both connections to be held");

        // The kept-alive connection, idle between requests, goes first, its reply already out: it ends.
        using (var newcomer = await OpenAsync(server))
            Assert.StartsWith("HTTP/1.1 200", await GetHealthAsync(newcomer, server, close: true), StringComparison.Ordinal);

        Assert.Equal(0, await ReadOrEndAsync(kept));
        Assert.Equal(1, server.HttpConnections!.Evicted);
        // The silent one, whose request may still be on its way, was not touched.
        Assert.StartsWith("HTTP/1.1 200", await GetHealthAsync(silent, server, close: true), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ConnectionsServingRequestsAreNeverClosedForANewcomerWhichFindsNoIdleOneAndIsRefused()
    {
        var server = await StartAsync(httpBudget: 3);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Functions.Register("floodHold", async _ =>
        {
            await release.Task;
            return null;
        });
        using var http = new HttpClient { Timeout = _ceiling };
        var held = new[] { CallAsync(http, server, "floodHold", "flood-a"), CallAsync(http, server, "floodHold", "flood-b") };
        var silent = await OpenAsync(server);
        // Both calls' bodies read (they are served), the silent connection held.
        await WaitForAsync(() => server.HttpConnections!.IdleCount == 1 && server.HttpConnections.Open == 3
            && server.HttpConnections.ArrivingCount == 0, "two calls and the silent connection");

        // The budget is full: the silent connection gives way, not a call being served.
        using (var newcomer = await OpenAsync(server))
            Assert.StartsWith("HTTP/1.1 200", await GetHealthAsync(newcomer, server, close: true), StringComparison.Ordinal);
        Assert.Equal(0, await ReadOrEndAsync(silent));
        await WaitForAsync(() => server.HttpConnections!.Open == 2, "the newcomer to end");

        var third = CallAsync(http, server, "floodHold", "flood-c");
        await WaitForAsync(() => server.HttpConnections!.Open == 3 && server.HttpConnections.IdleCount == 0
            && server.HttpConnections.ArrivingCount == 0, "the third call to be served");
        var refused = await OpenAsync(server);
        Assert.Equal(0, await ReadOrEndAsync(refused));
        Assert.Equal(1, server.HttpConnections!.Refused);
        Assert.Equal(1, server.HttpConnections.Evicted);
        release.SetResult();
        foreach (var call in held.Append(third)) Assert.Equal(HttpStatusCode.OK, (await call.WaitAsync(_ceiling)).StatusCode);
    }

    [Fact]
    public async Task ABudgetFullOfChannelsGivesANewcomerTheOldestChannelOfTheAccountHoldingTheMost()
    {
        var server = await StartAsync(httpBudget: 5);
        using var firstOfA = await OpenChannelAsync(server, "share-a");
        await WaitForAsync(() => server.HttpConnections!.ChannelsOf("share-a") == 1, "the first channel");
        using var b = await OpenChannelAsync(server, "share-b");
        using var secondOfA = await OpenChannelAsync(server, "share-a");
        using var thirdOfA = await OpenChannelAsync(server, "share-a");
        using var c = await OpenChannelAsync(server, "share-c");
        await WaitForAsync(() => server.HttpConnections!.ChannelsOf("share-a") == 3 && server.HttpConnections.ChannelsOf("share-b") == 1
            && server.HttpConnections.ChannelsOf("share-c") == 1 && server.HttpConnections.Open == 5, "five channels");

        // A fresh player's first call is served; the account holding three channels gives up its oldest.
        using (var newcomer = await OpenAsync(server))
            Assert.StartsWith("HTTP/1.1 200", await GetHealthAsync(newcomer, server, close: true), StringComparison.Ordinal);

        await WaitForAsync(() => server.Runtime.Channels.OpenCount("share-a") == 2, "a channel of the account to end");
        // The one that ended is the account's oldest: its client reads the end, the others stay open.
        await ReadToEndAsync(firstOfA);
        Assert.Equal(2, server.HttpConnections!.ChannelsOf("share-a"));
        Assert.Equal(WebSocketState.Open, secondOfA.State);
        Assert.Equal(WebSocketState.Open, thirdOfA.State);
        Assert.Equal(WebSocketState.Open, b.State);
        Assert.Equal(WebSocketState.Open, c.State);
        Assert.Equal(0, server.HttpConnections.Refused);
    }

    [Fact]
    public async Task ASlowBodyFloodAgainstASmallBudgetLeavesFreshRequestsAnswered()
    {
        var server = await StartAsync(httpBudget: 4);
        // A start whose free port another process took first logs its failure and starts again on another: only what
        // the flood makes the server log counts here.
        int linesAtStart = _log.Lines.Count;
        var flood = new List<TcpClient>();
        for (int i = 0; i < 10; i++)
        {
            // The budget full of register requests whose body, as long as the route takes, never comes (each sent its head and one byte),
            // topped up before each fresh request.
            while (server.HttpConnections!.Open < 4) flood.Add(await SlowBodyAsync(server));
            await WaitForAsync(() => server.HttpConnections!.Open == 4 && server.HttpConnections.IdleCount == 0, "the slow bodies to take every place");

            using var fresh = await OpenAsync(server);
            Assert.StartsWith("HTTP/1.1 200", await GetHealthAsync(fresh, server, close: true), StringComparison.Ordinal);
            await WaitForAsync(() => server.HttpConnections!.Open < 4, "the fresh connection to end");
        }

        Assert.Equal(0, server.HttpConnections!.Refused);
        Assert.True(server.HttpConnections.Evicted >= 1);
        foreach (var client in flood) client.Dispose();
        // The bodies cut off are counted, not logged as failures one by one.
        await WaitForAsync(() => server.ServerServices!.GetRequiredService<TenvoraZuvo.LocalBackend.Http.CutOffBodies>().Total > 0, "a cut-off body to be counted");
        var logged = _log.Lines.Skip(linesAtStart).ToList();
        Assert.False(logged.Any(line => line.Contains("|Error|", StringComparison.Ordinal)), string.Join("\n", logged.Take(3)));
    }

    [Fact]
    public async Task TheServerTakesABodyOnlyAtSixteenKilobytesASecondAfterTwoSecondsGrace()
    {
        var server = await StartAsync(httpBudget: 8);
        var kestrel = server.ServerServices!.GetRequiredService<Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>>().Value;

        Assert.Equal(16 * 1024, kestrel.Limits.MinRequestBodyDataRate!.BytesPerSecond);
        Assert.Equal(TimeSpan.FromSeconds(2), kestrel.Limits.MinRequestBodyDataRate.GracePeriod);
    }

    // A register request's head announcing the longest body the route takes (a longer one is refused unread), and its
    // first byte; answers once the server reads the body.
    private async Task<TcpClient> SlowBodyAsync(LocalBackendServer server)
    {
        int arriving = server.HttpConnections!.ArrivingCount;
        var client = await OpenAsync(server);
        string head = "POST " + WebSitePaths.Register + " HTTP/1.1\r\nHost: 127.0.0.1:" + server.Port
            + "\r\nContent-Type: application/json\r\nContent-Length: " + TenvoraZuvo.LocalBackend.Http.BodyCaps.WebSite + "\r\n\r\n{";
        await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(head)).AsTask().WaitAsync(_ceiling);
        await WaitForAsync(() => server.HttpConnections.ArrivingCount > arriving || server.HttpConnections.Open < 4, "the body to be read");
        return client;
    }

    private static async Task<HttpResponseMessage> CallAsync(HttpClient http, LocalBackendServer server, string name, string userId)
    {
        var idToken = server.Tokens.SignInWithCustomToken(server.Tokens.CreateCustomToken(userId))!.IdToken;
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseUrl, WireRoutes.Callable.TrimStart('/') + "/" + name))
        {
            Content = new StringContent("{\"data\":null}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", idToken);
        return await http.SendAsync(request);
    }

    [Fact]
    public async Task AConnectionWithoutARequestAndAKeptAliveOneBetweenRequestsAreClosedAtTheDeadline()
    {
        var server = await StartAsync(httpBudget: 64, keepAlive: TimeSpan.FromSeconds(1));
        var silent = await OpenAsync(server);
        var keptAlive = await OpenAsync(server);
        Assert.StartsWith("HTTP/1.1 200", await GetHealthAsync(keptAlive, server, close: false), StringComparison.Ordinal);

        // Kestrel's deadline runs on the real clock (its heartbeat is once a second); the ceiling is far beyond it.
        Assert.Equal(0, await ReadOrEndAsync(silent));
        Assert.Equal(0, await ReadOrEndAsync(keptAlive));
        await WaitForAsync(() => server.HttpConnections!.Open == 0, "both places to be given back");
        Assert.Equal(0, server.HttpConnections!.Evicted);
    }

    private async Task<TcpClient> OpenAsync(LocalBackendServer server)
    {
        var client = new TcpClient();
        _held.Add(client);
        await client.ConnectAsync(IPAddress.Loopback, server.Port).WaitAsync(_ceiling);
        return client;
    }

    private static async Task<ClientWebSocket> OpenChannelAsync(LocalBackendServer server, string userId)
    {
        var idToken = server.Tokens.SignInWithCustomToken(server.Tokens.CreateCustomToken(userId))!.IdToken;
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", WireRoutes.BearerPrefix + idToken);
        await socket.ConnectAsync(new Uri("ws://127.0.0.1:" + server.Port + WireRoutes.Channel), CancellationToken.None).WaitAsync(_ceiling);
        return socket;
    }

    // Sends GET /health and answers the reply's head (empty when the connection ended without one).
    private static async Task<string> GetHealthAsync(TcpClient client, LocalBackendServer server, bool close)
    {
        var stream = client.GetStream();
        string request = "GET " + WireRoutes.Health + " HTTP/1.1\r\nHost: 127.0.0.1:" + server.Port + "\r\n"
            + (close ? "Connection: close\r\n" : "") + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request)).AsTask().WaitAsync(_ceiling);
        var reply = new StringBuilder();
        var buffer = new byte[4096];
        while (!reply.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int read = await stream.ReadAsync(buffer).AsTask().WaitAsync(_ceiling);
            if (read == 0) break;
            reply.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        return reply.ToString();
    }

    // Reads until the server's close or the socket's failure.
    private static async Task ReadToEndAsync(ClientWebSocket socket)
    {
        var buffer = new byte[8192];
        try
        {
            while ((await socket.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(_ceiling)).MessageType != WebSocketMessageType.Close)
            {
            }
        }
        catch (WebSocketException)
        {
        }
    }

    // Reads once: 0 when the server closed the connection (a reset counts as closed too).
    private static async Task<int> ReadOrEndAsync(TcpClient client)
    {
        try
        {
            return await client.GetStream().ReadAsync(new byte[64]).AsTask().WaitAsync(_ceiling);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static async Task WaitForAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + _ceiling;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what + ".");
            await Task.Delay(10);
        }
    }
}

using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Channel;
using TenvoraZuvo.LocalBackend.Hosting;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The HTTP server under a flood of connections, each case on a back end of its own with a small connection budget:
/// a newcomer closes the connection idle longest and is answered, a connection serving a request (an open event
/// channel) is never the one closed and a newcomer finding only such connections is refused, and a connection that
/// sends no request, or no further one, is closed at the keep-alive deadline.
/// </summary>
public sealed class ConnectionFloodTests : IAsyncLifetime
{
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-flood-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly List<IDisposable> _held = [];
    private LocalBackendServer? _server;

    public Task InitializeAsync() => Task.CompletedTask;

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
    public async Task ConnectionsServingRequestsAreNeverClosedForANewcomerWhichFindsNoIdleOneAndIsRefused()
    {
        var server = await StartAsync(httpBudget: 3);
        using var first = await OpenChannelAsync(server, "flood-a");
        using var second = await OpenChannelAsync(server, "flood-a");
        await WaitForAsync(() => server.Runtime.Channels.OpenCount("flood-a") == 2, "two channels");
        var silent = await OpenAsync(server);
        await WaitForAsync(() => server.HttpConnections!.IdleCount == 1 && server.HttpConnections.Open == 3, "the silent connection to be held");

        // The budget is full: the silent connection gives way, not a channel.
        using (var newcomer = await OpenAsync(server))
            Assert.StartsWith("HTTP/1.1 200", await GetHealthAsync(newcomer, server, close: true), StringComparison.Ordinal);
        Assert.Equal(0, await ReadOrEndAsync(silent));
        await WaitForAsync(() => server.HttpConnections!.Open == 2, "the newcomer to end");

        using var third = await OpenChannelAsync(server, "flood-b");
        await WaitForAsync(() => server.Runtime.Channels.OpenCount("flood-b") == 1, "the third channel");
        var refused = await OpenAsync(server);
        Assert.Equal(0, await ReadOrEndAsync(refused));
        Assert.Equal(1, server.HttpConnections!.Refused);
        Assert.Equal(1, server.HttpConnections.Evicted);
        Assert.Equal(WebSocketState.Open, first.State);
        Assert.Equal(2, server.Runtime.Channels.OpenCount("flood-a"));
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

using System.Net.WebSockets;
using Microsoft.Extensions.Time.Testing;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Channel;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The event channel's limits and ends on a back end of its own (small caps, a fake clock): a listener that never
/// reads is closed at the byte cap and let go, a user gets a few channels only, and the close codes 4001 and 1001
/// reach the client, which acts on each.
/// </summary>
public sealed class ChannelLimitTests : IAsyncLifetime
{
    private const int QueueCap = 1 << 20;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-channel-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly BackendFixture.ConcurrentLog _log = new();
    private LocalBackendServer _server = null!;

    public async Task InitializeAsync()
    {
        string data = Path.Combine(_root, "server");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, BackendSettings.FileName),
            "{\"maxQueuedBytesPerChannel\": " + QueueCap + ", \"maxChannelsPerUser\": 2, \"idTokenLifetimeSeconds\": 3600}");
        _server = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = data, Port = 0, Clock = _clock });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<ClientWebSocket> OpenAsync(string userId)
    {
        var idToken = _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken(userId))!.IdToken;
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", WireRoutes.BearerPrefix + idToken);
        await socket.ConnectAsync(new Uri("ws://127.0.0.1:" + _server.Port + WireRoutes.Channel), CancellationToken.None);
        return socket;
    }

    /// <summary>Reads frames until the server's close frame; null when the connection ended without one.</summary>
    private static async Task<WebSocketCloseStatus?> ReadUntilCloseAsync(ClientWebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close) return result.CloseStatus;
            }
        }
        catch (WebSocketException)
        {
            return null;
        }
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what + ".");
            Thread.Sleep(10);
        }
    }

    [Fact]
    public async Task AListenerThatNeverReadsIsClosedWithTheCapsCodeAndItsQueueIsLetGo()
    {
        const string path = "quizes/never-reads";
        using var socket = await OpenAsync("slow-reader");
        await socket.SendAsync(ChannelFrameCodec.WriteListen(1, path), WebSocketMessageType.Text, true, CancellationToken.None);
        WaitFor(() => _server.Documents.ObserverCount(path) == 1, "the listen");

        // Far more than the socket buffers and the cap together hold.
        var text = new string('x', 256 * 1024);
        for (int n = 0; n < 200 && _server.Documents.ObserverCount(path) > 0; n++)
            _server.Documents.Set(path, new Dictionary<string, object?> { ["n"] = (long)n, ["pad"] = text });
        WaitFor(() => _server.Documents.ObserverCount(path) == 0, "the slow listener to be dropped");

        Assert.Equal((WebSocketCloseStatus)ChannelCloseCodes.QueueFull, await ReadUntilCloseAsync(socket));
        WaitFor(() => _server.Runtime.Channels.OpenCount("slow-reader") == 0, "the channel to be let go");
    }

    [Fact]
    public async Task AUserGetsNoMoreChannelsThanTheCapAndOneMoreIsClosedWith4003()
    {
        using var first = await OpenAsync("many-channels");
        using var second = await OpenAsync("many-channels");
        WaitFor(() => _server.Runtime.Channels.OpenCount("many-channels") == 2, "two channels");
        using var third = await OpenAsync("many-channels");

        Assert.Equal((WebSocketCloseStatus)ChannelCloseCodes.TooManyChannels, await ReadUntilCloseAsync(third));
        Assert.Equal(2, _server.Runtime.Channels.OpenCount("many-channels"));
        using var otherUser = await OpenAsync("another-user");
        WaitFor(() => _server.Runtime.Channels.OpenCount("another-user") == 1, "another user's channel");
    }

    [Fact]
    public async Task AnExpiredTokenClosesTheChannelWith4001()
    {
        using var socket = await OpenAsync("expiring");
        WaitFor(() => _server.Runtime.Channels.OpenCount("expiring") == 1, "the channel");

        _clock.Advance(TimeSpan.FromSeconds(3599));
        var early = socket.ReceiveAsync(new byte[1024], CancellationToken.None);
        Assert.False(early.IsCompleted);
        _clock.Advance(TimeSpan.FromSeconds(1));

        var result = await early.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(WebSocketMessageType.Close, result.MessageType);
        Assert.Equal((WebSocketCloseStatus)ChannelCloseCodes.TokenExpired, result.CloseStatus);
    }

    [Fact]
    public async Task AStoppingServerClosesTheChannelWith1001()
    {
        using var socket = await OpenAsync("stopping");
        WaitFor(() => _server.Runtime.Channels.OpenCount("stopping") == 1, "the channel");
        var closing = ReadUntilCloseAsync(socket);

        await _server.StopAsync();

        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, await closing);
    }

    [Fact]
    public async Task TheClientRefreshesItsTokenAtA4001AndListensOnWithTheNewOne()
    {
        const string path = "quizes/client-expiry";
        _server.Documents.Set(path, new Dictionary<string, object?> { ["n"] = 0L });
        var main = new TestMainThread();
        using var client = BackendApp.Create(new BackendClientOptions
        {
            BaseUrl = _server.BaseUrl,
            DataDirectory = Path.Combine(_root, "client"),
            PostToMainThread = main.Post,
            Log = _log.Add,
            Clock = _clock,
            ReconnectInitialDelay = TimeSpan.FromMilliseconds(50),
            ReconnectMaxDelay = TimeSpan.FromMilliseconds(400),
        }, makeDefault: false);
        await client.Auth.SignInWithCustomTokenAsync(_server.Tokens.CreateCustomToken("client-expiry"));
        var seen = new List<long>();
        client.Documents.Document(path).Listen(snapshot => seen.Add(snapshot.GetValue<long>("n")));
        main.PumpUntil(() => seen.Count == 1, what: "the first snapshot");
        var firstToken = await client.Auth.GetIdTokenAsync();

        _clock.Advance(TimeSpan.FromSeconds(3600));
        main.PumpUntil(() => seen.Count == 2, what: "the snapshot again on the new channel");
        _server.Documents.Set(path, new Dictionary<string, object?> { ["n"] = 1L });
        main.PumpUntil(() => seen.Count == 3, what: "a change on the new channel");

        Assert.Equal([0L, 0L, 1L], seen);
        Assert.NotEqual(firstToken, await client.Auth.GetIdTokenAsync());
        Assert.True(_log.Contains(LogLevel.Info, "id token expired"));
        Assert.False(_log.Contains(LogLevel.Warning, "was lost"));
    }
}

/*
 * Pins the connection and request-body caps to literal numbers, so changing a constant in the
 * server fails a test. One test opens nine event channels for a single user against a running
 * server and checks how the ninth ends; the others compare constants row by row. xUnit creates a
 * new instance for each test case, so InitializeAsync starts a separate server with its own
 * directory every time, for the constant rows too.
 */
using System.Net.WebSockets;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Channel;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The caps a flood meets, as the numbers the back end's documentation gives, written here as numbers so that a cap
/// raised in the code fails a test: a fresh back end holds 8 event channels of one user and closes the ninth with
/// 4003, a user holds 4 broker connections, and the request bodies and their rate are capped as stated.
/// </summary>
public sealed class ConnectionCapNumberTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-cap-numbers-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private LocalBackendServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = Path.Combine(_root, "server"), Port = 0, ShowsEnabled = false });

    public async Task DisposeAsync()
    {
        // The server is stopped before its directory is deleted. An IOException from the delete is
        // swallowed, so leftover files do not fail a test.
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task AFreshBackEndHoldsEightChannelsOfOneUserAndClosesTheNinthWith4003()
    {
        var idToken = _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("eight-channels"))!.IdToken;
        var sockets = new List<ClientWebSocket>();
        try
        {
            for (int i = 0; i < 9; i++)
            {
                var socket = new ClientWebSocket();
                // Added before connecting, so the finally disposes the socket even when the
                // connect throws.
                sockets.Add(socket);
                socket.Options.SetRequestHeader("Authorization", WireRoutes.BearerPrefix + idToken);
                await socket.ConnectAsync(new Uri("ws://127.0.0.1:" + _server.Port + WireRoutes.Channel), CancellationToken.None)
                    .WaitAsync(TimeSpan.FromSeconds(60));
                // Each channel must be counted before the next opens, which makes the last socket
                // surely the ninth. That one is not waited for, because the count stays at 8.
                if (i < 8) await WaitForAsync(() => _server.Runtime.Channels.OpenCount("eight-channels") == i + 1);
            }

            // The ninth handshake succeeds and the refusal arrives as a close frame. CloseStatus
            // would be null if a data message came first.
            var close = await sockets[8].ReceiveAsync(new byte[256], CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal((WebSocketCloseStatus)4003, close.CloseStatus);
            Assert.Equal(8, _server.Runtime.Channels.OpenCount("eight-channels"));
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }
    }

    /// <summary>
    /// Each row holds a label, the value in the code and the expected number. For example, 8L
    /// &lt;&lt; 20 is 8,388,608 bytes.
    /// </summary>
    public static TheoryData<string, long, long> Caps => new()
    {
        { "broker connections of one user", ChatBroker.MaxConnectionsPerUser, 4 },
        { "log collector body", BodyCaps.LogCollector, 64 * 1024 },
        { "chat body", BodyCaps.ChatPost, 64 * 1024 },
        { "chat event batch body", BodyCaps.ChatEvents, 256 * 1024 },
        { "web site body", BodyCaps.WebSite, 16 * 1024 },
        { "upload body", BodyCaps.Upload, 8L << 20 },
        { "minimum body rate, bytes a second", LocalBackendServer.MinRequestBodyBytesPerSecond, 16 * 1024 },
        { "minimum body rate's grace, seconds", (long)LocalBackendServer.MinRequestBodyGrace.TotalSeconds, 2 },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void TheCapIsTheNumberTheDocumentationGives(string cap, long actual, long documented) => Assert.True(actual == documented, cap + " is " + actual);

    private static async Task WaitForAsync(Func<bool> condition)
    {
        // Polls against real time, and the condition is tested before the deadline, so one that
        // already holds returns without delay.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for the channel.");
            await Task.Delay(10);
        }
    }
}

/*
 * Sends foreign, malformed, oversized and badly signed requests to a back end and checks both the
 * status and the code in the error body. Most tests build a request with Post, sign it with
 * IdToken and read the answer through SendAsync, while bodies over a cap go through
 * SendOverCapAsync, which tolerates a connection closed early. A raw socket or a WebSocket is used
 * where HttpClient cannot produce the input. The server comes from a fixture shared with the
 * collection, so tests must leave it running; the one that restarts a server and changes its
 * settings starts its own.
 */
using TenvoraZuvo.Tests.Shared;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Dev;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>The back end's refusals of hostile and malformed requests: each a clear code, and the server keeps serving.</summary>
[Collection(BackendCollection.Name)]
public sealed class HostileRequestTests(BackendFixture fixture)
{
    private int Port => fixture.Server.Port;

    /// <summary>
    /// Makes a custom token and exchanges it in the server's token service, with no HTTP request,
    /// so a failure in a test comes from the request under test and not from signing in.
    /// </summary>
    private string IdToken(string userId) =>
        fixture.Server.Tokens.SignInWithCustomToken(fixture.Server.Tokens.CreateCustomToken(userId))!.IdToken;

    /// <summary>
    /// Error is null when the body is not an error envelope, so callers compare error?.Code and a
    /// missing envelope fails the assertion instead of throwing. Each call has its own client, so
    /// no connection the server closed is used again.
    /// </summary>
    private static async Task<(HttpStatusCode Status, WireError? Error)> SendAsync(HttpRequestMessage request)
    {
        using var http = new HttpClient();
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        return (response.StatusCode, ErrorEnvelope.TryRead(body, out var error) ? error : null);
    }

    // A body sent past its cap: the server answers 413 and closes the connection as soon as the count passes the cap, and
    // a client still writing the rest of the body then fails with a broken pipe before it reads the answer. Such a send
    // is tried again, a few times, with a fresh request; a server that never answers still fails the test.
    private static async Task<(HttpStatusCode Status, WireError? Error)> SendOverCapAsync(Func<HttpRequestMessage> request)
    {
        // The loop ends by returning or by throwing. Failures one to four are retried if an
        // IOException lies beneath; on the fifth the filter is false and the exception reaches the
        // test. The request is built anew each time because HttpClient refuses to send the same
        // message twice.
        for (var attempt = 1; ; attempt++)
        {
            try { return await SendAsync(request()); }
            catch (HttpRequestException e) when (attempt < 5 && e.InnerException is IOException) { }
        }
    }

    /// <summary>
    /// The leading slash is trimmed so the route resolves relative to the base address. No content
    /// type is set.
    /// </summary>
    private HttpRequestMessage Post(string route, byte[] body, string? idToken)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(fixture.Server.BaseUrl, route.TrimStart('/')))
        {
            Content = new ByteArrayContent(body),
        };
        // Added without validation so that malformed tokens go out exactly as given. A null token
        // leaves the header out.
        if (idToken is not null) request.Headers.TryAddWithoutValidation("Authorization", WireRoutes.BearerPrefix + idToken);
        return request;
    }

    /// <summary>
    /// The port is known only once the server runs, so the rows hold {port} and the test fills it
    /// in. The refused rows differ from an accepted one in one respect: a foreign name, a wrong
    /// port, no port, a foreign origin, the "null" origin browsers send for opaque contexts, or
    /// another scheme.
    /// </summary>
    public static TheoryData<string, string?, HttpStatusCode> HostsAndOrigins => new()
    {
        { "127.0.0.1:{port}", null, HttpStatusCode.OK },
        { "localhost:{port}", null, HttpStatusCode.OK },
        { "[::1]:{port}", null, HttpStatusCode.OK },
        { "LOCALHOST:{port}", "http://localhost:{port}", HttpStatusCode.OK },
        { "127.0.0.1:{port}", "http://127.0.0.1:{port}", HttpStatusCode.OK },
        { "rebound.example:{port}", null, HttpStatusCode.Forbidden },
        { "127.0.0.1:1", null, HttpStatusCode.Forbidden },
        { "127.0.0.1", null, HttpStatusCode.Forbidden },
        { "127.0.0.1:{port}", "http://evil.example", HttpStatusCode.Forbidden },
        { "127.0.0.1:{port}", "null", HttpStatusCode.Forbidden },
        { "127.0.0.1:{port}", "https://127.0.0.1:{port}", HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(HostsAndOrigins))]
    public async Task EveryRouteRefusesAForeignHostOrOriginWithTheErrorBody(string host, string? origin, HttpStatusCode expected)
    {
        string port = Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // One anonymous GET and one signed callable, so the check is seen to hold whatever the
        // route's method or sign-in.
        foreach (var route in new[] { WireRoutes.Health, WireRoutes.Callable + "/" + DevFunctions.WhoAmI })
        {
            var request = route == WireRoutes.Health
                ? new HttpRequestMessage(HttpMethod.Get, new Uri(fixture.Server.BaseUrl, route.TrimStart('/')))
                : Post(route, "{}"u8.ToArray(), IdToken("hostile-host"));
            // Only the header changes. The connection still goes to the server's real address, as
            // it does when a foreign name is made to resolve to loopback.
            request.Headers.Host = host.Replace("{port}", port);
            if (origin is not null) request.Headers.TryAddWithoutValidation("Origin", origin.Replace("{port}", port));

            var (status, error) = await SendAsync(request);

            Assert.Equal(expected, status);
            if (expected == HttpStatusCode.Forbidden) Assert.Equal(BackendErrorCode.PermissionDenied, error?.Code);
        }
    }

    [Fact]
    public async Task TheDevelopmentRoutesAnswerOnlyWithTheKeyOfThisStart()
    {
        async Task<HttpStatusCode> TestUserAsync(string? key)
        {
            var request = Post(WireRoutes.DevTestUser, "{}"u8.ToArray(), null);
            if (key is not null) request.Headers.Add(WireRoutes.DevKeyHeader, key);
            return (await SendAsync(request)).Status;
        }

        var key = fixture.Server.DevKey!;
        Assert.True(key.Length >= 32);
        Assert.Equal(HttpStatusCode.NotFound, await TestUserAsync(null));
        // Changes just the last character and keeps the length, so a comparison of a prefix or of
        // the length would let it through. Choosing between A and B guarantees that the character
        // differs.
        Assert.Equal(HttpStatusCode.NotFound, await TestUserAsync(key[..^1] + (key[^1] == 'A' ? 'B' : 'A')));
        Assert.Equal(HttpStatusCode.NotFound, await TestUserAsync(""));
        var push = Post(WireRoutes.DevPush, "{\"topic\":\"/topics/global\"}"u8.ToArray(), null);
        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync(push)).Status);
        // The right key comes last and succeeds with the same body, so the 404s above were due to
        // the key.
        Assert.Equal(HttpStatusCode.OK, await TestUserAsync(key));
    }

    [Fact]
    public async Task AStandaloneBackEndWritesItsKeyPrivatelyAndARestartWithoutDevelopmentRoutesLeavesNoDevelopmentFunction()
    {
        string folder = Path.Combine(fixture.Root, "standalone-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Written before the start, because the server reads its settings then. The folder is this
        // test's own, so the later change to the settings does not touch the shared server.
        File.WriteAllText(Path.Combine(folder, BackendSettings.FileName), "{\"enableDevRoutes\": true}");
        await using var server = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = folder, Port = 0, WriteDevKeyFile = true });
        string keyFile = Path.Combine(folder, LocalBackendServer.DevKeyFileName);
        var first = server.DevKey;

        Assert.Equal(first, File.ReadAllText(keyFile));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            // The folder needs the execute bit as well, since without it its owner could not open
            // the files inside.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, server.Runtime.Settings.DatabaseFile)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, BackendSettings.FileName)));
            // A write makes sure that SQLite's -wal and -shm files exist, since reading the mode
            // of a missing file throws.
            server.Documents.Set("quizes/private-wal", new Dictionary<string, object?> { ["n"] = 1L });
            foreach (var journal in new[] { "-wal", "-shm" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, server.Runtime.Settings.DatabaseFile + journal)));
        }
        Assert.True(server.Functions.TryGet(DevFunctions.Echo, out _));

        // The same server object is used after the restart and now has another key, so a key lasts
        // for one start.
        await BackendRestart.OnItsPortAsync(server);
        Assert.NotEqual(first, server.DevKey);

        File.WriteAllText(Path.Combine(folder, BackendSettings.FileName), "{\"enableDevRoutes\": false}");
        await BackendRestart.OnItsPortAsync(server);
        // With the setting off there is no key, the file from the earlier start is gone, and the
        // functions registered before are no longer found.
        Assert.Null(server.DevKey);
        Assert.False(File.Exists(keyFile));
        Assert.False(server.Functions.TryGet(DevFunctions.Echo, out _));
        Assert.False(server.Functions.TryGet(DevFunctions.WhoAmI, out _));
    }

    /// <summary>
    /// The surrogates are sent as JSON escapes, six plain ASCII characters, so the bytes are valid
    /// UTF-8 and the fault appears only when the string is unescaped. The last row has sound text
    /// but gives the "in" filter a map as its value.
    /// </summary>
    public static TheoryData<string, string, string> MalformedTexts => new()
    {
        { "a lone surrogate in callable data", WireRoutes.Callable + "/" + DevFunctions.Echo, "{\"data\":\"a\\ud800b\"}" },
        { "a lone surrogate in a callable key", WireRoutes.Callable + "/" + DevFunctions.Echo, "{\"data\":{\"\\udc00\":1}}" },
        { "a lone surrogate in a query value", WireRoutes.Queries, "{\"collection\":\"rewards\",\"where\":[{\"field\":\"userId\",\"op\":\"==\",\"value\":\"\\ud800\"}]}" },
        { "a lone surrogate in a query field", WireRoutes.Queries, "{\"collection\":\"rewards\",\"where\":[{\"field\":\"\\ud800\",\"op\":\"==\",\"value\":\"x\"}]}" },
        { "a map as the value of an in filter", WireRoutes.Queries, "{\"collection\":\"rewards\",\"where\":[{\"field\":\"userId\",\"op\":\"==\",\"value\":\"hostile-text\"},{\"field\":\"rewardStatus\",\"op\":\"in\",\"value\":{\"a\":\"NONE\"}}]}" },
    };

    [Theory]
    [MemberData(nameof(MalformedTexts))]
    public async Task AMalformedTextIsCodeThreeWithTheErrorBody(string what, string route, string json)
    {
        var (status, error) = await SendAsync(Post(route, Encoding.UTF8.GetBytes(json), IdToken("hostile-text")));

        Assert.True(status == HttpStatusCode.BadRequest, what + ": " + status);
        Assert.Equal(BackendErrorCode.InvalidArgument, error?.Code);
        // A health request after each case shows that the bad input did not stop the server.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(new HttpRequestMessage(HttpMethod.Get, new Uri(fixture.Server.BaseUrl, "health")))).Status);
    }

    [Fact]
    public async Task InvalidUtf8InACallableBodyIsCodeThree()
    {
        // 0xC3 opens a two-byte sequence and 0x28, an opening parenthesis, cannot continue it. The
        // body is put together from bytes because encoding a C# string would not produce such a
        // pair.
        byte[] body = [.. "{\"data\":\"a"u8, 0xC3, 0x28, .. "\"}"u8];

        var (status, error) = await SendAsync(Post(WireRoutes.Callable + "/" + DevFunctions.Echo, body, IdToken("hostile-utf8")));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(BackendErrorCode.InvalidArgument, error?.Code);
    }

    /// <summary>
    /// Split at the dots, these give two parts, two with the last empty, three with the last two
    /// empty, and one. Each must end as a 401 with the error body, not as a failure while the token
    /// is taken apart.
    /// </summary>
    [Theory]
    [InlineData("v1.AAAA")]
    [InlineData("v1.")]
    [InlineData("v1..")]
    [InlineData("v1")]
    public async Task ATokenWithTooFewPartsIsCodeSixteen(string token)
    {
        var (status, error) = await SendAsync(Post(WireRoutes.Callable + "/" + DevFunctions.WhoAmI, "{}"u8.ToArray(), token));

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal(BackendErrorCode.Unauthenticated, error?.Code);
    }

    [Fact]
    public async Task AChannelFrameWithALoneSurrogateClosesTheChannelWith1007()
    {
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", WireRoutes.BearerPrefix + IdToken("hostile-frame"));
        await socket.ConnectAsync(new Uri("ws://127.0.0.1:" + Port + WireRoutes.Channel), CancellationToken.None);
        // The frame itself is valid UTF-8, so it passes the WebSocket layer, and the close has to
        // come from the server's reading of the JSON.
        var frame = Encoding.UTF8.GetBytes("{\"op\":\"listen\",\"id\":1,\"path\":\"userProfiles/\\ud800\"}");

        await socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
        // A server that neither answers nor closes fails the test after a minute instead of
        // hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // The first thing received has to be the close, so any message sent before it would fail
        // the test.
        var result = await socket.ReceiveAsync(new byte[1024], timeout.Token);

        Assert.Equal(WebSocketMessageType.Close, result.MessageType);
        Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, result.CloseStatus);
    }

    // The callable envelope {"data":"xxx"} is 11 bytes around the text.
    private static byte[] CallableBodyOf(int totalBytes) =>
        Encoding.ASCII.GetBytes("{\"data\":\"" + new string('x', totalBytes - 11) + "\"}");

    /// <summary>
    /// The number is an offset from the cap, not a length, because the cap depends on the running
    /// server's settings. Chunked requests declare no length, so the server has to count the bytes
    /// as they arrive; the rows on both sides of the cap catch a count that is off by one.
    /// </summary>
    public static TheoryData<string, int, bool, HttpStatusCode> BodySizes => new()
    {
        { "at the cap", 0, false, HttpStatusCode.OK },
        { "one byte over", 1, false, HttpStatusCode.RequestEntityTooLarge },
        { "chunked, at the cap", 0, true, HttpStatusCode.OK },
        { "chunked, one byte under", -1, true, HttpStatusCode.OK },
        { "chunked, half", -(BodyCaps.Callable / 2), true, HttpStatusCode.OK },
        { "chunked, one byte over", 1, true, HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(BodySizes))]
    public async Task ABodyOverTheCapIs413WithTheErrorBody(string what, int over, bool chunked, HttpStatusCode expected)
    {
        // The expected cap is worked out with BodyCaps from the callable cap and this server's own
        // request limit, so the test follows a change to either.
        var body = CallableBodyOf(BodyCaps.Within(BodyCaps.Callable, fixture.Server.Runtime.Settings.MaxRequestBytes) + over);
        var token = IdToken("hostile-size");
        HttpRequestMessage Request()
        {
            var request = Post(WireRoutes.Callable + "/" + DevFunctions.Echo, body, token);
            if (chunked)
            {
                // The stream content takes the place of the byte array, and the chunked flag makes
                // HttpClient send it without a Content-Length.
                request.Content = new StreamContent(new MemoryStream(body));
                request.Headers.TransferEncodingChunked = true;
            }
            return request;
        }

        var (status, error) = await SendOverCapAsync(Request);

        Assert.True(expected == status, what + ": " + status);
        if (expected != HttpStatusCode.OK) Assert.Equal(BackendErrorCode.InvalidArgument, error?.Code);
    }

    [Theory]
    [InlineData(WireRoutes.SignInWithCustomToken)]
    [InlineData(WireRoutes.AnalyticsEvents)]
    [InlineData(WireRoutes.Queries)]
    [InlineData("/inputs/" + TenvoraZuvo.LocalBackend.LogCollector.LogCollectorSettings.DevelopmentCustomerToken + "/tag/hostile")]
    public async Task AChunkedBodyOverTheCapIs413OnOtherRoutesToo(string route)
    {
        var token = IdToken("hostile-chunked");
        HttpRequestMessage Request()
        {
            var request = Post(route, [], token);
            // 2,097,153 zero bytes, one more than 2 MiB. They are not valid JSON, so the 413 has
            // to come from the size and not from the content.
            request.Content = new StreamContent(new MemoryStream(new byte[(2 << 20) + 1]));
            // Stream content has no type of its own, so the one that suits the route is set: a
            // form for the log collector, JSON for the others.
            request.Content.Headers.ContentType = route.StartsWith("/inputs", StringComparison.Ordinal)
                ? new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded")
                : new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            request.Headers.TransferEncodingChunked = true;
            return request;
        }

        var (status, error) = await SendOverCapAsync(Request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal(BackendErrorCode.InvalidArgument, error?.Code);
    }

    [Fact]
    public async Task AContentLengthThatLiesIsAMalformedRequestAndTheServerKeepsServing()
    {
        // Written by hand on a socket, because HttpClient does not send a body that disagrees with
        // its declared length.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Port);
        var stream = tcp.GetStream();
        // The body is 10 bytes but declares 5, so the server reads {"dat as the whole body, which
        // is broken JSON, and is left with a":1} on the connection.
        string head = "POST /callable/" + DevFunctions.Echo + " HTTP/1.1\r\nHost: 127.0.0.1:" + Port + "\r\nAuthorization: Bearer "
            + IdToken("hostile-length") + "\r\nContent-Type: application/json\r\nContent-Length: 5\r\n\r\n{\"data\":1}";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        // The first answer is to the 5 bytes the length declared; the rest would be the next request.
        var reply = "";
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // One read may return only part of the answer, so reading goes on until the two braces
        // that end the error body, or until the server closes. Waiting for the close alone could
        // last until the timeout.
        while (!reply.Contains("}}", StringComparison.Ordinal))
        {
            int read = await stream.ReadAsync(buffer, timeout.Token);
            if (read == 0) break;
            reply += Encoding.ASCII.GetString(buffer, 0, read);
        }

        // The start of the reply is checked, because an answer to the leftover bytes may follow in
        // the same text.
        Assert.StartsWith("HTTP/1.1 400", reply, StringComparison.Ordinal);
        Assert.Contains("\"code\":3", reply, StringComparison.Ordinal);
        // Sent on a new connection, so it tests the server and not the socket used above.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(new HttpRequestMessage(HttpMethod.Get, new Uri(fixture.Server.BaseUrl, "health")))).Status);
    }
}

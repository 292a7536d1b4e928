/*
 * Drives the REST client against a loopback HTTP server and checks both what goes out and what
 * comes back. Each test passes a recording callback to a call of the client, then steps the host's
 * frames until the callback has run, because answers are dispatched to the main thread during a
 * frame. The recorded outcome is compared with the scripted reply, the server's list of requests
 * and the engine log. Failures found before sending take a shorter path: the callback has already
 * run when the call returns. Extra frames after an answer would expose a second callback.
 */
using System.Text;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The REST client: status mapping, what a request carries, the failures answered at once, and the time-out.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class RestServiceTests : IDisposable
{
    /// <summary>
    /// The service registry, the frame loop and the engine log that the tests read are reached
    /// through this host, which is created before the constructor body registers services.
    /// </summary>
    private readonly ServiceHost _services = new();
    private readonly RecordingHttpServer _server = new();
    private readonly RestService _rest;

    /// <summary>
    /// The dispatcher is registered ahead of the client whose answers go through it, and Initialize
    /// runs before a test makes its first request.
    /// </summary>
    public RestServiceTests()
    {
        ServiceProvider.Register<ActionDispatcherService>();
        ServiceProvider.Register<RestService>();
        _rest = ServiceProvider.Get<RestService>()!;
        _rest.Initialize();
    }

    /// <summary>
    /// Services go first and the server last. Disposing the server cancels its stop token, which
    /// also ends a request left hanging on a null reply.
    /// </summary>
    public void Dispose()
    {
        _services.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// What one callback reported. Calls is a count and not a flag, so that a callback run twice is
    /// told apart from one run once.
    /// </summary>
    private sealed class Outcome
    {
        public int Calls;
        public string? Body;
        public Exception? Error;
        public bool OnMainThread;
        public int Frame;
    }

    /// <summary>
    /// Builds a callback that notes the thread and frame at the moment it runs, since neither can
    /// be found out afterwards.
    /// </summary>
    private static Action<string?, Exception?> Record(Outcome outcome) => (body, error) =>
    {
        outcome.Calls++;
        outcome.Body = body;
        outcome.Error = error;
        outcome.OnMainThread = MainThread.IsCurrent;
        outcome.Frame = Time.FrameCount;
    };

    /// <summary>
    /// Steps frames until the condition holds. The short sleep gives the network threads time
    /// between frames, and after 60 seconds a TimeoutException ends the test instead of leaving it
    /// looping.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("No callback.");
            _services.Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Just 200 counts as success, even with an empty body. 400, 401 and 502 have their own failure
    /// names, while other statuses tried here, 201 and 204 among them, become "Failed". The body is
    /// handed over in each case, so 404 with "nope" gives both the text and an error.
    /// </summary>
    [Theory]
    [InlineData(200, "token-text", "token-text", null)]
    [InlineData(200, "", "", null)]
    [InlineData(400, "{\"message\":\"bad\"}", "{\"message\":\"bad\"}", "BadRequest")]
    [InlineData(401, "{\"message\":\"Wrong signature\"}", "{\"message\":\"Wrong signature\"}", "Unauthorized")]
    [InlineData(502, "upstream", "upstream", "BadGateway")]
    [InlineData(201, "created", "created", "Failed")]
    [InlineData(204, "", "", "Failed")]
    [InlineData(404, "nope", "nope", "Failed")]
    public void AnAnswerIsMappedByItsStatusOnTheMainThreadInALaterFrame(int status, string body, string expectedBody, string? expectedFailure)
    {
        _server.Reply = _ => (status, Encoding.UTF8.GetBytes(body));
        var outcome = new Outcome();
        int frameAtCall = Time.FrameCount;

        _rest.Post(_server.BaseUrl, "/users/login", "{}", null, Record(outcome));
        // No frame has been stepped yet, so a callback here would mean that the answer bypassed
        // the frame loop.
        Assert.Equal(0, outcome.Calls);
        StepUntil(() => outcome.Calls > 0);
        _services.Host.Step(3);

        Assert.Equal(1, outcome.Calls);
        Assert.Equal(expectedBody, outcome.Body);
        Assert.Equal(expectedFailure, outcome.Error?.Message);
        // "Failed" is shared by several statuses, so the exception's Status is what still tells
        // 201 from 404.
        if (expectedFailure != null) Assert.Equal(status, Assert.IsType<RestStatusException>(outcome.Error).Status);
        Assert.True(outcome.OnMainThread);
        Assert.True(outcome.Frame > frameAtCall);
        // Post alone names the status in the engine log.
        Assert.Contains(((System.Net.HttpStatusCode)status).ToString(), _services.Host.Log.Messages());
    }

    [Fact]
    public void ASignedPostWithRefererAndCookiesCarriesThemExactlyAndLogsOnlyTheirNames()
    {
        // The secret values all contain "secret" or "HMAC", which lets the log be searched for
        // those two words at the end of the test.
        var headers = new Dictionary<string, string> { ["Authorization"] = "HMAC-SHA256 q+8/xZ==", ["X-CSRFToken"] = "csrf-secret" };
        var cookies = new Dictionary<string, string> { ["csrftoken"] = "csrf-secret", ["sessionid"] = "session-secret", ["basket_id"] = "7" };
        var outcome = new Outcome();

        // Joined as they stand: no slash is added between host and path.
        _rest.PostExtended(_server.BaseUrl + "/accounts", "verify/", "{\"otp\":\"1234\"}", headers, "https://site.example/", cookies, Record(outcome));
        StepUntil(() => outcome.Calls > 0);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        // "/accounts" followed by "verify/" gives "/accountsverify/", so a caller has to supply
        // the separating slash itself.
        Assert.Equal("/accountsverify/", request.RawUrl);
        Assert.Equal("HMAC-SHA256 q+8/xZ==", request.Headers["Authorization"]);
        Assert.Equal("csrf-secret", request.Headers["X-CSRFToken"]);
        Assert.Equal("https://site.example/", request.Headers["Referer"]);
        // Cookies travel in one header, in the order they were added to the dictionary, joined by
        // a semicolon and a space.
        Assert.Equal("csrftoken=csrf-secret; sessionid=session-secret; basket_id=7", request.Headers["Cookie"]);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal("{\"otp\":\"1234\"}", Encoding.UTF8.GetString(request.Body));
        var logged = string.Join("\n", _services.Host.Log.Messages());
        Assert.Contains("@@ Request " + _server.BaseUrl + "/accountsverify/\nPOST\napplication/json\nhttps://site.example/\n", logged);
        Assert.Contains("\nsessionid\n", logged);
        Assert.DoesNotContain("secret", logged);
        Assert.DoesNotContain("HMAC", logged);
    }

    [Fact]
    public void GetAndEmptyDeleteSendNoBodyButTheContentTypeAndNoCookieHeader()
    {
        var get = new Outcome();
        var delete = new Outcome();

        _rest.Get(_server.BaseUrl, "/get", null, Record(get));
        _rest.Delete(_server.BaseUrl, "/delete", "", null, Record(delete));
        StepUntil(() => get.Calls > 0 && delete.Calls > 0);

        // Both requests were started before a frame was stepped, so they may overlap and reach the
        // server in either order.
        Assert.Equal(2, _server.Requests.Count);
        foreach (var request in _server.Requests)
        {
            Assert.Empty(request.Body);
            Assert.Equal("0", request.Headers["Content-Length"]);
            Assert.Equal("application/json", request.Headers["Content-Type"]);
            Assert.Null(request.Headers["Cookie"]);
            Assert.Null(request.Headers["Referer"]);
        }
        // Sorting removes the arrival order from the comparison: descending, "GET" comes before
        // "DELETE".
        Assert.Equal(["GET", "DELETE"], _server.Requests.Select(r => r.Method).OrderByDescending(m => m));
    }

    /// <summary>
    /// Each row holds a label, the call to make and the expected message. A null message means that
    /// the error comes from a lower layer and its wording is not checked. The row with neither host
    /// nor path expects "Invalid Host", which fixes that the host is checked before the path.
    /// </summary>
    public static TheoryData<string, Action<RestService, Action<string?, Exception?>>, string?> ImmediateFailures => new()
    {
        { "Invalid Content", (rest, cb) => rest.Post("http://127.0.0.1:9", "/x", null, null, cb), "Invalid Content" },
        { "Invalid Content (extended)", (rest, cb) => rest.PostExtended("http://127.0.0.1:9", "/x", null, null, "", null, cb), "Invalid Content" },
        { "Invalid Content (delete)", (rest, cb) => rest.Delete("http://127.0.0.1:9", "/x", null, null, cb), "Invalid Content" },
        { "Invalid Host, also without a path", (rest, cb) => rest.Post(null, null, "{}", null, cb), "Invalid Host" },
        { "Invalid Path", (rest, cb) => rest.Get("http://127.0.0.1:9", null, null, cb), "Invalid Path" },
        { "malformed address", (rest, cb) => rest.Post("not a url", "/x", "{}", null, cb), null },
        { "a header the stack reserves", (rest, cb) => rest.Post("http://127.0.0.1:9", "/x", "{}", new() { ["Content-Type"] = "text/plain" }, cb), null },
        { "a malformed cookie", (rest, cb) => rest.PostExtended("http://127.0.0.1:9", "/x", "{}", null, "", new() { ["bad;name"] = "v" }, cb), null },
    };

    [Theory]
    [MemberData(nameof(ImmediateFailures))]
    public void FailuresFoundBeforeSendingAnswerInsideTheCallWithNoBody(string what, Action<RestService, Action<string?, Exception?>> call, string? message)
    {
        var outcome = new Outcome();

        call(_rest, Record(outcome));

        // The label is passed as the assertion's message so that a failing row can be recognised.
        Assert.True(outcome.Calls == 1, what);
        Assert.Null(outcome.Body);
        Assert.NotNull(outcome.Error);
        if (message != null)
        {
            Assert.Equal(message, outcome.Error!.Message);
            // A call rejected with one of the fixed messages must not have reached the point where
            // the request is logged. Rows without a fixed message are not held to this.
            Assert.DoesNotContain(_services.Host.Log.Messages(), line => line.StartsWith("@@ Request", StringComparison.Ordinal));
        }
        _services.Host.Step(3);
        Assert.Equal(1, outcome.Calls);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void TheSharedFailuresAreSingleObjects()
    {
        Exception? first = null, second = null;
        // Both calls pass null content and are answered inside the call, so the variables are set
        // without stepping a frame.
        _rest.Post("h", "/p", null, null, (_, e) => first = e);
        _rest.Delete("h", "/p", null, null, (_, e) => second = e);
        Assert.Same(RestService.INVALID_CONTENT, first);
        Assert.Same(first, second);
    }

    [Fact]
    public void AServerThatNeverAnswersEndsOnceWithATimeOut()
    {
        // The server answers only once the time-out has ended the request: that late answer must change nothing.
        using var timedOut = new ManualResetEventSlim();
        // Written on a server thread and read on the test's thread, hence the Volatile calls
        // around it.
        var lateAnswerMade = false;
        _server.Reply = _ =>
        {
            timedOut.Wait(TimeSpan.FromSeconds(60));
            Volatile.Write(ref lateAnswerMade, true);
            return (200, "late"u8.ToArray());
        };
        // Short enough to keep the test quick, while the reply stays blocked until the client has
        // given up.
        _rest.RequestTimeoutMilliseconds = 300;
        var outcome = new Outcome();

        _rest.Post(_server.BaseUrl, "/hang", "{}", null, Record(outcome));
        StepUntil(() => outcome.Calls > 0);
        // Releases the blocked reply after the time-out has been reported. The next wait makes
        // sure the late answer was really produced, and the five frames would then deliver a
        // second callback if there were one.
        timedOut.Set();
        StepUntil(() => Volatile.Read(ref lateAnswerMade));
        _services.Host.Step(5);

        Assert.Equal(1, outcome.Calls);
        Assert.Null(outcome.Body);
        Assert.IsType<TimeoutException>(outcome.Error);
    }

    [Fact]
    public void ABodyThatIsNotUtf8IsADecodingFailure()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so strict
        // decoding fails where a lenient decoder would put in a replacement character.
        _server.Reply = _ => (200, [0xC3, 0x28]);
        var outcome = new Outcome();

        _rest.Get(_server.BaseUrl, "/bin", null, Record(outcome));
        StepUntil(() => outcome.Calls > 0);

        Assert.Null(outcome.Body);
        Assert.IsType<DecoderFallbackException>(outcome.Error);
    }

    [Fact]
    public void AnUnreachableHostEndsOnceWithTheTransportFailure()
    {
        var outcome = new Outcome();
        string closedPort;
        // Port 0 makes the system choose a free port. Disposing the listener closes it again,
        // which leaves a port number where a connection is refused.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        _rest.Post("http://127.0.0.1:" + closedPort, "/x", "{}", null, Record(outcome));
        // Unlike a malformed address, a refused connection is found after sending has begun, so it
        // is reported in a later frame and not inside the call.
        Assert.Equal(0, outcome.Calls);
        StepUntil(() => outcome.Calls > 0);
        _services.Host.Step(3);

        Assert.Equal(1, outcome.Calls);
        Assert.Null(outcome.Body);
        Assert.IsType<HttpRequestException>(outcome.Error);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndOtherDispatchedActionsStillRun()
    {
        bool otherRan = false;
        bool called = false;

        // Queues another action and then throws from inside the dispatched callback, so the queued
        // action runs only if the dispatcher survives the exception.
        _rest.Post(_server.BaseUrl, "/ok", "{}", null, (_, _) =>
        {
            called = true;
            ServiceProvider.Get<ActionDispatcherService>()!.Post(() => otherRan = true);
            throw new InvalidOperationException("boom");
        });
        StepUntil(() => called);
        _services.Host.Step(2);

        Assert.True(otherRan);
        // Only the end of the line is compared, which leaves whatever stands before "DoCallback"
        // open.
        Assert.Contains(_services.Host.Log.Messages(), line => line.EndsWith("DoCallback boom (InvalidOperationException)", StringComparison.Ordinal));
    }
}

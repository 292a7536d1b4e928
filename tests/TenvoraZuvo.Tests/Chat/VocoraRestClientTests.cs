/*
 * Sends real HTTP requests from the chat REST client to a Kestrel server on a loopback port, which
 * is started before each test and stopped after it. The server answers with a status asked for in
 * the path, holds an answer back until it is released, or echoes the body and records the request.
 * Answers of sent requests reach the test through a VocoraActionDispatcher, so a test has to call
 * Process, mostly by way of Run, before its callback can fire.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Tests.Shell;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>The REST client against a small loopback server: the status table, the time-out and the headers it sends.</summary>
public sealed class VocoraRestClientTests : IAsyncLifetime
{
    private WebApplication _server = null!;
    private string _host = "";
    /// <summary>
    /// Asynchronous continuations keep the waiting /slow handler from resuming inside TrySetResult
    /// on the test's own thread.
    /// </summary>
    private readonly TaskCompletionSource _releaseSlow = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _slowAnswered = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Filled on server threads and read on the test's thread, so both sides lock the list itself.
    /// </summary>
    private readonly List<(string Method, string? ContentType, long? Length)> _seen = new();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read from Urls only
        // after the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _server = builder.Build();
        // The code comes from the path and the optional body from the query. Without a body
        // nothing is written, which a 204 needs, because Kestrel refuses to write content for that
        // status.
        _server.MapMethods("/status/{code:int}", ["GET", "POST", "DELETE"], async (HttpContext c, int code, string? body) =>
        {
            c.Response.StatusCode = code;
            if (body is not null) await c.Response.WriteAsync(body);
        });
        _server.MapPost("/slow", async (HttpContext c) =>
        {
            await _releaseSlow.Task;
            await c.Response.WriteAsync("late");
            _slowAnswered.TrySetResult();
        });
        _server.MapMethods("/echo", ["GET", "POST", "DELETE"], async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body);
            var body = await reader.ReadToEndAsync();
            // The request is recorded before the answer is written, so a test that has its outcome
            // also finds the entry.
            lock (_seen) _seen.Add((c.Request.Method, c.Request.ContentType, c.Request.ContentLength));
            await c.Response.WriteAsync("{\"body\":" + System.Text.Json.JsonSerializer.Serialize(body) + "}");
        });
        await _server.StartAsync();
        _host = _server.Urls.First();
    }

    public async Task DisposeAsync()
    {
        // Releases a /slow handler that may still be waiting, before the graceful stop that would
        // otherwise wait for it. The Try form allows for a test that has released it already.
        _releaseSlow.TrySetResult();
        await _server.StopAsync();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Pumps the dispatcher on the calling thread until the callback has run, for at most 60
    /// seconds of real time. The outcome is a nullable pair, so an answer with neither text nor
    /// error still counts as an answer.
    /// </summary>
    private static (string? Text, VocoraException? Error) Run(VocoraActionDispatcher dispatcher, Action<Action<string?, VocoraException?>> send)
    {
        (string?, VocoraException?)? outcome = null;
        send((t, e) => outcome = (t, e));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (outcome is null && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            dispatcher.Process();
            Thread.Sleep(2);
        }
        return outcome ?? throw new TimeoutException("no answer");
    }

    /// <summary>
    /// Each row holds the status, the body sent, the expected error code and the expected reason.
    /// Code 0 marks success and "*" accepts whatever reason comes. A 400 is a bad argument only
    /// when its body is JSON: {"other":1} gives that code with a null reason, while plain text
    /// falls back to a failed request.
    /// </summary>
    public static TheoryData<int, string?, int, string?> Statuses => new()
    {
        { 200, "{\"ok\":1}", 0, null },
        { 201, "{}", VocoraError.ERROR_REQUEST_FAILED, "{}" },
        { 204, null, VocoraError.ERROR_REQUEST_FAILED, "" },
        { 400, "{\"reason\":\"not_a_member\"}", VocoraError.ERROR_BAD_ARGUMENT, "not_a_member" },
        { 400, "{\"other\":1}", VocoraError.ERROR_BAD_ARGUMENT, null },
        { 400, "plain text", VocoraError.ERROR_REQUEST_FAILED, "*" },
        { 401, "{\"reason\":\"session_expired\"}", VocoraError.ERROR_AUTH_FAILED, "session_expired" },
        { 500, "server broke", VocoraError.ERROR_REQUEST_FAILED, "server broke" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void OnlyA200IsSuccessAndEveryOtherStatusMapsToItsError(int status, string? body, int code, string? reason)
    {
        var dispatcher = new VocoraActionDispatcher();
        var rest = ChatKitHarness.RestClient(dispatcher);
        string path = "/status/" + status + (body is null ? "" : "?body=" + Uri.EscapeDataString(body));
        var (text, error) = Run(dispatcher, done => rest.Get(_host, path, null, done));
        if (code == 0)
        {
            Assert.Null(error);
            Assert.Equal(body, text);
            return;
        }
        Assert.Null(text);
        Assert.Equal(code, error!.Code);
        if (reason != "*") Assert.Equal(reason, error.Reason);
    }

    [Fact]
    public void ASlowPostTimesOutOnceAndItsLateAnswerIsDropped()
    {
        var clock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        var dispatcher = new VocoraActionDispatcher(clock);
        var rest = new VocoraRestClient(dispatcher, 1000, clock);
        var outcomes = new List<(string?, VocoraException?)>();
        rest.Post(_host, "/slow", "", null, (t, e) => outcomes.Add((t, e)));
        // The clock moves by exactly the 1000 ms given to the client, so the time-out is due
        // without a real wait. The route cannot answer first, as it is still held.
        clock.Advance(TimeSpan.FromMilliseconds(1000));
        dispatcher.Process();
        var (text, error) = Assert.Single(outcomes);
        Assert.Null(text);
        Assert.Equal(("request_timeout", VocoraError.ERROR_REQUEST_FAILED), (error!.Reason, error.Code));
        _releaseSlow.TrySetResult();
        // Nothing is to come: this is the time a late answer that got through would need to show.
        for (int i = 0; i < 50; i++)
        {
            dispatcher.Process();
            Thread.Sleep(5);
        }
        Assert.Single(outcomes);
    }

    [Fact]
    public void AGetToAClosedLoopbackPortFailsWithRequestFailed()
    {
        var (refusing, port) = LoopbackPort.Refusing();
        // Held until the test ends, so that the port stays the refusing one while the request is
        // made.
        using var held = refusing;
        var dispatcher = new VocoraActionDispatcher();
        var (_, error) = Run(dispatcher, done => ChatKitHarness.RestClient(dispatcher).Get("http://127.0.0.1:" + port, "/x", null, done));
        Assert.Equal(VocoraError.ERROR_REQUEST_FAILED, error!.Code);
        Assert.False(string.IsNullOrEmpty(error.Reason));
    }

    [Fact]
    public void TheContentTypeGoesOnEveryVerbAndADeleteWithEmptyTextSendsNoBody()
    {
        var dispatcher = new VocoraActionDispatcher();
        var rest = ChatKitHarness.RestClient(dispatcher);
        // Only the server's record of this GET matters, for the content type check below, so its
        // outcome is dropped.
        Run(dispatcher, done => rest.Get(_host, "/echo", null, done));
        var (deleted, _) = Run(dispatcher, done => rest.Delete(_host, "/echo", "", null, done));
        var (posted, _) = Run(dispatcher, done => rest.Post(_host, "/echo", "{\"a\":1}", null, done));
        Assert.Equal("{\"body\":\"\"}", deleted);
        Assert.Equal("{\"body\":\"{\\u0022a\\u0022:1}\"}", posted);
        lock (_seen)
        {
            Assert.All(_seen, s => Assert.Equal("application/json", s.ContentType));
            // A request without a body may carry a Content-Length of zero or none at all, and both
            // pass.
            Assert.Equal(0, _seen.Single(s => s.Method == "DELETE").Length ?? 0);
            // The text {"a":1} is seven bytes long.
            Assert.Equal(7, _seen.Single(s => s.Method == "POST").Length);
        }
    }

    [Fact]
    public void MissingArgumentsAreRefusedAtOnce()
    {
        // Nobody pumps this dispatcher, so the refusals can be in the list only if each call runs
        // its callback before it returns. A null text is refused here, whereas the empty text of
        // the slow POST is sent.
        var rest = ChatKitHarness.RestClient(new VocoraActionDispatcher());
        var refusals = new List<string?>();
        rest.Post(_host, "/x", null, null, (_, e) => refusals.Add(e?.Reason));
        rest.Get(null, "/x", null, (_, e) => refusals.Add(e?.Reason));
        rest.Get(_host, null, null, (_, e) => refusals.Add(e?.Reason));
        Assert.Equal(["invalid_request_content", "invalid_host", "invalid_path"], refusals);
    }
}

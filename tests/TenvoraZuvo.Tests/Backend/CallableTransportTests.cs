/*
 * Calls functions over HTTP from a client to the fixture's server and checks what the caller gets
 * back: typed values, its own identity, refusals, faults, time-outs and cancellation. A test
 * registers a function on the server where it needs one, usually signs a client in, and awaits
 * GetCallable(name).CallAsync. Failures arrive as a FunctionsException with a BackendErrorCode,
 * while the caller's own cancellation ends in a cancelled task. The server is shared, so the
 * registered functions have names of their own.
 */
using System.Net;
using System.Net.Sockets;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Dev;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

[Collection(BackendCollection.Name)]
public sealed class CallableTransportTests(BackendFixture fixture)
{
    [Fact]
    public async Task ARoundTripKeepsEveryTypedFormAndCompletesOnAWorkerThread()
    {
        var main = new TestMainThread();
        var client = await fixture.SignedInClientAsync(main, "callable-alice");
        // Not every value returns as the type it was sent: the int 7 comes back as a long and the
        // int array as a list of objects holding longs, while 2.0 must stay a double and not turn
        // into a whole number.
        var sent = new Dictionary<string, object?>
        {
            ["text"] = "a",
            ["int"] = 7,
            ["long"] = 1L << 40,
            ["double"] = 1.5,
            ["wholeDouble"] = 2.0,
            ["bool"] = true,
            ["ints"] = new[] { 1, 2 },
            ["texts"] = new List<string> { "x", "y" },
            ["nested"] = new Dictionary<string, object?> { ["inner"] = 0 },
            ["when"] = new Timestamp(1_700_000_000, 5),
            ["none"] = null,
        };

        // Nothing pumps the main thread here, so the call can only end on a worker thread; the completion also never
        // runs inside a main-thread pump.
        bool onMain = true;
        // ExecuteSynchronously lets the continuation run on the thread that completes the call, so
        // main.IsCurrent speaks of that thread. Without it the scheduler could pick another thread
        // and the check would show nothing.
        var result = await client.Functions.GetCallable(DevFunctions.Echo).CallAsync(sent)
            .ContinueWith(call => { onMain = main.IsCurrent; return call.Result; }, TaskContinuationOptions.ExecuteSynchronously);

        Assert.False(onMain);
        var map = Assert.IsType<Dictionary<string, object?>>(result.Data);
        Assert.Equal("a", map["text"]);
        Assert.Equal(7L, Assert.IsType<long>(map["int"]));
        Assert.Equal(1L << 40, map["long"]);
        Assert.Equal(1.5, Assert.IsType<double>(map["double"]));
        Assert.Equal(2.0, Assert.IsType<double>(map["wholeDouble"]));
        Assert.Equal(true, map["bool"]);
        Assert.Equal(new List<object?> { 1L, 2L }, Assert.IsType<List<object?>>(map["ints"]));
        Assert.Equal(new List<object?> { "x", "y" }, map["texts"]);
        Assert.Equal(0L, Assert.IsType<Dictionary<string, object?>>(map["nested"])["inner"]);
        Assert.Equal(new Timestamp(1_700_000_000, 5), map["when"]);
        Assert.Null(map["none"]);
    }

    [Fact]
    public async Task TheCallerComesFromTheTokenNeverFromTheData()
    {
        var client = await fixture.SignedInClientAsync(new TestMainThread(), "callable-me");
        // The data names another user on purpose; the answer must still be the user who signed in.
        var result = await client.Functions.GetCallable(DevFunctions.WhoAmI)
            .CallAsync(new Dictionary<string, object?> { ["userId"] = "someone-else" });
        Assert.Equal("callable-me", result.Data);
    }

    [Theory]
    [InlineData(BackendErrorCode.FailedPrecondition, "1003")]
    [InlineData(BackendErrorCode.NotFound, "No Active Quiz Found!")]
    [InlineData(BackendErrorCode.AlreadyExists, "Already a Participant!")]
    [InlineData(BackendErrorCode.Unauthenticated, "again")]
    public async Task ARefusalKeepsItsCodeAndMessage(BackendErrorCode code, string message)
    {
        // The code's number keeps the rows apart on the shared server: Unauthenticated, 16,
        // registers "testRefuse16".
        string name = "testRefuse" + (int)code;
        fixture.Server.Functions.Register(name, _ => throw new CallableException(code, message));
        var client = await fixture.SignedInClientAsync(new TestMainThread(), "callable-refused");

        var failure = await Assert.ThrowsAsync<FunctionsException>(() => client.Functions.GetCallable(name).CallAsync());

        Assert.Equal(code, failure.ErrorCode);
        Assert.Equal(message, failure.Message);
    }

    [Fact]
    public async Task UnknownFunctionsAnswerTwelveAndHandlerFaultsThirteenWithoutTheirDetails()
    {
        // The word "secret" marks the exception's text, so that the last assertion can tell
        // whether any of it reached the caller.
        fixture.Server.Functions.Register("testCrash", _ => throw new InvalidOperationException("secret detail"));
        var client = await fixture.SignedInClientAsync(new TestMainThread(), "callable-faults");

        var unknown = await Assert.ThrowsAsync<FunctionsException>(() => client.Functions.GetCallable("noSuchFunction").CallAsync());
        var crash = await Assert.ThrowsAsync<FunctionsException>(() => client.Functions.GetCallable("testCrash").CallAsync());

        Assert.Equal(BackendErrorCode.Unimplemented, unknown.ErrorCode);
        Assert.Contains("noSuchFunction", unknown.Message);
        Assert.Equal(BackendErrorCode.Internal, crash.ErrorCode);
        Assert.DoesNotContain("secret", crash.Message);
    }

    [Fact]
    public async Task AHandlerGetsItsOwnRequestsServices()
    {
        // Handlers run on the server's threads, not the test's, hence a concurrent queue.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<IServiceProvider>();
        fixture.Server.Functions.Register("testServices", context =>
        {
            seen.Enqueue(context.Services);
            // The same provider for the whole call, and one that serves the back end's own services.
            return ReferenceEquals(context.Services, context.Services)
                && ReferenceEquals(context.Services.GetService(typeof(TenvoraZuvo.LocalBackend.Kernel.BackendRuntime)), fixture.Server.Runtime);
        });
        var client = await fixture.SignedInClientAsync(new TestMainThread(), "callable-services");

        var first = await client.Functions.GetCallable("testServices").CallAsync();
        var second = await client.Functions.GetCallable("testServices").CallAsync();

        Assert.Equal(true, first.Data);
        Assert.Equal(true, second.Data);
        // Each request has a scope of its own, not the server's root provider.
        var providers = seen.ToArray();
        Assert.Equal(2, providers.Length);
        Assert.NotSame(providers[0], providers[1]);
    }

    [Fact]
    public async Task ACallWithoutASignedInUserIsRefusedWithSixteen()
    {
        var client = fixture.CreateClient(new TestMainThread());
        var failure = await Assert.ThrowsAsync<FunctionsException>(() => client.Functions.GetCallable(DevFunctions.Echo).CallAsync(1));
        Assert.Equal(BackendErrorCode.Unauthenticated, failure.ErrorCode);
    }

    [Fact]
    public async Task NoListenerOnThePortEndsTheCallWithThirteen()
    {
        // The returned holder keeps the port reserved until the test ends, so no other process can
        // start to listen there and answer. The client has no user, yet the code is Internal and
        // not Unauthenticated, because the connection fails before a server could refuse the
        // caller.
        var (refusing, closedPort) = LoopbackPort.Refusing();
        using var held = refusing;
        var client = fixture.CreateClient(new TestMainThread(), baseUrl: new Uri("http://127.0.0.1:" + closedPort + "/"));

        var failure = await Assert.ThrowsAsync<FunctionsException>(() => client.Functions.GetCallable(DevFunctions.Echo).CallAsync(1));

        Assert.Equal(BackendErrorCode.Internal, failure.ErrorCode);
    }

    [Fact]
    public async Task ACallThatOutlivesItsTimeOutEndsWithThirteen()
    {
        // Keeps the function from answering until the finally block. The 60 s bound and the abort
        // token end the wait if the release never comes.
        var release = new TaskCompletionSource();
        fixture.Server.Functions.Register("testSlow", async context =>
        {
            await release.Task.WaitAsync(TimeSpan.FromSeconds(60), context.Aborted);
            return true;
        });
        // The client is built and signed in by separate steps here because it needs a time-out of
        // its own, 300 ms.
        var client = fixture.CreateClient(new TestMainThread(), callTimeout: TimeSpan.FromMilliseconds(300));
        await client.Auth.SignInWithCustomTokenAsync(await fixture.CustomTokenAsync("callable-slow"));

        try
        {
            var failure = await Assert.ThrowsAsync<FunctionsException>(() => client.Functions.GetCallable("testSlow").CallAsync());
            Assert.Equal(BackendErrorCode.Internal, failure.ErrorCode);
        }
        finally
        {
            // Runs even when an assertion fails, so the handler isn't left waiting on the shared
            // server.
            release.TrySetResult();
        }
    }

    [Fact]
    public async Task CancellingACallCancelsItsTask()
    {
        fixture.Server.Functions.Register("testHang", async context =>
        {
            // The function never answers in time on purpose: only the caller's cancellation ends the call.
            await Task.Delay(TimeSpan.FromSeconds(10), context.Aborted);
            return true;
        });
        var client = await fixture.SignedInClientAsync(new TestMainThread(), "callable-cancel");
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));

        // The task is kept in a variable so that its final state can be read after the await has
        // thrown.
        var call = client.Functions.GetCallable("testHang").CallAsync(null, cancel.Token);

        // ThrowsAnyAsync accepts derived types such as TaskCanceledException, which ThrowsAsync
        // would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => call);
        Assert.True(call.IsCanceled);
    }
}

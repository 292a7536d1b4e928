/*
 * Runs the app's callable service against the fixture's server, with frames that the tests step by
 * hand. The constructor starts the app host, gets the service and registers small server functions
 * with one kind of answer each: a bool, a list, a map, nothing, a refusal or a long wait. A test
 * starts a call in its logged, quiet or promise form, steps until the outcome is there, then
 * checks result, error and log lines. Time-outs are tested by choosing how many seconds each
 * stepped frame lasts. Dispose releases the waiting function before it ends the host.
 */
using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Promises;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>The callable frame of the app: callback and promise forms, their threads, frames, log lines and time-outs.</summary>
[Collection(BackendCollection.Name)]
public sealed class CallableFrameTests : IDisposable
{
    /// <summary>
    /// The failure texts are prefixes: a refusal completes one to "[CF] testFrame IsFaulted ex:
    /// FailedPrecondition, 1003". The last text heads the data line, so an answer of true gives
    /// "[CF] testFrame", a line break, "True" and a line break.
    /// </summary>
    private static readonly LoggedCallLines _lines = new(
        "[CF] testFrame IsCanceled ex: ", "[CF] testFrame IsFaulted ex: ", true, "[CF] testFrame IsCompleted", CallableDataLine.Print, "[CF] testFrame");

    private readonly BackendFixture _fixture;
    private readonly AppBackendHost _app;
    private readonly CloudFunctionsService _functions;
    /// <summary>
    /// Holds testFrameNever back until a test wants its late answer, or until Dispose.
    /// </summary>
    private readonly TaskCompletionSource _release = new();

    public CallableFrameTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _app = new AppBackendHost(fixture.Server, Path.Combine(fixture.Root, "frame-" + Guid.NewGuid().ToString("N")), "frame-user");
        ServiceProvider.Register<CloudFunctionsService>();
        _functions = ServiceProvider.Get<CloudFunctionsService>()!;
        var functions = fixture.Server.Functions;
        functions.Register("testFrameTrue", _ => true);
        functions.Register("testFrameList", _ => new List<object?> { 1L });
        // One answer serves two purposes: it is the wrong shape for a bool or list call, and the
        // right one for the IDictionary call that beats its time-out.
        functions.Register("testFrameMap", _ => new Dictionary<string, object?> { ["1"] = 3L });
        functions.Register("testFrameNothing", _ => null);
        functions.Register("testFrameRefused", _ => throw CallableException.FailedPrecondition("1003"));
        // The wait also ends when the request is aborted, so a call that is given up doesn't keep
        // its handler waiting for the release.
        functions.Register("testFrameNever", async context =>
        {
            await _release.Task.WaitAsync(context.Aborted);
            return new Dictionary<string, object?> { ["late"] = true };
        });
    }

    public void Dispose()
    {
        // TrySetResult does nothing when a test has already released the function, where SetResult
        // would throw.
        _release.TrySetResult();
        _app.Dispose();
    }

    [Fact]
    public void ARoundTripReachesTheCallbackOnTheMainThreadInALaterFrame()
    {
        // Read before the call, so that a callback run inside the call itself, or later in the
        // same frame, fails the comparison below.
        int calledInFrame = Time.FrameCount;
        (bool Result, FunctionsException? Error, bool OnMain, int Frame)? outcome = null;

        _functions.CallLogged<bool>("testFrameTrue", null, _lines,
            (result, error) => outcome = (result, error, MainThread.IsCurrent, Time.FrameCount));
        _app.StepUntil(() => outcome is not null, "the callback");

        Assert.True(outcome!.Value.Result);
        Assert.Null(outcome.Value.Error);
        Assert.True(outcome.Value.OnMain);
        Assert.True(outcome.Value.Frame > calledInFrame);
        // The data line may be pushed after the callback has run, so the frames go on until it is
        // there. Only the line's end is compared, because its start varies with the user.
        _app.StepUntil(() => _app.Pushed.Any(l => l.EndsWith("} [CF] testFrame\nTrue\n", StringComparison.Ordinal)), "the pushed data line");
        Assert.Contains(_app.Pushed, l => l.EndsWith("} [CF] testFrame IsCompleted", StringComparison.Ordinal));
    }

    [Fact]
    public void ARefusalReachesTheCallbackWithItsCodeAndMessageAndIsLogged()
    {
        (bool Result, FunctionsException? Error)? outcome = null;

        _functions.CallLogged<bool>("testFrameRefused", null, _lines, (result, error) => outcome = (result, error));
        _app.StepUntil(() => outcome is not null, "the callback");

        Assert.False(outcome!.Value.Result);
        Assert.Equal(BackendErrorCode.FailedPrecondition, outcome.Value.Error!.ErrorCode);
        Assert.Equal("1003", outcome.Value.Error.Message);
        Assert.True(_app.EngineLogged("{" + Logger.UserId + "} @@@ FailedPrecondition, 1003"));
        // The refusal is expected in two places: in the engine's log as soon as the callback has
        // run, and among the pushed lines, which may need more frames.
        _app.StepUntil(() => _app.Pushed.Any(l => l.EndsWith("} [CF] testFrame IsFaulted ex: FailedPrecondition, 1003", StringComparison.Ordinal)), "the failure line");
    }

    public static TheoryData<string, string> WrongShapes => new()
    {
        { "a map call answered with a list", "testFrameList" },
        { "a bool call answered with a map", "testFrameMap" },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void AnAnswerOfTheWrongShapeArrivesAsAFailureNotAsSuccess(string _, string function)
    {
        (object? Result, FunctionsException? Error)? logged = null, quiet = null;
        Promise<IList>? promise = null;

        // The expected type is a type argument and can't come from the test data, so the
        // function's name picks the calls: the list is asked for as a map, and the map as a bool
        // and, in promise form, as a list.
        if (function == "testFrameList")
        {
            _functions.CallLogged<IDictionary>(function, null, _lines, (result, error) => logged = (result, error));
            _functions.CallQuiet<IDictionary>(function, null, false, (result, error) => quiet = (result, error));
        }
        else
        {
            _functions.CallLogged<bool>(function, null, _lines, (result, error) => logged = (result, error));
            _functions.CallQuiet<bool>(function, null, false, (result, error) => quiet = (result, error));
            promise = _functions.CallPromise<IList>(function, null);
        }
        // The list case starts no promise, so a null promise counts as finished.
        _app.StepUntil(() => logged is not null && quiet is not null && (promise is null || !promise.IsPending), "both callbacks");

        Assert.Equal(BackendErrorCode.Internal, logged!.Value.Error?.ErrorCode);
        Assert.Equal(BackendErrorCode.Internal, quiet!.Value.Error?.ErrorCode);
        // The result is held as an object: a failed map call leaves null and a failed bool call
        // leaves a boxed false, and the pattern accepts either.
        Assert.True(logged.Value.Result is null or false);
        if (promise is not null) Assert.Equal(PromiseState.Rejected, promise.State);
    }

    [Fact]
    public void AnAnswerWithoutDataGivesTheDefaultToCallbacksAndRejectsPromisesWithUnhandled()
    {
        (bool Result, FunctionsException? Error)? outcome = null;
        Exception? rejection = null;

        // The same empty answer ends differently by form: the callback gets false and no error,
        // while the promise is rejected with UnhandledMessage.
        _functions.CallQuiet<bool>("testFrameNothing", null, true, (result, error) => outcome = (result, error));
        _functions.CallPromise<bool>("testFrameNothing", null).Catch(error => rejection = error);
        _app.StepUntil(() => outcome is not null && rejection is not null, "both outcomes");

        Assert.Equal((false, (FunctionsException?)null), outcome!.Value);
        Assert.Equal(CloudFunctionsService.UnhandledMessage, rejection!.Message);
    }

    [Fact]
    public void ACallThatFailsOnTheWayReachesEveryFormAsAnInternalErrorAndTheLoggedFormWritesItsFailureLine()
    {
        // An empty function name fails in the platform before anything is sent: a failure without a callable error.
        (bool Result, FunctionsException? Error)? logged = null, quiet = null;
        Exception? rejection = null;

        _functions.CallLogged<bool>("", null, _lines, (result, error) => logged = (result, error));
        _functions.CallQuiet<bool>("", null, false, (result, error) => quiet = (result, error));
        _functions.CallPromise<bool>("", null).Catch(error => rejection = error);
        _app.StepUntil(() => logged is not null && quiet is not null && rejection is not null, "every outcome");

        // Just the exception's type name goes into the message; the exception's own text does not
        // reach the caller.
        const string message = "The call failed: ArgumentException.";
        Assert.Equal((false, BackendErrorCode.Internal, message), (logged!.Value.Result, logged.Value.Error?.ErrorCode, logged.Value.Error?.Message));
        Assert.Equal((false, BackendErrorCode.Internal, message), (quiet!.Value.Result, quiet.Value.Error?.ErrorCode, quiet.Value.Error?.Message));
        Assert.Equal((BackendErrorCode.Internal, message), (Assert.IsType<FunctionsException>(rejection).ErrorCode, rejection!.Message));
        Assert.Contains(Logger.FormatLine("[CF] testFrame IsFaulted ex: Internal, " + message), _app.Host.Log.Messages());
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheFramesOtherActionsStillRun()
    {
        bool otherRan = false, threw = false;

        // The flag is set before the throw, otherwise StepUntil would never see that the callback
        // ran.
        _functions.CallQuiet<bool>("testFrameTrue", null, false, (_, _) => { threw = true; throw new InvalidOperationException("boom"); });
        _app.StepUntil(() => threw, "the throwing callback");
        // Posted after the throw and given a single frame: it runs only if the exception was
        // caught and the dispatcher still works through its actions.
        ServiceProvider.Get<ActionDispatcherService>()!.Post(() => otherRan = true);
        _app.Host.Step();

        Assert.True(otherRan);
        Assert.True(_app.EngineLogged("{" + Logger.UserId + "} DoCallback boom (InvalidOperationException)"));
    }

    [Fact]
    public void TheDispatcherTimeOutRejectsWithTimeoutOnTheDispatchersClock()
    {
        Exception? rejection = null;
        // The limit is in milliseconds here, while WithFrameTimeout below takes seconds.
        var promise = CloudFunctionsService.WithDispatcherTimeout(_functions.CallPromise<bool>("testFrameNever", null), 10000);
        promise.Catch(error => rejection = error);

        // Nine frames of one second reach 9 s of the 10 s limit, so the promise is still pending;
        // two more reach 11 s and pass it.
        _app.Host.Step(9, 1.0);
        Assert.True(promise.IsPending);
        _app.Host.Step(2, 1.0);

        Assert.Equal(PromiseState.Rejected, promise.State);
        Assert.Equal(Constants.Error.INVALID_TIMEOUT, rejection!.Message);
        // The two time-outs reject with different types: this one with CallTimeoutException, the
        // frame time-out with whatever its factory builds. Code that catches one does not see the
        // other.
        Assert.IsNotType<PromiseTimeoutException>(rejection);
        Assert.IsType<CallTimeoutException>(rejection);
    }

    [Fact]
    public void TheFrameTimeOutCountsOnlyFrameTimeAndALateAnswerChangesNothing()
    {
        Exception? rejection = null;
        var promise = _functions.WithFrameTimeout(_functions.CallPromise<IDictionary>("testFrameNever", null), 2f, () => new PromiseTimeoutException());
        promise.Catch(error => rejection = error);

        // Real time passes without a frame, as while the app is paused: the frame time-out must not count it.
        AppBackendHost.WaitWithoutFrames(TimeSpan.FromMilliseconds(2300));
        // The 2.3 s of waiting already exceed the 2 s limit, so a time-out on real time would end
        // the promise here. Counted in frames, the steps add up to 1.0, then 1.9, then 2.1 s, and
        // just the last one passes the limit.
        _app.Host.Step(1, 1.0);
        Assert.True(promise.IsPending);
        _app.Host.Step(1, 0.9);
        Assert.True(promise.IsPending);
        _app.Host.Step(1, 0.2);

        Assert.IsType<PromiseTimeoutException>(rejection);
        // The function now answers for real, and thirty frames give that answer time to arrive;
        // the settled promise must keep its rejection.
        _release.TrySetResult();
        _app.Host.Step(30);
        Assert.IsType<PromiseTimeoutException>(rejection);
        Assert.Equal(PromiseState.Rejected, promise.State);
    }

    [Fact]
    public void AnAnswerBeforeTheTimeOutWinsTheRace()
    {
        IDictionary? answer = null;
        var promise = _functions.WithFrameTimeout(_functions.CallPromise<IDictionary>("testFrameMap", null), 2f, () => new PromiseTimeoutException());
        promise.Then(value => { answer = value; });

        // Frames of a millisecond let the loop step often while the real answer is on its way: a
        // thousand of them use up only 1 s of the 2 s limit.
        _app.StepUntil(() => answer is not null, "the answer", frameSeconds: 0.001);
        // Three more seconds of frames carry the clock past the limit, to show that the time-out
        // no longer acts on a resolved promise.
        _app.Host.Step(3, 1.0);

        Assert.Equal(PromiseState.Resolved, promise.State);
        Assert.Equal(3L, answer!["1"]);
    }

    [Fact]
    public void InitializeAnswersEveryEarlyCallerOnceInOrderAndALateCallerAtOnce()
    {
        // The initializer's state is static and outlives a test, so without the reset an earlier
        // run could make the first two callers late ones.
        FirebaseInitializer.ResetForTests();
        var answers = new List<string>();

        FirebaseInitializer.Initialize(status => answers.Add("first " + status));
        FirebaseInitializer.Initialize(status => answers.Add("second " + status));
        _app.StepUntil(() => FirebaseInitializer.Initialized, "the dependency check");
        // The extra frames would bring out a second answer to an early caller, which the exact
        // list below would then show.
        _app.Host.Step(5);
        // No frame is stepped after this call, so its answer is in the list only if Initialize
        // gives it before returning.
        FirebaseInitializer.Initialize(status => answers.Add("late " + status));

        Assert.Equal(["first Available", "second Available", "late Available"], answers);
    }
}

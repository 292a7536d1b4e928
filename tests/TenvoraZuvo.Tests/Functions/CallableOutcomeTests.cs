/*
 * Checks what callers of the client methods get back when the backend answers, refuses, answers
 * with the wrong type or stays silent. Each test replaces a backend function on the host, starts
 * the client method, and lets Settle (for promises) or Call (for callbacks) bring the outcome.
 * Silent functions wait on the shared _release, which Dispose completes before it disposes the
 * host. Time-outs of the promise forms are driven by stepping frames with chosen lengths, whereas
 * the player-status time-out uses a short real call time-out on a second host.
 */
using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Promises;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// What the methods hand back: the shared player-status promise, the promise forms with their time-outs and
/// conversions, and failures that must never pass as success.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class CallableOutcomeTests : IDisposable
{
    private readonly BackendFixture _fixture;
    /// <summary>
    /// Holds back the handlers that must not answer during a test.
    /// </summary>
    private readonly TaskCompletionSource _release = new();
    /// <summary>
    /// Not readonly, because the player-status time-out test swaps in a host with a shorter call
    /// time-out; Dispose then releases whichever host is current.
    /// </summary>
    private FunctionsHost _host;
    /// <summary>
    /// Counted inside backend handlers while the test goes on running, so it is written with
    /// Interlocked and read with Volatile.
    /// </summary>
    private int _statusCalls;

    public CallableOutcomeTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _host = new FunctionsHost(fixture);
    }

    public void Dispose()
    {
        // Lets handlers that still wait run to their end before the host goes away. TrySetResult
        // does not throw if the source was already completed.
        _release.TrySetResult();
        _host.Dispose();
    }

    /// <summary>
    /// The handler ends only through _release or when the call is aborted, so within a test the
    /// client sees no answer and its own time-out has to act.
    /// </summary>
    private void ReplaceNever(string name) =>
        _host.Replace(name, async context =>
        {
            await _release.Task.WaitAsync(context.Aborted);
            return true;
        });

    [Fact]
    public void PlayerStatusCallersShareThePendingAnswerAndAskAgainOnceItSettled()
    {
        // Keeps the first answer pending until the second caller has asked. It stays set
        // afterwards, so the third call passes straight through; the five-second limit keeps a
        // failed test from blocking the handler for good.
        var gate = new ManualResetEventSlim();
        _host.Replace("quizPlayerStatus", _ =>
        {
            Interlocked.Increment(ref _statusCalls);
            gate.Wait(TimeSpan.FromSeconds(5));
            return new Dictionary<string, object?> { ["quizId"] = "q1", ["status"] = "PARTICIPANT" };
        });

        var first = _host.Functions.GetPlayerQuizStatus();
        var second = _host.Functions.GetPlayerQuizStatus();
        Assert.Same(first, second);
        gate.Set();
        var (answer, _) = _host.Settle(first);
        var third = _host.Functions.GetPlayerQuizStatus();
        _host.Settle(third);

        Assert.NotSame(first, third);
        Assert.Equal("PARTICIPANT", answer!["status"]);
        // The first two callers share one backend call and the third makes another, which gives 2.
        Assert.Equal(2, Volatile.Read(ref _statusCalls));
    }

    [Fact]
    public void APlayerStatusCallThatNeverAnswersEndsAsAFailureAndTheNextCallAsksAgain()
    {
        // The call time-out is given when the host is built, so a new host is needed, and
        // functions must be replaced on that one. 300 ms keeps the wait short.
        _host.Dispose();
        _host = new FunctionsHost(_fixture, callTimeout: TimeSpan.FromMilliseconds(300));
        _host.Replace("quizPlayerStatus", async context =>
        {
            Interlocked.Increment(ref _statusCalls);
            await _release.Task.WaitAsync(context.Aborted);
            return null;
        });

        var first = _host.Functions.GetPlayerQuizStatus();
        var (_, error) = _host.Settle(first);
        var second = _host.Functions.GetPlayerQuizStatus();

        Assert.Equal(BackendErrorCode.Internal, Assert.IsType<FunctionsException>(error).ErrorCode);
        Assert.NotSame(first, second);
        // The second promise exists before its call has reached the handler, so frames are stepped
        // until the count gets to 2.
        _host.App.StepUntil(() => Volatile.Read(ref _statusCalls) == 2, "the second call");
    }

    [Fact]
    public void AnErrorWithoutACodeArrivesAsAFailureInEveryForm()
    {
        // A code of None could be mistaken for the absence of an error; the tests expect the
        // client to turn it into Internal in the quiet callback, the logged callback and the
        // promise form.
        _host.Replace("userUpdate", _ => throw new CallableException(BackendErrorCode.None, "no code"));
        _host.Replace("quizSubscribe", _ => throw new CallableException(BackendErrorCode.None, "no code"));
        _host.Replace("answerSubmit", _ => throw new CallableException(BackendErrorCode.None, "no code"));

        var quiet = _host.Call<bool>(callback => _host.Functions.UpdateDeviceId("Linux X64", callback));
        var logged = _host.Call<bool>(callback => _host.Functions.SubscribeQuiz("", callback));
        var (_, rejection) = _host.Settle(_host.Functions.SubmitAnswer("q1", 1, 77, 9, false));

        Assert.False(quiet.Result);
        Assert.Equal(BackendErrorCode.Internal, quiet.Error?.ErrorCode);
        Assert.Equal(BackendErrorCode.Internal, logged.Error?.ErrorCode);
        Assert.Equal(BackendErrorCode.Internal, Assert.IsType<FunctionsException>(rejection).ErrorCode);
    }

    [Fact]
    public void AFailedCallWithoutACallableErrorStillGetsAnError()
    {
        // The expected message carries the exception's type name and not its text "boom".
        var faulted = CloudFunctionsService.FailureOf(Task.FromException(new InvalidOperationException("boom")));
        // FromCanceled requires a token that is already cancelled. A cancelled task has a null
        // Exception, so FailureOf has to build its error without one.
        var cancelled = CloudFunctionsService.FailureOf(Task.FromCanceled(new CancellationToken(true)));

        Assert.Equal(BackendErrorCode.Internal, faulted.ErrorCode);
        Assert.Equal("The call failed: InvalidOperationException.", faulted.Message);
        Assert.Equal(BackendErrorCode.Internal, cancelled.ErrorCode);
    }

    /// <summary>
    /// False is a valid answer and resolves; only missing data or a wrong type rejects. The two
    /// rejections differ in kind: missing data gives the message "unhandled", a map gives a
    /// FunctionsException with code Internal.
    /// </summary>
    public static TheoryData<string, object?, string> SubmitAnswers => new()
    {
        { "answered false", false, "resolved False" },
        { "answered without data", null, "rejected unhandled" },
        { "answered with a map", new Dictionary<string, object?>(), "rejected Internal" },
    };

    [Theory]
    [MemberData(nameof(SubmitAnswers))]
    public void SubmitAnswerSettlesByTheAnswer(string _, object? answer, string expected)
    {
        _host.Replace("answerSubmit", _ => answer);

        var (value, error) = _host.Settle(_host.Functions.SubmitAnswer("q1", 1, 77, 9, false));

        // Folds both outcomes into one text for the table: a FunctionsException shows its code,
        // another exception its message, so a null answer becomes "rejected unhandled".
        string outcome = error is null ? "resolved " + value
            : "rejected " + (error is FunctionsException callable ? callable.ErrorCode.ToString() : error.Message);
        Assert.Equal(expected, outcome);
    }

    [Fact]
    public void SubmitAnswerGivesUpAfterTenSecondsOfTheDispatchersClock()
    {
        ReplaceNever("answerSubmit");
        var promise = _host.Functions.SubmitAnswer("q1", 1, 77, 9, false);

        // Nine one-second frames stay below the limit of ten; the two that follow bring the clock
        // to 11 seconds.
        _host.App.Host.Step(9, 1.0);
        Assert.True(promise.IsPending);
        _host.App.Host.Step(2, 1.0);
        var (_, error) = _host.Settle(promise);

        Assert.Equal(Constants.Error.INVALID_TIMEOUT, error!.Message);
        Assert.IsNotType<PromiseTimeoutException>(error);
        Assert.IsType<CallTimeoutException>(error);
    }

    [Fact]
    public void TheSneakPeekTimesOutAfterTwoSecondsAndTheLotteryAfterTenOfFrameTime()
    {
        ReplaceNever("usePowerUp");
        ReplaceNever("matchLottery");
        var peek = _host.Functions.UseSneakPeekPowerUp("q1", 77, 3);
        var lottery = _host.Functions.MatchLottery("q1", 3, [1, 5, 9]);

        // Both promises start before the first step and share the clock: 1.9 s leaves the peek
        // pending, two frames of 0.2 s make 2.3 s and end it, and eight more seconds make 10.3 s
        // and end the lottery. The peek fails with PromiseTimeoutException, the lottery with
        // CallTimeoutException.
        _host.App.Host.Step(1, 1.9);
        Assert.True(peek.IsPending);
        _host.App.Host.Step(2, 0.2);
        Assert.IsType<PromiseTimeoutException>(_host.Settle(peek).Error);
        Assert.True(lottery.IsPending);
        _host.App.Host.Step(8, 1.0);
        var (_, lotteryError) = _host.Settle(lottery);

        Assert.Equal(Constants.Error.INVALID_TIMEOUT, lotteryError!.Message);
        Assert.IsNotType<PromiseTimeoutException>(lotteryError);
        Assert.IsType<CallTimeoutException>(lotteryError);
    }

    /// <summary>
    /// A map without seconds counts as time 0, not as a failure; a null expectation marks the row
    /// whose answer must be rejected.
    /// </summary>
    public static TheoryData<string, object?, ulong?> ServerTimes => new()
    {
        { "seconds", new Dictionary<string, object?> { ["seconds"] = 1_700_000_000L }, 1_700_000_000UL },
        { "no seconds", new Dictionary<string, object?>(), 0UL },
        { "not a map", "now", null },
    };

    [Theory]
    [MemberData(nameof(ServerTimes))]
    public void GetServerTimeReadsTheSecondsOfTheAnswer(string _, object? answer, ulong? expected)
    {
        _host.Replace("serverTime", _ => answer);

        var (value, error) = _host.Settle(_host.Functions.GetServerTime());

        if (expected is null) Assert.Equal(BackendErrorCode.Internal, Assert.IsType<FunctionsException>(error).ErrorCode);
        else Assert.Equal(expected, value);
    }

    [Fact]
    public void AddTeamParticipantReportsSuccessWithoutAMap()
    {
        _host.Replace("teamAddParticipant", _ => new Dictionary<string, object?> { ["role"] = "REQUESTED" });

        var (map, error) = _host.Call<IDictionary<string, object?>?>(callback => _host.Functions.AddTeamParticipant("t1", "", callback));

        // The answered map with its role is not handed on, so callers have to judge success by the
        // missing error and not by the map.
        Assert.Null(map);
        Assert.Null(error);
    }
}

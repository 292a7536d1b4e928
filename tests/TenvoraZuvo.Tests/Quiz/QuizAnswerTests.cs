/*
 * Drives the quiz service as a show would: state snapshots go in through OnQuizStateUpdate, the
 * player submits, and replaced server functions accept, refuse or stay silent. The tests then read
 * the question cache, the player state, the toasts and the executor's events. Submission tests
 * replace answerSubmit first, bring the show to question 9 with AtQuestion9, submit, and step the
 * host until the outcome arrives. Server handlers count their calls atomically, as they need not
 * run on the test's thread.
 */
using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Quiz;

/// <summary>
/// Answers of the quiz service through the app's real callable client, with the server's answerSubmit replaced where
/// the server must misbehave: what counts as answered, who is eliminated, and the retries.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class QuizAnswerTests : IDisposable
{
    private const string QuizId = QuizTestRig.QuizId;

    private readonly FunctionsHost _host;
    private readonly QuizService _quiz;
    private readonly List<string> _events = new();
    private readonly List<string> _toasts = new();
    /// <summary>
    /// Stands for an answer that does not come while a test runs. Continuations run asynchronously,
    /// so completing it in Dispose does not run the waiting server call on the test's thread.
    /// </summary>
    private readonly TaskCompletionSource<object?> _never = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _submits;
    private int _unjoins;

    public QuizAnswerTests(BackendFixture fixture)
    {
        _host = new FunctionsHost(fixture);
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<QuizService>();
        AppComposition.RegisterSeams();
        _quiz = ServiceProvider.Get<QuizService>()!;
        // The executor and the screens are replaced before Initialize, so the service works with
        // the recorder and the empty screens from the start.
        _quiz.ExecutorFactory = (_, _) => new Recorder(_events);
        _quiz.Screens = new NoScreens();
        _quiz.Initialize();
        Signals.Get<ShowToastSignal>().AddListener(OnToast);
        _host.Replace("quizUnsubscribe", _ => { Interlocked.Increment(ref _unjoins); return true; });
    }

    public void Dispose()
    {
        Signals.Get<ShowToastSignal>().RemoveListener(OnToast);
        // Completes the calls still held open by the time-out test before the host is disposed, so
        // that none is left waiting for an answer.
        _never.TrySetResult(false);
        _host.Dispose();
    }

    private void OnToast(ToastType type, string text) => _toasts.Add(text);

    // The player joined and the show is at question 9, with its results decrypted.
    private void AtQuestion9(bool liveHost = false)
    {
        _quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizId, QuizTestRig.State("INTRO", ("liveHost", liveHost))));
        _quiz.UpdatePlayerState(PlayerState.PARTICIPANT);
        // The show jumps straight to question 9 and question 8 has no answer of its own, so it is
        // marked as skipped before the next snapshot arrives.
        _quiz.GetQuestionCache(8).UsedSkip = true;
        _quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizId, QuizTestRig.State("ANSWER_SELECT",
            ("questionIdx", 9L), ("questionId", 77L), ("results", QuizTestRig.Results(2, 0, 9)))));
        _quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizId, QuizTestRig.State("ANSWER_SUBMIT")));
    }

    /// <summary>
    /// Hands the reply the number of the try, counted from 1, so a test can refuse the first and
    /// accept the next; an exception thrown by the reply becomes the server's refusal.
    /// </summary>
    private void ServerAnswers(Func<int, object?> reply) =>
        _host.Replace("answerSubmit", _ => reply(Interlocked.Increment(ref _submits)));

    /// <summary>
    /// The columns are the server's answer, the live-host flag, the expected AnswerIdx, the
    /// elimination events and the player state. AnswerIdx 2 is the option submitted and -2 an
    /// answer that did not count. Error 1006 keeps the answer with or without a live host; 1005 and
    /// 1007 both turn the player into a viewer, but only 1007 raises an elimination. Its text ends
    /// in a space because the reason is empty.
    /// </summary>
    public static TheoryData<string, bool, int, string, PlayerState> Outcomes() => new()
    {
        { "true", false, 2, "", PlayerState.PARTICIPANT },
        { "false", false, -2, "", PlayerState.PARTICIPANT },
        { "1006", false, 2, "", PlayerState.PARTICIPANT },
        { "1006", true, 2, "", PlayerState.PARTICIPANT },
        { "1007", false, -2, "eliminate ", PlayerState.VIEWER_WITH_CONSENT },
        { "1005", false, -2, "", PlayerState.VIEWER_WITH_CONSENT },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void TheLastQuestionsSubmissionIsDecidedByTheServersAnswer(string answer, bool liveHost, int answerIdx, string events, PlayerState player)
    {
        ServerAnswers(_ => answer switch
        {
            "true" => true,
            "false" => false,
            "1005" => throw CallableException.FailedPrecondition("1005"),
            _ => throw new CallableException(BackendErrorCode.Cancelled, answer),
        });
        AtQuestion9(liveHost);

        _quiz.SubmitAnswer(2, 77, 9, false);
        // -1 means no outcome yet, so leaving it marks the end of the submission, whether the
        // answer counted or not.
        _host.App.StepUntil(() => _quiz.GetQuestionCache(9).AnswerIdx != -1, "the submission's outcome");

        Assert.Equal(answerIdx, _quiz.GetQuestionCache(9).AnswerIdx);
        // The recorder also notes other events, such as watch and execute, so only the
        // eliminations are compared.
        Assert.Equal(events, string.Concat(_events.Where(e => e.StartsWith("eliminate", StringComparison.Ordinal)).Select(e => e)));
        Assert.Equal(player, _quiz.PlayerState);
        // The un-join goes out as a call of its own: wait until the server has it before counting.
        if (answer == "1007") _host.App.StepUntil(() => Volatile.Read(ref _unjoins) == 1, "the un-join call");
        Assert.Equal(answer == "1007" ? 1 : 0, Volatile.Read(ref _unjoins));
    }

    [Fact]
    public void AnUnauthenticatedRefusalIsTriedAgainAfterTenSeconds()
    {
        ServerAnswers(n => n == 1 ? throw new CallableException(BackendErrorCode.Unauthenticated, "expired") : true);
        AtQuestion9();

        _quiz.SubmitAnswer(2, 77, 9, false);
        // One of the two tries is used up by the refusal; waiting for both conditions makes sure
        // the client has handled it before time is measured.
        _host.App.StepUntil(() => _submits == 1 && _quiz.GetQuestionCache(9).RetriesLeft == 1, "the first refusal");
        _host.App.Host.StepSeconds(9.5, 0.050);
        // After 9.5 seconds there is still just one call, so the retry is held back and not sent
        // right after the refusal.
        Assert.Equal(1, _submits);
        _host.App.StepUntil(() => _quiz.GetQuestionCache(9).AnswerIdx == 2, "the retry", 0.050);
        Assert.Equal(2, _submits);
    }

    [Fact]
    public void TwoTimeOutsToastTwiceAndEndTheTriesUnanswered()
    {
        _host.Replace("answerSubmit", _ => { Interlocked.Increment(ref _submits); return new ValueTask<object?>(_never.Task); });
        AtQuestion9();

        _quiz.SubmitAnswer(2, 77, 9, false);
        _host.App.StepUntil(() => _toasts.Count == 2, "two time-outs", 0.100);
        // One more second gives a third toast the chance to appear, so the count of two is not
        // read too early.
        _host.App.Host.StepSeconds(1, 0.100);

        Assert.Equal([ClientErrorService.PoorConnectionText, ClientErrorService.PoorConnectionText], _toasts);
        // A time-out is not a refusal: the answer stays at -1, not -2, even with no tries left.
        Assert.Equal(-1, _quiz.GetQuestionCache(9).AnswerIdx);
        Assert.Equal(0, _quiz.GetQuestionCache(9).RetriesLeft);
    }

    [Fact]
    public void AResubmissionWhileATryIsInFlightDoesNothing()
    {
        var release = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _host.Replace("answerSubmit", _ => { Interlocked.Increment(ref _submits); return new ValueTask<object?>(release.Task); });
        AtQuestion9();

        _quiz.SubmitAnswer(2, 77, 9, false);
        // The second submission must come while the server is holding the first, so the test waits
        // until that call has arrived.
        _host.App.StepUntil(() => _submits == 1, "the first try");
        _quiz.SubmitAnswer(3, 77, 9, false);
        release.SetResult(true);
        _host.App.StepUntil(() => _quiz.GetQuestionCache(9).AnswerIdx != -1, "the outcome");

        Assert.Equal(1, _submits);
        Assert.Equal(2, _quiz.GetQuestionCache(9).AnswerIdx);
        // Still at 2: neither the accepted try nor the ignored resubmission of option 3 costs a
        // retry.
        Assert.Equal(2, _quiz.GetQuestionCache(9).RetriesLeft);
    }

    [Theory]
    [InlineData(-1, "due to poor internet connection")]
    [InlineData(-2, "due to poor internet connection")]
    [InlineData(1, "")]
    public void TheEliminationReasonNamesAPoorConnectionOnlyWhenNothingCounted(int answerIdx, string reason)
    {
        _quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizId, QuizTestRig.State("INTRO")));
        _quiz.UpdatePlayerState(PlayerState.PARTICIPANT);
        _quiz.GetQuestionCache(3).UsedSkip = true;
        _quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizId, QuizTestRig.State("ANSWER_SELECT",
            ("questionIdx", 4L), ("questionId", 40L), ("results", QuizTestRig.Results(2, 0, 4)))));
        var record = _quiz.GetQuestionCache(4);
        // The record is filled in directly instead of submitting, so each case sets up its state
        // exactly: -1 has no outcome, -2 did not count, and 1 counted but was wrong.
        record.AnswerIdx = answerIdx;
        record.IsCorrect = false;

        _quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizId, QuizTestRig.State("QUESTION_PREVIEW")));
        // The preview alone eliminates nobody; the elimination comes with the answer phase of
        // question 5.
        Assert.DoesNotContain(_events, e => e.StartsWith("eliminate", StringComparison.Ordinal));
        _quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizId, QuizTestRig.State("ANSWER_SELECT", ("questionIdx", 5L), ("questionId", 50L))));

        Assert.Equal(["eliminate " + reason], _events.Where(e => e.StartsWith("eliminate", StringComparison.Ordinal)));
        // The index recorded is that of the question at which the player went out, 5, not of
        // question 4, which was missed.
        Assert.Equal(5, _quiz.Cache!.EliminationQuestionIdx);
    }

    [Fact]
    public void ASecondLotterySubmissionInTheSameShowIsIgnored()
    {
        int calls = 0;
        _host.Replace("matchLottery", _ => { Interlocked.Increment(ref calls); return false; });
        _quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizId, QuizTestRig.State("POWER_ROUND_LOTTERY_SELECT")));

        _quiz.SubmitLotteryNumbers(5, [1, 2, 3]);
        // Sent before the first call is known to have reached the server; the third, further down,
        // comes after it has. Both must be dropped, and the numbers of the first submission stay.
        _quiz.SubmitLotteryNumbers(6, [4, 5, 6]);
        _host.App.StepUntil(() => calls == 1, "the lottery call");
        _host.App.Host.Step(5);
        _quiz.SubmitLotteryNumbers(7, [7, 8, 9]);
        _host.App.Host.Step(5);

        Assert.Equal(1, calls);
        Assert.Equal(5, _quiz.PowerNumber);
        Assert.Equal([1, 2, 3], _quiz.RegularNumber);
    }

    [Fact]
    public void TheMadeUpPeekGivesTheRightOptionTheLargeShareWithinTheParticipants()
    {
        // The fixed seed makes the draws repeatable, while the 20 rounds still take different
        // values from the same sequence.
        _quiz.Random = new Random(7);
        _quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizId, QuizTestRig.State("ANSWER_SELECT",
            ("questionIdx", 1L), ("questionId", 11L), ("participants", 1000L), ("answerIdx", 2L))));
        for (int i = 0; i < 20; i++)
        {
            var peek = _quiz.GetFabricatedSneakPeek(11, 1);
            // Option 2 is the right one, so with 1000 participants its share must lie between 51
            // and 80 percent, and all four options together may not exceed 1000.
            Assert.InRange(peek[2], 510, 800);
            Assert.InRange(peek.Values.Sum(), 0, 1000);
            Assert.Equal([0, 1, 2, 3], peek.Keys.Order());
        }
        // Question id 12 is not the one in the snapshot, so there is nothing to make up, although
        // the index matches.
        Assert.Empty(_quiz.GetFabricatedSneakPeek(12, 1));
    }

    /// <summary>
    /// Writes each executor call as a line of text into the list it is given, which is the test's
    /// own _events, so order and reasons can be checked there.
    /// </summary>
    private sealed class Recorder(List<string> events) : IQuizExecutor
    {
        public void Watch(bool refresh) => events.Add("watch");
        public void Execute(QuizState state) => events.Add("execute " + state);
        public void Win() => events.Add("win");
        public void Eliminate(string reason) => events.Add("eliminate " + reason);
        public void Exit() => events.Add("exit");
    }

    /// <summary>
    /// Swallows the popups the service asks for, so these tests need no UI frame.
    /// </summary>
    private sealed class NoScreens : IQuizScreens
    {
        public void OpenPopup(string screenId, App.UI.Framework.IPopupProperties properties)
        {
        }
    }
}

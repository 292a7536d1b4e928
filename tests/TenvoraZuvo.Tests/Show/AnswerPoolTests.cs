using System.Collections.Frozen;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// The intake's answers are pooled: an answer given back once its call has read it serves the next call, which gets
/// its own outcome and nothing of the one before (its refusal, its ids), a task of the earlier use read again is refused
/// rather than handed the next call's outcome, and the pool keeps no more than its cap.
/// </summary>
public sealed class AnswerPoolTests
{
    private static readonly AnswerWindow _window = new(QuizState.ANSWER_SELECT, 0, 7, 4, FrozenSet<string>.Empty);

    [Fact]
    public async Task AReusedAnswerGivesItsNewCallerItsOwnOutcomeAndAnEarlierTaskNone()
    {
        var pool = new AnswerPool();
        var refused = pool.Rent().For("show", "ann", isSubmission: true, 0, 7, 1, _window, checkedByRecord: false);
        var refusedCall = refused.Outcome;
        refused.Refusal = new CallableException(BackendErrorCode.Cancelled, ServerCodes.InvalidSubmissionCurrent);
        refused.Complete();
        Assert.Equal(ServerCodes.InvalidSubmissionCurrent, (await Assert.ThrowsAsync<CallableException>(async () => await refusedCall)).Message);
        Assert.Equal(1, pool.Count);

        // The next call takes the same object: acknowledged, with its own ids, and the earlier task reads nothing of it.
        var reused = pool.Rent();
        Assert.Same(refused, reused);
        Assert.Null(reused.Refusal);
        Assert.Equal("", reused.UserId);
        reused.For("show", "bob", isSubmission: true, 0, 7, 2, _window, checkedByRecord: false);
        var reusedCall = reused.Outcome;
        reused.Complete();
        Assert.Throws<InvalidOperationException>(() => refusedCall.Result);
        Assert.Equal(PendingAnswer.Acknowledged, await reusedCall);
        Assert.Equal("", reused.UserId);

        // A task read twice gives its object back once: the second read is refused and the pool holds it once.
        Assert.Throws<InvalidOperationException>(() => reusedCall.Result);
        Assert.Equal(1, pool.Count);
    }

    // A caller can read its outcome the moment it is set, while the completing thread is still inside the completion:
    // the answer must not serve another call until that thread has let go of it too.
    [Fact]
    public async Task AnAnswerReadAsItCompletesStaysOutOfThePoolUntilItsCompletionLetsGo()
    {
        var pool = new AnswerPool();
        var answer = pool.Rent().For("show", "ann", isSubmission: false, 0, 7, 1, _window, checkedByRecord: false);
        var call = answer.Outcome;
        answer.Signal();
        Assert.Equal(PendingAnswer.Acknowledged, await call);
        Assert.Equal(0, pool.Count);
        Assert.NotSame(answer, pool.Rent());

        answer.LetGo();
        Assert.Equal(1, pool.Count);
        Assert.Same(answer, pool.Rent());
    }

    [Fact]
    public async Task ThePoolKeepsAtMostItsCap()
    {
        var pool = new AnswerPool();
        var answers = Enumerable.Range(0, AnswerPool.MaxKept + 10)
            .Select(i => pool.Rent().For("show", "u" + i, isSubmission: false, 0, 7, 0, _window, checkedByRecord: false)).ToList();
        Assert.Equal(answers.Count, answers.Distinct().Count());
        var calls = answers.Select(a => a.Outcome).ToList();
        foreach (var answer in answers) answer.Complete();
        foreach (var call in calls) Assert.Equal(PendingAnswer.Acknowledged, await call);
        Assert.Equal(AnswerPool.MaxKept, pool.Count);
    }
}

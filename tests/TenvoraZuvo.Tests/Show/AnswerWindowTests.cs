using System.Collections.Frozen;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// An answer counts only for the question on air, named by both its index and its id: the open question's id under
/// another index is no answer to it.
/// </summary>
public sealed class AnswerWindowTests
{
    private static readonly AnswerWindow _open = new(QuizState.ANSWER_SELECT, 2, 57, 4, FrozenSet<string>.Empty);

    [Theory]
    [InlineData(2, 57, true)]
    [InlineData(1, 57, false)]
    [InlineData(3, 57, false)]
    [InlineData(2, 58, false)]
    [InlineData(-1, 57, false)]
    public void OnlyTheOpenQuestionsIndexAndIdTogetherAreCurrent(int questionIdx, int questionId, bool current) =>
        Assert.Equal(current, _open.IsCurrent(questionIdx, questionId));

    [Fact]
    public void AWindowWithNoQuestionHasNoCurrentOne() =>
        Assert.False(new AnswerWindow(QuizState.INTRO, -1, -1, 0, FrozenSet<string>.Empty).IsCurrent(-1, -1));

    [Fact]
    public async Task TheOpenQuestionsIdUnderAnotherIndexIsRefusedWithInvalidQuestion()
    {
        await using var show = await ShowHarness.StartAsync();
        show.Join(show.NewPlayer("indexer"));
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        long id = (long)ShowHarness.StateOf(show.Latest!)["questionId"]!;
        int right = ShowHarness.RightIndexIn(ShowHarness.StateOf(show.Latest!));

        foreach (int otherIdx in new[] { 1, 2 })
        {
            foreach (var function in new[] { QuizCalls.SelectAnswer, QuizCalls.SubmitAnswer })
            {
                var refusal = show.Refusal("indexer", function, Answer(function, show, otherIdx, id, right));
                Assert.Equal((BackendErrorCode.FailedPrecondition, ServerCodes.InvalidQuestion), (refusal.Code, refusal.Message));
            }
        }
        // Named by its own index, the same answer is taken.
        Assert.Equal(true, show.Call("indexer", QuizCalls.SubmitAnswer, Answer(QuizCalls.SubmitAnswer, show, 0, id, right)));
    }

    // A selection carries the previous choice, a submission whether a power-up made it.
    private static Dictionary<string, object?> Answer(string function, ShowHarness show, int idx, long questionId, int answerIdx)
    {
        var data = new Dictionary<string, object?>
        {
            [QuizCalls.QuizIdKey] = show.QuizId, [QuizCalls.AnswerIdxKey] = (long)answerIdx, [QuizCalls.QuestionIdKey] = questionId,
            [QuizCalls.QuestionIdxKey] = (long)idx,
        };
        if (function == QuizCalls.SelectAnswer) data[QuizCalls.PrevAnswerIdxKey] = -1L;
        else data[QuizCalls.IsPowerKey] = false;
        return data;
    }
}

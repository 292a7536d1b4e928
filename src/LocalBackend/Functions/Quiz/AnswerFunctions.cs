using System.Collections.Frozen;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.LocalBackend.Functions.Quiz;

/// <summary>
/// Answer selection and submission. Both are checked against the server's own show state (the client's timers are
/// advisory): the show, the caller's participation, the state, the question and the option. A submission is kept
/// once per question; a repeat (a retry after a lost answer) is refused with 1 "1006", which the client counts as
/// answered, and never replaces the first. The runner's answer window decides, without a read of the records for a
/// player it lists as in, and the answer goes through the <see cref="AnswerIntake"/>: the call is answered once the
/// answer is durable. The answer that counts is the last selection, and a player who is out is refused with 1 "1007".
/// A show the runner does not have on air takes no answer.
/// </summary>
public static class AnswerFunctions
{
    private const int MaxOptionIdx = 9;
    private const int PowerQuestionIdx = 10;

    public static void Register(CallableRegistry registry)
    {
        registry.Register(QuizCalls.SelectAnswer, context => Faulting(SelectAnswer, context));
        registry.Register(QuizCalls.SubmitAnswer, context => Faulting(SubmitAnswer, context));
    }

    // The calls return the intake's own task of the answer (a pooled one) rather than awaiting it in a state machine of
    // their own, so an answer on its way makes no object of its own; a refusal found before it is queued fails the
    // returned task, as an awaiting handler's would.
    private static ValueTask<object?> Faulting(Func<CallableContext, ValueTask<object?>> call, CallableContext context)
    {
        try
        {
            return call(context);
        }
        catch (Exception e)
        {
            return ValueTask.FromException<object?>(e);
        }
    }

    private static ValueTask<object?> SelectAnswer(CallableContext context)
    {
        var data = FunctionInput.Map(context, QuizCalls.SelectAnswerRequest.Keys);
        var request = new QuizCalls.SelectAnswerRequest(
            FunctionInput.Id(data, QuizCalls.QuizIdKey),
            FunctionInput.Int(data, QuizCalls.AnswerIdxKey, 0, MaxOptionIdx),
            FunctionInput.Int(data, QuizCalls.PrevAnswerIdxKey, -1, MaxOptionIdx),
            FunctionInput.Int(data, QuizCalls.QuestionIdKey, 0, int.MaxValue),
            FunctionInput.Int(data, QuizCalls.QuestionIdxKey, 0, 9));
        var (quizId, answerIdx, questionId, questionIdx) = (request.QuizId, request.AnswerIdx, request.QuestionId, request.QuestionIdx);

        if (context.Runtime.Shows.PlanFor(quizId) is { } plan)
        {
            // The runner's window decides; being out is the runner's verdict, so no earlier question is checked here.
            var (window, byRecord) = WindowFor(context, plan);
            AnswerIntake.CheckSelection(window, questionIdx, questionId, answerIdx);
            return context.Runtime.Answers.Take(quizId, context.UserId, false, questionIdx, questionId, answerIdx, window, byRecord);
        }

        throw NotOnAir(context, quizId);
    }

    // The runner's last window, and whether the caller's participation had to be read from their record: a caller not
    // among its players still in (one who joined since, or never did, or is out) is checked as the record says.
    private static (AnswerWindow Window, bool ByRecord) WindowFor(CallableContext context, ShowPlan plan)
    {
        var window = plan.Window ?? new AnswerWindow(plan.State, -1, -1, 0, FrozenSet<string>.Empty);
        if (window.PlayersIn.Contains(context.UserId)) return (window, false);
        ShowPlayers.RequireParticipant(context.Documents, plan.QuizId, context.UserId);
        return (window, true);
    }

    private static ValueTask<object?> SubmitAnswer(CallableContext context)
    {
        var data = FunctionInput.Map(context, QuizCalls.SubmitAnswerRequest.Keys);
        bool power = FunctionInput.Bool(data, QuizCalls.IsPowerKey);
        var request = new QuizCalls.SubmitAnswerRequest(
            FunctionInput.Id(data, QuizCalls.QuizIdKey),
            // -1: the player selected nothing; it is kept (as a wrong answer) like any other.
            FunctionInput.Int(data, QuizCalls.AnswerIdxKey, -1, MaxOptionIdx),
            FunctionInput.Int(data, QuizCalls.QuestionIdKey, 0, int.MaxValue),
            FunctionInput.Int(data, QuizCalls.QuestionIdxKey, 0, power ? PowerQuestionIdx : 9),
            power);
        var (quizId, answerIdx, questionId, questionIdx, isPower) =
            (request.QuizId, request.AnswerIdx, request.QuestionId, request.QuestionIdx, request.IsPower);

        if (context.Runtime.Shows.PlanFor(quizId) is not { } plan) throw NotOnAir(context, quizId);
        if (!isPower)
        {
            var (window, byRecord) = WindowFor(context, plan);
            try
            {
                // Whether a closed question still takes this submission depends on the player's selection, which the
                // writer checks.
                AnswerIntake.CheckSubmission(window, questionIdx, questionId, answerIdx, hasSelection: null);
            }
            catch (CallableException) when (context.Runtime.Answers.HasSubmission(quizId, context.UserId, questionIdx))
            {
                throw AnswerIntake.Repeat();
            }
            return context.Runtime.Answers.Take(quizId, context.UserId, true, questionIdx, questionId, answerIdx, window, byRecord);
        }

        return ValueTask.FromResult<object?>(context.Documents.RunTransaction(transaction =>
        {
            var (_, player) = ShowPlayers.RequireParticipant(transaction, quizId, context.UserId);
            var submissions = ShowPlayers.MapField(player, ShowPlayers.Submissions);
            if (submissions.ContainsKey(ShowPlayers.PowerKey))
                throw new CallableException(BackendErrorCode.Cancelled, ServerCodes.InvalidSubmissionCurrent);
            // Power answers count only while the power question is open; once its results are out, none is taken.
            if (plan.State is not QuizState.POWER_ROUND_ANSWER_SELECT and not QuizState.POWER_ROUND_ANSWER_SUBMIT)
                throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
            // Only the power question this player won in the lottery may be answered.
            if (player.GetValueOrDefault(ShowPlayers.PowerQuestion) is not Dictionary<string, object?> won
                || won.GetValueOrDefault(QuizDocument.QuestionId) is not long wonId || wonId != questionId)
                throw CallableException.FailedPrecondition(ServerCodes.InvalidQuestion);
            if (answerIdx >= (won.GetValueOrDefault(QuizDocument.Options) is List<object?> options ? options.Count : 4))
                throw CallableException.FailedPrecondition(ServerCodes.InvalidAnswer);
            submissions[ShowPlayers.PowerKey] = new Dictionary<string, object?>
            {
                [QuizPlayerDocument.AnswerIdx] = (long)answerIdx,
                [QuizDocument.QuestionId] = (long)questionId,
                [QuizPlayerDocument.SubmittedAt] = ServerTimestamp.Value,
            };
            transaction.Merge(ShowPlayers.PathOf(quizId, context.UserId), new Dictionary<string, object?> { [ShowPlayers.Submissions] = submissions });
            return true;
        }));
    }

    /// <summary>
    /// The refusal for a show the runner has not on air: the caller's participation as their record says, then
    /// 9 "1003", as for any state that takes no answer.
    /// </summary>
    public static CallableException NotOnAir(CallableContext context, string quizId)
    {
        ShowPlayers.RequireParticipant(context.Documents, quizId, context.UserId);
        return CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
    }
}

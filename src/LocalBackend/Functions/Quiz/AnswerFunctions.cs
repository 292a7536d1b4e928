using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Functions.Quiz;

/// <summary>
/// Answer selection and submission. Both are checked against the server's own show state (the client's timers are
/// advisory): the show, the caller's participation, the state, the question and the option. A submission is kept
/// once per question; a repeat (a retry after a lost answer) is refused with 1 "1006", which the client counts as
/// answered, and never replaces the first. While the runner has a show on air its record decides; the answer that
/// counts is the last selection, and a player who is out is refused with 1 "1007".
/// </summary>
public static class AnswerFunctions
{
    public const string Select = "answerSelect";
    public const string Submit = "answerSubmit";

    private const int MaxOptionIdx = 9;
    private const int PowerQuestionIdx = 10;

    public static void Register(CallableRegistry registry)
    {
        registry.Register(Select, SelectAnswer);
        registry.Register(Submit, SubmitAnswer);
    }

    private static object? SelectAnswer(CallableContext context)
    {
        var data = FunctionInput.Map(context, "quizId", "answerIdx", "prevAnswerIdx", "questionId", "questionIdx");
        string quizId = FunctionInput.Id(data, "quizId");
        int answerIdx = FunctionInput.Int(data, "answerIdx", 0, MaxOptionIdx);
        FunctionInput.Int(data, "prevAnswerIdx", -1, MaxOptionIdx);
        int questionId = FunctionInput.Int(data, "questionId", 0, int.MaxValue);
        int questionIdx = FunctionInput.Int(data, "questionIdx", 0, 9);

        return context.Documents.RunTransaction(transaction =>
        {
            var (show, player) = ShowPlayers.RequireParticipant(transaction, quizId, context.UserId);
            if (context.Runtime.Shows.PlanFor(quizId) is { } plan)
            {
                // The runner's record decides; being out is the runner's verdict, so no earlier question is checked here.
                if (plan.State != QuizState.ANSWER_SELECT) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
                if (!plan.IsCurrent(questionIdx, questionId)) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuestion);
                if (answerIdx >= plan.CurrentQuestion!.Options.Count) throw CallableException.FailedPrecondition(ServerCodes.InvalidAnswer);
            }
            else
            {
                ShowPlayers.RequirePreviousCompleted(player, questionIdx);
                if (show.State != QuizState.ANSWER_SELECT) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
                if (!show.IsQuestion(questionIdx, questionId)) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuestion);
                if (answerIdx >= show.OptionCount) throw CallableException.FailedPrecondition(ServerCodes.InvalidAnswer);
            }
            var selections = ShowPlayers.MapField(player, ShowPlayers.Selections);
            selections[ShowPlayers.QuestionKey(questionIdx)] = (long)answerIdx;
            transaction.Merge(ShowPlayers.PathOf(quizId, context.UserId), new Dictionary<string, object?> { [ShowPlayers.Selections] = selections });
            return true;
        });
    }

    private static object? SubmitAnswer(CallableContext context)
    {
        var data = FunctionInput.Map(context, "quizId", "answerIdx", "questionId", "questionIdx", "isPower");
        string quizId = FunctionInput.Id(data, "quizId");
        // -1: the player selected nothing; it is kept (as a wrong answer) like any other.
        int answerIdx = FunctionInput.Int(data, "answerIdx", -1, MaxOptionIdx);
        int questionId = FunctionInput.Int(data, "questionId", 0, int.MaxValue);
        bool isPower = FunctionInput.Bool(data, "isPower");
        int questionIdx = FunctionInput.Int(data, "questionIdx", 0, isPower ? PowerQuestionIdx : 9);

        return context.Documents.RunTransaction(transaction =>
        {
            var (show, player) = ShowPlayers.RequireParticipant(transaction, quizId, context.UserId);
            string key = isPower ? ShowPlayers.PowerKey : ShowPlayers.QuestionKey(questionIdx);
            var submissions = ShowPlayers.MapField(player, ShowPlayers.Submissions);
            if (submissions.ContainsKey(key))
                throw new CallableException(BackendErrorCode.Cancelled, ServerCodes.InvalidSubmissionCurrent);
            var plan = context.Runtime.Shows.PlanFor(quizId);
            if (isPower)
            {
                if (plan is null) ShowPlayers.RequirePreviousCompleted(player, PowerQuestionIdx);
                // Power answers count only while the power question is open; once its results are out, none is taken.
                if ((plan?.State ?? show.State) is not QuizState.POWER_ROUND_ANSWER_SELECT and not QuizState.POWER_ROUND_ANSWER_SUBMIT)
                    throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
                // Only the power question this player won in the lottery may be answered.
                if (player.GetValueOrDefault(ShowPlayers.PowerQuestion) is not Dictionary<string, object?> won
                    || won.GetValueOrDefault("questionId") is not long wonId || wonId != questionId)
                    throw CallableException.FailedPrecondition(ServerCodes.InvalidQuestion);
                if (answerIdx >= (won.GetValueOrDefault("options") is List<object?> options ? options.Count : 4))
                    throw CallableException.FailedPrecondition(ServerCodes.InvalidAnswer);
            }
            else if (plan is not null)
            {
                // Taken from ANSWER_SELECT through QUESTION_RESULT; in QUESTION_RESULT only beside a selection, which
                // is what counts. The submitted option never changes the answer that counts.
                if (plan.State is not QuizState.ANSWER_SELECT and not QuizState.ANSWER_SUBMIT and not QuizState.RESULT_PREVIEW and not QuizState.QUESTION_RESULT)
                    throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
                if (!plan.IsCurrent(questionIdx, questionId)) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuestion);
                if (plan.State == QuizState.QUESTION_RESULT
                    && ShowPlayers.MapField(player, ShowPlayers.Selections).GetValueOrDefault(ShowPlayers.QuestionKey(questionIdx)) is not long)
                    throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
                if (answerIdx >= plan.CurrentQuestion!.Options.Count) throw CallableException.FailedPrecondition(ServerCodes.InvalidAnswer);
            }
            else
            {
                ShowPlayers.RequirePreviousCompleted(player, questionIdx);
                // Answers are taken while the question is open; with a live host the client moves to submission on
                // its own timer, possibly before the server does.
                if (show.State is not QuizState.ANSWER_SELECT and not QuizState.ANSWER_SUBMIT)
                    throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
                if (!show.IsQuestion(questionIdx, questionId)) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuestion);
                if (answerIdx >= show.OptionCount) throw CallableException.FailedPrecondition(ServerCodes.InvalidAnswer);
            }
            submissions[key] = new Dictionary<string, object?>
            {
                ["answerIdx"] = (long)answerIdx,
                ["questionId"] = (long)questionId,
                ["submittedAt"] = ServerTimestamp.Value,
            };
            transaction.Merge(ShowPlayers.PathOf(quizId, context.UserId), new Dictionary<string, object?> { [ShowPlayers.Submissions] = submissions });
            return true;
        });
    }
}

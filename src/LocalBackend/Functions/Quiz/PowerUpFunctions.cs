using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.LocalBackend.Functions.Quiz;

/// <summary>
/// usePowerUp: a participant spends one power-up on the open question, or (with "teamId") asks for the answer
/// counts of their team. The windows are the client's own rules, mirrored here: a lifeline after the answer was sent
/// (ANSWER_SUBMIT, QUESTION_RESULT), the others while answering (ANSWER_SELECT); the last question index is 6 for a
/// lifeline and a pass, 8 for a sneak peek and 9 for a 50/50. The count is taken from the profile's "powerUps" in the
/// same transaction, so the profile's listener sees the new count.
/// </summary>
public static class PowerUpFunctions
{
    private const string Lifeline = PowerUpNames.Lifeline;
    private const string Pass = PowerUpNames.Pass;
    private const string SneakPeek = PowerUpNames.SneakPeek;
    private const string TakeTwo = PowerUpNames.TakeTwo;

    public static void Register(CallableRegistry registry) => registry.Register(QuizCalls.UsePowerUp, Use);

    /// <summary>The last question index (from 0) a power-up may be used on.</summary>
    public static int LastQuestionFor(string powerUp) => powerUp switch
    {
        Lifeline or Pass => 6,
        SneakPeek => 8,
        TakeTwo => 9,
        _ => -1,
    };

    public static bool IsWindowOpen(string powerUp, QuizState state) =>
        powerUp == Lifeline ? state is QuizState.ANSWER_SUBMIT or QuizState.QUESTION_RESULT : state == QuizState.ANSWER_SELECT;

    private static object? Use(CallableContext context)
    {
        var data = FunctionInput.Map(context, QuizCalls.PowerUpRequest.Keys);
        var request = new QuizCalls.PowerUpRequest(
            FunctionInput.Id(data, QuizCalls.QuizIdKey),
            FunctionInput.OptionalId(data, QuizCalls.TeamIdKey),
            FunctionInput.Int(data, QuizCalls.QuestionIdKey, 0, int.MaxValue),
            FunctionInput.Int(data, QuizCalls.QuestionIdxKey, 0, 9),
            FunctionInput.Text(data, QuizCalls.PowerUpKey, 1, 64));
        var (quizId, teamId, questionId, questionIdx, powerUp) =
            (request.QuizId, request.TeamId, request.QuestionId, request.QuestionIdx, request.PowerUp);
        if (!PowerUpNames.IsPowerUp(powerUp)) throw CallableException.InvalidArgument("\"powerUp\" is not a power-up name.");
        if (teamId is not null && powerUp != SneakPeek) throw CallableException.InvalidArgument("Only the sneak peek is asked for a team.");

        return teamId is null ? UseOwn(context, quizId, questionId, questionIdx, powerUp) : TeamSneakPeek(context, quizId, teamId, questionId, questionIdx);
    }

    private static object? UseOwn(CallableContext context, string quizId, int questionId, int questionIdx, string powerUp)
    {
        if (context.Runtime.Shows.PlanFor(quizId) is not { } plan) throw AnswerFunctions.NotOnAir(context, quizId);
        return UseInRunningShow(context, plan, questionId, questionIdx, powerUp);
    }

    // Checked against the runner's record. A lifeline restores a player only when they answer the current question
    // or were put out at exactly this question (by their own client), in ANSWER_SUBMIT or QUESTION_RESULT, up to
    // question index 6, with a lifeline left; anything else is refused with 1 "1007" and the count is kept.
    private static object? UseInRunningShow(CallableContext context, ShowPlan plan, int questionId, int questionIdx, string powerUp)
    {
        string quizId = plan.QuizId;
        var question = context.Documents.RunTransaction(transaction =>
        {
            var show = ActiveShow.Read(transaction);
            if (!show.Is(quizId)) throw CallableException.FailedPrecondition(ServerCodes.InvalidPlayerQuiz);
            string playerPath = ShowPlayers.PathOf(quizId, context.UserId);
            var player = transaction.Get(playerPath);
            string profilePath = ProfileDocuments.PathOf(context.UserId);
            var profile = transaction.Get(profilePath);
            if (powerUp == Lifeline)
            {
                bool inOrOutHere = ShowPlayers.IsParticipant(player)
                    || (ShowPlayers.IsOut(player) && player!.GetValueOrDefault(ShowPlayers.EliminatedAt) is long at && at == plan.QuestionIdx);
                if (!inOrOutHere || !IsWindowOpen(Lifeline, plan.State) || questionIdx > LastQuestionFor(Lifeline)
                    || !plan.IsCurrent(questionIdx, questionId) || ProfileDocuments.PowerUpCount(profile, Lifeline) <= 0)
                    throw new CallableException(BackendErrorCode.Cancelled, ServerCodes.InvalidSubmissionPrevious);
            }
            else
            {
                (_, player) = ShowPlayers.RequireParticipant(transaction, quizId, context.UserId);
                if (!IsWindowOpen(powerUp, plan.State)) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
                if (questionIdx > LastQuestionFor(powerUp) || !plan.IsCurrent(questionIdx, questionId))
                    throw CallableException.FailedPrecondition(ServerCodes.InvalidQuestion);
                if (ProfileDocuments.PowerUpCount(profile, powerUp) <= 0)
                    throw new CallableException(BackendErrorCode.NotFound, "No " + powerUp + " left.");
            }
            transaction.Merge(profilePath, new Dictionary<string, object?> { [ProfileDocuments.PowerUps] = ProfileDocuments.WithPowerUps(profile, powerUp, -1) });
            var record = new Dictionary<string, object?>(player!);
            var used = ShowPlayers.MapField(record, ShowPlayers.PowerUpsUsed);
            string key = ShowPlayers.QuestionKey(questionIdx);
            var onQuestion = used.GetValueOrDefault(key) is List<object?> list ? new List<object?>(list) : new List<object?>();
            onQuestion.Add(powerUp);
            used[key] = onQuestion;
            record[ShowPlayers.PowerUpsUsed] = used;
            if (powerUp == Lifeline)
            {
                record[ShowPlayers.Status] = ShowPlayers.Participant;
                record.Remove(ShowPlayers.EliminatedAt);
            }
            transaction.Set(playerPath, record);
            return plan.CurrentQuestion!;
        });
        return powerUp switch
        {
            SneakPeek => AnswerCounts(context.Documents, context.Runtime.Answers, quizId, null, questionIdx, question.Options.Count),
            TakeTwo => question.TakeTwo.Select(i => (object?)(long)i).ToList(),
            _ => true,
        };
    }

    private static Dictionary<string, object?>? TeamSneakPeek(CallableContext context, string quizId, string teamId, int questionId, int questionIdx)
    {
        var plan = context.Runtime.Shows.PlanFor(quizId);
        var question = context.Documents.RunTransaction(transaction =>
        {
            ShowPlayers.RequireParticipant(transaction, quizId, context.UserId);
            if (!ProfileDocuments.IsTeamMember(transaction.Get(ProfileDocuments.PathOf(context.UserId)), teamId))
                throw new CallableException(BackendErrorCode.PermissionDenied, "You are not a member of that team.");
            if (plan?.State != QuizState.ANSWER_SELECT) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
            if (!plan.IsCurrent(questionIdx, questionId)) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuestion);
            return plan.CurrentQuestion!;
        });
        return AnswerCounts(context.Documents, context.Runtime.Answers, quizId, teamId, questionIdx, question.Options.Count);
    }

    // Option index (as text) to the number of participants (of the team, when given) who selected it.
    private static Dictionary<string, object?> AnswerCounts(DocumentStore documents, AnswerIntake intake, string quizId, string? teamId, int questionIdx, int optionCount)
    {
        var counts = new long[Math.Clamp(optionCount, 1, 10)];
        var filters = new List<QueryFilter> { new(ShowPlayers.Status, QueryOperators.EqualTo, ShowPlayers.Participant) };
        if (teamId is not null) filters.Add(new QueryFilter(ShowPlayers.TeamId, QueryOperators.EqualTo, teamId));
        string key = ShowPlayers.QuestionKey(questionIdx);
        // The intake's selections are the newest, folded into the records only at the runner's next state.
        var taken = intake.Selections(quizId, questionIdx);
        foreach (var record in documents.Query(new QueryRequest(ShowPlayers.CollectionOf(quizId), filters)))
        {
            long? selected = taken.TryGetValue(record.Path[(record.Path.LastIndexOf('/') + 1)..], out int idx)
                ? idx
                : ShowPlayers.MapField(record.Data, ShowPlayers.Selections).GetValueOrDefault(key) as long?;
            if (selected is long option && option >= 0 && option < counts.Length) counts[option]++;
        }
        var reply = new Dictionary<string, object?>();
        for (int i = 0; i < counts.Length; i++) reply[ShowPlayers.QuestionKey(i)] = counts[i];
        return reply;
    }
}

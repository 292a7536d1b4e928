using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.LocalBackend.Functions.Quiz;

/// <summary>
/// matchLottery: a participant who completed the regular round sends one power number and three distinct regular
/// numbers while the lottery is open, each within the show's "lotteryLimits" (else code 3). The numbers are kept once;
/// a retry with the same numbers (after a time-out) gets the same answer, other numbers are refused with 1 "1006".
/// The answer is the power question won, matched against the draw the runner fixed when the lottery opened, or false
/// when none was won.
/// </summary>
public static class LotteryFunctions
{
    /// <summary>How many regular numbers a player picks.</summary>
    public const int RegularCount = 3;

    // Absolute bounds of the numbers; the show's "lotteryLimits" narrow them.
    private const int RegularMax = 49;
    private const int PowerMax = 99;

    public static void Register(CallableRegistry registry) => registry.Register(QuizCalls.MatchLottery, Match);

    private static object? Match(CallableContext context)
    {
        var data = FunctionInput.Map(context, QuizCalls.MatchLotteryRequest.Keys);
        var request = new QuizCalls.MatchLotteryRequest(
            FunctionInput.Id(data, QuizCalls.QuizIdKey),
            FunctionInput.Int(data, QuizCalls.PowerKey, 0, PowerMax),
            FunctionInput.IntList(data, QuizCalls.RegularKey, RegularCount, 0, RegularMax));
        var (quizId, power, regular) = (request.QuizId, request.Power, request.Regular);

        if (regular.Distinct().Count() != regular.Count) throw CallableException.InvalidArgument("The regular numbers must be distinct.");
        if (context.Runtime.Shows.PlanFor(quizId) is not { } plan) throw AnswerFunctions.NotOnAir(context, quizId);
        return MatchInRunningShow(context, plan, power, regular);
    }

    // The answer comes from the draw the runner fixed when the lottery opened; the player's numbers and the power
    // question won are kept in their record, and a repeat with the same numbers gets the same answer.
    private static object? MatchInRunningShow(CallableContext context, ShowPlan plan, int power, IReadOnlyList<int> regular)
    {
        var limits = plan.Settings.LotteryLimits;
        if (!regular.All(limits.Regular!.Contains))
            throw CallableException.InvalidArgument("The regular numbers must be from " + limits.Regular.Min + " to " + limits.Regular.Max + ".");
        if (!limits.Power!.Contains(power))
            throw CallableException.InvalidArgument("The power number must be from " + limits.Power.Min + " to " + limits.Power.Max + ".");
        return context.Documents.RunTransaction(transaction =>
        {
            var (_, player) = ShowPlayers.RequireParticipant(transaction, plan.QuizId, context.UserId);
            if (plan.State is not QuizState.POWER_ROUND_LOTTERY_SELECT and not QuizState.POWER_ROUND_LOTTERY_SUBMIT || plan.Draw is not { } draw)
                throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
            if (player.GetValueOrDefault(ShowPlayers.Lottery) is Dictionary<string, object?> kept)
            {
                if (!SameNumbers(kept, power, regular))
                    throw new CallableException(BackendErrorCode.Cancelled, ServerCodes.InvalidSubmissionCurrent);
                return player.GetValueOrDefault(ShowPlayers.PowerQuestion) as Dictionary<string, object?> ?? (object?)false;
            }
            var fields = new Dictionary<string, object?>
            {
                [ShowPlayers.Lottery] = new Dictionary<string, object?>
                {
                    [QuizCalls.PowerKey] = (long)power,
                    [QuizCalls.RegularKey] = regular.Select(n => (object?)(long)n).ToList(),
                    [QuizPlayerDocument.SubmittedAt] = ServerTimestamp.Value,
                },
            };
            object? reply = false;
            if (draw.RewardIdxFor(regular, power) is int rewardIdx)
            {
                var question = plan.Power[rewardIdx];
                var won = new Dictionary<string, object?>
                {
                    [QuizDocument.QuestionId] = (long)question.Id,
                    [QuizDocument.QuestionIdx] = (long)rewardIdx,
                    [QuizDocument.Title] = question.Title,
                    [QuizDocument.Options] = question.Options.Cast<object?>().ToList(),
                    [QuizDocument.RewardIdx] = (long)rewardIdx,
                };
                fields[ShowPlayers.PowerQuestion] = won;
                reply = won;
            }
            transaction.Merge(ShowPlayers.PathOf(plan.QuizId, context.UserId), fields);
            return reply;
        });
    }

    private static bool SameNumbers(Dictionary<string, object?> kept, int power, IReadOnlyList<int> regular) =>
        kept.GetValueOrDefault(QuizCalls.PowerKey) is long keptPower && keptPower == power
        && kept.GetValueOrDefault(QuizCalls.RegularKey) is List<object?> keptRegular
        && keptRegular.SequenceEqual(regular.Select(n => (object?)(long)n));
}

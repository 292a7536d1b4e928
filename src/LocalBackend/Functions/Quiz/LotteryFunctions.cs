using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.LocalBackend.Functions.Quiz;

/// <summary>
/// matchLottery: a participant who completed the regular round sends one power number and three regular numbers
/// while the lottery is open, each within the state's "lotteryLimits". The numbers are kept once; a retry with the
/// same numbers (after a time-out) gets the same answer, other numbers are refused with 1 "1006".
/// The answer is the power question won (the show's draw sets it in the player's record as "powerQuestion"), or no
/// data when none was won, which the client reads as "no power question".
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

        return context.Documents.RunTransaction(transaction =>
        {
            var (show, player) = ShowPlayers.RequireParticipant(transaction, quizId, context.UserId);
            ShowPlayers.RequirePreviousCompleted(player, 10);
            if (show.State is not QuizState.POWER_ROUND_LOTTERY_SELECT and not QuizState.POWER_ROUND_LOTTERY_SUBMIT)
                throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
            var (regularMin, regularMax) = show.RegularRange;
            var (powerMin, powerMax) = show.PowerRange;
            if (regular.Any(n => n < regularMin || n > regularMax))
                throw CallableException.InvalidArgument("The regular numbers must be from " + regularMin + " to " + regularMax + ".");
            if (power < powerMin || power > powerMax)
                throw CallableException.InvalidArgument("The power number must be from " + powerMin + " to " + powerMax + ".");

            var numbers = new Dictionary<string, object?>
            {
                ["power"] = (long)power,
                ["regular"] = regular.Select(n => (object?)(long)n).ToList(),
            };
            if (player.GetValueOrDefault(ShowPlayers.Lottery) is Dictionary<string, object?> kept)
            {
                if (!SameNumbers(kept, power, regular))
                    throw new CallableException(BackendErrorCode.Cancelled, ServerCodes.InvalidSubmissionCurrent);
            }
            else
            {
                numbers["submittedAt"] = ServerTimestamp.Value;
                transaction.Merge(ShowPlayers.PathOf(quizId, context.UserId), new Dictionary<string, object?> { [ShowPlayers.Lottery] = numbers });
            }
            return player.GetValueOrDefault(ShowPlayers.PowerQuestion) as Dictionary<string, object?>;
        });
    }

    private static bool SameNumbers(Dictionary<string, object?> kept, int power, IReadOnlyList<int> regular) =>
        kept.GetValueOrDefault("power") is long keptPower && keptPower == power
        && kept.GetValueOrDefault("regular") is List<object?> keptRegular
        && keptRegular.SequenceEqual(regular.Select(n => (object?)(long)n));
}

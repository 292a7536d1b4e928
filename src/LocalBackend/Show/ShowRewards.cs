using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// A show's prize for one winner: a reward document "rewards/{quiz id}-{user id}" ("rewardStatus" "NONE", "amount"
/// {"daily", "power"}) and the winnings added to the all-time and weekly scores. The id makes it once per show.
/// </summary>
public static partial class ShowRewards
{
    /// <summary>Reward ids name the card pictures' storage folder: letters, digits, "_" and "-", at most 128.</summary>
    [System.Text.RegularExpressions.GeneratedRegex("^[A-Za-z0-9_-]{1,128}$", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex RewardIdPattern();

    public static bool IsValidRewardId(string rewardId) => RewardIdPattern().IsMatch(rewardId);

    public static string RewardIdOf(string quizId, string userId) => quizId + "-" + userId;

    /// <summary>
    /// Writes the reward and the scores; false (nothing written) when this show paid this user already, or when the
    /// reward id would not be a valid one.
    /// </summary>
    public static bool Pay(DocumentTransaction transaction, string quizId, string userId, long daily, long power)
    {
        if (!IsValidRewardId(RewardIdOf(quizId, userId))) return false;
        string path = RewardDocument.PathOf(RewardIdOf(quizId, userId));
        if (transaction.Get(path) is not null) return false;
        transaction.Set(path, new Dictionary<string, object?>
        {
            [RewardDocument.Owner] = userId,
            [RewardDocument.CreatedAt] = ServerTimestamp.Value,
            [RewardDocument.QuizId] = quizId,
            [RewardDocument.RewardStatus] = RewardDocument.StatusNone,
            [RewardDocument.Amount] = new Dictionary<string, object?> { [RewardDocument.AmountDaily] = daily, [RewardDocument.AmountPower] = power },
        });
        UserStats.AddWinnings(transaction, userId, daily + power, transaction.CommitTime.ToDateTimeOffset());
        return true;
    }
}

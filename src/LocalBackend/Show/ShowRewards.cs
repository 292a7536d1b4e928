using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Functions.Standings;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// A show's prize for one winner: a reward document "rewards/{quiz id}-{user id}" ("rewardStatus" "NONE", "amount"
/// {"daily", "power"}) and the winnings added to the all-time and weekly scores. The id makes it once per show.
/// </summary>
public static class ShowRewards
{
    public static string RewardIdOf(string quizId, string userId) => quizId + "-" + userId;

    /// <summary>Writes the reward and the scores; false (nothing written) when this show paid this user already.</summary>
    public static bool Pay(DocumentTransaction transaction, string quizId, string userId, long daily, long power)
    {
        string path = DocumentPath.Join(DocumentAccessRules.RewardsCollection, RewardIdOf(quizId, userId));
        if (transaction.Get(path) is not null) return false;
        transaction.Set(path, new Dictionary<string, object?>
        {
            [DocumentAccessRules.RewardOwnerField] = userId,
            ["createdAt"] = ServerTimestamp.Value,
            ["quizId"] = quizId,
            ["rewardStatus"] = "NONE",
            ["amount"] = new Dictionary<string, object?> { ["daily"] = daily, ["power"] = power },
        });
        UserStats.AddWinnings(transaction, userId, daily + power, transaction.CommitTime.ToDateTimeOffset());
        return true;
    }
}

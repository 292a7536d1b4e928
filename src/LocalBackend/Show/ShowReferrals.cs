using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// Referral rewards: the referral function pays a pair at once when the referred player has played a show already, and
/// the show pays the rest: when a show ends, both sides of every recorded referral pair whose referred
/// player took part in it as a participant get the "referralRewards" power-ups of the feature configuration, once
/// for each pair, whichever of the join and the show's end pays it first.
/// </summary>
public static class ShowReferrals
{
    /// <summary>
    /// Used referrals, "referrals/{user id}" → {"referrerId", "at", "rewarded"}: one per user. "rewarded" turns true
    /// when both players got the reward: at once for a player who has played a show, else at their first show.
    /// </summary>
    public const string ReferralCollection = "referrals";

    internal const string ReferralRewarded = "rewarded";

    /// <summary>
    /// Gives the referral reward to <paramref name="userId"/> and their referrer when the player used a code whose
    /// reward is still due; nothing otherwise. Runs when a show played is counted, inside that transaction.
    /// </summary>
    public static void RewardReferral(DocumentTransaction transaction, string userId)
    {
        string usedPath = DocumentPath.Join(ReferralCollection, userId);
        var used = transaction.Get(usedPath);
        if (used is null || used.GetValueOrDefault(ReferralRewarded) is not false || used.GetValueOrDefault("referrerId") is not string referrerId) return;
        var (count, powerUp) = ReferralReward(transaction.Get(SeedData.FeaturePath));
        if (count > 0)
        {
            foreach (var id in new[] { userId, referrerId })
            {
                string path = ProfileDocuments.PathOf(id);
                var profile = transaction.Get(path);
                // The player is the caller of this transaction; a referrer whose profile is gone gets nothing.
                if (profile is null && id == referrerId) continue;
                transaction.Merge(path, new Dictionary<string, object?> { [ProfileDocuments.PowerUps] = ProfileDocuments.WithPowerUps(profile, powerUp, count) });
            }
        }
        transaction.Merge(usedPath, new Dictionary<string, object?> { [ReferralRewarded] = true });
    }

    /// <summary>The configured referral reward ("referralRewards": "powerUpCount", "powerUpType"); nothing when it is not valid.</summary>
    public static (long Count, string PowerUp) ReferralReward(Dictionary<string, object?>? feature)
    {
        if (feature?.GetValueOrDefault(FeatureConfigDocument.ReferralRewards) is Dictionary<string, object?> reward
            && reward.GetValueOrDefault(FeatureConfigDocument.ReferralPowerUpCount) is long count && count is > 0 and <= 1000
            && reward.GetValueOrDefault(FeatureConfigDocument.ReferralPowerUpType) is string type && PowerUpNames.IsPowerUp(type))
            return (count, type);
        return (0, PowerUpNames.Lifeline);
    }

    public static void GrantForShow(DocumentTransaction transaction, Dictionary<string, Dictionary<string, object?>> players)
    {
        foreach (var (userId, player) in players)
            if (player.GetValueOrDefault(ShowPlayers.Played) is true) RewardReferral(transaction, userId);
    }
}

using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Functions;
using TenvoraZuvo.LocalBackend.Functions.Quiz;
using TenvoraZuvo.LocalBackend.Functions.Users;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// Referral rewards paid by a show: when a show ends, both sides of every recorded referral pair whose referred
/// player took part in it as a participant get the "referralRewards" power-ups of the feature configuration, once
/// (the pair is marked "granted").
/// </summary>
public static class ShowReferrals
{
    public const string Granted = "granted";

    public static void GrantForShow(DocumentTransaction transaction, Dictionary<string, Dictionary<string, object?>> players)
    {
        (long Count, string PowerUp)? reward = null;
        foreach (var (userId, player) in players)
        {
            if (player.GetValueOrDefault(ShowPlayers.Played) is not true) continue;
            string pairPath = DocumentPath.Join(UserFunctions.ReferralCollection, userId);
            var pair = transaction.Get(pairPath);
            if (pair is null || pair.GetValueOrDefault(Granted) is true || pair.GetValueOrDefault("referrerId") is not string referrerId) continue;
            reward ??= UserFunctions.ReferralReward(transaction.Get(SeedData.FeaturePath));
            var (count, powerUp) = reward.Value;
            if (count > 0)
                foreach (var side in new[] { userId, referrerId })
                {
                    string path = ProfileDocuments.PathOf(side);
                    var profile = transaction.Get(path);
                    if (profile is null) continue;
                    transaction.Merge(path, new Dictionary<string, object?> { [ProfileDocuments.PowerUps] = ProfileDocuments.WithPowerUps(profile, powerUp, count) });
                }
            transaction.Merge(pairPath, new Dictionary<string, object?> { [Granted] = true });
        }
    }
}

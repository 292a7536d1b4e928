using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Functions;
using TenvoraZuvo.LocalBackend.Functions.Quiz;
using TenvoraZuvo.LocalBackend.Functions.Users;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// Referral rewards paid by a show: when a show ends, both sides of every recorded referral pair whose referred
/// player took part in it as a participant get the "referralRewards" power-ups of the feature configuration, once
/// for each pair, whichever of the join and the show's end pays it first.
/// </summary>
public static class ShowReferrals
{
    public static void GrantForShow(DocumentTransaction transaction, Dictionary<string, Dictionary<string, object?>> players)
    {
        foreach (var (userId, player) in players)
            if (player.GetValueOrDefault(ShowPlayers.Played) is true) UserFunctions.RewardReferral(transaction, userId);
    }
}

using TenvoraZuvo.App.Quiz;

namespace TenvoraZuvo.App.Core;

/// <summary>What the referral share text reads of the remote configuration; the configuration service sets itself as <see cref="Common.Utils.ReferralRewardsSource"/>.</summary>
public interface IReferralRewardsSource
{
    (int count, PowerUp type) ReferralRewards { get; }
}

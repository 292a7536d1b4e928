using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>The request of "RewardClaimPanel": the reward to claim and what to run when the claim is confirmed.</summary>
[Serializable]
public class RewardClaimpPopupProperties : PanelProperties
{
    public RewardClaimpPopupProperties(RewardItemData reward, Action<RewardItemData>? claimAction)
    {
        Reward = reward;
        ClaimAction = claimAction;
    }

    public RewardItemData Reward { get; set; }

    public Action<RewardItemData>? ClaimAction { get; set; }
}

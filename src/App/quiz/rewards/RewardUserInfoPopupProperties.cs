using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>The request of "RewardUserInfoPopup": the reward to claim and what receives the claimant's details.</summary>
[Serializable]
public class RewardUserInfoPopupProperties : WindowProperties
{
    public RewardUserInfoPopupProperties(RewardItemData reward, Action<IDictionary<string, object?>>? submitAction)
        : base(WindowPriority.ForceForeground, true, true)
    {
        Reward = reward;
        SubmitAction = submitAction;
    }

    public RewardItemData Reward { get; set; }

    public Action<IDictionary<string, object?>>? SubmitAction { get; set; }
}
